using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay;

/// <summary>The room registry of a single node. One lock: room operations are rare next to messages.</summary>
public sealed class MemoryRoomRegistry : IRoomRegistry
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Dictionary<string, RoomMember>> _rooms = [];
    private readonly List<string> _open = [];

    public Task<RoomInfo?> TryJoinRandomAsync(string connectionId, RoomMember member)
    {
        lock (_gate)
        {
            if (_open.Count == 0)
                return Task.FromResult<RoomInfo?>(null);
            var pick = Random.Shared.Next(_open.Count);
            var roomId = _open[pick];
            var members = _rooms[roomId];
            members[connectionId] = member;
            if (members.Count >= RelayLimits.RoomCapacity)
                _open.RemoveAt(pick);
            return Task.FromResult<RoomInfo?>(new RoomInfo(roomId, [.. members.Values]));
        }
    }

    public Task<RoomInfo> CreateAsync(string roomId, string connectionId, RoomMember member)
    {
        lock (_gate)
        {
            _rooms.Add(roomId, new Dictionary<string, RoomMember> { [connectionId] = member });
            _open.Add(roomId);
            return Task.FromResult(new RoomInfo(roomId, [member]));
        }
    }

    public Task LeaveAsync(string roomId, string connectionId)
    {
        lock (_gate)
        {
            if (_rooms.TryGetValue(roomId, out var members) && members.Remove(connectionId) && members.Count == 0)
            {
                _rooms.Remove(roomId);
                _open.Remove(roomId);
            }
            return Task.CompletedTask;
        }
    }
}
