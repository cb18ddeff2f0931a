using Chainfall.Protocol.Relay;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// Watching battles: the list of battles in progress, and a read-only seat at one of them. A watcher
/// joins no room and this hub has nothing that reaches a player, so watchers cannot disturb a battle. A watcher may
/// watch a battle whose players sit on other nodes: their nodes send it their views and feeds.
/// </summary>
[Authorize]
public sealed class WatchHub(LiveBattles live, ILiveDirectory directory, IViewRequests views, ILogger<WatchHub> log) : Hub, IWatchHub
{
    // Notifications are sent by name through WatchNotifications, not a typed hub's generated proxies.
    private const string WatchedRoom = "watchedRoom";

    public Task<IReadOnlyList<LiveBattle>> ListLive() => live.ListAsync();

    public async Task Watch(string roomId)
    {
        await StopWatching();
        if (string.IsNullOrEmpty(roomId) || roomId.Length > 64)
        {
            await Clients.Caller.WatchEnded(WatchRefusals.NoSuchBattle);
            return;
        }
        // In the group first: the starting views are asked for after this, so nothing relayed later can be missed.
        await Groups.AddToGroupAsync(Context.ConnectionId, WatchFeed.Group(roomId));
        var seat = await directory.TryAddWatcherAsync(roomId, live.WatchersPerBattle);
        if (seat.Battle is not { } battle)
        {
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, WatchFeed.Group(roomId));
            await Clients.Caller.WatchEnded(seat.Refusal!);
            return;
        }
        Context.Items[WatchedRoom] = roomId;
        await views.AskAsync(new ViewRequest(roomId, Context.ConnectionId, battle.StartedAt));
        log.LogInformation("A watcher joined room {RoomId}", roomId);
    }

    public async Task StopWatching()
    {
        if (Context.Items.TryGetValue(WatchedRoom, out var value) && value is string roomId)
        {
            Context.Items.Remove(WatchedRoom);
            await directory.RemoveWatcherAsync(roomId);
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, WatchFeed.Group(roomId));
        }
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items.TryGetValue(WatchedRoom, out var value) && value is string roomId)
            await directory.RemoveWatcherAsync(roomId);
    }
}
