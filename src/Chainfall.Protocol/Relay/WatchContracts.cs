namespace Chainfall.Protocol.Relay;

/// <summary>A battle in progress that may be watched: its room, its two players and when it began.</summary>
public sealed record LiveBattle(string RoomId, IReadOnlyList<RoomMember> Players, DateTimeOffset StartedAt);

/// <summary>One player of a watched battle as the relay last saw it: the card it sent and its board,
/// <see cref="WatchLimits.Cells"/> digits, row 0 first, each row from column 0 (cell codes 0 to 9), after this player's
/// relayed message numbered <paramref name="Seq"/>; its messages that follow apply on top of it. <paramref name="Away"/>: its
/// link dropped and its place is held for it; its messages go on from its return.</summary>
public sealed record PlayerView(string AccountId, string UserName, string Card, string Cells, long Seq, bool Away = false);

/// <summary>Players of a watched battle as the node that relays for them saw them. Each node sends the view of the
/// players it holds, so a battle whose players sit on two nodes comes as two views, one player each.</summary>
public sealed record BattleView(string RoomId, DateTimeOffset StartedAt, IReadOnlyList<PlayerView> Players);

/// <summary>A message one player of a watched battle sent to the other, numbered in the order the relay passed on that
/// player's messages (each player's numbers rise on their own).</summary>
public sealed record WatchedMessage(long Seq, RelayMessage Message);

public static class WatchLimits
{
    public const int Rows = 19;
    public const int Columns = 11;
    public const int Cells = Rows * Columns;

    /// <summary>Watchers one battle takes unless the server says otherwise.</summary>
    public const int DefaultWatchersPerBattle = 100;

    /// <summary>Battles one list answer names at most.</summary>
    public const int ListedBattles = 20;
}

/// <summary>Why a watch was refused or ended, as sent to the watcher.</summary>
public static class WatchRefusals
{
    public const string NoSuchBattle = "no such battle";
    public const string Full = "too many watchers";
    public const string Ended = "the battle ended";
}
