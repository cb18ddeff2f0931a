namespace Chainfall.Protocol.Verification;

/// <summary>One replay for a verifier worker to re-play, with the limits it must keep to. One JSON line each way.</summary>
public sealed record VerifyRequest(long Id, string Replay, int MaxSteps, int MaxInputs);

/// <summary>What re-playing gave: either the replay's claims and the re-played outcome, or why it was refused.</summary>
/// <param name="Claimed">The score the replay's header claims.</param>
/// <param name="Score">The score the re-played game reached.</param>
/// <param name="Ended">The re-played game ended by itself where the replay ends.</param>
/// <param name="Cleared">The re-played game won its stage (Level).</param>
/// <param name="DeveloperActions">Stages the replay clears by the developers' key instead of by play.</param>
public sealed record VerifyResponse(
    long Id,
    bool Ok,
    string? Error = null,
    string? Mode = null,
    int Stage = 0,
    string? Player = null,
    int Claimed = 0,
    int Score = 0,
    int Rows = 0,
    int Steps = 0,
    bool Ended = false,
    bool Cleared = false,
    int DeveloperActions = 0);
