using System.Security.Cryptography;
using Chainfall.Protocol.Relay;
using Chainfall.Server.Auth;
using Chainfall.Server.Telemetry;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>
/// Relay rooms of two players. A message goes to the other member of the sender's room, stamped with
/// the sender's account from the token. Refusals are told to the caller and logged; they never close
/// the connection.
/// </summary>
[Authorize]
public sealed class RelayHub(IRoomRegistry rooms, RelayConnections connections, RelayRateLimiter limiter, ServerMetrics metrics, ILogger<RelayHub> log) : Hub<IRelayClient>, IRelayHub
{
    public override Task OnConnectedAsync()
    {
        connections.Add(Context.ConnectionId, new RoomMember(TokenService.AccountOf(Context.User!), TokenService.UserNameOf(Context.User!)));
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        var connection = connections.Remove(Context.ConnectionId);
        if (connection?.RoomId is { } roomId)
            await LeaveAsync(connection, roomId, removeFromGroup: false);
    }

    public async Task JoinRandomRoom()
    {
        var connection = Current();
        if (connection.RoomId is not null)
        {
            await Clients.Caller.JoinFailed(RelayRefusals.AlreadyInRoom);
            return;
        }
        var room = await rooms.TryJoinRandomAsync(Context.ConnectionId, Me());
        if (room is null)
        {
            await Clients.Caller.JoinFailed(RelayRefusals.NoOpenRoom);
            return;
        }
        await Groups.AddToGroupAsync(Context.ConnectionId, room.RoomId);
        connection.RoomId = room.RoomId;
        log.LogInformation("Account {AccountId} joined room {RoomId}", Me().AccountId, room.RoomId);
        await Clients.Caller.Joined(room);
        await Clients.OthersInGroup(room.RoomId).PlayerEntered(Me());
    }

    public async Task CreateRoom()
    {
        var connection = Current();
        if (connection.RoomId is not null)
        {
            await Clients.Caller.JoinFailed(RelayRefusals.AlreadyInRoom);
            return;
        }
        var roomId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        await Groups.AddToGroupAsync(Context.ConnectionId, roomId);
        var room = await rooms.CreateAsync(roomId, Context.ConnectionId, Me());
        connection.RoomId = roomId;
        log.LogInformation("Account {AccountId} opened room {RoomId}", Me().AccountId, roomId);
        await Clients.Caller.Joined(room);
    }

    public async Task LeaveRoom()
    {
        var connection = Current();
        if (connection.RoomId is not { } roomId)
            return;
        connection.RoomId = null;
        await LeaveAsync(connection, roomId, removeFromGroup: true);
    }

    public Task RenewToken(string token) => Task.CompletedTask;

    public async Task Send(string text)
    {
        var connection = Current();
        string? refusal = null;
        if (text is null || text.Length > RelayLimits.MaxMessageLength)
            refusal = RelayRefusals.TooLong;
        else if (connection.RoomId is null)
            refusal = RelayRefusals.NotInRoom;
        else if (!limiter.TryTake(Context.ConnectionId))
            refusal = RelayRefusals.RateLimited;

        if (refusal is null)
        {
            var me = connection.Member;
            await Clients.OthersInGroup(connection.RoomId!).MessageReceived(new RelayMessage(me.AccountId, me.UserName, text!));
            metrics.MessageRelayed();
            return;
        }
        metrics.MessageRefused(refusal);
        var count = Interlocked.Increment(ref connection.Refusals);
        if (count == 1 || count % 100 == 0)
            log.LogWarning("Message from account {AccountId} refused ({Reason}, {Count} refused so far)", connection.Member.AccountId, refusal, count);
        await Clients.Caller.MessageRefused(refusal);
    }

    private async Task LeaveAsync(RelayConnection connection, string roomId, bool removeFromGroup)
    {
        await rooms.LeaveAsync(roomId, Context.ConnectionId);
        if (removeFromGroup)
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, roomId);
        log.LogInformation("Account {AccountId} left room {RoomId}", connection.Member.AccountId, roomId);
        await Clients.OthersInGroup(roomId).PlayerLeft(connection.Member);
    }

    private RelayConnection Current() =>
        connections.Get(Context.ConnectionId) ?? throw new HubException("connection not registered");

    private RoomMember Me() => Current().Member;
}
