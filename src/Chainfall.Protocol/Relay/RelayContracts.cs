namespace Chainfall.Protocol.Relay;

/// <summary>A player in a relay room, as the server knows it from the sign-in token.</summary>
public sealed record RoomMember(string AccountId, string UserName);

/// <summary>The room the caller is now in and everyone in it, the caller included. An answer to a return carries the
/// board the relay followed for the caller up to its drop, when one was kept: the returning game takes it as its own.</summary>
public sealed record RoomInfo(string RoomId, IReadOnlyList<RoomMember> Members, string? HeldBoard = null);

/// <summary>A relayed text, stamped by the server with the sender's account; a client never names the sender itself.</summary>
public sealed record RelayMessage(string SenderId, string SenderName, string Text);

public static class RelayLimits
{
    /// <summary>Players a room holds; a room that has been full once stays closed to newcomers.</summary>
    public const int RoomCapacity = 2;

    /// <summary>Longest text one message may carry, in UTF-16 code units.</summary>
    public const int MaxMessageLength = 4096;
}

/// <summary>Why a relay request was refused, as sent to the client.</summary>
public static class RelayRefusals
{
    public const string NoOpenRoom = "no open room";
    public const string AlreadyInRoom = "already in a room";
    public const string NotInRoom = "not in a room";
    public const string TooLong = "message too long";
    public const string RateLimited = "rate limit exceeded";
    public const string RoomOpenElsewhere = "this account already has a room";
    public const string UnearnedAttack = "attack not earned";
    public const string ImpossibleMove = "no board could have sent this";
    public const string NoPlaceHeld = "no place is held for this account in that room";

    // Not final: the account's earlier connection is not seen gone yet; asking again soon brings the held place.
    public const string NotGoneYet = "the account's earlier connection is still in that room";

    // Reasons for closing a room or a connection.
    public const string Idle = "nobody played in the room";
    public const string Replaced = "the account connected again";
    public const string TokenExpired = "the token expired";
    public const string TokenRefused = "the token was refused";
}
