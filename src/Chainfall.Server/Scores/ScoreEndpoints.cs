/*
 * Serves score posting, rankings, replays and achievements to signed-in callers. Map binds the
 * routes to the handlers below, which turn away ids that are not configured and then read or write
 * through IGameStore. Where a score needs proof, Submit and Unlock describe it as a ScoreClaim and
 * hand it with the replay to RefusalAsync; they write to the store only when that returns null.
 * Scores and achievements are written for the account in the caller's token, not for one named in
 * the request.
 */
using System.Diagnostics;
using Chainfall.Protocol;
using Chainfall.Protocol.Scores;
using Chainfall.Server.Auth;
using Chainfall.Server.Hosting;
using Chainfall.Server.Storage;
using Chainfall.Server.Telemetry;
using Chainfall.Server.Verification;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Scores;

/// <summary>The configured leaderboards (best value per player, top lists, own rank) and score achievements (unlocked once).</summary>
public static class ScoreEndpoints
{
    /// <summary>
    /// Authorization is set on the two groups, so a route mapped on app directly would not inherit
    /// it. The groups have an empty prefix and exist only to share this and their tag.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        var boards = app.MapGroup("").RequireAuthorization().WithTags("Leaderboards");
        boards.MapPost(Routes.Leaderboards + "/{leaderboardId}/scores", Submit)
            .WithSummary("Posts a score; the best per player is kept (the battle leaderboard is the server's own)")
            .Produces<ScoreStanding>().Refuses(StatusCodes.Status400BadRequest, StatusCodes.Status403Forbidden, StatusCodes.Status422UnprocessableEntity).Answers(StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound).Limited(RateLimits.Writes);
        boards.MapGet(Routes.Leaderboards + "/{leaderboardId}/replays/{accountId}", Replay)
            .WithSummary("The replay of an entry's game, as the replay file")
            .Produces<byte[]>(contentType: "application/octet-stream").Answers(StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound);
        boards.MapGet(Routes.Leaderboards + "/{leaderboardId}", Top)
            .WithSummary("The top of a leaderboard")
            .Produces<LeaderboardPage>().Refuses(StatusCodes.Status400BadRequest).Answers(StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound);
        boards.MapGet(Routes.Leaderboards + "/{leaderboardId}/me", Own)
            .WithSummary("The caller's best and rank; 204 before a first score")
            .Produces<ScoreStanding>().Answers(StatusCodes.Status204NoContent, StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound);
        var achievements = app.MapGroup("").RequireAuthorization().WithTags("Achievements");
        achievements.MapPost(Routes.Achievements + "/{achievementId}", Unlock)
            .WithSummary("Unlocks an achievement, a score achievement only with the replay of a Classic game that reached its score; unlocking again changes nothing")
            .Produces<UnlockResult>().Refuses(StatusCodes.Status422UnprocessableEntity).Answers(StatusCodes.Status401Unauthorized, StatusCodes.Status404NotFound).Limited(RateLimits.Writes);
        achievements.MapGet(Routes.Achievements, List)
            .WithSummary("Every configured achievement and whether the caller has it")
            .Produces<List<AchievementState>>().Answers(StatusCodes.Status401Unauthorized);
    }

    private static async Task<IResult> Submit(string leaderboardId, ScoreSubmission? score, HttpContext http, IGameStore store, IOptions<ServerOptions> options, TimeProvider time, CancellationToken ct)
    {
        if (!options.Value.Leaderboards.Contains(leaderboardId))
            return Results.NotFound();
        if (leaderboardId == options.Value.BattleLeaderboard)
            return Results.Json("the battle leaderboard is kept by the server from the battles it refereed", ProtocolJson.Default.String, statusCode: StatusCodes.Status403Forbidden);
        // The pattern fails for a missing body as well as for a negative value; zero passes.
        if (score is not { Value: >= 0 })
            return Results.BadRequest("a score is a whole number from 0 up");
        var account = TokenService.AccountOf(http.User);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var claim = CheckedClaim(options.Value, leaderboardId, score.Value);
        // Without a claim the score is stored as posted, and a replay sent along with it is not
        // kept.
        if (claim == null)
            return Results.Ok(await store.SubmitScoreAsync(leaderboardId, account, score.Value, now, ct));
        var refusal = await RefusalAsync(http, store, options.Value, account, claim, score.Replay, ct);
        if (refusal != null)
        {
            // The logger is resolved by hand under the request's type because a static class
            // cannot be a type argument.
            http.RequestServices.GetRequiredService<ILogger<ScoreSubmission>>()
                .LogInformation("score {Value} of {Account} on {Leaderboard} refused: {Reason}", score.Value, account, leaderboardId, refusal);
            return Results.Json(refusal, ProtocolJson.Default.String, statusCode: StatusCodes.Status422UnprocessableEntity);
        }
        var standing = await store.SubmitScoreAsync(leaderboardId, account, score.Value, now, ct);
        // The replay is stored only if the posted value is now the best, so it keeps matching the
        // entry. With a best of 900, posting 700 leaves the stored replay alone, while posting 900
        // again replaces it. Decoding relies on the check above having turned down a missing or
        // malformed replay.
        if (standing.Best == score.Value)
            await store.PutReplayAsync(leaderboardId, account, Convert.FromBase64String(score.Replay!), now, ct);
        return Results.Ok(standing);
    }

    /// <summary>What a leaderboard's score claims about its game, or null for one that takes plain scores.</summary>
    private static ScoreClaim? CheckedClaim(ServerOptions options, string leaderboardId, int value)
    {
        // With checking off, no leaderboard asks for proof and Submit takes its plain path for
        // them all.
        if (!options.CheckScores)
            return null;
        // The first match wins, so if two options name the same leaderboard, the earlier mode here
        // decides what the replay must show.
        if (leaderboardId == options.ClassicLeaderboard)
            return new ScoreClaim("Classic", ClaimKind.Score, value);
        if (leaderboardId == options.ArcadeLeaderboard)
            return new ScoreClaim("Arcade", ClaimKind.Score, value);
        // On this leaderboard the value is a stage, not points: posting 12 claims stage 12 of a
        // Level game. Any other leaderboard gets null and takes plain scores.
        return leaderboardId == options.LevelLeaderboard ? new ScoreClaim("Level", ClaimKind.Stage, value) : null;
    }

    /// <summary>Re-plays the replay in a verifier: null when it proves the claim, else why not.</summary>
    private static async Task<string?> RefusalAsync(HttpContext http, IGameStore store, ServerOptions options, string account, ScoreClaim claim, string? replay, CancellationToken ct)
    {
        // The account is looked up for its user name, which the check is given along with the
        // replay. A token may still name an account the store does not have.
        var owner = await store.FindAccountAsync(account, ct);
        if (owner == null)
            return "the account is unknown";
        // Resolved only here, so a request that needs no proof never asks for a verifier.
        var verifier = http.RequestServices.GetRequiredService<IReplayVerifier>();
        // The clock starts after the account lookup, so the metrics time the check alone. An
        // unknown account returns earlier and is counted neither as verified nor as refused.
        var checking = Stopwatch.GetTimestamp();
        var refusal = await ScoreCheck.RefusalAsync(verifier, replay, claim, owner.UserName, options.MaxReplayBytes, ct);
        var metrics = http.RequestServices.GetRequiredService<ServerMetrics>();
        if (refusal == null)
            metrics.ReplayVerified(claim.Mode, Stopwatch.GetElapsedTime(checking));
        else
            metrics.ReplayRefused(claim.Mode, Stopwatch.GetElapsedTime(checking));
        return refusal;
    }

    /// <summary>
    /// The account comes from the route, not the token, so a signed-in player can fetch the replay
    /// behind another player's entry. An unknown leaderboard and an entry without a replay both
    /// give 404.
    /// </summary>
    private static async Task<IResult> Replay(string leaderboardId, string accountId, IGameStore store, IOptions<ServerOptions> options, CancellationToken ct)
    {
        if (!options.Value.Leaderboards.Contains(leaderboardId))
            return Results.NotFound();
        var replay = await store.GetReplayAsync(leaderboardId, accountId, ct);
        return replay == null ? Results.NotFound() : Results.File(replay, "application/octet-stream", "replay.cfr");
    }

    private static async Task<IResult> Top(string leaderboardId, int? count, IGameStore store, IOptions<ServerOptions> options, CancellationToken ct)
    {
        if (!options.Value.Leaderboards.Contains(leaderboardId))
            return Results.NotFound();
        var n = count ?? ScoreLimits.DefaultTopCount;
        // A count outside the range is refused rather than clamped, so 0 gives 400 and not an
        // empty page; only a missing count falls back to the default.
        if (n is < 1 or > ScoreLimits.MaxTopCount)
            return Results.BadRequest($"count must be 1 to {ScoreLimits.MaxTopCount}");
        return Results.Ok(new LeaderboardPage(leaderboardId, await store.GetTopAsync(leaderboardId, n, ct)));
    }

    private static async Task<IResult> Own(string leaderboardId, HttpContext http, IGameStore store, IOptions<ServerOptions> options, CancellationToken ct)
    {
        if (!options.Value.Leaderboards.Contains(leaderboardId))
            return Results.NotFound();
        var standing = await store.GetStandingAsync(leaderboardId, TokenService.AccountOf(http.User), ct);
        // A player without a score gets 204, which keeps that case apart from the 404 for an
        // unknown leaderboard.
        return standing is null ? Results.NoContent() : Results.Ok(standing);
    }

    private static async Task<IResult> Unlock(string achievementId, AchievementUnlock? unlock, HttpContext http, IGameStore store, IOptions<ServerOptions> options, TimeProvider time, CancellationToken ct)
    {
        var o = options.Value;
        // The position matters beyond this test: AchievementScores is matched to Achievements by
        // index, so the two settings must keep the same order.
        var index = Array.IndexOf(o.Achievements, achievementId);
        if (index < 0)
            return Results.NotFound();
        var account = TokenService.AccountOf(http.User);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Achievements past the end of the score list have no score to prove. With 5 achievements
        // and 3 scores, those at index 3 and 4 unlock without a replay even when checking is on.
        if (!o.CheckScores || index >= o.AchievementScores.Length)
            return Results.Ok(new UnlockResult(achievementId, await store.UnlockAchievementAsync(account, achievementId, now, ct)));
        var band = o.AchievementScores[index];
        // The score is a minimum here, so a game that went beyond it also counts. A request
        // without a body passes a null replay on to the check.
        var refusal = await RefusalAsync(http, store, o, account, new ScoreClaim("Classic", ClaimKind.AtLeast, band), unlock?.Replay, ct);
        if (refusal != null)
        {
            http.RequestServices.GetRequiredService<ILogger<AchievementUnlock>>()
                .LogInformation("achievement {Achievement} of {Account} refused: {Reason}", achievementId, account, refusal);
            return Results.Json(refusal, ProtocolJson.Default.String, statusCode: StatusCodes.Status422UnprocessableEntity);
        }
        // The game that proves this band proves the lower ones it passed on the way, as a game unlocked them before.
        var added = false;
        // The shorter length bounds the loop because either list may be longer than the other.
        for (var i = 0; i < Math.Min(o.Achievements.Length, o.AchievementScores.Length); i++)
        {
            // Each score is compared, so the list need not be sorted. With scores 1000, 5000 and
            // 10000, proving 5000 unlocks the first two; the third needs its own request, even if
            // the replay went that far.
            if (o.AchievementScores[i] > band)
                continue;
            var newly = await store.UnlockAchievementAsync(account, o.Achievements[i], now, ct);
            // The answer reports only the achievement asked for; lower ones unlocked along with it
            // show up in List.
            if (i == index)
                added = newly;
        }
        return Results.Ok(new UnlockResult(achievementId, added));
    }

    private static async Task<IResult> List(HttpContext http, IGameStore store, IOptions<ServerOptions> options, CancellationToken ct)
    {
        var unlocked = await store.GetAchievementsAsync(TokenService.AccountOf(http.User), ct);
        // Going through the configured ids keeps their order, adds the locked ones and leaves out
        // stored unlocks that are no longer configured.
        var states = options.Value.Achievements.Select(id => unlocked.TryGetValue(id, out var at)
            ? new AchievementState(id, true, DateTimeOffset.FromUnixTimeMilliseconds(at))
            : new AchievementState(id, false, null));
        // Building the list here runs the lazy query and returns the type that Map declares for
        // this route.
        return Results.Ok(states.ToList());
    }
}
