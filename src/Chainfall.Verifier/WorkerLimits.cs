namespace Chainfall.Verifier;

/// <summary>The limits a replay checked from the command line is held to; the server sends its own with each request.</summary>
public static class WorkerLimits
{
    /// <summary>Two hours of play.</summary>
    public const int MaxSteps = 2 * 60 * 60 * 60;

    /// <summary>Ten actions a step at most, on average, over the whole game.</summary>
    public const int MaxInputs = 1 << 20;
}
