using Chainfall.Protocol.Relay;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>
/// The periodic checks of this node's connections: expired tokens and replaced connections are closed,
/// members that sent nothing for too long are put out of their rooms, this node's presence and rooms are
/// kept alive, and an opponent whose presence is gone (its node died) is taken out of the room.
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
            var live = new List<RelayConnection>();
            foreach (var c in connections.All())
            {
                if (await CheckAsync(c))
                    live.Add(c);
            }
            await presence.RenewAsync(live);
            await rooms.RenewAsync([.. live.Select(c => c.RoomId).OfType<string>().Distinct()]);
            foreach (var c in live)
                await DropVanishedOpponentsAsync(c);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("Relay check failed: {Reason}", e.Message);
        }
    }

    /// <summary>False when the connection was closed.</summary>
    private async Task<bool> CheckAsync(RelayConnection c)
    {
        if (c.ExpiresAt <= time.GetUtcNow())
        {
            await closer.CloseAsync(c, RelayRefusals.TokenExpired);
            return false;
        }
        if (!await presence.IsCurrentAsync(c.Member.AccountId, c.Id))
        {
            await closer.CloseAsync(c, RelayRefusals.Replaced);
            return false;
        }
        if (c.RoomId is not null && time.GetUtcNow() - c.LastActivity >= options.Value.RelayRoomIdleTimeout)
            await exits.ExitAsync(c, RoomExit.Idle);
        return true;
    }

    private async Task DropVanishedOpponentsAsync(RelayConnection c)
    {
        if (c.RoomId is not { } roomId)
            return;
        foreach (var (connectionId, member) in await rooms.MembersAsync(roomId))
        {
            if (connectionId != c.Id && !await presence.IsCurrentAsync(member.AccountId, connectionId))
                await exits.DropAsync(roomId, connectionId, member);
        }
    }
}
