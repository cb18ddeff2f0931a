using Chainfall.Protocol.Scores;

namespace Chainfall.Server.Storage;

/// <summary>Everything the server keeps: accounts, best scores, unlocked achievements and cloud records.</summary>
public interface IGameStore
{
    Task InitializeAsync(CancellationToken ct);

    /// <summary>False when the user name is taken; nothing is written then.</summary>
    Task<bool> TryCreateAccountAsync(Account account, CancellationToken ct);

    Task<Account?> FindAccountAsync(string accountId, CancellationToken ct);

    /// <summary>Keeps the higher of the stored best and <paramref name="value"/>; returns the standing after it.</summary>
    Task<ScoreStanding> SubmitScoreAsync(string leaderboardId, string accountId, int value, long at, CancellationToken ct);

    /// <summary>Keeps <paramref name="replay"/> as the replay of the account's entry on the leaderboard, replacing any older one.</summary>
    Task PutReplayAsync(string leaderboardId, string accountId, byte[] replay, long at, CancellationToken ct);

    /// <summary>The replay of the account's entry on the leaderboard, or null when it has none.</summary>
    Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct);

    Task<ScoreStanding?> GetStandingAsync(string leaderboardId, string accountId, CancellationToken ct);

    Task<IReadOnlyList<LeaderboardEntry>> GetTopAsync(string leaderboardId, int count, CancellationToken ct);

    /// <summary>True only for the call that unlocked it.</summary>
    Task<bool> UnlockAchievementAsync(string accountId, string achievementId, long at, CancellationToken ct);

    Task<IReadOnlyDictionary<string, long>> GetAchievementsAsync(string accountId, CancellationToken ct);

    /// <summary>Adds one refereed battle to the account's record (a win or a loss) and returns the record after it.</summary>
    Task<BattleRecord> RecordBattleAsync(string accountId, bool won, long at, CancellationToken ct);

    /// <summary>The account's battle record; all zero before its first battle.</summary>
    Task<BattleRecord> GetBattleRecordAsync(string accountId, CancellationToken ct);

    /// <summary>Replaces the owner's record with <paramref name="body"/> in one statement: whole or not at all.</summary>
    Task PutRecordAsync(string accountId, string body, long at, CancellationToken ct);

    Task<string?> GetRecordAsync(string accountId, CancellationToken ct);
}
