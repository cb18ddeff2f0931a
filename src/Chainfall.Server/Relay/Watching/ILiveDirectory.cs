using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// The battles in progress that may be watched, and how many watch each, for every node that shares it. A battle is
/// listed while a node holding one of its players keeps it alive, so the battles of a node that died leave the list.
/// </summary>
public interface ILiveDirectory
{
    /// <summary>The room is full: its battle is listed from now.</summary>
    Task AddAsync(LiveBattle battle);

    /// <summary>Takes the battle off the list; false when it was not listed.</summary>
    Task<bool> RemoveAsync(string roomId);

    /// <summary>The battles listed, the longest-running first, at most <paramref name="count"/>.</summary>
    Task<IReadOnlyList<LiveBattle>> ListAsync(int count);

    /// <summary>Takes a watcher's seat at the battle unless <paramref name="cap"/> watchers (on all nodes) have one.</summary>
    Task<WatcherSeat> TryAddWatcherAsync(string roomId, int cap);

    /// <summary>Gives back a seat this node took.</summary>
    Task RemoveWatcherAsync(string roomId);

    /// <summary>Keeps the card a player of the battle sent last: a player that comes back, on any node, sends none.</summary>
    Task KeepCardAsync(string roomId, string accountId, string card);

    /// <summary>The cards kept for the battle's players, by account id.</summary>
    Task<IReadOnlyDictionary<string, string>> CardsAsync(string roomId);

    /// <summary>Keeps the battles of this node's players listed; for each, whether anyone watches it.</summary>
    Task<IReadOnlyList<bool>> RenewAsync(IReadOnlyList<string> roomIds);
}

/// <summary>A watcher's seat: the battle it watches, or why there is none (one of <see cref="WatchRefusals"/>).</summary>
public sealed record WatcherSeat(LiveBattle? Battle, string? Refusal)
{
    public static readonly WatcherSeat NoSuchBattle = new(null, WatchRefusals.NoSuchBattle);

    public static readonly WatcherSeat Full = new(null, WatchRefusals.Full);
}
