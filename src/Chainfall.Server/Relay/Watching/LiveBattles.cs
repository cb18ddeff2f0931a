using System.Collections.Concurrent;
using Chainfall.Protocol.Relay;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// The battles of this node that can be watched: every room of two from the moment it is full until a
/// player leaves it. Each keeps both players' boards as followed from their messages and numbers the
/// messages it passes on, so a watcher who joins late starts from an exact view and misses nothing
/// after it. Passing a message on costs the sender a lock, and a queue write when anyone watches, however many.
/// </summary>
public sealed class LiveBattles(WatchFeed feed, IOptions<ServerOptions> options, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, LiveRoom> _rooms = new(StringComparer.Ordinal);

    public int WatchersPerBattle => Math.Max(0, options.Value.WatchersPerBattle);

    /// <summary>The room is full: its battle can be watched from now.</summary>
    public void Started(RoomInfo room)
    {
        if (room.Members.Count == RelayLimits.RoomCapacity)
            _rooms[room.RoomId] = new LiveRoom(room.RoomId, room.Members, time.GetUtcNow());
    }

    /// <summary>A message one player of the room sent to the other.</summary>
    public void Relayed(string roomId, RelayMessage message)
    {
        if (!_rooms.TryGetValue(roomId, out var room))
            return;
        lock (room)
        {
            if (!room.Followers.TryGetValue(message.SenderId, out var follower))
                return;
            follower.Apply(message.Text);
            // Nobody to send it to: a batch for an empty audience is still a publish on every node sharing Redis.
            var seq = ++room.Seq;
            if (room.Watchers > 0)
                feed.Post(roomId, new WatchedMessage(seq, message));
        }
    }

    /// <summary>A player left the room: its battle is over for its watchers.</summary>
    public void Ended(string roomId)
    {
        if (_rooms.TryRemove(roomId, out _))
            feed.PostEnded(roomId);
    }

    public IReadOnlyList<LiveBattle> List() =>
        [.. _rooms.Values.OrderBy(r => r.StartedAt).Take(WatchLimits.ListedBattles).Select(r => new LiveBattle(r.RoomId, r.Players, r.StartedAt))];

    /// <summary>Takes one more watcher of the room and hands the view it starts from to the feed, in order with the
    /// room's messages; the reason when it is refused.</summary>
    public string? TryWatch(string roomId, string connectionId)
    {
        if (!_rooms.TryGetValue(roomId, out var room))
            return WatchRefusals.NoSuchBattle;
        lock (room)
        {
            if (room.Watchers >= WatchersPerBattle)
                return WatchRefusals.Full;
            room.Watchers++;
            var players = room.Players.Select(p => new PlayerView(p.AccountId, p.UserName, room.Followers[p.AccountId].Card, room.Followers[p.AccountId].Cells())).ToList();
            feed.PostView(connectionId, new BattleView(roomId, room.Seq, room.StartedAt, players));
            return null;
        }
    }

    public void StopWatching(string roomId)
    {
        if (!_rooms.TryGetValue(roomId, out var room))
            return;
        lock (room)
            room.Watchers = Math.Max(0, room.Watchers - 1);
    }

    private sealed class LiveRoom(string roomId, IReadOnlyList<RoomMember> players, DateTimeOffset startedAt)
    {
        public readonly string RoomId = roomId;
        public readonly IReadOnlyList<RoomMember> Players = players;
        public readonly DateTimeOffset StartedAt = startedAt;
        public readonly Dictionary<string, BoardFollower> Followers = players.ToDictionary(p => p.AccountId, _ => new BoardFollower(), StringComparer.Ordinal);
        public long Seq;
        public int Watchers;
    }
}
