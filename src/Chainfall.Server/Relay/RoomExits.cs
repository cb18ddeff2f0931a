using Chainfall.Protocol.Relay;
using Chainfall.Rules.Battle;
using Chainfall.Server.Relay.Watching;
using Chainfall.Server.Telemetry;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay;

/// <summary>How a player came out of a room.</summary>
public enum RoomExit
{
    /// <summary>It asked to leave: a running battle is lost.</summary>
    Left,

    /// <summary>Its link is gone: its place in a running battle is held while it comes back; otherwise it is out.</summary>
    Lost,

    /// <summary>Its link dropped in a battle and it did not come back in time: the battle is lost.</summary>
    Away,

    /// <summary>It sent nothing for too long: it is put out as if it had left, and told so.</summary>
    Idle,
}

/// <summary>Takes players out of rooms and tells the rest of the room, for the hub and for the periodic checks alike.</summary>
public sealed class RoomExits(
    IRoomRegistry rooms, RelayConnections connections, IHubContext<RelayHub> hub, BattleResults results, ServerMetrics metrics, LiveBattles live, IOptions<ServerOptions> options,
    TimeProvider time, ILogger<RoomExits> log)
{
    /// <summary>Takes a connection of this node out of its room.</summary>
    public async Task ExitAsync(RelayConnection connection, RoomExit how)
    {
        if (connection.RoomId is not { } roomId)
            return;
        connection.RoomId = null;
        connection.InBattle = false;
        live.Left(roomId, connection.Member.AccountId, how == RoomExit.Lost ? connection.Id : null);
        // A link that is gone left its groups with it; a player that stays connected hears no more of this room.
        if (how != RoomExit.Lost)
        {
            foreach (var other in (await rooms.MembersAsync(roomId)).Values.Where(m => m.AccountId != connection.Member.AccountId))
                await hub.Groups.RemoveFromGroupAsync(connection.Id, PartnerGroups.From(roomId, other.AccountId));
        }
        if (how == RoomExit.Idle)
            await hub.Clients.Client(connection.Id).RoomClosed(RelayRefusals.Idle);
        // The board followed up to the drop is kept with a hold: the returning player's snapshot must be that board.
        await RemoveAsync(roomId, connection.Id, connection.Member, how, BoardSnapshot.Write(connection.Referee.Board));
    }

    /// <summary>Takes a member whose node died out of a room this node also has a member in (its place is held first).</summary>
    public Task DropAsync(string roomId, string connectionId, RoomMember member) => RemoveAsync(roomId, connectionId, member, RoomExit.Lost, null);

    /// <summary>Takes a held member that did not come back in time out of its room: the one who stayed wins.</summary>
    public Task ForfeitAsync(string roomId, string connectionId, RoomMember member) => RemoveAsync(roomId, connectionId, member, RoomExit.Away, null);

    /// <summary>Tells a player of this node, once, that its opponent's place is held for <paramref name="left"/>. The
    /// opponent's own node may be the one going down, so each stayer's node tells its own players.</summary>
    public async Task TellAwayAsync(RelayConnection stayer, string awayConnectionId, RoomMember away, TimeSpan left)
    {
        if (stayer.ToldAwayOf == awayConnectionId)
            return;
        stayer.ToldAwayOf = awayConnectionId;
        await hub.Clients.Client(stayer.Id).PlayerAway(away, Math.Max(1, (int)Math.Ceiling(left.TotalSeconds)));
    }

    private async Task RemoveAsync(string roomId, string connectionId, RoomMember member, RoomExit how, string? board)
    {
        var members = await rooms.MembersAsync(roomId);
        // Its place went to a newer connection of the same account (a return): nothing more to do.
        if (!members.ContainsKey(connectionId))
            return;
        var grace = options.Value.RelayReconnectGrace;
        var hold = how == RoomExit.Lost ? await rooms.HoldAsync(roomId, connectionId, time.GetUtcNow() + grace, board) : RoomHold.None;
        if (hold == RoomHold.AlreadyHeld)
            return;
        if (hold == RoomHold.Held)
        {
            log.LogInformation("Account {AccountId} away from room {RoomId}; its place is held for {Seconds} s", member.AccountId, roomId, grace.TotalSeconds);
            // Watchers see it as away from now; a member whose node died is shown by this node, which holds its place.
            live.Away(roomId, connectionId, member);
            foreach (var other in members.Keys.Where(id => id != connectionId).Select(connections.Get).OfType<RelayConnection>())
                await TellAwayAsync(other, connectionId, member, grace);
            return;
        }
        var others = members.Where(m => m.Key != connectionId).Select(m => m.Value).ToList();
        var held = await rooms.HeldAsync(roomId);
        await rooms.LeaveAsync(roomId, connectionId);
        await live.EndedAsync(roomId);
        log.LogInformation("Account {AccountId} out of room {RoomId} ({How})", member.AccountId, roomId, how);
        if (how == RoomExit.Lost)
        {
            // Both links gone at once: nobody wins.
            if (await rooms.TryDecideAsync(roomId))
                metrics.BattleEnded();
            await ReleaseHeldAsync(roomId, held, connectionId);
            await TellOthersAsync(roomId, members, connectionId, member, c => c.PlayerLost(member));
            return;
        }
        if (await rooms.TryDecideAsync(roomId))
        {
            metrics.BattleEnded();
            if (others.Count > 0)
                await results.RecordAsync(others[0], member, how switch
                {
                    RoomExit.Idle => "stopped playing",
                    RoomExit.Away => "did not come back in time",
                    _ => "left",
                });
        }
        await ReleaseHeldAsync(roomId, held, connectionId);
        await TellOthersAsync(roomId, members, connectionId, member, c => c.PlayerLeft(member));
    }

    // The players of this node are told directly, in order with what came to them directly; the rest through the
    // member's group (they are in it since they or the member entered the room).
    private async Task TellOthersAsync(string roomId, IReadOnlyDictionary<string, RoomMember> members, string connectionId, RoomMember member, Func<IClientProxy, Task> tell)
    {
        var here = members.Keys.Where(id => id != connectionId && connections.Get(id)?.RoomId == roomId).ToList();
        foreach (var id in here)
            await tell(hub.Clients.Client(id));
        await tell(hub.Clients.GroupExcept(PartnerGroups.From(roomId, member.AccountId), here));
    }

    // The last live member going takes the place held for the other with it: no node is left to end that hold.
    private async Task ReleaseHeldAsync(string roomId, IReadOnlyDictionary<string, DateTimeOffset> held, string connectionId)
    {
        foreach (var other in held.Keys.Where(id => id != connectionId))
            await rooms.LeaveAsync(roomId, other);
    }
}
