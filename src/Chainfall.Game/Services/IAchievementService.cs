namespace Chainfall.Game.Services;

/// <summary>One line of the achievement screen.</summary>
public sealed record AchievementView(string AchievementId, bool Unlocked);

/// <summary>Achievements by configured identifier; an unlock is kept once, later unlocks change nothing.</summary>
public interface IAchievementService
{
    /// <summary>Reports the achievement as complete, a score achievement with the replay of the game that reached
    /// its score; false when the service refused or could not be reached.</summary>
    Task<bool> UnlockAsync(string achievementId, byte[]? replay = null, CancellationToken ct = default);

    /// <summary>Every configured achievement with its state; null when the service cannot be reached.</summary>
    Task<IReadOnlyList<AchievementView>?> ListAsync(CancellationToken ct = default);
}
