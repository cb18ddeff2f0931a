namespace Chainfall.Protocol.Relay;

/// <summary>Notifications the relay hub sends to a client; the method names are the wire names.</summary>
public interface IRelayClient
{
    Task Joined(RoomInfo room);

    Task JoinFailed(string reason);

    Task PlayerEntered(RoomMember player);

    Task PlayerLeft(RoomMember player);

    Task MessageReceived(RelayMessage message);

    Task MessageRefused(string reason);
}
