/*
 * Keeps rooms in Redis so that a player on one node can battle a player on another. A room is one
 * hash of members and one hash of battle state; a set and two more hashes index the rooms still
 * open. Methods that check before they write pass keys and values to a Lua script and decode its
 * reply, while plain reads and renewals use single commands. Room and state keys expire unless
 * RenewAsync is called in time, but the index has no lifetime and is cleaned by the join and leave
 * scripts.
 */
using System.Text.Json;
using Chainfall.Protocol.Relay;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Chainfall.Server.Relay;

/// <summary>
/// The room registry shared by several nodes: a set of open room ids, the node and the account that opened
/// each open room, one hash per room (connection id → member with the node of its connection) and one per
/// room's battle state. Each
/// operation is one Lua script, so it runs atomically in Redis. Room keys live only while a node holding
/// a member renews them, and an open room whose node no longer beats is a ghost of a node that died: a
/// joiner is never put into it.
/// </summary>
public sealed class RedisRoomRegistry(IConnectionMultiplexer redis, RelayNode node, IOptions<ServerOptions> options) : IRoomRegistry
{
    /// <summary>
    /// This set and the two hashes below form one index: a room id is added to all three by the
    /// create script and taken out of all three by a join or the last leave. Change them together.
    /// </summary>
    public const string OpenKey = "chainfall:rooms:open";
    /// <summary>
    /// Room id to the id of the node that opened it. The join script looks for that node's own key
    /// to tell a living room from a ghost.
    /// </summary>
    public const string OwnerKey = "chainfall:rooms:owner";
    /// <summary>
    /// Room id to the account that opened it, compared on a join so that nobody is matched with
    /// their own room.
    /// </summary>
    public const string CreatorKey = "chainfall:rooms:creator";
    public const string RoomPrefix = "chainfall:room:";
    /// <summary>
    /// Fields are 'running', and 'ready:', 'owed:', 'held:', 'board:' and 'snapshot:' each followed
    /// by a connection id. The scripts and HeldAsync rely on these spellings.
    /// </summary>
    public const string StatePrefix = "chainfall:room-state:";

    // A few random open rooms are looked at; ghosts met on the way are removed, the caller's own rooms skipped.
    private static readonly LuaScript JoinScript = LuaScript.Prepare("""
        local ids = redis.call('SRANDMEMBER', @open, 16)
        for _, id in ipairs(ids) do
            local key = @prefix .. id
            local owner = redis.call('HGET', @owners, id)
            local alive = owner and redis.call('EXISTS', @nodePrefix .. owner) == 1 and redis.call('EXISTS', key) == 1
            if not alive then
                redis.call('SREM', @open, id)
                redis.call('HDEL', @owners, id)
                redis.call('HDEL', @creators, id)
                redis.call('DEL', key)
            elseif redis.call('HGET', @creators, id) ~= @account then
                redis.call('SREM', @open, id)
                redis.call('HDEL', @owners, id)
                redis.call('HDEL', @creators, id)
                redis.call('HSET', key, @connection, @member)
                redis.call('PEXPIRE', key, @lifetime)
                local result = redis.call('HVALS', key)
                table.insert(result, 1, id)
                return result
            end
        end
        return false
        """);

    /// <summary>
    /// The room's hash gets a lifetime but the index entries do not, so after a node dies they
    /// outlast it until a joiner draws the id and clears them out.
    /// </summary>
    private static readonly LuaScript CreateScript = LuaScript.Prepare("""
        redis.call('HSET', @room, @connection, @member)
        redis.call('PEXPIRE', @room, @lifetime)
        redis.call('HSET', @owners, @id, @node)
        redis.call('HSET', @creators, @id, @account)
        redis.call('SADD', @open, @id)
        return 1
        """);

