using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>This server node among those sharing Redis: a random id whose key lives only while the node beats.</summary>
public sealed class RelayNode
{
    public const string KeyPrefix = "chainfall:node:";

    public string Id { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    public RedisKey Key => KeyPrefix + Id;
}

/// <summary>
/// Keeps this node's key alive in Redis while it runs and removes it on a clean stop, so other nodes can tell
/// a dead node's open rooms and players apart. The key lives as long as a presence entry (beat three times in
/// that time): a player returning through another node after its node died waits for this key to go before its
/// place is held, and must not outwait its own countdown.
/// </summary>
public sealed class RelayNodeHeartbeat(IConnectionMultiplexer redis, RelayNode node, IOptions<ServerOptions> options, ILogger<RelayNodeHeartbeat> log) : BackgroundService
{
    private TimeSpan Lifetime => options.Value.RelayPresenceLifetime;

    private TimeSpan Beat => Lifetime / 3;

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        // The first beat lands before the node takes connections, so its first room is never a ghost.
        await redis.GetDatabase().StringSetAsync(node.Key, 1, Lifetime);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Beat);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                await BeatOnceAsync();
        }
        catch (OperationCanceledException)
        {
            // The node is stopping.
        }
    }

    private async Task BeatOnceAsync()
    {
        try
        {
            await redis.GetDatabase().StringSetAsync(node.Key, 1, Lifetime);
        }
        catch (RedisException e)
        {
            log.LogWarning("Node heartbeat failed: {Reason}", e.Message);
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        await redis.GetDatabase().KeyDeleteAsync(node.Key);
    }
}
