using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>
/// <see cref="IRelayClient"/>'s notifications, sent through any of the relay hub's client proxies by their wire
/// names. A typed hub makes its client proxies with code generated at run time, which the game's native build
/// cannot run; these are plain calls.
/// </summary>
public static class RelayNotifications
{
    public static Task Joined(this IClientProxy client, RoomInfo room) => client.SendAsync(nameof(IRelayClient.Joined), room);

    public static Task JoinFailed(this IClientProxy client, string reason) => client.SendAsync(nameof(IRelayClient.JoinFailed), reason);

    public static Task PlayerEntered(this IClientProxy client, RoomMember player) => client.SendAsync(nameof(IRelayClient.PlayerEntered), player);

    public static Task PlayerLeft(this IClientProxy client, RoomMember player) => client.SendAsync(nameof(IRelayClient.PlayerLeft), player);

    public static Task PlayerLost(this IClientProxy client, RoomMember player) => client.SendAsync(nameof(IRelayClient.PlayerLost), player);

    public static Task PlayerAway(this IClientProxy client, RoomMember player, int seconds) => client.SendAsync(nameof(IRelayClient.PlayerAway), player, seconds);

    public static Task PlayerBack(this IClientProxy client, RoomMember player) => client.SendAsync(nameof(IRelayClient.PlayerBack), player);

    public static Task RoomClosed(this IClientProxy client, string reason) => client.SendAsync(nameof(IRelayClient.RoomClosed), reason);

    public static Task Closing(this IClientProxy client, string reason) => client.SendAsync(nameof(IRelayClient.Closing), reason);

    public static Task MessageReceived(this IClientProxy client, RelayMessage message) => client.SendAsync(nameof(IRelayClient.MessageReceived), message);

    public static Task MessageRefused(this IClientProxy client, string reason) => client.SendAsync(nameof(IRelayClient.MessageRefused), reason);
}
