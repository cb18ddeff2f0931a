namespace Chainfall.Engine;

/// <summary>What the engine does with an exception it caught, after logging it and recording it.</summary>
public enum ErrorPolicy
{
    /// <summary>Out of <see cref="GameEngine.Step"/> at once: tests and headless runs fail where the fault is.</summary>
    Throw,

    /// <summary>The frame goes on: a player's run survives a faulty component; the host reads the record at the end.</summary>
    Continue,
}
