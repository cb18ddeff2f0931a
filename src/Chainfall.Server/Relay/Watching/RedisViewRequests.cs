using System.Text.Json;
using StackExchange.Redis;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// A watcher's request for its starting view, published to every node sharing Redis: each node that holds a player of the
/// battle answers with that player's view through its own feed, so the view stays in order with that player's messages.
/// </summary>
public sealed class RedisViewRequests(IConnectionMultiplexer redis, LiveBattles live, ILogger<RedisViewRequests> log) : IViewRequests, IHostedService
{
    public static readonly RedisChannel Channel = RedisChannel.Literal("chainfall:watch-views");

    public async Task AskAsync(ViewRequest request) =>
        await redis.GetSubscriber().PublishAsync(Channel, JsonSerializer.Serialize(request, RelayJson.Default.ViewRequest));

    public Task StartAsync(CancellationToken cancellationToken) =>
        redis.GetSubscriber().SubscribeAsync(Channel, (channel, value) => _ = AnswerAsync(value));

    public Task StopAsync(CancellationToken cancellationToken) => redis.GetSubscriber().UnsubscribeAsync(Channel);

    private async Task AnswerAsync(RedisValue value)
    {
        try
        {
            if (JsonSerializer.Deserialize((string)value!, RelayJson.Default.ViewRequest) is { } request)
                await live.PostViewAsync(request);
        }
        catch (Exception e) when (e is JsonException or RedisException or TimeoutException)
        {
            log.LogWarning("A watcher's view request was not answered: {Reason}", e.Message);
        }
    }
}
