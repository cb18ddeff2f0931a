namespace Chainfall.Game.Services;

/// <summary>A battle in progress as the "Live" list shows it.</summary>
public sealed record LiveBattleInfo(string RoomId, string FirstName, string SecondName, DateTimeOffset StartedAt);

/// <summary>One player of a watched battle when the watch began: its account id, name, last card and board
/// (<c>cells</c>: 209 digits, row 0 first, each row from column 0), and whether its link dropped (<c>Away</c>) and
/// its place is held while it comes back.</summary>
public sealed record WatchedPlayer(string id, string name, string card, string cells, bool Away = false);

/// <summary>
/// Watching battles of other players. Answers and notifications arrive on the game's main loop. After
/// <see cref="Watching"/>, every message of either player follows in the order the relay passed it on,
/// and none that the starting view already holds.
/// </summary>
public interface IWatchService
{
    /// <summary>Asks for the battles in progress; <paramref name="done"/> gets null when the server cannot tell.</summary>
    void ListLive(Action<IReadOnlyList<LiveBattleInfo>?> done);

    void Watch(string roomId);

    void StopWatching();

    /// <summary>The watch began: both players as they stand now, and when the battle began.</summary>
    event Action<IReadOnlyList<WatchedPlayer>, DateTimeOffset>? Watching;

    /// <summary>A message of one player to the other: the sender's account id and the text.</summary>
    event Action<string, string>? MessageReceived;

    /// <summary>The watch ended or was refused; the text says why.</summary>
    event Action<string>? Ended;
}
