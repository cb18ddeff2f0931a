using System.Threading.Channels;
using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// Carries what watchers get, off the players' path: the relay only queues, and this service sends to
/// the watchers' groups in batches a few times a second, so the players' messages go out while the
/// audience is quiet and a crowd of watchers costs one send per watcher per batch, not per message. A
/// watcher's starting view goes through the same queue, so nothing relayed after the view reaches the
/// watcher before it.
/// </summary>
public sealed class WatchFeed(IHubContext<WatchHub> hub, ILogger<WatchFeed> log) : BackgroundService
{
    /// <summary>How often the batches go out.</summary>
    public static readonly TimeSpan BatchInterval = TimeSpan.FromMilliseconds(250);

    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, List<WatchedMessage>> _pending = new(StringComparer.Ordinal);

    public static string Group(string roomId) => "watch:" + roomId;

    public void Post(string roomId, WatchedMessage message) => _queue.Writer.TryWrite(new Item(roomId, null, message, null));

    public void PostView(string connectionId, BattleView view) => _queue.Writer.TryWrite(new Item(view.RoomId, connectionId, null, view));

    public void PostEnded(string roomId) => _queue.Writer.TryWrite(new Item(roomId, null, null, null));

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(BatchInterval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await SendQueuedAsync();
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                log.LogWarning(e, "A batch for watchers was not delivered");
            }
        }
    }

    /// <summary>Sends what is queued, in order: a room's messages are held back only until a view or the end of that room.</summary>
    private async Task SendQueuedAsync()
    {
        while (_queue.Reader.TryRead(out var item))
        {
            if (item.Message is { } message)
            {
                if (!_pending.TryGetValue(item.RoomId, out var list))
                    _pending[item.RoomId] = list = [];
                list.Add(message);
                continue;
            }
            await FlushAsync(item.RoomId);
            if (item.View is { } view)
                await hub.Clients.Client(item.ConnectionId!).Watching(view);
            else
                await hub.Clients.Group(Group(item.RoomId)).WatchEnded(WatchRefusals.Ended);
        }
        foreach (var roomId in _pending.Keys.ToList())
            await FlushAsync(roomId);
    }

    private async Task FlushAsync(string roomId)
    {
        if (!_pending.Remove(roomId, out var list) || list.Count == 0)
            return;
        await hub.Clients.Group(Group(roomId)).Relayed(list);
    }

    private sealed record Item(string RoomId, string? ConnectionId, WatchedMessage? Message, BattleView? View);
}
