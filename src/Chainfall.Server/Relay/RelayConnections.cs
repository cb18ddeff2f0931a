using System.Collections.Concurrent;
using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay;

/// <summary>State of one connection on this node: who it is and its room.</summary>
public sealed class RelayConnection(RoomMember member)
{
    /// <summary>Who the connection speaks for, taken from its token once at connect.</summary>
    public RoomMember Member { get; } = member;

    public string? RoomId { get; set; }

    /// <summary>Refusals so far; only some are logged so a flood cannot flood the log too.</summary>
    public int Refusals;
}

/// <summary>The connections of this node, by connection id.</summary>
public sealed class RelayConnections
{
    private readonly ConcurrentDictionary<string, RelayConnection> _all = new();

    public int Count => _all.Count;

    public RelayConnection Add(string connectionId, RoomMember member) =>
        _all[connectionId] = new RelayConnection(member);

    /// <summary>Rooms that have a member on this node.</summary>
    public int CountRooms() => _all.Values.Select(c => c.RoomId).OfType<string>().Distinct().Count();

    public RelayConnection? Get(string connectionId) => _all.GetValueOrDefault(connectionId);

    public RelayConnection? Remove(string connectionId) => _all.TryRemove(connectionId, out var c) ? c : null;
}
