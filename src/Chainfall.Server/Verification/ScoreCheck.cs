using Chainfall.Protocol.Verification;

namespace Chainfall.Server.Verification;

/// <summary>
/// Decides whether a posted score stands: the replay must be readable and within the limits, be a game of this
/// leaderboard's mode, have been played by the account that posts it, claim the posted score, and re-play to it.
/// </summary>
public static class ScoreCheck
{
    /// <summary>Null when the score stands, else the reason it is refused.</summary>
    public static async Task<string?> RefusalAsync(IReplayVerifier verifier, string? replayBase64, int value, string mode, string userName, int maxBytes, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(replayBase64))
            return $"a {mode} score is taken only with the replay of its game";
        byte[] replay;
        try
        {
            replay = Convert.FromBase64String(replayBase64);
        }
        catch (FormatException)
        {
            return "the replay is not base64";
        }
        if (replay.Length > maxBytes)
            return $"the replay is too large ({replay.Length} bytes; at most {maxBytes})";
        var verdict = await verifier.VerifyAsync(replay, ct);
        return Judge(verdict, value, mode, userName);
    }

    public static string? Judge(VerifyResponse verdict, int value, string mode, string userName)
    {
        if (!verdict.Ok)
            return verdict.Error ?? "the replay was refused";
        if (verdict.Mode != mode)
            return $"the replay is of a {verdict.Mode} game, not a {mode} one";
        if (verdict.Player != userName)
            return "the replay was played by another account";
        if (verdict.Claimed != value)
            return $"the replay's game scored {verdict.Claimed}, not the {value} posted";
        if (verdict.Score != verdict.Claimed)
            return $"the replay re-plays to a score of {verdict.Score}, not the {verdict.Claimed} it claims";
        return null;
    }
}