    /// <summary>
    /// HLEN gives 0 for a missing key, so leaving a room that has already expired still clears its
    /// state and its index entries. HDEL on absent fields does nothing, which makes a repeated
    /// leave harmless too.
    /// </summary>
    private static readonly LuaScript LeaveScript = LuaScript.Prepare("""
        redis.call('HDEL', @room, @connection)
        redis.call('HDEL', @state, 'ready:' .. @connection, 'held:' .. @connection, 'board:' .. @connection, 'snapshot:' .. @connection)
        if redis.call('HLEN', @room) == 0 then
            redis.call('DEL', @room)
            redis.call('DEL', @state)
            redis.call('SREM', @open, @id)
            redis.call('HDEL', @owners, @id)
            redis.call('HDEL', @creators, @id)
        end
        return 1
        """);

    /// <summary>
    /// Counts the ready flags of those in the room now, so a flag left by someone gone does not
    /// start a battle. The first card counts 1 and answers 0; the second counts 2, and the DEL
    /// wipes flags and owed rows in one go before 'running' is set. The lifetime is set again
    /// because DEL dropped it with the key. The 2 stands in the script itself, where the memory
    /// registry takes RelayLimits.RoomCapacity.
    /// </summary>
    private static readonly LuaScript ReadyScript = LuaScript.Prepare("""
        if redis.call('HEXISTS', @room, @connection) == 0 then return 0 end
        redis.call('HSET', @state, 'ready:' .. @connection, 1)
        redis.call('PEXPIRE', @state, @lifetime)
        local ready = 0
        for _, c in ipairs(redis.call('HKEYS', @room)) do
            if redis.call('HEXISTS', @state, 'ready:' .. c) == 1 then ready = ready + 1 end
        end
        if ready < 2 then return 0 end
        redis.call('DEL', @state)
        redis.call('HSET', @state, 'running', 1)
        redis.call('PEXPIRE', @state, @lifetime)
        return 1
        """);

    /// <summary>
    /// Test and decrement share one script, so two reports at once cannot both take the last row:
    /// with 1 owed, the first gets 1 and leaves 0, the second gets 0.
    /// </summary>
    private static readonly LuaScript TakeOwedScript = LuaScript.Prepare("""
        local owed = tonumber(redis.call('HGET', @state, 'owed:' .. @connection) or '0')
        if owed <= 0 then return 0 end
        redis.call('HINCRBY', @state, 'owed:' .. @connection, -1)
        return 1
        """);

    /// <summary>
    /// HDEL returns how many fields it removed, so the first caller gets 1 and later ones 0 until a
    /// new battle starts. The pattern takes the letters before the colon: 'held:abc' gives 'held'
    /// and is deleted, while 'owed:' fields stay until the next start deletes the whole key.
    /// </summary>
    private static readonly LuaScript DecideScript = LuaScript.Prepare("""
        local decided = redis.call('HDEL', @state, 'running')
        for _, field in ipairs(redis.call('HKEYS', @state)) do
            local kind = string.match(field, '^(%a+):')
            if kind == 'held' or kind == 'board' or kind == 'snapshot' then redis.call('HDEL', @state, field) end
        end
        return decided
        """);

    /// <summary>
    /// The answers 0, 1 and 2 are cast straight to RoomHold (None, Held, AlreadyHeld), so the order
    /// of that enum must match. HSETNX writes the deadline just when there is none yet, and a
    /// repeated hold returns 2 before it reaches the board, so the first deadline and board stand.
    /// </summary>
    private static readonly LuaScript HoldScript = LuaScript.Prepare("""
        if redis.call('HEXISTS', @state, 'running') == 0 or redis.call('HEXISTS', @room, @connection) == 0 then return 0 end
        for _, field in ipairs(redis.call('HKEYS', @state)) do
            if string.sub(field, 1, 5) == 'held:' and field ~= 'held:' .. @connection then return 0 end
        end
        if redis.call('HSETNX', @state, 'held:' .. @connection, @until) == 0 then return 2 end
        if @board ~= '' then redis.call('HSET', @state, 'board:' .. @connection, @board) end
        return 1
        """);

