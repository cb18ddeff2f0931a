using System.Collections.Concurrent;
using Chainfall.Protocol.Relay;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// This node's half of watching: the players of this node in rooms, each with its board as followed from the messages it
/// relays and its own message numbers. A battle whose players sit on two nodes is followed half on each; a watcher
/// anywhere gets each player's view and then that player's messages from the feed of the player's node, so it starts from
/// an exact view and misses nothing after it. Passing a message on costs the sender a lock, and a queue write while
/// anyone watches the battle, however many.
/// </summary>
public sealed class LiveBattles(ILiveDirectory directory, IRoomRegistry registry, WatchFeed feed, IOptions<ServerOptions> options, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, LocalRoom> _rooms = new(StringComparer.Ordinal);

    public int WatchersPerBattle => Math.Max(0, options.Value.WatchersPerBattle);

    /// <summary>A player of this node entered the room, or came back to it (<paramref name="returned"/>) with the board
    /// the relay kept for it (<paramref name="board"/>, if any).</summary>
    public void Joined(string roomId, RoomMember member, bool returned, string? board)
    {
        while (true)
        {
            var room = _rooms.GetOrAdd(roomId, _ => new LocalRoom());
            lock (room)
            {
                if (room.Gone)
                    continue;
                // A player's numbers go on rising when its return moves it to another node, where watchers go on reading it.
                var player = new LocalPlayer(member, time.GetUtcNow().ToUnixTimeMilliseconds() * 1000);
                if (board is not null)
                    player.Follower.Apply("BOARD$" + board);
                room.Players[member.AccountId] = player;
                // Its watchers may be watching already: fed until the next renewal says whether anyone does.
                room.Watched |= returned;
                return;
            }
        }
    }

    /// <summary>A player of this node is out of the room, or its link (<paramref name="lostConnection"/>) is: then it is
    /// kept as followed up to the drop for the grace, to be shown while its place is held for it.</summary>
    public void Left(string roomId, string accountId, string? lostConnection)
    {
        if (!_rooms.TryGetValue(roomId, out var room))
            return;
        lock (room)
        {
            if (lostConnection is not null && room.Players.TryGetValue(accountId, out var player))
            {
                player.LostConnection = lostConnection;
                player.AwayUntil = time.GetUtcNow() + options.Value.RelayReconnectGrace;
                return;
            }
            room.Players.Remove(accountId);
            RemoveIfEmpty(roomId, room);
        }
    }

    /// <summary>This node holds the place of a player whose link dropped. One of this node is kept already (see
    /// <see cref="Left"/>); one whose node died, in a room where a player of this node stays, is shown as away from here,
    /// with the board nobody kept (empty) and its card, until it comes back.</summary>
    public void Away(string roomId, string connectionId, RoomMember member)
    {
        if (!_rooms.TryGetValue(roomId, out var room))
            return;
        lock (room)
        {
            if (room.Gone || room.Players.ContainsKey(member.AccountId))
                return;
            room.Players[member.AccountId] = new LocalPlayer(member, time.GetUtcNow().ToUnixTimeMilliseconds() * 1000)
            {
                LostConnection = connectionId,
                AwayUntil = time.GetUtcNow() + options.Value.RelayReconnectGrace,
            };
        }
    }

    /// <summary>The room is full: its battle can be watched from now, from any node. Its opener is listed first (a shared
    /// registry gives the members in no set order).</summary>
    public async Task StartedAsync(RoomInfo room, RoomMember joiner)
    {
        if (room.Members.Count == RelayLimits.RoomCapacity)
            await directory.AddAsync(new LiveBattle(room.RoomId, [.. room.Members.Where(m => m.AccountId != joiner.AccountId), joiner], time.GetUtcNow()));
    }

    /// <summary>A message a player of this node sent to the other.</summary>
    public void Relayed(string roomId, RelayMessage message)
    {
        if (!_rooms.TryGetValue(roomId, out var room))
            return;
        lock (room)
        {
            if (!room.Players.TryGetValue(message.SenderId, out var player))
                return;
            player.Follower.Apply(message.Text);
            var seq = ++player.Seq;
            // Nobody to send it to: a batch for an empty audience is still a publish on every node sharing Redis.
            if (room.Watched)
                feed.Post(roomId, new WatchedMessage(seq, message));
        }
    }

    /// <summary>A player of this node sent its card: kept where any node finds it, for a watcher who joins after the
    /// player came back (a return sends no card).</summary>
    public Task CardSentAsync(string roomId, string accountId, string card) => directory.KeepCardAsync(roomId, accountId, card);

    /// <summary>A player left the room: its battle is over for its watchers, wherever they are.</summary>
    public async Task EndedAsync(string roomId)
    {
        if (await directory.RemoveAsync(roomId))
            feed.PostEnded(roomId);
    }

    public Task<IReadOnlyList<LiveBattle>> ListAsync() => directory.ListAsync(WatchLimits.ListedBattles);

    /// <summary>Hands the view of this node's players in the room to the feed, in order with their messages, and feeds
    /// their messages to the room's watchers from now. A player whose link dropped is shown as away while its place is
    /// held: no node follows it until it comes back.</summary>
    public async Task PostViewAsync(ViewRequest request)
    {
        if (!_rooms.TryGetValue(request.RoomId, out var room))
            return;
        bool away, uncarded;
        lock (room)
        {
            away = room.Players.Values.Any(p => p.LostConnection is not null);
            uncarded = room.Players.Values.Any(p => p.Follower.Card.Length == 0);
        }
        var held = away ? await registry.HeldAsync(request.RoomId) : null;
        // A player followed since its return has sent no card here.
        var cards = uncarded ? await directory.CardsAsync(request.RoomId) : null;
        lock (room)
        {
            var shown = room.Players.Values.Where(p => p.LostConnection is not { } lost || held!.ContainsKey(lost)).ToList();
            if (shown.Count == 0)
                return;
            room.Watched = true;
            room.Views++;
            var players = shown.Select(p => new PlayerView(
                p.Member.AccountId, p.Member.UserName, p.Follower.Card is { Length: > 0 } card ? card : cards?.GetValueOrDefault(p.Member.AccountId) ?? "",
                p.Follower.Cells(), p.Seq, p.LostConnection is not null)).ToList();
            feed.PostView(request.ConnectionId, new BattleView(request.RoomId, request.StartedAt, players));
        }
    }

    /// <summary>Keeps the battles of this node's players listed, feeds those watched from other nodes, and stops
    /// feeding those nobody watches any more.</summary>
    public async Task RenewAsync()
    {
        var rooms = _rooms.ToArray();
        var views = rooms.Select(r => { lock (r.Value) return r.Value.Views; }).ToArray();
        var watched = await directory.RenewAsync([.. rooms.Select(r => r.Key)]);
        for (var i = 0; i < rooms.Length; i++)
        {
            var room = rooms[i].Value;
            lock (room)
            {
                foreach (var gone in room.Players.Where(p => p.Value.AwayUntil <= time.GetUtcNow()).Select(p => p.Key).ToList())
                    room.Players.Remove(gone);
                RemoveIfEmpty(rooms[i].Key, room);
                // A view asked for meanwhile belongs to a watcher the count may not have shown yet.
                if (watched[i])
                    room.Watched = true;
                else if (room.Views == views[i])
                    room.Watched = false;
            }
        }
    }

    // Called under the room's lock.
    private void RemoveIfEmpty(string roomId, LocalRoom room)
    {
        if (room.Players.Count > 0)
            return;
        room.Gone = true;
        _rooms.TryRemove(roomId, out _);
    }

    private sealed class LocalRoom
    {
        public readonly Dictionary<string, LocalPlayer> Players = new(StringComparer.Ordinal);
        public bool Watched;
        public long Views;
        public bool Gone;
    }

    private sealed class LocalPlayer(RoomMember member, long seq)
    {
        public readonly RoomMember Member = member;
        public readonly BoardFollower Follower = new();
        public long Seq = seq;

        /// <summary>The connection whose link dropped, while the player may come back to its place.</summary>
        public string? LostConnection;

        public DateTimeOffset AwayUntil = DateTimeOffset.MaxValue;
    }
}
