/*
 * Adding, removing, listing, seating and unseating each run as one Lua script, which Redis
 * executes without letting other commands in between, so two nodes cannot both take the last seat.
 * Cards and renewals use plain commands sent together instead. The battle, watcher and card keys
 * expire after the room lifetime, so RenewAsync has to be called more often than that while a
 * battle runs. The sorted set itself has no expiry; listing prunes it.
 */
using System.Text.Json;
using Chainfall.Protocol.Relay;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Relay.Watching;

/// <summary>
/// The live battles of all nodes sharing Redis: a sorted set of room ids by start, a key per battle that lives only while
/// a node holding one of its players renews it (a room's lifetime, as the room itself), and a hash per battle of watchers
/// by node, in which a node whose key ran out counts for nobody, and a hash per battle of the players' cards, which live
/// as long.
/// </summary>
public sealed class RedisLiveDirectory(IConnectionMultiplexer redis, RelayNode node, IOptions<ServerOptions> options) : ILiveDirectory
{
    public const string ListKey = "chainfall:live";
    public const string BattlePrefix = "chainfall:live:";
    public const string WatchersPrefix = "chainfall:live-watchers:";
    public const string CardsPrefix = "chainfall:live-cards:";

    /// <summary>
    /// The start time is the sorted set's score, which makes ZRANGE return the oldest battles
    /// first. Adding a battle again overwrites its entry and restarts its lifetime.
    /// </summary>
    private static readonly LuaScript AddScript = LuaScript.Prepare("""
        redis.call('ZADD', @list, @started, @id)
        redis.call('SET', @battle, @entry, 'PX', @lifetime)
        return 1
        """);

    /// <summary>
    /// ZREM gives 1 when the id was listed and 0 when it was not, and RemoveAsync turns that into
    /// its answer. The keys are deleted either way.
    /// </summary>
    private static readonly LuaScript RemoveScript = LuaScript.Prepare("""
        local removed = redis.call('ZREM', @list, @id)
        redis.call('DEL', @battle, @watchers, @cards)
        return removed
        """);

    // Ids whose battle key ran out (their nodes died) are removed on the way.
    private static readonly LuaScript ListScript = LuaScript.Prepare("""
        local found = {}
        local count = tonumber(@count)
        local start = 0
        while #found < count do
            local ids = redis.call('ZRANGE', @list, start, start + 31)
            if #ids == 0 then break end
            local gone = 0
            for _, id in ipairs(ids) do
                local entry = redis.call('GET', @prefix .. id)
                if not entry then
                    redis.call('ZREM', @list, id)
                    gone = gone + 1
                elseif #found < count then
                    table.insert(found, entry)
                end
            end
            start = start + #ids - gone
        end
        return found
        """);

    // Nil: no such battle; '': the cap is reached; otherwise the battle's entry.
    private static readonly LuaScript SeatScript = LuaScript.Prepare("""
        local entry = redis.call('GET', @battle)
        if not entry then return false end
        local total = 0
        local counts = redis.call('HGETALL', @watchers)
        for i = 1, #counts, 2 do
            if redis.call('EXISTS', @nodePrefix .. counts[i]) == 1 then
                total = total + tonumber(counts[i + 1])
            else
                redis.call('HDEL', @watchers, counts[i])
            end
        end
        if total >= tonumber(@cap) then return '' end
        redis.call('HINCRBY', @watchers, @node, 1)
        redis.call('PEXPIRE', @watchers, @lifetime)
        return entry
        """);

    /// <summary>
    /// HINCRBY creates a missing field, so a surplus removal yields -1. Deleting the field at zero
    /// or below keeps a negative count from cancelling out another node's watchers.
    /// </summary>
    private static readonly LuaScript UnseatScript = LuaScript.Prepare("""
        if redis.call('HINCRBY', @watchers, @node, -1) <= 0 then redis.call('HDEL', @watchers, @node) end
        return 1
        """);

    private IDatabase Db => redis.GetDatabase();

    /// <summary>
    /// PX and PEXPIRE take whole milliseconds, so any fraction is cut off.
    /// </summary>
    private long Lifetime => (long)options.Value.RelayRoomLifetime.TotalMilliseconds;

    public async Task AddAsync(LiveBattle battle) =>
        await Db.ScriptEvaluateAsync(AddScript, new
        {
            list = (RedisKey)ListKey,
            battle = (RedisKey)(BattlePrefix + battle.RoomId),
            id = battle.RoomId,
            started = battle.StartedAt.ToUnixTimeMilliseconds(),
            entry = JsonSerializer.Serialize(battle, RelayJson.Default.LiveBattle),
            lifetime = Lifetime,
        });

