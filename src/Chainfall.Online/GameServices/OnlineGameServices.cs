/*
 * Turns the game's calls into requests of the leaderboard, achievement and record clients, which
 * share one session. Each call first checks User, which a successful sign-in sets; without it, the
 * call answers null, false or Failed and sends nothing. Sign-in and most reads run through
 * AttemptAsync, which turns listed exceptions into null. Writes become an OutboxItem and go
 * through WriteAsync to Deliver, by way of the outbox if there is one, and the Outcome is mapped
 * to the caller's result. RetryAsync sends waiting items through the same Deliver, started by the
 * timer or a sign-in.
 */
using System.Net;
using Chainfall.Game.Services;
using Chainfall.Online.Accounts;
using Chainfall.Online.Outbox;
using Chainfall.Online.Records;
using Chainfall.Online.Scores;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Online.GameServices;

/// <summary>
/// The game's service interfaces on the Chainfall server: sign-in, leaderboards, achievements and
/// cloud records through the online clients. Network failures become the interfaces' failure
/// results; nothing here throws at the game. With an outbox, scores, achievements and cloud records that
/// find no server wait in the profile and are sent once it answers again (after a sign-in, and while
/// any wait, every <see cref="RetryInterval"/>).
/// </summary>
public sealed class OnlineGameServices : ISignInService, ILeaderboardService, IAchievementService, ICloudRecordService, IDisposable
{
    private readonly OnlineSession _session;
    private readonly LeaderboardClient _leaderboards;
    private readonly AchievementClient _achievements;
    private readonly CloudRecordClient _records;
    private readonly ILogger _log;
    /// <summary>
    /// Null means every write gets a single direct attempt, and then _retry is null too.
    /// </summary>
    private readonly WriteOutbox? _outbox;
    private readonly Timer? _retry;

    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(20);

    public OnlineGameServices(OnlineSession session, ILogger<OnlineGameServices>? log = null, WriteOutbox? outbox = null)
    {
        _session = session;
        _outbox = outbox;
        // The due time equals the period, so the first tick comes 20 seconds after construction,
        // when the fields below are set. Ticks before a sign-in do nothing, because RetryAsync
        // finds no User.
        if (outbox != null)
            _retry = new Timer(_ => _ = RetryAsync(), null, RetryInterval, RetryInterval);
        _leaderboards = new LeaderboardClient(session);
        _achievements = new AchievementClient(session);
        _records = new CloudRecordClient(session);
        _log = log ?? NullLogger<OnlineGameServices>.Instance;
    }

    /// <summary>
    /// Only a successful sign-in changes this; when a later sign-in fails, the earlier user stays.
    /// </summary>
    public SignedInUser? User { get; private set; }

    public async Task<SignedInUser?> SignInAsync(string chosenName, CancellationToken ct = default)
    {
        var player = await AttemptAsync("sign-in", async () => await _session.SignInAsync(chosenName, ct));
        if (player is null)
            return null;
        User = new SignedInUser(player.UserName, player.PictureUrl.AbsoluteUri);
        // User has to be set by now, or RetryAsync would return 0 without sending. The flush is
        // awaited, so the caller gets its user after the waiting writes had their attempt.
        await RetryAsync();
        return User;
    }

    /// <summary>Sends what waits in the outbox, if anything does and somebody is signed in.</summary>
    public async Task<int> RetryAsync()
    {
        if (_outbox == null || User is null)
            return 0;
        try
        {
            // Binds to the Deliver overload without a token, so no caller's cancellation reaches a
            // waiting write.
            return await _outbox.FlushAsync(Deliver);
        }
        catch (IOException e)
        {
            _log.LogWarning("outbox could not be read: {Reason}", e.Message);
            return 0;
        }
    }

