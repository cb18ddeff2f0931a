/*
 * Wraps another IGameStore and hands each call on with its arguments and cancellation token as
 * given. Apart from InitializeAsync, the calls go through TimeAsync, which starts a clock, runs
 * the delegate and reports the elapsed time to ServerMetrics.StoreCall under a fixed operation
 * name. Each call keeps its start time in a local, so overlapping calls do not disturb each
 * other's timing.
 */
using System.Diagnostics;
using Chainfall.Protocol.Scores;
using Chainfall.Server.Storage;

namespace Chainfall.Server.Telemetry;

/// <summary>The store with the time of every operation recorded, by operation name; answers and failures pass through unchanged.</summary>
public sealed class TimedGameStore(IGameStore inner, ServerMetrics metrics) : IGameStore
{
    /// <summary>
    /// Passed straight through, so start-up work adds no entry to the store timings.
    /// </summary>
    public Task InitializeAsync(CancellationToken ct) => inner.InitializeAsync(ct);

    public Task<bool> TryCreateAccountAsync(Account account, CancellationToken ct) =>
        TimeAsync("create_account", () => inner.TryCreateAccountAsync(account, ct));

    public Task<Account?> FindAccountAsync(string accountId, CancellationToken ct) =>
        TimeAsync("find_account", () => inner.FindAccountAsync(accountId, ct));

    public Task<ScoreStanding> SubmitScoreAsync(string leaderboardId, string accountId, int value, long at, CancellationToken ct) =>
        TimeAsync("submit_score", () => inner.SubmitScoreAsync(leaderboardId, accountId, value, at, ct));

    public Task PutReplayAsync(string leaderboardId, string accountId, byte[] replay, long at, CancellationToken ct) =>
        TimeAsync("put_replay", async () =>
        {
            // The inner call gives a plain Task, but TimeAsync needs a Task<T>; the lambda
            // therefore awaits it and returns a dummy true, which callers see only as a Task.
            // Without the await the clock would stop before the write had finished.
            await inner.PutReplayAsync(leaderboardId, accountId, replay, at, ct);
            return true;
        });

    public Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct) =>
        TimeAsync("get_replay", () => inner.GetReplayAsync(leaderboardId, accountId, ct));

    public Task<ScoreStanding?> GetStandingAsync(string leaderboardId, string accountId, CancellationToken ct) =>
        TimeAsync("get_standing", () => inner.GetStandingAsync(leaderboardId, accountId, ct));

    public Task<IReadOnlyList<LeaderboardEntry>> GetTopAsync(string leaderboardId, int count, CancellationToken ct) =>
        TimeAsync("get_top", () => inner.GetTopAsync(leaderboardId, count, ct));

    public Task<bool> UnlockAchievementAsync(string accountId, string achievementId, long at, CancellationToken ct) =>
        TimeAsync("unlock_achievement", () => inner.UnlockAchievementAsync(accountId, achievementId, at, ct));

    public Task<IReadOnlyDictionary<string, long>> GetAchievementsAsync(string accountId, CancellationToken ct) =>
        TimeAsync("get_achievements", () => inner.GetAchievementsAsync(accountId, ct));

    public Task<BattleRecord> RecordBattleAsync(string accountId, bool won, long at, CancellationToken ct) =>
        TimeAsync("record_battle", () => inner.RecordBattleAsync(accountId, won, at, ct));

    public Task<BattleRecord> GetBattleRecordAsync(string accountId, CancellationToken ct) =>
        TimeAsync("get_battle_record", () => inner.GetBattleRecordAsync(accountId, ct));

    public Task PutRecordAsync(string accountId, string body, long at, CancellationToken ct) =>
        TimeAsync("put_record", async () =>
        {
            // Awaited for the same reason as in PutReplayAsync; the true is only there to fit
            // TimeAsync.
            await inner.PutRecordAsync(accountId, body, at, ct);
            return true;
        });

    public Task<string?> GetRecordAsync(string accountId, CancellationToken ct) =>
        TimeAsync("get_record", () => inner.GetRecordAsync(accountId, ct));

    /// <summary>
    /// The operation name becomes the tag on the recorded time, so two methods sharing a name would
    /// be merged in the histogram, and renaming one splits its history.
    /// </summary>
    private async Task<T> TimeAsync<T>(string operation, Func<Task<T>> call)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            // Returning the task without awaiting it would run the finally block at once and
            // record only the time to start the call.
            return await call();
        }
        finally
        {
            // In the finally block, so calls that throw or are cancelled are timed too, and the
            // exception still reaches the caller.
            metrics.StoreCall(operation, Stopwatch.GetElapsedTime(start));
        }
    }
}
