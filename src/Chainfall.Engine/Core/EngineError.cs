namespace Chainfall.Engine;

/// <summary>One exception the frame loop caught: what it came from, in which operation, and the exception with its stack.</summary>
public sealed record EngineError(string source, string operation, Exception exception)
{
    public override string ToString() => $"{source} failed in {operation}: {exception}";
}
