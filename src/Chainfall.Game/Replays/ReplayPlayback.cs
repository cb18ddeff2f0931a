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
    private readonly IReadOnlyList<ReplayInput> _inputs = replay.inputs;
    private BoardBase? _board;
    private IReplayControls? _controls;
    private int _base;
    private int _rowsBase;
    private int _next;

    public Replay replay { get; } = replay;

    /// <summary>Board steps played back so far.</summary>
    public int step { get; private set; }

    /// <summary>The recorded steps are all played.</summary>
    public bool done { get; private set; }

    /// <summary>The game ended by itself (game over, stage result) while playing back.</summary>
    public bool ended { get; private set; }

    public int score => _controls?.replayScore ?? 0;

    /// <summary>The game won its stage (Level).</summary>
    public bool cleared => _controls?.replayCleared ?? false;

    public int rows => _board == null ? 0 : _board.rowsCleared - _rowsBase;

    public BoardBase? board => _board;

    /// <summary>At the end of each frame with a board step, with the step number.</summary>
    public event Action<int>? stepped;

    public void BeginGame(BoardBase board, IReplayControls controls)
    {
        if (_board != null)
            return;
        _board = board;
        _controls = controls;
        _base = board.step;
        _rowsBase = board.rowsCleared;
        BlockData.Reset();
        BlockData.Seed(replay.header.seed);
        var engine = board.engine;
        engine.UpdatesDone += () => AtPlace(ReplayPlace.Late);
        engine.StepDone += EndOfFrame;
    }

    public void Note(BoardBase board, ReplayAction action)
    {
    }

    public void BeforeStep(BoardBase board)
    {
        if (board != _board || done)
            return;
        var r = board.step + 1 - _base;
        if (r == 1)
            _controls!.RestoreStart(replay.header.start);
        Apply(ReplayInput.PositionOf(r, ReplayPlace.BeforeBoard));
    }

    public void AfterStep(BoardBase board)
    {
        if (board != _board || done)
            return;
        step = board.step - _base;
        Apply(ReplayInput.PositionOf(step, ReplayPlace.AfterBoard));
    }

    public void EndGame(BoardBase board)
    {
        if (board == _board)
            ended = true;
    }

    private void AtPlace(ReplayPlace place)
    {
        if (_board is { steppedThisFrame: true } && !done)
            Apply(ReplayInput.PositionOf(step, place));
    }

    private void EndOfFrame()
    {
        if (_board is not { steppedThisFrame: true } || done)
            return;
        Apply(ReplayInput.PositionOf(step, ReplayPlace.AfterFrame));
        stepped?.Invoke(step);
        if (step >= replay.header.steps)
            done = true;
    }

    private void Apply(int position)
    {
        while (_next < _inputs.Count && _inputs[_next].position <= position)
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
