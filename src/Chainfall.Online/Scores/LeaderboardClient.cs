using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;
using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Scores;

namespace Chainfall.Online.Scores;

/// <summary>Reports scores to the leaderboards and reads top lists and the player's own standing.</summary>
public sealed class LeaderboardClient(OnlineSession session)
{
    /// <summary>Posts a score; <paramref name="replay"/> is the replay file of its game, base64, where the leaderboard checks scores.</summary>
    public async Task<ScoreStanding> SubmitAsync(string leaderboardId, int value, string? replay = null, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Scores(leaderboardId))
        {
            Content = JsonContent.Create(new ScoreSubmission(value, replay), ProtocolJson.Default.ScoreSubmission),
        }, ct);
        response.EnsureSuccessStatusCode();
        return await ReadAsync(response, ProtocolJson.Default.ScoreStanding, ct);
    }

    public async Task<LeaderboardPage> GetTopAsync(string leaderboardId, int count = ScoreLimits.DefaultTopCount, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"{Routes.Leaderboard(leaderboardId)}?count={count}"), ct);
        response.EnsureSuccessStatusCode();
        return await ReadAsync(response, ProtocolJson.Default.LeaderboardPage, ct);
    }

    /// <summary>The replay file of an entry's game, or null when it has none.</summary>
    public async Task<byte[]?> GetReplayAsync(string leaderboardId, string accountId, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.Replay(leaderboardId, accountId)), ct);
        if (response.StatusCode == HttpStatusCode.NotFound)
            return null;
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(ct);
    }

    /// <summary>The player's best and rank, or null when the player has no score on this leaderboard.</summary>
    public async Task<ScoreStanding?> GetOwnAsync(string leaderboardId, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.OwnRank(leaderboardId)), ct);
        response.EnsureSuccessStatusCode();
        return response.StatusCode == HttpStatusCode.NoContent ? null : await ReadAsync(response, ProtocolJson.Default.ScoreStanding, ct);
    }

    internal static async Task<T> ReadAsync<T>(HttpResponseMessage response, JsonTypeInfo<T> json, CancellationToken ct) =>
        await response.Content.ReadFromJsonAsync(json, ct)
        ?? throw new HttpRequestException("the server sent an empty answer");
}
