using System.Text.Json;
using Chainfall.Protocol.Relay;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>
/// The room registry shared by several nodes: a set of open room ids, the node that holds each open
/// room's creator, and one hash per room (connection id → member). Each operation is one Lua script,
/// so it runs atomically in Redis. An open room whose node no longer beats is a ghost of a node that
/// died: a joiner is never put into it.
/// </summary>
public sealed class RedisRoomRegistry(IConnectionMultiplexer redis, RelayNode node) : IRoomRegistry
{
    public const string OpenKey = "chainfall:rooms:open";
    public const string OwnerKey = "chainfall:rooms:owner";
    public const string RoomPrefix = "chainfall:room:";

    // Ghosts met on the way are removed; the bound keeps one call short even after a large crash.
    private static readonly LuaScript JoinScript = LuaScript.Prepare("""
        for _ = 1, 16 do
            local id = redis.call('SPOP', @open)
            if not id then return false end
            local key = @prefix .. id
            local owner = redis.call('HGET', @owners, id)
            redis.call('HDEL', @owners, id)
            if owner and redis.call('EXISTS', @nodePrefix .. owner) == 1 then
                redis.call('HSET', key, @connection, @member)
                local result = redis.call('HVALS', key)
                table.insert(result, 1, id)
                return result
            end
            redis.call('DEL', key)
        end
        return false
        """);

    private static readonly LuaScript CreateScript = LuaScript.Prepare("""
        redis.call('HSET', @room, @connection, @member)
        redis.call('HSET', @owners, @id, @node)
        redis.call('SADD', @open, @id)
        return 1
        """);

    private static readonly LuaScript LeaveScript = LuaScript.Prepare("""
        redis.call('HDEL', @room, @connection)
        if redis.call('HLEN', @room) == 0 then
            redis.call('DEL', @room)
            redis.call('SREM', @open, @id)
            redis.call('HDEL', @owners, @id)
        end
        return 1
        """);

    private IDatabase Db => redis.GetDatabase();

    public async Task<RoomInfo?> TryJoinRandomAsync(string connectionId, RoomMember member)
    {
        var result = await Db.ScriptEvaluateAsync(JoinScript, new
        {
            open = (RedisKey)OpenKey,
            owners = (RedisKey)OwnerKey,
            prefix = RoomPrefix,
            nodePrefix = RelayNode.KeyPrefix,
            connection = connectionId,
            member = JsonSerializer.Serialize(member),
        });
        if (result.IsNull)
            return null;
        var parts = (RedisResult[])result!;
        var members = parts.Skip(1).Select(p => JsonSerializer.Deserialize<RoomMember>((string)p!)!).ToList();
        return new RoomInfo((string)parts[0]!, members);
    }

    public async Task<RoomInfo> CreateAsync(string roomId, string connectionId, RoomMember member)
    {
        await Db.ScriptEvaluateAsync(CreateScript, new
        {
            room = (RedisKey)(RoomPrefix + roomId),
            owners = (RedisKey)OwnerKey,
            open = (RedisKey)OpenKey,
            id = roomId,
            node = node.Id,
            connection = connectionId,
            member = JsonSerializer.Serialize(member),
        });
        return new RoomInfo(roomId, [member]);
    }

    public async Task LeaveAsync(string roomId, string connectionId)
    {
        await Db.ScriptEvaluateAsync(LeaveScript, new
        {
            room = (RedisKey)(RoomPrefix + roomId),
            owners = (RedisKey)OwnerKey,
            open = (RedisKey)OpenKey,
            id = roomId,
            connection = connectionId,
        });
    }
}
