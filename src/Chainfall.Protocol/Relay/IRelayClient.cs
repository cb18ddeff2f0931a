namespace Chainfall.Protocol.Relay;

/// <summary>Notifications the relay hub sends to a client; the method names are the wire names.</summary>
public interface IRelayClient
{
    Task Joined(RoomInfo room);

    Task JoinFailed(string reason);

    Task PlayerEntered(RoomMember player);

    Task PlayerLeft(RoomMember player);

    /// <summary>The other member's link was lost (it did not leave on purpose); it is out of the room.</summary>
    Task PlayerLost(RoomMember player);

    /// <summary>The other member's link dropped in the middle of a battle: its place is held for <paramref name="seconds"/> while it
    /// comes back, and the battle waits.</summary>
    Task PlayerAway(RoomMember player, int seconds);

    /// <summary>The other member came back to its held place; both boards are due as snapshots before play goes on.</summary>
    Task PlayerBack(RoomMember player);

    /// <summary>The server closed the caller's room; <paramref name="reason"/> is one of <see cref="RelayRefusals"/>.</summary>
    Task RoomClosed(string reason);

    /// <summary>The server is about to close this connection; <paramref name="reason"/> is one of <see cref="RelayRefusals"/>.</summary>
    Task Closing(string reason);

    Task MessageReceived(RelayMessage message);

    Task MessageRefused(string reason);
}
