namespace Chainfall.Game.Replays;

/// <summary>A replay file that cannot be read, or cannot be played here; the message says why, for a player or an operator.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
