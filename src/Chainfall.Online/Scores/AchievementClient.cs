using System.Net.Http.Json;
using Chainfall.Online.Accounts;
using Chainfall.Protocol;
using Chainfall.Protocol.Scores;

namespace Chainfall.Online.Scores;

/// <summary>Unlocks achievements (once; later unlocks change nothing) and lists the player's states.</summary>
public sealed class AchievementClient(OnlineSession session)
{
    /// <param name="replay">A score achievement's proof: the replay file (base64) of a game that reached its score.</param>
    public async Task<UnlockResult> UnlockAsync(string achievementId, string? replay = null, CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Routes.Achievement(achievementId))
        {
            Content = JsonContent.Create(new AchievementUnlock(replay), ProtocolJson.Default.AchievementUnlock),
        }, ct);
        response.EnsureSuccessStatusCode();
        return await LeaderboardClient.ReadAsync(response, ProtocolJson.Default.UnlockResult, ct);
    }

    public async Task<IReadOnlyList<AchievementState>> ListAsync(CancellationToken ct = default)
    {
        using var response = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, Routes.Achievements), ct);
        response.EnsureSuccessStatusCode();
        return await LeaderboardClient.ReadAsync(response, ProtocolJson.Default.ListAchievementState, ct);
    }
}