    // The account's member is found by the account id inside its entry; its owed rows go with the place, and the board
    // kept with its hold ('' for none) comes first in the answer.
    private static readonly LuaScript RejoinScript = LuaScript.Prepare("""
        if redis.call('HEXISTS', @state, 'running') == 0 then return false end
        local entries = redis.call('HGETALL', @room)
        local old = nil
        for i = 1, #entries, 2 do
            if cjson.decode(entries[i + 1]).AccountId == @account then old = entries[i] end
        end
        if not old then return false end
        if redis.call('HEXISTS', @state, 'held:' .. old) == 0 then return 0 end
        local owed = redis.call('HGET', @state, 'owed:' .. old) or '0'
        local board = redis.call('HGET', @state, 'board:' .. old) or ''
        redis.call('HDEL', @room, old)
        redis.call('HDEL', @state, 'held:' .. old, 'board:' .. old, 'owed:' .. old, 'snapshot:' .. old)
        redis.call('HSET', @room, @connection, @member)
        redis.call('HSET', @state, 'owed:' .. @connection, owed)
        for _, c in ipairs(redis.call('HKEYS', @room)) do redis.call('HSET', @state, 'snapshot:' .. c, 1) end
        redis.call('PEXPIRE', @room, @lifetime)
        redis.call('PEXPIRE', @state, @lifetime)
        local result = redis.call('HVALS', @room)
        table.insert(result, 1, board)
        return result
        """);

    // A member unheld is away only when its connection is no longer the account's and its node is gone: a live node
    // holds the place itself, with the board it followed, once it sees the connection go (a return through another
    // node takes the presence before that).
    private static readonly LuaScript AwayScript = LuaScript.Prepare("""
        local away = {}
        local entries = redis.call('HGETALL', @room)
        for i = 1, #entries, 2 do
            local connection, entry = entries[i], entries[i + 1]
            local held = redis.call('HGET', @state, 'held:' .. connection)
            if held then
                table.insert(away, connection)
                table.insert(away, entry)
                table.insert(away, held)
            else
                local member = cjson.decode(entry)
                local node = member.Node
                if redis.call('GET', @presence .. member.AccountId) ~= connection
                    and (type(node) ~= 'string' or redis.call('EXISTS', @nodes .. node) == 0) then
                    table.insert(away, connection)
                    table.insert(away, entry)
                    table.insert(away, '')
                end
            end
        end
        return away
        """);

    /// <summary>
    /// The number of fields removed is the answer: 1 takes the snapshot due, 0 means none was.
    /// </summary>
    private static readonly LuaScript TakeSnapshotScript = LuaScript.Prepare("""
        return redis.call('HDEL', @state, 'snapshot:' .. @connection)
        """);

    private IDatabase Db => redis.GetDatabase();

    /// <summary>
    /// In whole milliseconds, the unit PEXPIRE takes.
    /// </summary>
    private long Lifetime => (long)options.Value.RelayRoomLifetime.TotalMilliseconds;

    public async Task<RoomInfo?> TryJoinRandomAsync(string connectionId, RoomMember member)
    {
        // Values cast to RedisKey reach the script as keys, the rest as plain arguments. The room
        // prefix is an argument because the script draws the id itself and builds the key from it.
        // The member is stored as a RoomEntry, and other scripts read AccountId and Node out of
        // that JSON by name, so those names must not change.
        var result = await Db.ScriptEvaluateAsync(JoinScript, new
        {
            open = (RedisKey)OpenKey,
            owners = (RedisKey)OwnerKey,
            creators = (RedisKey)CreatorKey,
            prefix = RoomPrefix,
            nodePrefix = RelayNode.KeyPrefix,
            account = member.AccountId,
            connection = connectionId,
            member = JsonSerializer.Serialize(new RoomEntry(member, node), RelayJson.Default.RoomEntry),
            lifetime = Lifetime,
        });
        // The script's false arrives as a null reply: none of the up to 16 ids drawn could be
        // joined.
        if (result.IsNull)
            return null;
        // The room id comes first, then one JSON entry per member, the joiner included because it
        // was written before the values were read.
        var parts = (RedisResult[])result!;
        var members = parts.Skip(1).Select(p => JsonSerializer.Deserialize((string)p!, RelayJson.Default.RoomMember)!).ToList();
        return new RoomInfo((string)parts[0]!, members);
    }

