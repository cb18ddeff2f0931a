using Chainfall.Protocol.Relay;

namespace Chainfall.Server.Relay;

/// <summary>
/// Which connection sits in which room, and whether the room's battle is running. Every operation is
/// atomic across all nodes that share the registry, so two joiners never both take the last place of a
/// room and a battle is decided once.
/// </summary>
public interface IRoomRegistry
{
    /// <summary>Puts the connection into a random open room opened by another account and closes that room; null when none is open.</summary>
    Task<RoomInfo?> TryJoinRandomAsync(string connectionId, RoomMember member);

    /// <summary>Opens a new room holding only this connection.</summary>
    Task<RoomInfo> CreateAsync(string roomId, string connectionId, RoomMember member);

    /// <summary>Takes the connection out of its room; an emptied room is removed.</summary>
    Task LeaveAsync(string roomId, string connectionId);

    /// <summary>Who is in the room, by connection id.</summary>
    Task<IReadOnlyDictionary<string, RoomMember>> MembersAsync(string roomId);

    /// <summary>Keeps the rooms of this node's connections alive.</summary>
    Task RenewAsync(IReadOnlyCollection<string> roomIds);

    /// <summary>The connection is ready for the next battle (it sent its card); true when that makes both ready and starts it.</summary>
    Task<bool> ReadyAsync(string roomId, string connectionId);

    /// <summary>Adds grey rows the connection's board owes to rise (attacks forwarded to it).</summary>
    Task OweRowsAsync(string roomId, string connectionId, int rows);

    /// <summary>Takes one owed row; false when the connection owes none (a risen row it reports was never sent to it).</summary>
    Task<bool> TakeOwedRowAsync(string roomId, string connectionId);

    /// <summary>True for the one caller that decides the running battle; false when none runs or it is decided.</summary>
    Task<bool> TryDecideAsync(string roomId);

    /// <summary>Holds the place of a member whose link dropped while the room's battle runs, until <paramref name="until"/>,
    /// with the board the relay followed for it (null when nobody kept one: its node died); nothing is held when no battle
    /// runs or the other member is held already, and a place held before stays as it was.</summary>
    Task<RoomHold> HoldAsync(string roomId, string connectionId, DateTimeOffset until, string? board);

    /// <summary>The held places of the room: connection id → until when.</summary>
    Task<IReadOnlyDictionary<string, DateTimeOffset>> HeldAsync(string roomId);

    /// <summary>For each room, in order, its members that are away: those whose place is held (with until when), and
    /// those whose connection is no longer the account's while their node is gone (no until: nobody holds their place
    /// but the room's other node). A member whose node lives is never away unheld: that node holds its place, with the
    /// board it followed, once it sees the connection go.</summary>
    Task<IReadOnlyList<IReadOnlyList<AwayMember>>> AwayAsync(IReadOnlyList<string> roomIds);

    /// <summary>Gives the held place of the account's member to <paramref name="connectionId"/> while the battle runs, with
    /// the rows it owed; from then both members owe a board snapshot. The room as it stands, with the board kept with the
    /// hold; nothing when the account has no place there or no battle runs; not yet when its member is not yet seen gone
    /// (its node keeps the board only when it makes the hold, so a return before that would bring no board to hold it to).</summary>
    Task<RoomRejoin> RejoinAsync(string roomId, string connectionId, RoomMember member);

    /// <summary>Takes the board snapshot the connection owes since a return; false when it owes none.</summary>
    Task<bool> TakeSnapshotDueAsync(string roomId, string connectionId);
}

/// <summary>What a return found: the room taken back (<see cref="Room"/>), no place, or a place not held yet.</summary>
public sealed record RoomRejoin(RoomInfo? Room, bool NotYetHeld)
{
    public static readonly RoomRejoin NoPlace = new(null, false);

    public static readonly RoomRejoin NotYet = new(null, true);
}

/// <summary>A member away from its room: its place held until <see cref="HeldUntil"/>, or not held at all (null).</summary>
public sealed record AwayMember(string ConnectionId, RoomMember Member, DateTimeOffset? HeldUntil);

/// <summary>What a hold of a dropped member's place did.</summary>
public enum RoomHold
{
    /// <summary>Nothing is held: no battle runs, or the other member is held already.</summary>
    None,

    /// <summary>The place is held from now.</summary>
    Held,

    /// <summary>The place was held already (its node and another both saw it go).</summary>
    AlreadyHeld,
}
