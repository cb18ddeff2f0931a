namespace Chainfall.Game.Replays;

/// <summary>What a mode controller gives a replay: which game it plays, its score, what the game starts from,
/// and the decisions a replay takes in the player's place.</summary>
public interface IReplayControls
{
    ReplayMode ReplayMode { get; }

    /// <summary>Level: the stage; Arcade: the stage the run started at; Classic: 1.</summary>
    int ReplayStage { get; }

    int ReplayScore { get; }

    /// <summary>Level: the stage was won; the other modes have no stage to win and say false.</summary>
    bool ReplayCleared { get; }

    ReplayStart CaptureStart();

    void RestoreStart(ReplayStart start);

    /// <summary>Takes a decision that is not a board input (a continue, the next stage, a slower start).</summary>
    void ApplyDecision(ReplayAction decision);
}
