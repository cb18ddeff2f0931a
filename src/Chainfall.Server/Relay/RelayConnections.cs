using System.Collections.Concurrent;
using Chainfall.Protocol.Relay;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay;

/// <summary>State of one connection on this node: its room and its send allowance.</summary>
public sealed class RelayConnection(RoomMember member, TokenBucket bucket)
{
    /// <summary>Who the connection speaks for, taken from its token once at connect.</summary>
    public RoomMember Member { get; } = member;

    public string? RoomId { get; set; }

    public TokenBucket Bucket { get; } = bucket;

    /// <summary>Refusals so far; only some are logged so a flood cannot flood the log too.</summary>
    public int Refusals;
}

/// <summary>The connections of this node, by connection id.</summary>
public sealed class RelayConnections(IOptions<ServerOptions> options, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, RelayConnection> _all = new();

    public RelayConnection Add(string connectionId, RoomMember member) =>
        _all[connectionId] = new RelayConnection(member, new TokenBucket(options.Value.RelayMessagesPerSecond, options.Value.RelayBurst, time));

    public RelayConnection? Get(string connectionId) => _all.GetValueOrDefault(connectionId);

    public RelayConnection? Remove(string connectionId) => _all.TryRemove(connectionId, out var c) ? c : null;
}
