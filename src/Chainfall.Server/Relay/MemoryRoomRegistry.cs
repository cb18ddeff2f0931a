/*
 * Holds rooms in this process's memory and moves each through its life under one lock. CreateAsync
 * lists a room as open, TryJoinRandomAsync fills it and takes it off the list, ReadyAsync starts a
 * battle once enough members are ready, and TryDecideAsync ends it. While a battle runs, HoldAsync
 * keeps a dropped member's place and RejoinAsync moves that place to a new connection id. The work
 * is done before a method returns its finished task, and collections are handed out as copies, so
 * callers read them without the lock.
 */
using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay;

/// <summary>The room registry of a single node. One lock: room operations are rare next to messages.</summary>
public sealed class MemoryRoomRegistry : IRoomRegistry
{
    /// <summary>
    /// Guards both collections below and everything inside each Room; a read outside it could meet
    /// a dictionary in the middle of a change.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Room> _rooms = [];
    /// <summary>
    /// Ids of the rooms a joiner may be put into. Each must be a key of _rooms too, because the
    /// join looks it up without a check; LeaveAsync drops an emptied room from both.
    /// </summary>
    private readonly List<string> _open = [];

    private sealed class Room(string creatorAccount)
    {
        public string CreatorAccount { get; } = creatorAccount;

        public Dictionary<string, RoomMember> Members { get; } = [];

        public HashSet<string> Ready { get; } = [];

        /// <summary>
        /// True from the last card needed until TryDecideAsync; holds and returns are refused while
        /// it is false.
        /// </summary>
        public bool Running { get; set; }

        /// <summary>
        /// Rows still to rise, by connection id; a missing entry counts as zero.
        /// </summary>
        public Dictionary<string, int> Owed { get; } = [];

        public Dictionary<string, DateTimeOffset> Held { get; } = [];

        /// <summary>
        /// Filled just for a hold that came with a board, so a held place may have no entry here.
        /// </summary>
        public Dictionary<string, string> HeldBoards { get; } = [];

        public HashSet<string> SnapshotDue { get; } = [];
    }

    public Task<RoomInfo?> TryJoinRandomAsync(string connectionId, RoomMember member)
    {
        lock (_gate)
        {
            // Rooms opened by the same account are left out, so a player with two connections is
            // not matched against itself.
            var candidates = _open.Where(id => _rooms[id].CreatorAccount != member.AccountId).ToList();
            if (candidates.Count == 0)
                return Task.FromResult<RoomInfo?>(null);
            var roomId = candidates[Random.Shared.Next(candidates.Count)];
            var members = _rooms[roomId].Members;
            members[connectionId] = member;
            if (members.Count >= RelayLimits.RoomCapacity)
                _open.Remove(roomId);
            return Task.FromResult<RoomInfo?>(new RoomInfo(roomId, [.. members.Values]));
        }
    }

    public Task<RoomInfo> CreateAsync(string roomId, string connectionId, RoomMember member)
    {
        lock (_gate)
        {
            var room = new Room(member.AccountId);
            room.Members[connectionId] = member;
            // Add throws when the id is already in use, and does so before the room is listed as
            // open.
            _rooms.Add(roomId, room);
            _open.Add(roomId);
            return Task.FromResult(new RoomInfo(roomId, [member]));
        }
    }

    public Task LeaveAsync(string roomId, string connectionId)
    {
        lock (_gate)
        {
            // An unknown room or a connection that is no member changes nothing, so a repeated
            // leave has no effect.
            if (_rooms.TryGetValue(roomId, out var room) && room.Members.Remove(connectionId))
            {
                room.Ready.Remove(connectionId);
                room.Held.Remove(connectionId);
                room.HeldBoards.Remove(connectionId);
                room.SnapshotDue.Remove(connectionId);
                if (room.Members.Count == 0)
                {
                    _rooms.Remove(roomId);
                    // The creator may leave before anyone has joined, so the id can still be
                    // listed.
                    _open.Remove(roomId);
                }
            }
            return Task.CompletedTask;
        }
    }

    public Task<IReadOnlyDictionary<string, RoomMember>> MembersAsync(string roomId)
    {
        lock (_gate)
        {
            IReadOnlyDictionary<string, RoomMember> members = _rooms.TryGetValue(roomId, out var room)
                ? new Dictionary<string, RoomMember>(room.Members)
                : new Dictionary<string, RoomMember>();
            return Task.FromResult(members);
        }
    }

    public Task RenewAsync(IReadOnlyCollection<string> roomIds) => Task.CompletedTask;

