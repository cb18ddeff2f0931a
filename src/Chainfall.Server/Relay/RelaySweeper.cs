using Chainfall.Protocol.Relay;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>
/// The periodic checks of this node's connections: expired tokens and replaced connections are closed,
/// members that sent nothing for too long are put out of their rooms, this node's presence and rooms are
/// kept alive, an opponent whose presence is gone (its node died) has its place held, a player is told
/// of its opponent's held place, and one held past the grace loses the battle.
/// </summary>
public sealed class RelaySweeper(
    RelayConnections connections, IPresence presence, IRoomRegistry rooms, ConnectionCloser closer, RoomExits exits,
    IOptions<ServerOptions> options, TimeProvider time, ILogger<RelaySweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Value.RelaySweepInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await SweepOnceAsync();
        }
        catch (OperationCanceledException)
        {
            // The node is stopping.
        }
    }

    public async Task SweepOnceAsync()
    {
        try
        {
            // This node's presence is renewed first and every Redis question of a sweep is asked at once:
            // asked one connection after another, a sweep of a thousand connections outlasted the presence
            // lifetime on a busy machine, and the node closed its own players as replaced.
            var all = connections.All();
            var current = await presence.RenewAsync(all);
            var live = new List<RelayConnection>();
            for (var i = 0; i < all.Count; i++)
            {
                if (await CheckAsync(all[i], current[i]))
                    live.Add(all[i]);
            }
            await rooms.RenewAsync([.. live.Select(c => c.RoomId).OfType<string>().Distinct()]);
            var opponents = await Task.WhenAll(live.Select(AbsentOpponentsAsync));
            foreach (var (stayer, connectionId, member, heldUntil) in opponents.SelectMany(o => o))
            {
                if (heldUntil is not { } until)
                    await exits.DropAsync(stayer.RoomId!, connectionId, member);
                else if (until <= time.GetUtcNow())
                    await exits.ForfeitAsync(stayer.RoomId!, connectionId, member);
                else
                    await exits.TellAwayAsync(stayer, connectionId, member, until - time.GetUtcNow());
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("Relay check failed: {Reason}", e.Message);
        }
    }

    /// <summary>False when the connection was closed.</summary>
    private async Task<bool> CheckAsync(RelayConnection c, bool current)
    {
        if (c.ExpiresAt <= time.GetUtcNow())
        {
            await closer.CloseAsync(c, RelayRefusals.TokenExpired);
            return false;
        }
        if (!current)
        {
            await closer.CloseAsync(c, RelayRefusals.Replaced);
            return false;
        }
        if (c.RoomId is not null && time.GetUtcNow() - c.LastActivity >= options.Value.RelayRoomIdleTimeout)
            await exits.ExitAsync(c, RoomExit.Idle);
        return true;
    }

    // The members of the connection's room, but itself, that are away: held ones (with until when), and unheld ones
    // whose presence is gone because their node died.
    private async Task<List<(RelayConnection Stayer, string ConnectionId, RoomMember Member, DateTimeOffset? HeldUntil)>> AbsentOpponentsAsync(RelayConnection c)
    {
        if (c.RoomId is not { } roomId)
            return [];
        var membersAsked = rooms.MembersAsync(roomId);
        var heldAsked = rooms.HeldAsync(roomId);
        var (members, held) = (await membersAsked, await heldAsked);
        var others = members.Where(m => m.Key != c.Id).ToList();
        var present = await Task.WhenAll(others.Select(m => held.ContainsKey(m.Key) ? Task.FromResult(false) : presence.IsCurrentAsync(m.Value.AccountId, m.Key)));
        return
        [
            .. others.Where((m, i) => held.ContainsKey(m.Key) || !present[i])
                .Select(m => (c, m.Key, m.Value, held.TryGetValue(m.Key, out var until) ? until : (DateTimeOffset?)null)),
        ];
    }
}