    /// <summary>
    /// False covers signed out, refused and not reached alike, so it does not prove that the score
    /// is lost: with an outbox it may still be sent later.
    /// </summary>
    public async Task<bool> ReportScoreAsync(string leaderboardId, int value, byte[]? replay = null, CancellationToken ct = default) =>
        User is not null && await WriteAsync(new OutboxItem(OutboxKind.Score, leaderboardId, value, Replay: replay == null ? null : System.Convert.ToBase64String(replay)), ct) == WriteOutbox.Outcome.Delivered;

    /// <summary>
    /// A missing replay becomes an empty array inside the attempt, and the length check turns that
    /// back into null. Missing, empty and failed downloads therefore all come out as null.
    /// </summary>
    public async Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct = default) =>
        User is null ? null : await AttemptAsync("replay download", async () => await _leaderboards.GetReplayAsync(leaderboardId, accountId, ct) ?? []) is { Length: > 0 } bytes ? bytes : null;

    public async Task<LeaderboardView?> GetLeaderboardAsync(string leaderboardId, int count, CancellationToken ct = default)
    {
        if (User is null)
            return null;
        // Both requests belong to one attempt: if the player's own entry fails to load, the page
        // already fetched is dropped and the result is null. An own entry of null is no failure;
        // the view then just has no own row.
        return await AttemptAsync("leaderboard", async () =>
        {
            var page = await _leaderboards.GetTopAsync(leaderboardId, count, ct);
            var own = await _leaderboards.GetOwnAsync(leaderboardId, ct);
            return new LeaderboardView(
                leaderboardId,
                page.Entries.Select(e => new LeaderboardRow(e.Rank, e.UserName, e.Value, e.AccountId)).ToList(),
                own is null ? null : new LeaderboardRow(own.Rank, User.UserName, own.Best));
        });
    }

    public async Task<bool> UnlockAsync(string achievementId, byte[]? replay = null, CancellationToken ct = default) =>
        User is not null && await WriteAsync(new OutboxItem(OutboxKind.Achievement, achievementId, Replay: replay == null ? null : System.Convert.ToBase64String(replay)), ct) == WriteOutbox.Outcome.Delivered;

    public async Task<IReadOnlyList<AchievementView>?> ListAsync(CancellationToken ct = default)
    {
        if (User is null)
            return null;
        // Null means the request failed, while an empty list means the server answered with no
        // achievements. The type argument is spelled out because a Task of List does not convert
        // to a Task of IReadOnlyList.
        return await AttemptAsync<IReadOnlyList<AchievementView>>("achievement list", async () =>
            (await _achievements.ListAsync(ct)).Select(a => new AchievementView(a.AchievementId, a.Unlocked)).ToList());
    }

    public async Task<CloudResult> SaveAsync(string key, string json, CancellationToken ct = default)
    {
        if (User is null)
            return new CloudResult(CloudStatus.Failed);
        // Unreachable ends in Failed, so a save reported as Failed may still be waiting in the
        // outbox, while Refused is settled.
        return await WriteAsync(new OutboxItem(OutboxKind.CloudRecord, key, Json: json), ct) switch
        {
            WriteOutbox.Outcome.Delivered => new CloudResult(CloudStatus.Ok),
            WriteOutbox.Outcome.Refused => new CloudResult(CloudStatus.Refused),
            _ => new CloudResult(CloudStatus.Failed),
        };
    }

    private async Task<WriteOutbox.Outcome> WriteAsync(OutboxItem item, CancellationToken ct)
    {
        if (_outbox == null)
            return await Deliver(item, ct);
        try
        {
            // The lambda carries the caller's token into this first attempt; later flushes run
            // without it.
            return await _outbox.SendAsync(item, i => Deliver(i, ct));
        }
        catch (IOException e)
        {
            // A profile folder that cannot be written must not cost the write itself.
            _log.LogWarning("outbox could not keep a {Kind} write: {Reason}", item.Kind, e.Message);
            return await Deliver(item, ct);
        }
    }

    private Task<WriteOutbox.Outcome> Deliver(OutboxItem item) => Deliver(item, CancellationToken.None);

    /// <summary>One attempt at a write. Only an answer of the server settles it: no answer, a timeout or a
    /// server error leaves it for later; a refusal (a 4xx other than too many requests) drops it.</summary>
    private async Task<WriteOutbox.Outcome> Deliver(OutboxItem item, CancellationToken ct)
    {
        try
        {
            // The score and achievement clients signal failure by throwing, so reaching the return
            // means delivered. The record client answers with a status, which has to be
            // translated.
            switch (item.Kind)
            {
                case OutboxKind.Score:
                    await _leaderboards.SubmitAsync(item.Target, item.Value, item.Replay, ct);
                    return WriteOutbox.Outcome.Delivered;
                case OutboxKind.Achievement:
                    await _achievements.UnlockAsync(item.Target, item.Replay, ct);
                    return WriteOutbox.Outcome.Delivered;
                default:
                    // Any status but Ok and Failed counts as Refused, so a Forbidden or Invalid
                    // record is not tried again.
                    return (await _records.PutAsync(item.Target, item.Json ?? "", ct)).Status switch
                    {
                        CloudRecordStatus.Ok => WriteOutbox.Outcome.Delivered,
                        CloudRecordStatus.Failed => WriteOutbox.Outcome.Unreachable,
                        _ => WriteOutbox.Outcome.Refused,
                    };
            }
        }
        catch (HttpRequestException e) when (e.StatusCode is { } code && (int)code is >= 400 and < 500 && code != HttpStatusCode.TooManyRequests)
        {
            // A 403 ends here. A 429, a 503 or an exception without a status code fails the filter
            // and falls to the next catch, which must stay second because it takes every
            // HttpRequestException.
            _log.LogWarning("Game service refused a {Kind} write: {Reason}", item.Kind, e.Message);
            return WriteOutbox.Outcome.Refused;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or System.Text.Json.JsonException)
        {
            // TaskCanceledException stands for a timeout as well as the caller's own cancellation,
            // so a cancelled write also counts as Unreachable. InvalidOperationException includes
            // the session having neither a stored account nor a chosen name.
            _log.LogWarning("Game service {Kind} write failed, kept for later: {Reason}", item.Kind, e.Message);
            return WriteOutbox.Outcome.Unreachable;
        }
    }

    public async Task<CloudResult> LoadAsync(string key, CancellationToken ct = default) =>
        User is null ? new CloudResult(CloudStatus.Failed) : Convert(await _records.GetAsync(key, ct));

    /// <summary>The profile's folder for the account secret, made (owner only) when it is missing.</summary>
    public Task<bool> CheckDependenciesAsync(CancellationToken ct = default)
    {
        // Needs no sign-in, and creates the folder as part of the check.
        var ok = _session.Credentials.EnsureFolder();
        if (!ok)
            _log.LogWarning("the cloud save is off: no folder for the account at {Path} could be made", Path.GetDirectoryName(_session.Credentials.Path));
        return Task.FromResult(ok);
    }

    /// <summary>
    /// Missing lets the game tell "nothing saved under this key" from a failed load. For writes,
    /// Deliver treats the same NotFound as a refusal.
    /// </summary>
    private static CloudResult Convert(CloudRecordResult result) => result.Status switch
    {
        CloudRecordStatus.Ok => new CloudResult(CloudStatus.Ok, result.Json),
        CloudRecordStatus.NotFound => new CloudResult(CloudStatus.Missing),
        CloudRecordStatus.Forbidden or CloudRecordStatus.Invalid => new CloudResult(CloudStatus.Refused),
        _ => new CloudResult(CloudStatus.Failed),
    };

    /// <summary>
    /// T is limited to classes so that null can stand for failure; a call whose good answer may be
    /// null has to replace it first, as GetReplayAsync does.
    /// </summary>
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

    /// <summary>
    /// Stops further ticks only; a flush already under way is not awaited.
    /// </summary>
    public void Dispose() => _retry?.Dispose();
}
