using Chainfall.Engine;
using Chainfall.Game.PlayField;

namespace Chainfall.Game.Replays;

/// <summary>
/// Plays one replay back: seeds the game as it was seeded, puts back what it started from at its first step,
/// and gives the board every recorded input, and the mode every decision, at the place in the frame where it
/// was recorded.
/// </summary>
public sealed class ReplayPlayback(Replay replay) : IGameRecorder
{
    private readonly IReadOnlyList<ReplayInput> _inputs = replay.Inputs;
    private BoardBase? _board;
    private IReplayControls? _controls;
    private int _base;
    private int _rowsBase;
    private int _next;

    public Replay Replay { get; } = replay;

    /// <summary>Board steps played back so far.</summary>
    public int Step { get; private set; }

    /// <summary>The recorded steps are all played.</summary>
    public bool Done { get; private set; }

    /// <summary>The game ended by itself (game over, stage result) while playing back.</summary>
    public bool Ended { get; private set; }

    public int score => _controls?.ReplayScore ?? 0;

    /// <summary>The game won its stage (Level).</summary>
    public bool Cleared => _controls?.ReplayCleared ?? false;

    public int rows => _board == null ? 0 : _board.RowsCleared - _rowsBase;

    public BoardBase? Board => _board;

    /// <summary>At the end of each frame with a board step, with the step number.</summary>
    public event Action<int>? Stepped;

    public void BeginGame(BoardBase board, IReplayControls controls)
    {
        if (_board != null)
            return;
        _board = board;
        _controls = controls;
        _base = board.Step;
        _rowsBase = board.RowsCleared;
        BlockData.Reset();
        BlockData.Seed(Replay.Header.Seed);
        var engine = board.Engine;
        engine.UpdatesDone += () => AtPlace(ReplayPlace.Late);
        engine.StepDone += EndOfFrame;
    }

    public void Note(BoardBase board, ReplayAction action)
    {
    }

    public void BeforeStep(BoardBase board)
    {
        if (board != _board || Done)
            return;
        var r = board.Step + 1 - _base;
        if (r == 1)
            _controls!.RestoreStart(Replay.Header.Start);
        Apply(ReplayInput.PositionOf(r, ReplayPlace.BeforeBoard));
    }

    public void AfterStep(BoardBase board)
    {
        if (board != _board || Done)
            return;
        Step = board.Step - _base;
        Apply(ReplayInput.PositionOf(Step, ReplayPlace.AfterBoard));
    }

    public void EndGame(BoardBase board)
    {
        if (board == _board)
            Ended = true;
    }

    private void AtPlace(ReplayPlace place)
    {
        if (_board is { SteppedThisFrame: true } && !Done)
            Apply(ReplayInput.PositionOf(Step, place));
    }

    private void EndOfFrame()
    {
        if (_board is not { SteppedThisFrame: true } || Done)
            return;
        Apply(ReplayInput.PositionOf(Step, ReplayPlace.AfterFrame));
        Stepped?.Invoke(Step);
        if (Step >= Replay.Header.Steps)
            Done = true;
    }

    private void Apply(int position)
    {
        while (_next < _inputs.Count && _inputs[_next].Position <= position)
        {
            var action = _inputs[_next++].action;
            switch (action)
            {
                case ReplayAction.Left:
                    _board!.Left();
                    break;
                case ReplayAction.Right:
                    _board!.Right();
                    break;
                case ReplayAction.Down:
                    _board!.Down();
                    break;
                case ReplayAction.Rotate:
                    _board!.Rotate();
                    break;
                case ReplayAction.RotateOtherWay:
                    _board!.Rotate(otherWay: true);
                    break;
                case ReplayAction.HardDrop:
                    _board!.HardDrop();
                    break;
                case ReplayAction.Hold:
                    _board!.holdClick();
                    break;
                case ReplayAction.Pause:
                    _board!.setPause();
                    break;
                case ReplayAction.Resume:
                    _board!.setResume();
                    break;
                default:
                    _controls!.ApplyDecision(action);
                    break;
            }
        }
    }
}
