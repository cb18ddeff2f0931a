using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// Watching battles: the list of battles in progress, and a read-only seat at one of them. A watcher
/// joins no room and this hub has nothing that reaches a player, so watchers cannot disturb a battle.
/// </summary>
[Authorize]
public sealed class WatchHub(LiveBattles live, ILogger<WatchHub> log) : Hub, IWatchHub
{
    // Notifications are sent by name through WatchNotifications, not a typed hub's generated proxies.
    private const string WatchedRoom = "watchedRoom";

    public Task<IReadOnlyList<LiveBattle>> ListLive() => Task.FromResult(live.List());

    public async Task Watch(string roomId)
    {
        await StopWatching();
        if (string.IsNullOrEmpty(roomId) || roomId.Length > 64)
        {
            await Clients.Caller.WatchEnded(WatchRefusals.NoSuchBattle);
            return;
        }
        // In the group first: the starting view is queued after this, so nothing relayed later can be missed.
        await Groups.AddToGroupAsync(Context.ConnectionId, WatchFeed.Group(roomId));
        if (live.TryWatch(roomId, Context.ConnectionId) is { } refusal)
        {
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, WatchFeed.Group(roomId));
            await Clients.Caller.WatchEnded(refusal);
            return;
        }
        Context.Items[WatchedRoom] = roomId;
        log.LogInformation("A watcher joined room {RoomId}", roomId);
    }

    public async Task StopWatching()
    {
        if (Context.Items.TryGetValue(WatchedRoom, out var value) && value is string roomId)
        {
            Context.Items.Remove(WatchedRoom);
            live.StopWatching(roomId);
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, WatchFeed.Group(roomId));
        }
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(WatchedRoom, out var value) && value is string roomId)
            live.StopWatching(roomId);
        return Task.CompletedTask;
    }
}
