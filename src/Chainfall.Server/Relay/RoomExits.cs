using Chainfall.Protocol.Relay;
using Chainfall.Server.Relay.Watching;
using Chainfall.Server.Telemetry;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>How a player came out of a room.</summary>
public enum RoomExit
{
    /// <summary>It asked to leave: a running battle is lost.</summary>
    Left,

    /// <summary>Its link is gone: a running battle is void.</summary>
    Lost,

    /// <summary>It sent nothing for too long: it is put out as if it had left, and told so.</summary>
    Idle,
}

/// <summary>Takes players out of rooms and tells the rest of the room, for the hub and for the periodic checks alike.</summary>
public sealed class RoomExits(IRoomRegistry rooms, IHubContext<RelayHub> hub, BattleResults results, ServerMetrics metrics, LiveBattles live, ILogger<RoomExits> log)
{
    /// <summary>Takes a connection of this node out of its room.</summary>
    public async Task ExitAsync(RelayConnection connection, RoomExit how)
    {
        if (connection.RoomId is not { } roomId)
            return;
        connection.RoomId = null;
        connection.InBattle = false;
        if (how != RoomExit.Lost)
            await hub.Groups.RemoveFromGroupAsync(connection.Id, roomId);
        if (how == RoomExit.Idle)
            await hub.Clients.Client(connection.Id).RoomClosed(RelayRefusals.Idle);
        await RemoveAsync(roomId, connection.Id, connection.Member, how);
    }

    /// <summary>Takes a member whose node died out of a room this node also has a member in.</summary>
    public Task DropAsync(string roomId, string connectionId, RoomMember member) => RemoveAsync(roomId, connectionId, member, RoomExit.Lost);

    private async Task RemoveAsync(string roomId, string connectionId, RoomMember member, RoomExit how)
    {
        var others = (await rooms.MembersAsync(roomId)).Where(m => m.Key != connectionId).Select(m => m.Value).ToList();
        await rooms.LeaveAsync(roomId, connectionId);
        live.Ended(roomId);
        log.LogInformation("Account {AccountId} out of room {RoomId} ({How})", member.AccountId, roomId, how);
        if (how == RoomExit.Lost)
        {
            // Nobody wins a battle whose link broke: deciding it here keeps a later leave from scoring it.
            if (await rooms.TryDecideAsync(roomId))
                metrics.BattleEnded();
            await hub.Clients.GroupExcept(roomId, connectionId).PlayerLost(member);
            return;
        }
        if (await rooms.TryDecideAsync(roomId))
        {
            metrics.BattleEnded();
            if (others.Count > 0)
                await results.RecordAsync(others[0], member, how == RoomExit.Idle ? "stopped playing" : "left");
        }
        await hub.Clients.GroupExcept(roomId, connectionId).PlayerLeft(member);
    }
}
