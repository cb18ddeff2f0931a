using System.Collections.Concurrent;
using System.Threading.RateLimiting;
using Chainfall.Protocol.Relay;
using Chainfall.Rules.Battle;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>State of one connection on this node: who it speaks for, until when, and its room.</summary>
public sealed class RelayConnection(string id, RoomMember member, DateTimeOffset expiresAt, HubCallerContext context, DateTimeOffset now, RateLimiter allowance)
{
    public string Id { get; } = id;

    /// <summary>Who the connection speaks for, taken from its token once at connect.</summary>
    public RoomMember Member { get; } = member;

    /// <summary>When the token the connection holds runs out; a renewal moves it on.</summary>
    public DateTimeOffset ExpiresAt { get; set; } = expiresAt;

    /// <summary>The framework's handle of the connection, kept to close it from outside a call.</summary>
    public HubCallerContext Context { get; } = context;

    public string? RoomId { get; set; }

    /// <summary>The last time this connection entered a room or sent a message into it.</summary>
    public DateTimeOffset LastActivity { get; set; } = now;

    /// <summary>Follows this player's board in the room's battle and judges its attacks.</summary>
    public BoardReferee Referee { get; } = new();

    /// <summary>The other member's connection as last seen when one of the two entered the room; messages go
    /// straight to it while it is a connection of this node in the same room.</summary>
    public string? PartnerId { get; set; }

    /// <summary>The player sent its card for the room's battle: its board messages are refereed from here.</summary>
    public bool InBattle { get; set; }

    /// <summary>The board the relay followed for this player up to its drop, given back with its return (null when
    /// none was kept: the hold was made for a dead node). Its snapshot after the return must be this board.</summary>
    public string? HeldBoard { get; set; }

    /// <summary>The player took its place back after a drop: its snapshot is judged by <see cref="HeldBoard"/>.</summary>
    public bool Returned { get; set; }

    /// <summary>The opponent connection whose held place this player was told of, so that it is told once whichever node saw it go.</summary>
    public string? ToldAwayOf { get; set; }

    /// <summary>Refusals so far; only some are logged so a flood cannot flood the log too.</summary>
    public int Refusals;

    private int _closing;

    /// <summary>The connection's send allowance, disposed with it.</summary>
    public RateLimiter Allowance { get; } = allowance;

    /// <summary>Takes one message's allowance; false when the connection's bucket is empty, or gone with the connection.</summary>
    public bool TryTakeAllowance()
    {
        try
        {
            using var lease = Allowance.AttemptAcquire();
            return lease.IsAcquired;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>True only for the first caller: the connection is closed once.</summary>
    public bool BeginClosing() => Interlocked.Exchange(ref _closing, 1) == 0;
}

/// <summary>The connections of this node, by connection id.</summary>
public sealed class RelayConnections(TimeProvider time, RelayRateLimiter limiter)
{
    private readonly ConcurrentDictionary<string, RelayConnection> _all = new();

    public int Count => _all.Count;

    public RelayConnection Add(string connectionId, RoomMember member, DateTimeOffset expiresAt, HubCallerContext context) =>
        _all[connectionId] = new RelayConnection(connectionId, member, expiresAt, context, time.GetUtcNow(), limiter.NewBucket());

    /// <summary>Rooms that have a member on this node.</summary>
    public int CountRooms() => _all.Values.Select(c => c.RoomId).OfType<string>().Distinct().Count();

    public RelayConnection? Get(string connectionId) => _all.GetValueOrDefault(connectionId);

    public RelayConnection? Remove(string connectionId)
    {
        if (!_all.TryRemove(connectionId, out var c))
            return null;
        c.Allowance.Dispose();
        return c;
    }

    /// <summary>A snapshot of every connection, for the periodic checks.</summary>
    public IReadOnlyList<RelayConnection> All() => [.. _all.Values];

    /// <summary>The other connections of the same account on this node.</summary>
    public IReadOnlyList<RelayConnection> OthersOf(string accountId, string connectionId) =>
        [.. _all.Values.Where(c => c.Member.AccountId == accountId && c.Id != connectionId)];
}
