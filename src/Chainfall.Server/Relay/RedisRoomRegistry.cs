using System.Text.Json;
using Chainfall.Protocol.Relay;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>
/// The room registry shared by several nodes: a set of open room ids and one hash per room
/// (connection id → member). Each operation is one Lua script, so it runs atomically in Redis.
/// </summary>
public sealed class RedisRoomRegistry(IConnectionMultiplexer redis) : IRoomRegistry
{
    private const string OpenKey = "chainfall:rooms:open";
    private const string RoomPrefix = "chainfall:room:";

    // A room is open only while it holds one player, so the joiner fills it and it leaves the open set.
    private static readonly LuaScript JoinScript = LuaScript.Prepare("""
        local id = redis.call('SPOP', @open)
        if not id then return false end
        local key = @prefix .. id
        redis.call('HSET', key, @connection, @member)
        local result = redis.call('HVALS', key)
        table.insert(result, 1, id)
        return result
        """);

    private static readonly LuaScript CreateScript = LuaScript.Prepare("""
        redis.call('HSET', @room, @connection, @member)
        redis.call('SADD', @open, @id)
        return 1
        """);

    private static readonly LuaScript LeaveScript = LuaScript.Prepare("""
        redis.call('HDEL', @room, @connection)
        if redis.call('HLEN', @room) == 0 then
            redis.call('DEL', @room)
            redis.call('SREM', @open, @id)
        end
        return 1
        """);

    private IDatabase Db => redis.GetDatabase();

    public async Task<RoomInfo?> TryJoinRandomAsync(string connectionId, RoomMember member)
    {
        var result = await Db.ScriptEvaluateAsync(JoinScript, new
        {
            open = (RedisKey)OpenKey,
            prefix = RoomPrefix,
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
            open = (RedisKey)OpenKey,
            id = roomId,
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
            open = (RedisKey)OpenKey,
            id = roomId,
            connection = connectionId,
        });
    }
}