    public async Task<RoomInfo> CreateAsync(string roomId, string connectionId, RoomMember member)
    {
        await Db.ScriptEvaluateAsync(CreateScript, new
        {
            room = (RedisKey)(RoomPrefix + roomId),
            owners = (RedisKey)OwnerKey,
            creators = (RedisKey)CreatorKey,
            open = (RedisKey)OpenKey,
            id = roomId,
            node = node.Id,
            account = member.AccountId,
            connection = connectionId,
            member = JsonSerializer.Serialize(new RoomEntry(member, node), RelayJson.Default.RoomEntry),
            lifetime = Lifetime,
        });
        // Built from the arguments, not the reply: a room just opened holds this one member.
        return new RoomInfo(roomId, [member]);
    }

    public async Task LeaveAsync(string roomId, string connectionId)
    {
        await Db.ScriptEvaluateAsync(LeaveScript, new
        {
            room = (RedisKey)(RoomPrefix + roomId),
            state = (RedisKey)(StatePrefix + roomId),
            owners = (RedisKey)OwnerKey,
            creators = (RedisKey)CreatorKey,
            open = (RedisKey)OpenKey,
            id = roomId,
            connection = connectionId,
        });
    }

    public async Task<IReadOnlyDictionary<string, RoomMember>> MembersAsync(string roomId)
    {
        // One command reads the whole hash, so the members belong to one moment; a room that is
        // gone gives an empty dictionary.
        var entries = await Db.HashGetAllAsync(RoomPrefix + roomId);
        return entries.ToDictionary(e => (string)e.Name!, e => JsonSerializer.Deserialize((string)e.Value!, RelayJson.Default.RoomMember)!);
    }

    public async Task RenewAsync(IReadOnlyCollection<string> roomIds)
    {
        var lifetime = options.Value.RelayRoomLifetime;
        // Both keys of a room are renewed together, so 3 rooms send 6 commands at once. Expiring a
        // missing key does nothing, which covers a room whose battle state does not exist yet.
        await Task.WhenAll(roomIds.SelectMany(id => new[] { Db.KeyExpireAsync(RoomPrefix + id, lifetime), Db.KeyExpireAsync(StatePrefix + id, lifetime) }));
    }

    public async Task<bool> ReadyAsync(string roomId, string connectionId) =>
        (int)await Db.ScriptEvaluateAsync(ReadyScript, new
        {
            room = (RedisKey)(RoomPrefix + roomId),
            state = (RedisKey)(StatePrefix + roomId),
            connection = connectionId,
            lifetime = Lifetime,
        }) == 1;

    public async Task OweRowsAsync(string roomId, string connectionId, int rows)
    {
        // The increment is atomic by itself and starts from 0 when the field is missing, so
        // attacks landing together add up without a script.
        await Db.HashIncrementAsync(StatePrefix + roomId, "owed:" + connectionId, rows);
        // Comes second because the increment may just have created the key, and a new key has no
        // lifetime of its own.
        await Db.KeyExpireAsync(StatePrefix + roomId, options.Value.RelayRoomLifetime);
    }

    public async Task<bool> TakeOwedRowAsync(string roomId, string connectionId) =>
        (int)await Db.ScriptEvaluateAsync(TakeOwedScript, new { state = (RedisKey)(StatePrefix + roomId), connection = connectionId }) == 1;

    public async Task<bool> TryDecideAsync(string roomId) =>
        (int)await Db.ScriptEvaluateAsync(DecideScript, new { state = (RedisKey)(StatePrefix + roomId) }) == 1;

    /// <summary>
    /// Redis arguments cannot carry null, so a missing board goes as an empty string, which the
    /// script does not store. The deadline is written as Unix milliseconds, the form HeldAsync and
    /// ReadAway parse.
    /// </summary>
    public async Task<RoomHold> HoldAsync(string roomId, string connectionId, DateTimeOffset until, string? board) =>
        (RoomHold)(int)await Db.ScriptEvaluateAsync(HoldScript, new
        {
            room = (RedisKey)(RoomPrefix + roomId),
            state = (RedisKey)(StatePrefix + roomId),
            connection = connectionId,
            until = until.ToUnixTimeMilliseconds(),
            board = board ?? "",
        });

