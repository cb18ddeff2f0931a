namespace Chainfall.Game.Replays;

/// <summary>A recorded game: its header and its actions in the order they happened.</summary>
public sealed record Replay(ReplayHeader Header, IReadOnlyList<ReplayInput> Inputs);
