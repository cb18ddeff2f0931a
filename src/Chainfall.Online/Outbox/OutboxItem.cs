namespace Chainfall.Online.Outbox;

/// <summary>The kinds of online write that wait in the outbox.</summary>
public enum OutboxKind
{
    Score,
    Achievement,
    CloudRecord,
}

/// <summary>One online write kept until the server has answered it: a score (with its replay, base64), an
/// unlocked achievement or a cloud record.</summary>
public sealed record OutboxItem(OutboxKind Kind, string Target, int Value = 0, string? Json = null, string? Replay = null);
