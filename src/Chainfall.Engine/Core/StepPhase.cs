namespace Chainfall.Engine;

/// <summary>Where the engine is in its frame: what a replay needs to put an input back at the same place.</summary>
public enum StepPhase
{
    /// <summary>Between frames.</summary>
    Outside,

    /// <summary>Posted results, focus events, input delivery and starts.</summary>
    Early,

    /// <summary>The components' updates.</summary>
    Updates,

    /// <summary>Delayed calls, timed sequences and the rest of the frame.</summary>
    Late,
}
