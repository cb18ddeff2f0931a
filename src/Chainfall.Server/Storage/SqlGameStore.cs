using System.Data.Common;
using Chainfall.Protocol.Scores;
using Dapper;

namespace Chainfall.Server.Storage;

/// <summary>
/// The store on a SQL engine through Dapper. The statements are plain SQL that SQLite and PostgreSQL
/// both accept (upserts with ON CONFLICT, window ranks), so the two engines share every query;
/// only opening a connection and the start-up pragmas differ.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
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

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    protected abstract bool IsUniqueViolation(DbException e);

    /// <summary>Held around each write statement; an engine that takes one writer at a time queues them here instead of in its busy loop.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        await db.ExecuteAsync(new CommandDefinition(Schema, cancellationToken: ct));
    }

    public async Task<bool> TryCreateAccountAsync(Account account, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        using var writing = await EnterWriteAsync(ct);
        try
        {
            await db.ExecuteAsync(new CommandDefinition(
                "INSERT INTO accounts (id, user_name, secret_hash, created_at) VALUES (@Id, @UserName, @SecretHash, @CreatedAt)",
                account, cancellationToken: ct));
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
        return await db.QuerySingleOrDefaultAsync<Account>(new CommandDefinition(
            "SELECT id AS Id, user_name AS UserName, secret_hash AS SecretHash, created_at AS CreatedAt FROM accounts WHERE id = @accountId",
            new { accountId }, cancellationToken: ct));
    }

    public async Task<ScoreStanding> SubmitScoreAsync(string leaderboardId, string accountId, int value, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        using (await EnterWriteAsync(ct))
        {
            await db.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO scores (board, account_id, value, updated_at) VALUES (@leaderboardId, @accountId, @value, @at)
                ON CONFLICT (board, account_id) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                WHERE excluded.value > scores.value
                """,
                new { leaderboardId, accountId, value, at }, cancellationToken: ct));
        }
        return await StandingAsync(db, leaderboardId, accountId, ct)
            ?? throw new InvalidOperationException("a score just written is missing");
    }

    // Kept as base64 text: one column type that both engines take alike.
    public async Task PutReplayAsync(string leaderboardId, string accountId, byte[] replay, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var body = Convert.ToBase64String(replay);
        await db.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO score_replays (board, account_id, body, updated_at) VALUES (@leaderboardId, @accountId, @body, @at)
            ON CONFLICT (board, account_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """,
            new { leaderboardId, accountId, body, at }, cancellationToken: ct));
    }

    public async Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var body = await db.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
            "SELECT body FROM score_replays WHERE board = @leaderboardId AND account_id = @accountId",
            new { leaderboardId, accountId }, cancellationToken: ct));
        return body == null ? null : Convert.FromBase64String(body);
    }

    public async Task<ScoreStanding?> GetStandingAsync(string leaderboardId, string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        return await StandingAsync(db, leaderboardId, accountId, ct);
    }

    private static async Task<ScoreStanding?> StandingAsync(DbConnection db, string leaderboardId, string accountId, CancellationToken ct)
    {
        var row = await db.QuerySingleOrDefaultAsync<StandingRow>(new CommandDefinition(
            """
            SELECT CAST(s.value AS BIGINT) AS Value,
                   CAST((SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND o.value > s.value) + 1 AS BIGINT) AS Rank
            FROM scores s WHERE s.board = @leaderboardId AND s.account_id = @accountId
            """,
            new { leaderboardId, accountId }, cancellationToken: ct));
        return row is null ? null : new ScoreStanding(leaderboardId, (int)row.Value, (int)row.Rank);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> GetTopAsync(string leaderboardId, int count, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var rows = await db.QueryAsync<EntryRow>(new CommandDefinition(
            """
            SELECT CAST(RANK() OVER (ORDER BY s.value DESC) AS BIGINT) AS Rank, s.account_id AS AccountId, a.user_name AS UserName, CAST(s.value AS BIGINT) AS Value
            FROM scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @leaderboardId
            ORDER BY s.value DESC, s.updated_at, s.account_id
            LIMIT @count
            """,
            new { leaderboardId, count }, cancellationToken: ct));
        return [.. rows.Select(r => new LeaderboardEntry((int)r.Rank, r.AccountId, r.UserName, (int)r.Value))];
    }

    public async Task<bool> UnlockAchievementAsync(string accountId, string achievementId, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        using var writing = await EnterWriteAsync(ct);
        var added = await db.ExecuteAsync(new CommandDefinition(
            "INSERT INTO achievements (account_id, achievement, unlocked_at) VALUES (@accountId, @achievementId, @at) ON CONFLICT DO NOTHING",
            new { accountId, achievementId, at }, cancellationToken: ct));
        return added == 1;
    }

    public async Task<IReadOnlyDictionary<string, long>> GetAchievementsAsync(string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var rows = await db.QueryAsync<(string Achievement, long UnlockedAt)>(new CommandDefinition(
            "SELECT achievement, unlocked_at FROM achievements WHERE account_id = @accountId",
            new { accountId }, cancellationToken: ct));
        return rows.ToDictionary(r => r.Achievement, r => r.UnlockedAt);
    }

    public async Task<BattleRecord> RecordBattleAsync(string accountId, bool won, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var wins = won ? 1 : 0;
        var losses = won ? 0 : 1;
        var points = won ? BattleRecord.WinPoints : BattleRecord.LossPoints;
        await db.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO battle_records (account_id, wins, losses, points, updated_at) VALUES (@accountId, @wins, @losses, @points, @at)
            ON CONFLICT (account_id) DO UPDATE SET wins = battle_records.wins + excluded.wins,
                losses = battle_records.losses + excluded.losses, points = battle_records.points + excluded.points,
                updated_at = excluded.updated_at
            """,
            new { accountId, wins, losses, points, at }, cancellationToken: ct));
        return await GetBattleRecordAsync(accountId, ct);
    }

    public async Task<BattleRecord> GetBattleRecordAsync(string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        var row = await db.QuerySingleOrDefaultAsync<BattleRow>(new CommandDefinition(
            "SELECT CAST(wins AS BIGINT) AS Wins, CAST(losses AS BIGINT) AS Losses, CAST(points AS BIGINT) AS Points FROM battle_records WHERE account_id = @accountId",
            new { accountId }, cancellationToken: ct));
        return row is null ? new BattleRecord(0, 0, 0) : new BattleRecord((int)row.Wins, (int)row.Losses, (int)row.Points);
    }

    public async Task PutRecordAsync(string accountId, string body, long at, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        using var writing = await EnterWriteAsync(ct);
        await db.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO records (account_id, body, updated_at) VALUES (@accountId, @body, @at)
            ON CONFLICT (account_id) DO UPDATE SET body = excluded.body, updated_at = excluded.updated_at
            """,
            new { accountId, body, at }, cancellationToken: ct));
    }

    public async Task<string?> GetRecordAsync(string accountId, CancellationToken ct)
    {
        await using var db = await OpenAsync(ct);
        return await db.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
            "SELECT body FROM records WHERE account_id = @accountId", new { accountId }, cancellationToken: ct));
    }

    // Rows bind by property name: SQLite reports no column types for an empty result, so a
    // constructor signature cannot be matched then.
    private sealed class StandingRow
    {
        public long Value { get; set; }

        public long Rank { get; set; }
    }

    private sealed class BattleRow
    {
        public long Wins { get; set; }

        public long Losses { get; set; }

        public long Points { get; set; }
    }

    private sealed class EntryRow
    {
        public long Rank { get; set; }

        public string AccountId { get; set; } = "";

        public string UserName { get; set; } = "";

        public long Value { get; set; }
    }
}
