/*
 * Runs the server's account, score, replay, achievement, battle and cloud record operations as SQL
 * statements, leaving a subclass to open connections and recognise duplicate keys. A public method
 * opens its own connection, binds its arguments as named parameters and disposes the connection on
 * the way out. Reads run straight on that connection, while the writes after start-up go through
 * WriteAsync, which a subclass may route to a different connection. The class holds no mutable
 * state, so simultaneous calls meet only in the database, where primary keys and ON CONFLICT
 * clauses settle them. InitializeAsync has to finish first, because the other statements expect
 * its tables.
 */
using System.Data.Common;
using Chainfall.Protocol.Scores;

namespace Chainfall.Server.Storage;

/// <summary>
/// The store on a SQL engine through plain ADO.NET. The statements are plain SQL that SQLite and PostgreSQL
/// both accept (upserts with ON CONFLICT, window ranks), so the two engines share every query;
/// only opening a connection and the start-up pragmas differ.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    /// <summary>
    /// Runs at each start: IF NOT EXISTS leaves present tables alone, so editing a column here does
    /// not change a database that already has the table. The primary keys are also the conflict
    /// targets of the upserts below, and the two must change together. The references to accounts
    /// make a write for an unknown account fail instead of leaving an orphan row.
    /// </summary>
    protected const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            id TEXT PRIMARY KEY,
            user_name TEXT NOT NULL UNIQUE,
            secret_hash TEXT NOT NULL,
            created_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            board TEXT NOT NULL,
            account_id TEXT NOT NULL REFERENCES accounts (id),
            value INTEGER NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (board, account_id));
        CREATE INDEX IF NOT EXISTS scores_by_value ON scores (board, value DESC, updated_at);
        CREATE TABLE IF NOT EXISTS achievements (
            account_id TEXT NOT NULL REFERENCES accounts (id),
            achievement TEXT NOT NULL,
            unlocked_at BIGINT NOT NULL,
            PRIMARY KEY (account_id, achievement));
        CREATE TABLE IF NOT EXISTS battle_records (
            account_id TEXT PRIMARY KEY REFERENCES accounts (id),
            wins INTEGER NOT NULL,
            losses INTEGER NOT NULL,
            points INTEGER NOT NULL,
            updated_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS score_replays (
            board TEXT NOT NULL,
            account_id TEXT NOT NULL REFERENCES accounts (id),
            body TEXT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (board, account_id));
        CREATE TABLE IF NOT EXISTS records (
            account_id TEXT PRIMARY KEY REFERENCES accounts (id),
            body TEXT NOT NULL,
            updated_at BIGINT NOT NULL);
        """;

    /// <summary>
    /// Returns an open connection that the calling method owns and disposes.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Serves as the exception filter in TryCreateAccountAsync: true turns the failure into an
    /// ordinary false answer, while any other database error reaches the caller.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>
    /// Runs one write statement on <paramref name="db"/> and answers the rows it changed. Every write goes
    /// through here: an engine that takes one writer at a time queues them on a connection of its own
    /// instead of letting them meet in its busy loop.
    /// </summary>
    protected virtual Task<int> WriteAsync(DbConnection db, string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        db.ExecuteAsync(sql, ct, parameters);

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        // Runs directly rather than through WriteAsync: the SQLite store starts its write queue
        // only after this method returns, so a queued schema statement would wait for a writer
        // that is itself waiting for the schema.
        await db.ExecuteAsync(Schema, ct);
    }

    public async Task<bool> TryCreateAccountAsync(Account account, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        try
        {
            // The insert itself is the check. Looking for the name first would let two
            // simultaneous registrations both find it free; here the UNIQUE constraint lets one in
            // and the other ends in the catch. An id already in use is answered false in the same
            // way.
            await WriteAsync(db,
                "INSERT INTO accounts (id, user_name, secret_hash, created_at) VALUES (@Id, @UserName, @SecretHash, @CreatedAt)", ct,
                ("Id", account.Id), ("UserName", account.UserName), ("SecretHash", account.SecretHash), ("CreatedAt", account.CreatedAt));
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<Account?> FindAccountAsync(string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        // The reader takes columns by position, so the SELECT list must keep the order of the
        // Account constructor.
        return await db.QueryFirstOrDefaultAsync(
            "SELECT id, user_name, secret_hash, created_at FROM accounts WHERE id = @accountId",
            r => new Account(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)), ct, ("accountId", accountId));
    }

    public async Task<ScoreStanding> SubmitScoreAsync(string leaderboardId, string accountId, int value, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        // With 500 stored, a post of 700 replaces both value and time, while 400 or another 500
        // changes no row. Leaving the time alone on an equal score matters: GetTopAsync puts the
        // earlier of two tied scores first.
        await WriteAsync(db,
            """
            INSERT INTO scores (board, account_id, value, updated_at) VALUES (@leaderboardId, @accountId, @value, @at)
            ON CONFLICT (board, account_id) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            WHERE excluded.value > scores.value
            """,
            ct, ("leaderboardId", leaderboardId), ("accountId", accountId), ("value", value), ("at", at));
        // Reads the stored best back, which may be higher than the value posted. The write is
        // committed by now even if it ran on another connection, so a row exists whether the
        // upsert inserted, updated or left it.
        return await StandingAsync(db, leaderboardId, accountId, ct)
            ?? throw new InvalidOperationException("a score just written is missing");
    }

    // Kept as base64 text: one column type that both engines take alike.
    public async Task PutReplayAsync(string leaderboardId, string accountId, byte[] replay, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var body = Convert.ToBase64String(replay);
        // Unlike SubmitScoreAsync this replaces without comparing anything, so the caller must
        // pass only the replay that belongs to the entry. Base64 stores 4 characters for every 3
        // bytes: a replay of 262,144 bytes becomes 349,528 characters.
        await WriteAsync(db,
            """
            INSERT INTO score_replays (board, account_id, body, updated_at) VALUES (@leaderboardId, @accountId, @body, @at)
            ON CONFLICT (board, account_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """,
            ct, ("leaderboardId", leaderboardId), ("accountId", accountId), ("body", body), ("at", at));
    }

    public async Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var body = await db.QueryFirstOrDefaultAsync(
            "SELECT body FROM score_replays WHERE board = @leaderboardId AND account_id = @accountId",
            r => r.GetString(0), ct, ("leaderboardId", leaderboardId), ("accountId", accountId));
        // The body column is NOT NULL, so null here can only mean that no row matched.
        return body == null ? null : Convert.FromBase64String(body);
    }

    public async Task<ScoreStanding?> GetStandingAsync(string leaderboardId, string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        return await StandingAsync(db, leaderboardId, accountId, ct);
    }

    private static async Task<ScoreStanding?> StandingAsync(DbConnection db, string leaderboardId, string accountId, CancellationToken ct)
    {
        // The rank is one more than the number of strictly higher scores on the board: 900, 700,
        // 700, 500 rank 1, 2, 2, 4, in agreement with RANK() in GetTopAsync. The row type is a
        // nullable tuple so that a missing row reads as null and not as a pair of zeros.
        var row = await db.QueryFirstOrDefaultAsync<(long Value, long Rank)?>(
            """
            SELECT CAST(s.value AS BIGINT) AS Value,
                   CAST((SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.value > s.value) + 1 AS BIGINT) AS Rank
            FROM scores s WHERE s.board = @leaderboardId AND s.account_id = @accountId
            """,
            r => (r.GetInt64(0), r.GetInt64(1)), ct, ("leaderboardId", leaderboardId), ("accountId", accountId));
        return row is not { } found ? null : new ScoreStanding(leaderboardId, (int)found.Value, (int)found.Rank);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> GetTopAsync(string leaderboardId, int count, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        // Ranks are computed over the whole board before LIMIT cuts it, and ties share one. The
        // time and then the account id only fix the order of tied rows, so repeated calls list
        // them alike. The count must not be negative: SQLite reads that as no limit, PostgreSQL
        // rejects it.
        var rows = await db.QueryAsync(
            """
            SELECT CAST(RANK() OVER (ORDER BY s.value DESC) AS BIGINT) AS Rank, s.account_id AS AccountId, a.user_name AS UserName, CAST(s.value AS BIGINT) AS Value
            FROM scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @leaderboardId
            ORDER BY s.value DESC, s.updated_at, s.account_id
            LIMIT @count
            """,
            r => new LeaderboardEntry((int)r.GetInt64(0), r.GetString(1), r.GetString(2), (int)r.GetInt64(3)),
            ct, ("leaderboardId", leaderboardId), ("count", count));
        return rows;
    }

    public async Task<bool> UnlockAchievementAsync(string accountId, string achievementId, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var added = await WriteAsync(db,
            "INSERT INTO achievements (account_id, achievement, unlocked_at) VALUES (@accountId, @achievementId, @at) ON CONFLICT DO NOTHING",
            ct, ("accountId", accountId), ("achievementId", achievementId), ("at", at));
        // A repeated unlock hits the primary key, changes 0 rows and keeps the first unlock time.
        // Of two simultaneous calls only one sees 1.
        return added == 1;
    }

    public async Task<IReadOnlyDictionary<string, long>> GetAchievementsAsync(string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var rows = await db.QueryAsync(
            "SELECT achievement, unlocked_at FROM achievements WHERE account_id = @accountId",
            r => (Achievement: r.GetString(0), UnlockedAt: r.GetInt64(1)), ct, ("accountId", accountId));
        // ToDictionary throws on a duplicate key; the primary key on account and achievement rules
        // that out. An account without unlocks gets an empty dictionary.
        return rows.ToDictionary(r => r.Achievement, r => r.UnlockedAt);
    }

    public async Task<BattleRecord> RecordBattleAsync(string accountId, bool won, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var wins = won ? 1 : 0;
        var losses = won ? 0 : 1;
        var points = won ? BattleRecord.WinPoints : BattleRecord.LossPoints;
        // The inserted values are this battle's increments, added to the stored totals inside the
        // statement so that simultaneous results are not lost. A record of 2 wins, 1 loss and 7
        // points becomes 3, 1 and 10 after a win. Nothing identifies the battle, so a second call
        // for the same one counts it again.
        await WriteAsync(db,
            """
            INSERT INTO battle_records (account_id, wins, losses, points, updated_at) VALUES (@accountId, @wins, @losses, @points, @at)
            ON CONFLICT (account_id) DO UPDATE SET wins = battle_records.wins + excluded.wins,
                losses = battle_records.losses + excluded.losses, points = battle_records.points + excluded.points,
                updated_at = excluded.updated_at
            """,
            ct, ("accountId", accountId), ("wins", wins), ("losses", losses), ("points", points), ("at", at));
        // This read opens a second connection and sees the new totals only because the write is
        // already committed; putting the write in a transaction still open here would hide them.
        return await GetBattleRecordAsync(accountId, ct);
    }

    public async Task<BattleRecord> GetBattleRecordAsync(string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var row = await db.QueryFirstOrDefaultAsync<(long Wins, long Losses, long Points)?>(
            "SELECT CAST(wins AS BIGINT) AS Wins, CAST(losses AS BIGINT) AS Losses, CAST(points AS BIGINT) AS Points FROM battle_records WHERE account_id = @accountId",
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ct, ("accountId", accountId));
        // An account that has not battled has no row, and the nullable tuple lets that case become
        // a record of zeros rather than null.
        return row is not { } found ? new BattleRecord(0, 0, 0) : new BattleRecord((int)found.Wins, (int)found.Losses, (int)found.Points);
    }

    public async Task PutRecordAsync(string accountId, string body, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        // The last write to arrive wins: the time is stored but not compared, so a body with an
        // older time still replaces a newer one.
        await WriteAsync(db,
            """
            INSERT INTO records (account_id, body, updated_at) VALUES (@accountId, @body, @at)
            ON CONFLICT (account_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """,
            ct, ("accountId", accountId), ("body", body), ("at", at));
    }

    public async Task<string?> GetRecordAsync(string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        return await db.QueryFirstOrDefaultAsync(
            "SELECT body FROM records WHERE account_id = @accountId", r => r.GetString(0), ct, ("accountId", accountId));
    }
}
