using Chainfall.Engine;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Replays;

/// <summary>
/// The recorder of this run (the program records every game; the verifier and the viewer play one back).
/// Static like the rest of the game's run-wide state; null records nothing.
/// </summary>
public static class GameRecording
{
    public static IGameRecorder? current;

    /// <summary>The replay of the game that ended last in this run; a score sent for it carries it.</summary>
    public static Replay? lastFinished;

    /// <summary>The encoded replay of the last game of <paramref name="mode"/> when it ended on <paramref name="score"/>.</summary>
    public static byte[]? ReplayOf(ReplayMode mode, int score) =>
        lastFinished is { header: var h } r && h.mode == mode && h.score == score ? ReplayCodec.Encode(r) : null;

    /// <summary>The encoded replay of the last game when it was one of Level stage <paramref name="stage"/>.</summary>
    public static byte[]? ReplayOfStage(int stage) =>
        lastFinished is { header: var h } r && h.mode == ReplayMode.Level && h.stage == stage ? ReplayCodec.Encode(r) : null;

    public static void Begin(BoardBase? board, IReplayControls controls)
    {
        if (board != null)
            current?.BeginGame(board, controls);
    }

    public static void Note(BoardBase? board, ReplayAction action)
    {
        if (board != null)
            current?.Note(board, action);
    }

    public static void End(BoardBase? board)
    {
        if (board != null)
            current?.EndGame(board);
    }

    /// <summary>Where in the frame the engine is now, as seen from <paramref name="board"/>'s step: an action
    /// before the board has stepped in this frame belongs before its next step.</summary>
    public static ReplayPlace PlaceNow(BoardBase board)
    {
        if (!board.steppedThisFrame)
            return ReplayPlace.BeforeBoard;
        return board.engine.phase switch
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
        if (current == null || board == null)
            return false;
        if (engine.phase == StepPhase.Early || (engine.phase == StepPhase.Updates && !board.steppedThisFrame))
            return false;
        engine.Post(begin);
        return true;
    }
}
