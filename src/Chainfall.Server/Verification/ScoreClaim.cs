namespace Chainfall.Server.Verification;

/// <summary>What a replay is to prove.</summary>
public enum ClaimKind
{
    /// <summary>The game scored exactly the value posted (Classic, Arcade).</summary>
    Score,

    /// <summary>The game won the stage posted (Level).</summary>
    Stage,

    /// <summary>The game reached at least the value (a score achievement).</summary>
    AtLeast,
}

/// <summary>A post's claim about a game of <paramref name="Mode"/>, which the game's replay must prove.</summary>
public sealed record ScoreClaim(string Mode, ClaimKind Kind, int Value)
{
    /// <summary>What is claimed, as the refusals name it.</summary>
    public string What => Kind switch
    {
        ClaimKind.Stage => "a cleared stage",
        ClaimKind.AtLeast => "a score achievement",
        _ => $"a {Mode} score",
    };
}
