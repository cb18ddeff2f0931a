namespace Chainfall.Protocol.Relay;

/// <summary>What a client may ask of the relay hub. Answers arrive as <see cref="IRelayClient"/> notifications.</summary>
public interface IRelayHub
{
    /// <summary>Joins a random open room; <see cref="IRelayClient.JoinFailed"/> when there is none.</summary>
    Task JoinRandomRoom();

    /// <summary>Opens a new room of <see cref="RelayLimits.RoomCapacity"/> players and waits in it.</summary>
    Task CreateRoom();

    Task LeaveRoom();

    /// <summary>Takes back the place held for the caller's account in <paramref name="roomId"/> after its link dropped, on
    /// whichever node; the room as it stands, or a refusal (<see cref="RelayRefusals.NoPlaceHeld"/>, or
    /// <see cref="RelayRefusals.NotGoneYet"/> to ask again soon) as an error.</summary>
    Task<RoomInfo> Rejoin(string roomId);

    /// <summary>Hands the server a fresh token of the same account, so the connection outlives the one it opened with.</summary>
    Task RenewToken(string token);

    /// <summary>Relays <paramref name="text"/> to the other member of the caller's room.</summary>
    Task Send(string text);
}
