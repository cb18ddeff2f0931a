using Chainfall.Game.Services;
using Chainfall.Online.Accounts;
using Chainfall.Online.Records;
using Chainfall.Online.Scores;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.GameServices;

/// <summary>
/// The game's service interfaces on the Chainfall server: sign-in, leaderboards, achievements and
/// cloud records through the online clients. Network failures become the interfaces' failure
/// results; nothing here throws at the game.
/// </summary>
public sealed class OnlineGameServices : ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService
{
    private readonly OnlineSession _session;
    private readonly LeaderboardClient _leaderboards;
    private readonly AchievementClient _achievements;
    private readonly CloudRecordClient _records;
    private readonly ILogger _log;

    public OnlineGameServices(OnlineSession session, ILogger<OnlineGameServices>? log = null)
    {
        _session = session;
        _leaderboards = new LeaderboardClient(session);
        _achievements = new AchievementClient(session);
        _records = new CloudRecordClient(session);
        _log = log ?? NullLogger<OnlineGameServices>.Instance;
    }

    public SignedInUser? User { get; private set; }

    public async Task<SignedInUser?> SignInAsync(string chosenName, CancellationToken ct = default)
    {
        var player = await AttemptAsync("sign-in", async () => await _session.SignInAsync(chosenName, ct));
        if (player is not null)
            User = new SignedInUser(player.UserName, player.PictureUrl.AbsoluteUri);
        return player is null ? null : User;
    }

    public async Task<bool> ReportScoreAsync(string leaderboardId, int value, CancellationToken ct = default) =>
        User is not null && await AttemptAsync("score report", async () => (object)await _leaderboards.SubmitAsync(leaderboardId, value, ct)) is not null;

    public async Task<LeaderboardView?> GetLeaderboardAsync(string leaderboardId, int count, CancellationToken ct = default)
    {
        if (User is null)
            return null;
        return await AttemptAsync("leaderboard", async () =>
        {
            var page = await _leaderboards.GetTopAsync(leaderboardId, count, ct);
            var own = await _leaderboards.GetOwnAsync(leaderboardId, ct);
            return new LeaderboardView(
                leaderboardId,
                page.Entries.Select(e => new LeaderboardRow(e.Rank, e.UserName, e.Value)).ToList(),
                own is null ? null : new LeaderboardRow(own.Rank, User.UserName, own.Best));
        });
    }

    public async Task<bool> UnlockAsync(string achievementId, CancellationToken ct = default) =>
        User is not null && await AttemptAsync("achievement", async () => (object)await _achievements.UnlockAsync(achievementId, ct)) is not null;

    public async Task<IReadOnlyList<AchievementView>?> ListAsync(CancellationToken ct = default)
    {
        if (User is null)
            return null;
        return await AttemptAsync<IReadOnlyList<AchievementView>>("achievement list", async () =>
            (await _achievements.ListAsync(ct)).Select(a => new AchievementView(a.AchievementId, a.Unlocked)).ToList());
    }

    public async Task<CloudResult> SaveAsync(string key, string json, CancellationToken ct = default) =>
        User is null ? new CloudResult(CloudStatus.Failed) : Convert(await _records.PutAsync(key, json, ct));

    public async Task<CloudResult> LoadAsync(string key, CancellationToken ct = default) =>
        User is null ? new CloudResult(CloudStatus.Failed) : Convert(await _records.GetAsync(key, ct));

    private static CloudResult Convert(CloudRecordResult result) => result.Status switch
    {
        CloudRecordStatus.Ok => new CloudResult(CloudStatus.Ok, result.Json),
        CloudRecordStatus.NotFound => new CloudResult(CloudStatus.Missing),
        CloudRecordStatus.Forbidden or CloudRecordStatus.Invalid => new CloudResult(CloudStatus.Refused),
        _ => new CloudResult(CloudStatus.Failed),
    };

    private async Task<T?> AttemptAsync<T>(string what, Func<Task<T>> call)
        where T : class
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or System.Text.Json.JsonException)
        {
            _log.LogWarning("Game service {What} failed: {Reason}", what, e.Message);
            return null;
        }
    }
}
