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
        if redis.call('GET', @key) == @connection then redis.call('PEXPIRE', @key, @lifetime) end
        return 1
        """);

    private IDatabase Db => redis.GetDatabase();

    private TimeSpan Lifetime => options.Value.RelayPresenceLifetime;

    public Task ClaimAsync(string accountId, string connectionId) =>
        Db.StringSetAsync(Prefix + accountId, connectionId, Lifetime);

    public async Task<bool> IsCurrentAsync(string accountId, string connectionId) =>
        await Db.StringGetAsync(Prefix + accountId) == connectionId;

    public Task ReleaseAsync(string accountId, string connectionId) =>
        Db.ScriptEvaluateAsync(ReleaseScript, new { key = (RedisKey)(Prefix + accountId), connection = connectionId });

    public async Task RenewAsync(IReadOnlyList<RelayConnection> connections)
    {
        var lifetime = (long)Lifetime.TotalMilliseconds;
        // All at once: the multiplexer pipelines them, where one after another cost a round trip each.
        await Task.WhenAll(connections.Select(c => Db.ScriptEvaluateAsync(RenewScript, new { key = (RedisKey)(Prefix + c.Member.AccountId), connection = c.Id, lifetime })));
    }
}
