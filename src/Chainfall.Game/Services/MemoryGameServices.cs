/*
 * Answers sign-in, score, achievement and cloud record calls from collections held in one object,
 * through tasks that are already completed when returned. A successful SignInAsync sets User, and
 * until then reporting, board, achievement and record calls answer false, null or Failed. Scores,
 * replays and records are stored under the user name that sign-in produced. One lock guards the
 * collections, while User and Reachable are read outside it or without regard to it. Nothing is
 * written out, so the state lasts only as long as the object.
 */
namespace Chainfall.Game.Services;

/// <summary>
/// In-memory sign-in, leaderboards, achievements and cloud records for tests and offline screens,
/// with the same rules as the server: best score kept, unlocks once, records owner-only and whole.
/// </summary>
public sealed class MemoryGameServices : ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Dictionary<string, int>> _boards = [];
    private readonly HashSet<string> _unlocked = [];
    private readonly Dictionary<string, string> _records = [];
    /// <summary>
    /// Filled only by a report that beats the stored score and brings a replay, so a lower or equal
    /// score leaves the entry alone.
    /// </summary>
    private readonly Dictionary<(string board, string user), byte[]> _replays = [];
    private readonly IReadOnlyList<string> _achievements;

    /// <param name="achievements">The configured achievement ids, in screen order.</param>
    public MemoryGameServices(IReadOnlyList<string> achievements) => _achievements = achievements;

    /// <summary>When false, every call fails as if the service could not be reached.</summary>
    public bool Reachable { get; set; } = true;

    /// <summary>
    /// Kept when Reachable turns false, so the same player is back once it turns true again.
    /// </summary>
    public SignedInUser? User { get; private set; }

    /// <summary>Scores of other players, for leaderboard screens: user name → value.</summary>
    public void AddOtherScore(string leaderboardId, string userName, int value)
    {
        // Overwrites the value even with a lower one, unlike a player's own report, and needs no
        // sign-in.
        lock (_gate)
            Board(leaderboardId)[userName] = value;
    }

    public Task<SignedInUser?> SignInAsync(string chosenName, CancellationToken ct = default)
    {
        // Only the first successful call names the player: after "Ann" gives "Ann#MEM01", a call
        // with "Bob" still returns "Ann#MEM01".
        if (Reachable && User is null)
            User = new SignedInUser(chosenName + "#MEM01", "memory://picture/" + chosenName);
        return Task.FromResult(Reachable ? User : null);
    }

    public Task<bool> ReportScoreAsync(string leaderboardId, int value, byte[]? replay = null, CancellationToken ct = default)
    {
        // Zero is a valid score; only negative values are refused.
        if (!Reachable || User is null || value < 0)
            return Task.FromResult(false);
        lock (_gate)
        {
            var board = Board(leaderboardId);
            // Must run before the best is raised below, or no score would compare as better.
            // int.MinValue stands for "no score yet", so a first report of 0 still counts as
            // better and its replay is kept.
            if (value > board.GetValueOrDefault(User.UserName, int.MinValue) && replay != null)
                _replays[(leaderboardId, User.UserName)] = replay;
            board[User.UserName] = Math.Max(value, board.GetValueOrDefault(User.UserName, int.MinValue));
        }
        return Task.FromResult(true);
    }

    /// <summary>Entries are named by user name here: the memory service has no other account id.</summary>
    public Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct = default)
    {
        // Needs no sign-in; null means either unreachable or no replay kept.
        lock (_gate)
            return Task.FromResult(Reachable ? _replays.GetValueOrDefault((leaderboardId, accountId)) : null);
    }

    public Task<LeaderboardView?> GetLeaderboardAsync(string leaderboardId, int count, CancellationToken ct = default)
    {
        if (!Reachable || User is null)
            return Task.FromResult<LeaderboardView?>(null);
        lock (_gate)
        {
            var board = Board(leaderboardId);
            // A rank is one more than the number of strictly higher scores, so ties share it: 50,
            // 40, 40, 30 rank 1, 2, 2, 4. Ordinal name order keeps tied rows in a stable order.
            var rows = board.OrderByDescending(e => e.Value).ThenBy(e => e.Key, StringComparer.Ordinal)
                .Select(e => new LeaderboardRow(1 + board.Values.Count(v => v > e.Value), e.Key, e.Value, e.Key)).ToList();
            // Searched in all rows before the cut to count, so a player below the top still gets a
            // line.
            var own = rows.FirstOrDefault(r => r.UserName == User.UserName);
            return Task.FromResult<LeaderboardView?>(new LeaderboardView(leaderboardId, rows.Take(count).ToList(), own));
        }
    }

    public Task<bool> UnlockAsync(string achievementId, byte[]? replay = null, CancellationToken ct = default)
    {
        // An id outside the configured list is refused; a repeated unlock answers true, as adding
        // to the set again changes nothing.
        if (!Reachable || User is null || !_achievements.Contains(achievementId))
            return Task.FromResult(false);
        lock (_gate)
            _unlocked.Add(achievementId);
        return Task.FromResult(true);
    }

    public Task<IReadOnlyList<AchievementView>?> ListAsync(CancellationToken ct = default)
    {
        if (!Reachable || User is null)
            return Task.FromResult<IReadOnlyList<AchievementView>?>(null);
        // ToList runs the query inside the lock; returned lazily, it would read the unlocked set
        // after the lock was released.
        lock (_gate)
            return Task.FromResult<IReadOnlyList<AchievementView>?>(_achievements.Select(id => new AchievementView(id, _unlocked.Contains(id))).ToList());
    }

    public Task<CloudResult> SaveAsync(string key, string json, CancellationToken ct = default)
    {
        if (!Reachable || User is null)
            return Task.FromResult(new CloudResult(CloudStatus.Failed));
        if (key != User.UserName)
            return Task.FromResult(new CloudResult(CloudStatus.Refused));
        lock (_gate)
            _records[key] = json;
        return Task.FromResult(new CloudResult(CloudStatus.Ok));
    }

    public Task<CloudResult> LoadAsync(string key, CancellationToken ct = default)
    {
        if (!Reachable || User is null)
            return Task.FromResult(new CloudResult(CloudStatus.Failed));
        // Checked before the lookup, so another player's key answers Refused whether or not a
        // record exists, never Missing.
        if (key != User.UserName)
            return Task.FromResult(new CloudResult(CloudStatus.Refused));
        lock (_gate)
            return Task.FromResult(_records.TryGetValue(key, out var json) ? new CloudResult(CloudStatus.Ok, json) : new CloudResult(CloudStatus.Missing));
    }

    /// <summary>Nothing to repair in memory: the check passes while the service is reachable.</summary>
    public Task<bool> CheckDependenciesAsync(CancellationToken ct = default) => Task.FromResult(Reachable);

    /// <summary>
    /// Creates the board on first use, even for a read, so callers must hold the lock. A board
    /// without scores therefore shows as an empty list, not as null.
    /// </summary>
    private Dictionary<string, int> Board(string leaderboardId)
    {
        if (!_boards.TryGetValue(leaderboardId, out var board))
            _boards[leaderboardId] = board = [];
        return board;
    }
}
