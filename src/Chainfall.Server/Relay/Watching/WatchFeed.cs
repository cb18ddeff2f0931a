using System.Threading.Channels;
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// Carries what watchers get, off the players' path: the relay only queues, and this service sends to
/// the watchers' groups in the order queued, so a slow or crowded audience never holds a player's
/// message up. A watcher's starting view goes through the same queue, so nothing relayed after the view
/// reaches the watcher before it.
/// </summary>
public sealed class WatchFeed(IHubContext<WatchHub, IWatchClient> hub, ILogger<WatchFeed> log) : BackgroundService
{
    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });

    public static string Group(string roomId) => "watch:" + roomId;

    public void Post(string roomId, WatchedMessage message) => _queue.Writer.TryWrite(new Item(roomId, null, message, null));

    public void PostView(string connectionId, BattleView view) => _queue.Writer.TryWrite(new Item(view.RoomId, connectionId, null, view));

    public void PostEnded(string roomId) => _queue.Writer.TryWrite(new Item(roomId, null, null, null));

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await foreach (var item in _queue.Reader.ReadAllAsync(stoppingToken))
        {
            try
            {
                if (item.view is { } view)
                    await hub.Clients.Client(item.connectionId!).Watching(view);
                else if (item.message is { } message)
                    await hub.Clients.Group(Group(item.roomId)).Relayed(message);
                else
                    await hub.Clients.Group(Group(item.roomId)).WatchEnded(WatchRefusals.Ended);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException && !stoppingToken.IsCancellationRequested)
            {
                log.LogWarning(e, "A watcher update for room {RoomId} was not delivered", item.roomId);
            }
        }
    }

    private sealed record Item(string roomId, string? connectionId, WatchedMessage? message, BattleView? view);
}
