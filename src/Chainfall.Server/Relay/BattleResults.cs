/*
 * Turns one decided battle into stored state: both accounts' records are written first, because
 * the point totals those writes return are what then goes to the leaderboard.
 */
using Chainfall.Protocol.Relay;
using Chainfall.Server.Storage;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay;

/// <summary>Writes a refereed battle: the winner's and the loser's records, and both point totals on the battle leaderboard.</summary>
public sealed class BattleResults(IGameStore store, IOptions<ServerOptions> options, TimeProvider time, ILogger<BattleResults> log)
{
    public async Task RecordAsync(RoomMember winner, RoomMember loser, string why)
    {
        // Taken once, so both records and both scores carry the same moment.
        var at = time.GetUtcNow().ToUnixTimeMilliseconds();
        var won = await store.RecordBattleAsync(winner.AccountId, true, at, CancellationToken.None);
        var lost = await store.RecordBattleAsync(loser.AccountId, false, at, CancellationToken.None);
        // A null or empty board name skips the leaderboard; the two records above are written all
        // the same.
        if (options.Value.BattleLeaderboard is { Length: > 0 } board)
        {
            await store.SubmitScoreAsync(board, winner.AccountId, won.Points, at, CancellationToken.None);
            await store.SubmitScoreAsync(board, loser.AccountId, lost.Points, at, CancellationToken.None);
        }
        log.LogInformation("Battle won by account {Winner} against account {Loser}: the loser {Why}", winner.AccountId, loser.AccountId, why);
    }
}