    public Task<bool> ReadyAsync(string roomId, string connectionId)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(roomId, out var room) || !room.Members.ContainsKey(connectionId))
                return Task.FromResult(false);
            // Ready is a set: a connection that sends its card twice counts once.
            room.Ready.Add(connectionId);
            if (room.Ready.Count < RelayLimits.RoomCapacity)
                return Task.FromResult(false);
            // Emptied so that a rematch needs a new card from each member, and rows owed in the
            // last battle cannot rise in this one.
            room.Ready.Clear();
            room.Owed.Clear();
            room.Running = true;
            return Task.FromResult(true);
        }
    }

    public Task OweRowsAsync(string roomId, string connectionId, int rows)
    {
        lock (_gate)
        {
            // Attacks add up: a board that owes 2 rows and is hit for 3 owes 5, and
            // TakeOwedRowAsync then succeeds five times before it answers false.
            if (_rooms.TryGetValue(roomId, out var room))
                room.Owed[connectionId] = room.Owed.GetValueOrDefault(connectionId) + rows;
            return Task.CompletedTask;
        }
    }

    public Task<bool> TakeOwedRowAsync(string roomId, string connectionId)
    {
        lock (_gate)
        {
            if (!_rooms.TryGetValue(roomId, out var room) || room.Owed.GetValueOrDefault(connectionId) <= 0)
                return Task.FromResult(false);
            room.Owed[connectionId]--;
            return Task.FromResult(true);
        }
    }

    public Task<bool> TryDecideAsync(string roomId)
    {
        lock (_gate)
        {
            // Running works as a token: the first caller turns it off and gets true, a second
            // finds it off and gets false, so one battle gives one result.
            if (!_rooms.TryGetValue(roomId, out var room) || !room.Running)
                return Task.FromResult(false);
            room.Running = false;
            room.Held.Clear();
            room.HeldBoards.Clear();
            room.SnapshotDue.Clear();
            return Task.FromResult(true);
        }
    }

    public Task<RoomHold> HoldAsync(string roomId, string connectionId, DateTimeOffset until, string? board)
    {
        lock (_gate)
        {
            // One place at most is held per room: when the other member is held already, this one
            // gets None and its place is not kept.
            if (!_rooms.TryGetValue(roomId, out var room) || !room.Running || !room.Members.ContainsKey(connectionId)
                || room.Held.Keys.Any(id => id != connectionId))
                return Task.FromResult(RoomHold.None);
            // The first hold stands: a repeated one changes neither the deadline nor the board.
            if (room.Held.ContainsKey(connectionId))
                return Task.FromResult(RoomHold.AlreadyHeld);
            room.Held[connectionId] = until;
            if (board is not null)
                room.HeldBoards[connectionId] = board;
            return Task.FromResult(RoomHold.Held);
        }
    }

    public Task<IReadOnlyDictionary<string, DateTimeOffset>> HeldAsync(string roomId)
    {
        lock (_gate)
        {
            IReadOnlyDictionary<string, DateTimeOffset> held = _rooms.TryGetValue(roomId, out var room)
                ? new Dictionary<string, DateTimeOffset>(room.Held)
                : new Dictionary<string, DateTimeOffset>();
            return Task.FromResult(held);
        }
    }

    // One node: a member's node is this one, alive, so only held members are away.
    public Task<IReadOnlyList<IReadOnlyList<AwayMember>>> AwayAsync(IReadOnlyList<string> roomIds)
    {
        lock (_gate)
        {
            // An unknown room gives an empty list, which keeps the answers in step with roomIds.
            // The member lookup finds each held id, because HoldAsync takes members alone and
            // leaving or rejoining removes the id from Held as well.
            IReadOnlyList<IReadOnlyList<AwayMember>> away =
            [
                .. roomIds.Select(id => _rooms.TryGetValue(id, out var room)
                    ? room.Held.Select(h => new AwayMember(h.Key, room.Members[h.Key], h.Value)).ToList()
                    : []),
            ];
            return Task.FromResult(away);
        }
    }

    public Task<RoomRejoin> RejoinAsync(string roomId, string connectionId, RoomMember member)
    {
        lock (_gate)
        {
            // With no member of that account, FirstOrDefault yields a default pair whose Key is
            // null, and the pattern turns that into NoPlace.
            if (!_rooms.TryGetValue(roomId, out var room) || !room.Running
                || room.Members.FirstOrDefault(m => m.Value.AccountId == member.AccountId).Key is not { } old)
                return Task.FromResult(RoomRejoin.NoPlace);
            if (!room.Held.ContainsKey(old))
                return Task.FromResult(RoomRejoin.NotYet);
            room.Members.Remove(old);
            room.Held.Remove(old);
            room.HeldBoards.Remove(old, out var board);
            room.Members[connectionId] = member;
            // The debt moves with the place: if the old id owed 3 rows, the new id owes 3 and the
            // old entry goes, so a reconnect does not wipe out attacks.
            room.Owed[connectionId] = room.Owed.GetValueOrDefault(old);
            room.Owed.Remove(old);
            room.SnapshotDue.Clear();
            // Filled after the swap, so it names the new connection id and the member who stayed,
            // not the id that is gone.
            room.SnapshotDue.UnionWith(room.Members.Keys);
            return Task.FromResult(new RoomRejoin(new RoomInfo(roomId, [.. room.Members.Values], board), false));
        }
    }

    public Task<bool> TakeSnapshotDueAsync(string roomId, string connectionId)
    {
        // Remove answers true once per entry, which lets one snapshot through for each time it was
        // marked due.
        lock (_gate)
            return Task.FromResult(_rooms.TryGetValue(roomId, out var room) && room.SnapshotDue.Remove(connectionId));
    }
}
