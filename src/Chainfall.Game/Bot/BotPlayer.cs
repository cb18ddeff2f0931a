using Chainfall.Engine;
using Chainfall.Game.PlayField;
using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>
/// Plays a single-player board through the touch pad's own operations: when a piece enters it plans a
/// placement (<see cref="BotPlanner"/>), then holds, turns, slides and drops the piece press by press.
/// With <see cref="PressInterval"/> 0 every press of a piece happens in one frame (headless runs); a
/// window shows the presses one by one.
/// </summary>
public sealed class BotPlayer : Component
{
    public GameGrid gameGrid = null!;
    public Controller controller = null!;

    /// <summary>What the mode still asks for; null plays for survival and rows.</summary>
    public Func<BotGoal>? Goal;

    /// <summary>Seconds between two presses; 0 presses everything at once.</summary>
    public float PressInterval;

    /// <summary>Pieces the bot has dropped in this scene.</summary>
    public int PiecesPlayed;

    /// <summary>The highest stack, in rows, that the bot has seen when a piece entered.</summary>
    public int PeakHeight;

    /// <summary>The search; its beam width can be narrowed before play.</summary>
    public readonly BotPlanner Planner = new();
    private readonly Board _board = new();
    private BotPlan? _plan;
    private int _turnsLeft;
    private float _wait;

    protected override void Update()
    {
        if (!PieceInPlay())
        {
            _plan = null;
            return;
        }
        if (_wait > 0f)
        {
            _wait -= Engine.DeltaTime;
            return;
        }
        if (_plan == null)
        {
            Plan();
            if (PressInterval > 0f)
                return;
        }
        do
        {
            if (!Press())
                return;
        }
        while (PressInterval <= 0f);
        _wait = PressInterval;
    }

    private bool PieceInPlay() =>
        gameGrid.isGameInit && !gameGrid.isGameEnd && !gameGrid.isPark && controller.enabledController
        && gameGrid.getGrid(gameGrid.PiecePosition) != null;

    private void Plan()
    {
        var situation = BotSight.Read(gameGrid, _board, Goal?.Invoke() ?? BotGoal.Survive);
        PeakHeight = Math.Max(PeakHeight, _board.StackHeight());
        var plan = Planner.Choose(situation);
        _plan = plan;
        _turnsLeft = plan.Hold ? 0 : plan.Turns;
    }

    /// <summary>One press of the plan; false once the piece has been dropped (or the plan is spent).</summary>
    private bool Press()
    {
        if (_plan is not { } plan)
            return false;
        if (plan.Hold)
        {
            // The piece from the hold is planned afresh; hold is off for it.
            controller.HOLD_PRESS();
            _plan = null;
            return false;
        }
        if (_turnsLeft > 0)
        {
            _turnsLeft--;
            controller.ROTATE_PRESS();
            return true;
        }
        var column = FirstColumn();
        if (column != plan.FirstColumn && column >= 0)
        {
            var before = gameGrid.PiecePosition;
            if (column > plan.FirstColumn)
                controller.LEFT();
            else
                controller.RIGHT();
            controller.PAD_RELEASE();
            if (gameGrid.PiecePosition != before)
                return true;
        }
        return Drop();
    }

    /// <summary>Soft drops until the lock begins; in a window one row per press.</summary>
    private bool Drop()
    {
        for (var i = 0; i < _board.Rows + 2 && !gameGrid.isPark && !gameGrid.isGameEnd; i++)
        {
            controller.DOWN();
            controller.PAD_RELEASE();
            if (PressInterval > 0f && !gameGrid.isPark)
                return true;
        }
        PiecesPlayed++;
        _plan = null;
        return false;
    }

    private int FirstColumn() => BotSight.FirstColumn(gameGrid);
}
