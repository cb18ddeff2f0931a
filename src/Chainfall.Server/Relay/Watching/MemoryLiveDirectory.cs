/*
 * Keeps battles, watcher counts and player cards in two concurrent dictionaries keyed by room id.
 * A battle must be added before a watcher can take a seat, and a seat is given back through
 * RemoveWatcherAsync. Nothing expires here, so a battle and its cards stay until RemoveAsync drops
 * both.
 */
using System.Collections.Concurrent;
using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay.Watching;

/// <summary>The live battles of a single node, kept in its memory.</summary>
public sealed class MemoryLiveDirectory : ILiveDirectory
{
    private readonly ConcurrentDictionary<string, Entry> _battles = new(StringComparer.Ordinal);

    // Apart from the entries: a card may come before its battle is listed.
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, string>> _cards = new(StringComparer.Ordinal);

    public Task AddAsync(LiveBattle battle)
    {
        // Adding the same room id again replaces the whole entry, so its watcher count starts over
        // at zero.
        _battles[battle.RoomId] = new Entry(battle);
        return Task.CompletedTask;
    }

    public Task<bool> RemoveAsync(string roomId)
    {
        _cards.TryRemove(roomId, out _);
        return Task.FromResult(_battles.TryRemove(roomId, out _));
    }

    public Task<IReadOnlyList<LiveBattle>> ListAsync(int count) =>
        Task.FromResult<IReadOnlyList<LiveBattle>>([.. _battles.Values.Select(e => e.Battle).OrderBy(b => b.StartedAt).Take(count)]);

    public Task<WatcherSeat> TryAddWatcherAsync(string roomId, int cap)
    {
        if (!_battles.TryGetValue(roomId, out var entry))
            return Task.FromResult(WatcherSeat.NoSuchBattle);
        // The lock makes the check and the increment one step. With a cap of 2 and one watcher
        // seated, two callers at once could otherwise both read 1 and both get in.
        lock (entry)
        {
            if (entry.Watchers >= cap)
                return Task.FromResult(WatcherSeat.Full);
            entry.Watchers++;
            return Task.FromResult(new WatcherSeat(entry.Battle, null));
        }
    }

    public Task RemoveWatcherAsync(string roomId)
    {
        if (_battles.TryGetValue(roomId, out var entry))
        {
            // The floor of zero keeps a surplus removal from opening an extra seat above the cap.
            lock (entry)
                entry.Watchers = Math.Max(0, entry.Watchers - 1);
        }
        return Task.CompletedTask;
    }

    public Task KeepCardAsync(string roomId, string accountId, string card)
    {
        _cards.GetOrAdd(roomId, _ => new ConcurrentDictionary<string, string>(StringComparer.Ordinal))[accountId] = card;
        return Task.CompletedTask;
    }

    public Task<IReadOnlyDictionary<string, string>> CardsAsync(string roomId) =>
        Task.FromResult<IReadOnlyDictionary<string, string>>(_cards.TryGetValue(roomId, out var cards) ? cards.ToDictionary(StringComparer.Ordinal) : []);

    /// <summary>
    /// There is no lifetime to extend in memory, so this only reports, in the order of the ids
    /// given, which battles have watchers; an unlisted id gives false.
    /// </summary>
    public Task<IReadOnlyList<bool>> RenewAsync(IReadOnlyList<string> roomIds) =>
        Task.FromResult<IReadOnlyList<bool>>([.. roomIds.Select(id => _battles.TryGetValue(id, out var e) && e.Watchers > 0)]);

    private sealed class Entry(LiveBattle battle)
    {
        public readonly LiveBattle Battle = battle;
        public int Watchers;
    }
}
