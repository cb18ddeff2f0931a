using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>Presence shared by the nodes: one key per account holding its connection id, with a lifetime its node renews.</summary>
public sealed class RedisPresence(IConnectionMultiplexer redis, IOptions<ServerOptions> options) : IPresence
{
    public const string Prefix = "chainfall:presence:";

    private static readonly LuaScript ReleaseScript = LuaScript.Prepare("""
        if redis.call('GET', @key) == @connection then redis.call('DEL', @key) end
        return 1
        """);

    private static readonly LuaScript RenewScript = LuaScript.Prepare("""
        if redis.call('GET', @key) ~= @connection then return 0 end
        redis.call('PEXPIRE', @key, @lifetime)
        return 1
        """);

    private IDatabase Db => redis.GetDatabase();

    private TimeSpan Lifetime => options.Value.RelayPresenceLifetime;

    public Task ClaimAsync(string accountId, string connectionId) =>
        Db.StringSetAsync(Prefix + accountId, connectionId, Lifetime);

    public Task ReleaseAsync(string accountId, string connectionId) =>
        Db.ScriptEvaluateAsync(ReleaseScript, new { key = (RedisKey)(Prefix + accountId), connection = connectionId });

    public async Task<bool[]> RenewAsync(IReadOnlyList<RelayConnection> connections)
    {
        var lifetime = (long)Lifetime.TotalMilliseconds;
        // All at once: the multiplexer pipelines them, where one after another cost a round trip each. The renewal
        // answers whether the connection is current too, which spares a sweep a second question per connection.
        var renewed = await Task.WhenAll(connections.Select(c => Db.ScriptEvaluateAsync(RenewScript, new { key = (RedisKey)(Prefix + c.Member.AccountId), connection = c.Id, lifetime })));
        return [.. renewed.Select(r => (int)r == 1)];
    }
}
