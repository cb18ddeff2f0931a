using Chainfall.Protocol.Relay;
using Chainfall.Server.Relay.Watching;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>
/// The periodic checks of this node's connections: expired tokens and replaced connections are closed,
/// members that sent nothing for too long are put out of their rooms, this node's presence and rooms are
/// kept alive (and their live battles listed), an opponent whose node died has its place held, a player is told of
/// its opponent's held place, and one held past the grace loses the battle.
/// </summary>
public sealed class RelaySweeper(
    RelayConnections connections, IPresence presence, IRoomRegistry rooms, ConnectionCloser closer, RoomExits exits, LiveBattles battles,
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
            var seated = live.Select(c => (Stayer: c, RoomId: c.RoomId)).Where(s => s.RoomId is not null).ToList();
            List<string> roomIds = [.. seated.Select(s => s.RoomId!).Distinct()];
            await rooms.RenewAsync(roomIds);
            await battles.RenewAsync();
            // Who is away is asked once per room, however many of its players this node holds.
            var away = (await rooms.AwayAsync(roomIds)).Select((members, i) => (roomIds[i], members)).ToDictionary();
            foreach (var (stayer, roomId) in seated)
            {
                foreach (var (connectionId, member, heldUntil) in away[roomId!].Where(m => m.ConnectionId != stayer.Id))
                {
                    if (heldUntil is not { } until)
                        await exits.DropAsync(roomId!, connectionId, member);
                    else if (until <= time.GetUtcNow())
                        await exits.ForfeitAsync(roomId!, connectionId, member);
                    else
                        await exits.TellAwayAsync(stayer, connectionId, member, until - time.GetUtcNow());
                }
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
}
