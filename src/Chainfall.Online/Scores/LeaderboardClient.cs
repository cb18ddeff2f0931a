using System.Text.Json;
using System.Net;
using System.Net.Http.Json;
using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Scores;

namespace Chainfall.Online.Scores;

/// <summary>Reports scores to the leaderboards and reads top lists and the player's own standing.</summary>
public sealed class LeaderboardClient(OnlineSession session)
{
    public async Task<ScoreStanding> SubmitAsync(string leaderboardId, int value, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Scores(leaderboardId))
        {
            Content = JsonContent.Create(new ScoreSubmission(value), options: JsonSerializerOptions.Web),
        }, ct);
        response.EnsureSuccessStatusCode();
        return await ReadAsync<ScoreStanding>(response, ct);
    }

    public async Task<LeaderboardPage> GetTopAsync(string leaderboardId, int count = ScoreLimits.DefaultTopCount, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"{Routes.Leaderboard(leaderboardId)}?count={count}"), ct);
        response.EnsureSuccessStatusCode();
        return await ReadAsync<LeaderboardPage>(response, ct);
    }

    /// <summary>The player's best and rank, or null when the player has no score on this leaderboard.</summary>
    public async Task<ScoreStanding?> GetOwnAsync(string leaderboardId, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.OwnRank(leaderboardId)), ct);
        response.EnsureSuccessStatusCode();
        return response.StatusCode == HttpStatusCode.NoContent ? null : await ReadAsync<ScoreStanding>(response, ct);
    }

    internal static async Task<T> ReadAsync<T>(HttpResponseMessage response, CancellationToken ct) =>
        await response.Content.ReadFromJsonAsync<T>(JsonSerializerOptions.Web, ct)
        ?? throw new HttpRequestException("the server sent an empty answer");
}
