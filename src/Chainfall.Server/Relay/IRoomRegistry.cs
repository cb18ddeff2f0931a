using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay;

/// <summary>
/// Which connection sits in which room. Every operation is atomic across all nodes that share the
/// registry, so two joiners never both take the last place of a room.
/// </summary>
public interface IRoomRegistry
{
    /// <summary>Puts the connection into a random open room and closes that room; null when none is open.</summary>
    Task<RoomInfo?> TryJoinRandomAsync(string connectionId, RoomMember member);

    /// <summary>Opens a new room holding only this connection.</summary>
    Task<RoomInfo> CreateAsync(string roomId, string connectionId, RoomMember member);

    /// <summary>Takes the connection out of its room; an emptied room is removed.</summary>
    Task LeaveAsync(string roomId, string connectionId);
}
