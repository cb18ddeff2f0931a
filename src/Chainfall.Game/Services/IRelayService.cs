namespace Chainfall.Game.Services;

/// <summary>
/// The room-based relay that Battle stands on: rooms of two, joined at random or opened anew. Every
/// notification is raised on the game's main loop, one at a time, in the order the service sent it.
/// A message reaches the other member of the room once, whole and in order; the sender gets no copy.
/// </summary>
public interface IRelayService
{
    bool IsConnected { get; }

    bool InRoom { get; }

    /// <summary>This player opened the room.</summary>
    bool IsMaster { get; }

    /// <summary>Players in the room, this one included; 0 outside a room.</summary>
    int PlayerCount { get; }

    /// <summary>The connection is ready for match making.</summary>
    event Action? Ready;

    /// <summary>The connection was lost or closed; the text says why.</summary>
    event Action<string>? Disconnected;

    /// <summary>No open room could be joined; the text says why.</summary>
    event Action<string>? JoinRandomFailed;

    /// <summary>This player is now in a room (joined or opened).</summary>
    event Action? RoomJoined;

    /// <summary>Another player, by player name, entered this player's room.</summary>
    event Action<string>? PlayerEntered;

    /// <summary>Another player, by player name, left this player's room.</summary>
    event Action<string>? PlayerLeft;

    /// <summary>Another player's link to the service was lost (not a deliberate leave); that player is out of the room.</summary>
    event Action<string>? PlayerLost;

    /// <summary>Another player's link dropped mid-battle: its place is held for the given seconds while it comes back.</summary>
    event Action<string, int>? PlayerAway;

    /// <summary>Another player, by player name, took its held place back.</summary>
    event Action<string>? PlayerBack;

    /// <summary>This player is back in the room it was in when its own link dropped, with the board the service followed
    /// for it up to the drop (null when it kept none): the game takes that board back as its own.</summary>
    event Action<string?>? Rejoined;

    /// <summary>A way back into the room failed: the reason, and whether it is final (no place is held any more) or
    /// worth trying again (the service did not answer).</summary>
    event Action<string, bool>? RejoinFailed;

    /// <summary>The service closed this player's room (nobody played in it for too long); the text says why.</summary>
    event Action<string>? RoomClosed;

    /// <summary>The service closed this connection because the same account connected again elsewhere.</summary>
    event Action? Replaced;

    /// <summary>A message from the other member: the sender's account id (stamped by the service, never named by the
    /// sender, so two players of one name are still told apart) and the text.</summary>
    event Action<string, string>? MessageReceived;

    void Connect();

    void JoinRandomRoom();

    /// <summary>Opens a room of two and waits in it.</summary>
    void CreateRoom();

    void LeaveRoom();

    /// <summary>After this player's own link dropped mid-battle: connects again (with a new token if needed) and takes
    /// back its held place in the room; the answer is <see cref="Rejoined"/> or <see cref="RejoinFailed"/>.</summary>
    void Rejoin();

    void Disconnect();

    void Send(string text);
}