    public async Task<bool> RemoveAsync(string roomId) =>
        (int)await Db.ScriptEvaluateAsync(RemoveScript, new
        {
            list = (RedisKey)ListKey,
            battle = (RedisKey)(BattlePrefix + roomId),
            watchers = (RedisKey)(WatchersPrefix + roomId),
            cards = (RedisKey)(CardsPrefix + roomId),
            id = roomId,
        }) == 1;

    /// <summary>
    /// The script reads 32 ids at a time and advances only past those it kept, because removing an
    /// id shifts the later ones down. If 5 of the first 32 are gone, the next read starts at 27;
    /// starting at 32 would skip 5 battles.
    /// </summary>
    public async Task<IReadOnlyList<LiveBattle>> ListAsync(int count)
    {
        var found = (RedisResult[])(await Db.ScriptEvaluateAsync(ListScript, new { list = (RedisKey)ListKey, prefix = BattlePrefix, count }))!;
        return [.. found.Select(f => JsonSerializer.Deserialize((string)f!, RelayJson.Default.LiveBattle)!)];
    }

    /// <summary>
    /// Only nodes whose own key still exists count towards the cap, and the fields of the others
    /// are deleted on the way. With a cap of 100, 60 watchers on a running node and 50 on one that
    /// ran out make 60, so the seat is given.
    /// </summary>
    public async Task<WatcherSeat> TryAddWatcherAsync(string roomId, int cap)
    {
        var result = await Db.ScriptEvaluateAsync(SeatScript, new
        {
            battle = (RedisKey)(BattlePrefix + roomId),
            watchers = (RedisKey)(WatchersPrefix + roomId),
            nodePrefix = RelayNode.KeyPrefix,
            node = node.Id,
            cap,
            lifetime = Lifetime,
        });
        // Lua's false arrives as a null result, which must be ruled out before the string's length
        // is read.
        if (result.IsNull)
            return WatcherSeat.NoSuchBattle;
        var entry = (string)result!;
        return entry.Length == 0 ? WatcherSeat.Full : new WatcherSeat(JsonSerializer.Deserialize(entry, RelayJson.Default.LiveBattle), null);
    }

    public async Task RemoveWatcherAsync(string roomId) =>
        await Db.ScriptEvaluateAsync(UnseatScript, new { watchers = (RedisKey)(WatchersPrefix + roomId), node = node.Id });

    public async Task KeepCardAsync(string roomId, string accountId, string card)
    {
        var db = Db;
        // The expiry is sent after the write on the same multiplexer, so it finds the hash even
        // for a room's first card. Each card kept restarts the lifetime of all the room's cards.
        await Task.WhenAll(db.HashSetAsync(CardsPrefix + roomId, accountId, card), db.KeyExpireAsync(CardsPrefix + roomId, options.Value.RelayRoomLifetime));
    }

    /// <summary>
    /// A room without cards gives an empty dictionary, since Redis answers a missing hash with no
    /// fields.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string>> CardsAsync(string roomId) =>
        (await Db.HashGetAllAsync(CardsPrefix + roomId)).ToDictionary(e => (string)e.Name!, e => (string)e.Value!, StringComparer.Ordinal);

    /// <summary>
    /// Answers line up with the ids given. Expiring a missing key does nothing, so a battle that
    /// already ran out is not brought back by renewing it.
    /// </summary>
    public async Task<IReadOnlyList<bool>> RenewAsync(IReadOnlyList<string> roomIds)
    {
        var lifetime = options.Value.RelayRoomLifetime;
        var db = Db;
        // ToList starts the commands for all rooms before the first await, so they share a
        // pipeline instead of costing a round trip per room.
        var renewed = roomIds.SelectMany(id => new[]
        {
            db.KeyExpireAsync(BattlePrefix + id, lifetime), db.KeyExpireAsync(WatchersPrefix + id, lifetime), db.KeyExpireAsync(CardsPrefix + id, lifetime),
        }).ToList();
        var counts = roomIds.Select(id => db.HashValuesAsync(WatchersPrefix + id)).ToList();
        await Task.WhenAll(renewed);
        var watched = await Task.WhenAll(counts);
        return [.. watched.Select(values => values.Sum(v => (long)v) > 0)];
    }
}
