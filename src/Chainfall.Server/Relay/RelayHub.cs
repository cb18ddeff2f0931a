using System.Security.Cryptography;
using Chainfall.Protocol.Relay;
using Chainfall.Rules.Text;
using Chainfall.Server.Auth;
using Chainfall.Server.Relay.Watching;
using Chainfall.Server.Telemetry;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;

namespace Chainfall.Server.Relay;

/// <summary>
/// Relay rooms of two players. A message goes to the other member of the sender's room, stamped with
/// the sender's account from the token. One connection per account: a newer one replaces the older,
/// which is told and closed. Refusals are told to the caller and logged; they never close the connection.
/// </summary>
[Authorize]
public sealed class RelayHub(
    IRoomRegistry rooms, RelayConnections connections, IPresence presence, ConnectionCloser closer, RoomExits exits,
    MessageJudge judge, TokenService tokens, ServerMetrics metrics, LiveBattles live, TimeProvider time, ILogger<RelayHub> log) : Hub, IRelayHub
{
    private static readonly TimeSpan PartnerAnswerTime = TimeSpan.FromSeconds(5);

    // Notifications are sent by name through the proxies' RelayNotifications, not a typed hub's generated proxies.
    public override async Task OnConnectedAsync()
    {
        var user = Context.User!;
        var member = new RoomMember(TokenService.AccountOf(user), TokenService.UserNameOf(user));
        // Presence first: a sweep that met the connection before its claim would close it as replaced.
        await presence.ClaimAsync(member.AccountId, Context.ConnectionId);
        connections.Add(Context.ConnectionId, member, TokenService.ExpiryOf(user), Context);
        // Older connections of the account on other nodes are closed by their own node, which finds them replaced. One of
        // this node leaves its room before it is told why: its disconnect comes later, and until then a random join could
        // still meet the room it had open.
        foreach (var older in connections.OthersOf(member.AccountId, Context.ConnectionId))
        {
            await exits.ExitAsync(older, RoomExit.Lost);
            await closer.CloseAsync(older, RelayRefusals.Replaced);
        }
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (connections.Remove(Context.ConnectionId) is not { } connection)
            return;
        await presence.ReleaseAsync(connection.Member.AccountId, connection.Id);
        await exits.ExitAsync(connection, RoomExit.Lost);
    }

    public async Task JoinRandomRoom()
    {
        var connection = Current();
        if (connection.RoomId is not null)
        {
            await Clients.Caller.JoinFailed(RelayRefusals.AlreadyInRoom);
            return;
        }
        var room = await rooms.TryJoinRandomAsync(Context.ConnectionId, connection.Member);
        if (room is null)
        {
            await Clients.Caller.JoinFailed(RelayRefusals.NoOpenRoom);
            return;
        }
        Enter(connection, room.RoomId, false, null);
        // Paired before either side hears of the other, so no message of theirs goes by both ways or is missed.
        await PairAsync(connection, room.RoomId, await rooms.MembersAsync(room.RoomId), joined: true);
        log.LogInformation("Account {AccountId} joined room {RoomId}", connection.Member.AccountId, room.RoomId);
        await Clients.Caller.Joined(room);
        await Clients.Group(PartnerGroups.From(room.RoomId, connection.Member.AccountId)).PlayerEntered(connection.Member);
        await live.StartedAsync(room, connection.Member);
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
        var room = await rooms.CreateAsync(roomId, Context.ConnectionId, connection.Member);
        Enter(connection, roomId, false, null);
        log.LogInformation("Account {AccountId} opened room {RoomId}", connection.Member.AccountId, roomId);
        await Clients.Caller.Joined(room);
    }

    public Task LeaveRoom() => exits.ExitAsync(Current(), RoomExit.Left);

    public async Task<RoomInfo> Rejoin(string roomId)
    {
        var connection = Current();
        // An answer lost on the way makes the client ask again: the place it already took back is the answer.
        if (connection.RoomId is { } current && current == roomId)
            return new RoomInfo(roomId, [.. (await rooms.MembersAsync(roomId)).Values], connection.HeldBoard);
        if (connection.RoomId is not null)
            throw new HubException(RelayRefusals.AlreadyInRoom);
        if (roomId is not { Length: > 0 and <= 64 })
            throw new HubException(RelayRefusals.NoPlaceHeld);
        // In the other player's group first, so nothing it sends on hearing of the return is missed.
        var others = (await rooms.MembersAsync(roomId)).Values.Select(m => m.AccountId).Where(a => a != connection.Member.AccountId).Distinct().ToList();
        foreach (var other in others)
            await Groups.AddToGroupAsync(Context.ConnectionId, PartnerGroups.From(roomId, other));
        var rejoin = await rooms.RejoinAsync(roomId, Context.ConnectionId, connection.Member);
        if (rejoin.Room is not { } room)
        {
            foreach (var other in others)
                await Groups.RemoveFromGroupAsync(Context.ConnectionId, PartnerGroups.From(roomId, other));
            // Its earlier connection's node holds the place (and keeps its board) once it sees that link gone, or
            // the sweep does for a dead node: the client asks again until then.
            var refusal = rejoin.NotYetHeld ? RelayRefusals.NotGoneYet : RelayRefusals.NoPlaceHeld;
            log.LogInformation("Account {AccountId} cannot come back to room {RoomId}: {Reason}", connection.Member.AccountId, LogText.Payload(roomId), refusal);
            throw new HubException(refusal);
        }
        Enter(connection, roomId, true, room.HeldBoard);
        connection.InBattle = true;
        connection.Returned = true;
        connection.HeldBoard = room.HeldBoard;
        // The relay goes on from the board it followed, whether or not a snapshot comes.
        if (room.HeldBoard is { } held)
            connection.Referee.Restore(held);
        await PairAsync(connection, roomId, await rooms.MembersAsync(roomId), joined: false);
        log.LogInformation("Account {AccountId} came back to room {RoomId}", connection.Member.AccountId, roomId);
        await Clients.Group(PartnerGroups.From(roomId, connection.Member.AccountId)).PlayerBack(connection.Member);
        return room;
    }

    public async Task RenewToken(string token)
    {
        var connection = Current();
        var identity = token is { Length: > 0 and <= 4096 } ? await tokens.ValidateAsync(token) : null;
        if (identity is null || TokenService.AccountOf(identity) != connection.Member.AccountId)
        {
            log.LogWarning("Token renewal refused for account {AccountId}", connection.Member.AccountId);
            throw new HubException(RelayRefusals.TokenRefused);
        }
        connection.ExpiresAt = TokenService.ExpiryOf(identity);
    }

    public async Task Send(string text)
    {
        var connection = Current();
        string? refusal = null;
        if (text is null || text.Length > RelayLimits.MaxMessageLength)
            refusal = RelayRefusals.TooLong;
        else if (connection.RoomId is null)
            refusal = RelayRefusals.NotInRoom;
        else if (!connection.TryTakeAllowance())
            refusal = RelayRefusals.RateLimited;

        if (refusal is null)
        {
            connection.LastActivity = time.GetUtcNow();
            refusal = await judge.RelayAsync(connection, text!);
            if (refusal is null)
            {
                metrics.MessageRelayed();
                return;
            }
        }
        metrics.MessageRefused(refusal);
        var count = Interlocked.Increment(ref connection.Refusals);
        if (count == 1 || count % 100 == 0)
            log.LogWarning("Message from account {AccountId} refused ({Reason}, {Count} refused so far)", connection.Member.AccountId, refusal, count);
        await Clients.Caller.MessageRefused(refusal);
    }

    /// <summary>
    /// Records the room's other member as this connection's partner, and this one as its partner when it is on this
    /// node, and puts this connection in the other's group. A player new to the room also puts the other in its own
    /// group, wherever its node; one coming back is in the other's group already, under the same account.
    /// </summary>
    private async Task PairAsync(RelayConnection connection, string roomId, IReadOnlyDictionary<string, RoomMember> members, bool joined)
    {
        var partnerId = members.Keys.FirstOrDefault(id => id != connection.Id);
        connection.PartnerId = partnerId;
        if (partnerId is null)
            return;
        if (connections.Get(partnerId) is { } partner && partner.RoomId == roomId)
            partner.PartnerId = connection.Id;
        var partnerAccount = members[partnerId].AccountId;
        if (!joined)
            return;
        await Groups.AddToGroupAsync(Context.ConnectionId, PartnerGroups.From(roomId, partnerAccount));
        try
        {
            // Another node answers for its own connection; one that died meanwhile never does.
            await Groups.AddToGroupAsync(partnerId, PartnerGroups.From(roomId, connection.Member.AccountId)).WaitAsync(PartnerAnswerTime);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            log.LogWarning("Room {RoomId}: the node of the other player did not answer; its place goes as its node's does", roomId);
        }
    }

    private void Enter(RelayConnection connection, string roomId, bool returned, string? board)
    {
        connection.RoomId = roomId;
        connection.LastActivity = time.GetUtcNow();
        live.Joined(roomId, connection.Member, returned, board);
    }

    private RelayConnection Current() =>
        connections.Get(Context.ConnectionId) ?? throw new HubException("connection not registered");
}
