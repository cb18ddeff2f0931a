using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// <see cref="IWatchClient"/>'s notifications, sent through any of the watch hub's client proxies by their wire
/// names: a typed hub's proxies are made with code generated at run time, which the game's native build cannot run.
/// </summary>
public static class WatchNotifications
{
    public static Task Watching(this IClientProxy client, BattleView view) => client.SendAsync(nameof(IWatchClient.Watching), view);

    public static Task Relayed(this IClientProxy client, IReadOnlyList<WatchedMessage> messages) => client.SendAsync(nameof(IWatchClient.Relayed), messages);

    public static Task WatchEnded(this IClientProxy client, string reason) => client.SendAsync(nameof(IWatchClient.WatchEnded), reason);
}
