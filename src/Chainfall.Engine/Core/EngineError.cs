namespace Chainfall.Engine;

/// <summary>One exception the frame loop caught: what it came from, in which operation, and the exception with its stack.</summary>
public sealed record EngineError(string Source, string Operation, Exception Exception)
{
    public override string ToString() => $"{Source} failed in {Operation}: {Exception}";
}
