using Chainfall.Protocol.Verification;

namespace Chainfall.Server.Verification;

/// <summary>
/// Decides whether a posted claim stands: the replay must be readable and within the limits, be a game of the
/// claim's mode played by the account that posts it, clear no stage by a developer key, re-play to what its
/// header says, and prove the claim (the score posted, the stage won, the score an achievement needs).
/// </summary>
public static class ScoreCheck
{
    /// <summary>Null when the claim stands, else the reason it is refused.</summary>
    public static async Task<string?> RefusalAsync(IReplayVerifier verifier, string? replayBase64, ScoreClaim claim, string userName, int maxBytes, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(replayBase64))
            return $"{claim.What} is taken only with the replay of its game";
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
        return Judge(verdict, claim, userName);
    }

    public static string? Judge(VerifyResponse verdict, ScoreClaim claim, string userName)
    {
        if (!verdict.Ok)
            return verdict.Error ?? "the replay was refused";
        if (verdict.Mode != claim.Mode)
            return $"the replay is of a {verdict.Mode} game, not a {claim.Mode} one";
        if (verdict.Player != userName)
            return "the replay was played by another account";
        if (verdict.DeveloperActions > 0)
            return "the replay clears a stage by a developer key instead of by play";
        if (claim.Kind == ClaimKind.Score && verdict.Claimed != claim.Value)
            return $"the replay's game scored {verdict.Claimed}, not the {claim.Value} posted";
        if (claim.Kind == ClaimKind.Stage && verdict.Stage != claim.Value)
            return $"the replay is of stage {verdict.Stage}, not the {claim.Value} posted";
        if (verdict.Score != verdict.Claimed)
            return $"the replay re-plays to a score of {verdict.Score}, not the {verdict.Claimed} it claims";
        if (claim.Kind == ClaimKind.Stage && !(verdict.Ended && verdict.Cleared))
            return $"the replay's game does not clear stage {claim.Value}";
        if (claim.Kind == ClaimKind.AtLeast && verdict.Score < claim.Value)
            return $"the replay's game scored {verdict.Score}, under the {claim.Value} this achievement needs";
        return null;
    }
}
