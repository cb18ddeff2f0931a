using Chainfall.Engine;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Replays;

/// <summary>
/// The recorder of this run (the program records every game; the verifier and the viewer play one back).
/// Static like the rest of the game's run-wide state; null records nothing.
/// </summary>
public static class GameRecording
{
    public static IGameRecorder? Current;

    /// <summary>The replay of the game that ended last in this run; a score sent for it carries it.</summary>
    public static Replay? LastFinished;

    /// <summary>The encoded replay of the last game of <paramref name="mode"/> when it ended on <paramref name="score"/>.</summary>
    public static byte[]? ReplayOf(ReplayMode mode, int score) =>
        LastFinished is { Header: var h } r && h.Mode == mode && h.score == score ? ReplayCodec.Encode(r) : null;

    /// <summary>The encoded replay of the last game when it was one of Level stage <paramref name="stage"/>.</summary>
    public static byte[]? ReplayOfStage(int stage) =>
        LastFinished is { Header: var h } r && h.Mode == ReplayMode.Level && h.stage == stage ? ReplayCodec.Encode(r) : null;

    public static void Begin(BoardBase? board, IReplayControls controls)
    {
        if (board != null)
            Current?.BeginGame(board, controls);
    }

    public static void Note(BoardBase? board, ReplayAction action)
    {
        if (board != null)
            Current?.Note(board, action);
    }

    public static void End(BoardBase? board)
    {
        if (board != null)
            Current?.EndGame(board);
    }

    /// <summary>Where in the frame the engine is now, as seen from <paramref name="board"/>'s step: an action
    /// before the board has stepped in this frame belongs before its next step.</summary>
    public static ReplayPlace PlaceNow(BoardBase board)
    {
        if (!board.SteppedThisFrame)
            return ReplayPlace.BeforeBoard;
        return board.Engine.Phase switch
        {
            StepPhase.Updates => ReplayPlace.AfterBoard,
            StepPhase.Late => ReplayPlace.Late,
            _ => ReplayPlace.AfterFrame,
        };
    }

    /// <summary>
    /// A game must begin early in a frame, before the board's step, as it does when its scene starts (and as a
    /// re-played one always does): its timers count from there. One asked for anywhere else (from a delayed
    /// call, a timed sequence, between frames) is moved to the start of the next frame. Returns true when
    /// <paramref name="begin"/> was moved.
    /// </summary>
    public static bool DeferToStepStart(GameEngine engine, BoardBase? board, Action begin)
    {
        if (Current == null || board == null)
            return false;
        if (engine.Phase == StepPhase.Early || (engine.Phase == StepPhase.Updates && !board.SteppedThisFrame))
            return false;
        engine.Post(begin);
        return true;
    }
}
