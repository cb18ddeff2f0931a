using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Protocol.Scores;

namespace Chainfall.Server.Tests.Support;

/// <summary>
/// Reads the battle leaderboard once it holds the lines a test expects. A leave is sent without an answer, so the
/// battle's result it causes may still be on its way to the store when the test reads.
/// </summary>
internal static class BattleBoard
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static async Task<LeaderboardPage> ReadAsync(LeaderboardClient reader, int lines)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var board = await reader.GetTopAsync(ServiceIds.LeaderboardMulti);
            if (board.Entries.Count >= lines || DateTime.UtcNow > deadline)
                return board;
            await Task.Delay(50);
        }
    }
}