    public async Task<IReadOnlyDictionary<string, DateTimeOffset>> HeldAsync(string roomId)
    {
        var entries = await Db.HashGetAllAsync(StatePrefix + roomId);
        // The rest of the state is skipped, and the connection id is what follows the prefix:
        // field 'held:abc' with value 5000 becomes 'abc', held until 5 seconds past the Unix
        // epoch.
        return entries.Where(e => e.Name.StartsWith("held:"))
            .ToDictionary(e => ((string)e.Name!)["held:".Length..], e => DateTimeOffset.FromUnixTimeMilliseconds((long)e.Value));
    }

    /// <summary>
    /// Presence and node prefixes go as plain strings, because the script completes those keys with
    /// the account and node it finds in each entry.
    /// </summary>
    public async Task<IReadOnlyList<IReadOnlyList<AwayMember>>> AwayAsync(IReadOnlyList<string> roomIds)
    {
        // One script per room, all sent at once: the multiplexer pipelines them.
        var answers = await Task.WhenAll(roomIds.Select(id => Db.ScriptEvaluateAsync(AwayScript, new
        {
            room = (RedisKey)(RoomPrefix + id),
            state = (RedisKey)(StatePrefix + id),
            presence = RedisPresence.Prefix,
            nodes = RelayNode.KeyPrefix,
        })));
        // WhenAll keeps the order of its tasks, so each list stands at the index of its room id.
        return [.. answers.Select(ReadAway)];
    }

    /// <summary>
    /// Unpacks the flat reply, three values per member: connection id, JSON entry, deadline. Six
    /// values give two members, read at i = 0 and i = 3; an empty reply, as for a room that is
    /// gone, gives an empty list.
    /// </summary>
    private static List<AwayMember> ReadAway(RedisResult answer)
    {
        var parts = (RedisResult[])answer!;
        var away = new List<AwayMember>();
        for (var i = 0; i < parts.Length; i += 3)
        {
            var member = JsonSerializer.Deserialize((string)parts[i + 1]!, RelayJson.Default.RoomMember)!;
            // Empty for a member who is away without a hold, which becomes a null HeldUntil.
            var until = (string)parts[i + 2]!;
            away.Add(new AwayMember((string)parts[i]!, member, until.Length > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(until, System.Globalization.CultureInfo.InvariantCulture)) : null));
        }
        return away;
    }

    public async Task<RoomRejoin> RejoinAsync(string roomId, string connectionId, RoomMember member)
    {
        // The script swaps the old connection id for the new one in a single step. It reads owed
        // rows and board before deleting the old fields: 'owed:a' of 3 becomes 'owed:b' of 3. Then
        // it marks a snapshot due for everyone now in the room and renews both keys.
        var result = await Db.ScriptEvaluateAsync(RejoinScript, new
        {
            room = (RedisKey)(RoomPrefix + roomId),
            state = (RedisKey)(StatePrefix + roomId),
            account = member.AccountId,
            connection = connectionId,
            member = JsonSerializer.Serialize(new RoomEntry(member, node), RelayJson.Default.RoomEntry),
            lifetime = Lifetime,
        });
        // The reply's form tells the outcome: null means no running battle or no member of that
        // account, an integer means the member is there but not held, and an array means the place
        // was taken back.
        if (result.IsNull)
            return RoomRejoin.NoPlace;
        if (result.Resp2Type == ResultType.Integer)
            return RoomRejoin.NotYet;
        var parts = (RedisResult[])result!;
        // The board comes ahead of the members and is empty when the hold kept none; callers get
        // null for that, the reverse of what HoldAsync does.
        var board = (string)parts[0]!;
        var members = parts.Skip(1).Select(p => JsonSerializer.Deserialize((string)p!, RelayJson.Default.RoomMember)!);
        return new RoomRejoin(new RoomInfo(roomId, [.. members], board.Length > 0 ? board : null), false);
    }

    public async Task<bool> TakeSnapshotDueAsync(string roomId, string connectionId) =>
        (int)await Db.ScriptEvaluateAsync(TakeSnapshotScript, new { state = (RedisKey)(StatePrefix + roomId), connection = connectionId }) == 1;
}
