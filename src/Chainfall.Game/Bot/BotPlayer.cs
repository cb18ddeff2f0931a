using Chainfall.Engine;
using Chainfall.Game.PlayField;
using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>
/// Plays a single-player board through the touch pad's own operations: when a piece enters it plans a
/// placement (<see cref="BotPlanner"/>), then holds, turns, slides and drops the piece press by press.
/// With <see cref="pressInterval"/> 0 every press of a piece happens in one frame (headless runs); a
/// window shows the presses one by one.
/// </summary>
public sealed class BotPlayer : Component
{
    public GameGrid gameGrid = null!;
    public Controller controller = null!;

    /// <summary>What the mode still asks for; null plays for survival and rows.</summary>
    public Func<BotGoal>? goal;

    /// <summary>Seconds between two presses; 0 presses everything at once.</summary>
    public float pressInterval;

    /// <summary>Pieces the bot has dropped in this scene.</summary>
    public int piecesPlayed;

    /// <summary>The highest stack, in rows, that the bot has seen when a piece entered.</summary>
    public int peakHeight;

    /// <summary>The search; its beam width can be narrowed before play.</summary>
    public readonly BotPlanner planner = new();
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
            _wait -= engine.deltaTime;
            return;
        }
        if (_plan == null)
        {
            Plan();
            if (pressInterval > 0f)
                return;
        }
        do
        {
            if (!Press())
                return;
        }
        while (pressInterval <= 0f);
        _wait = pressInterval;
    }

    private bool PieceInPlay() =>
        gameGrid.isGameInit && !gameGrid.isGameEnd && !gameGrid.isPark && controller.enabledController
        && gameGrid.getGrid(gameGrid.piecePosition) != null;

    private void Plan()
    {
        var situation = BotSight.Read(gameGrid, _board, goal?.Invoke() ?? BotGoal.Survive);
        peakHeight = Math.Max(peakHeight, _board.StackHeight());
        var plan = planner.Choose(situation);
        _plan = plan;
        _turnsLeft = plan.hold ? 0 : plan.turns;
    }

    /// <summary>One press of the plan; false once the piece has been dropped (or the plan is spent).</summary>
    private bool Press()
    {
        if (_plan is not { } plan)
            return false;
        if (plan.hold)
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
        if (column != plan.firstColumn && column >= 0)
        {
            var before = gameGrid.piecePosition;
            if (column > plan.firstColumn)
                controller.LEFT();
            else
                controller.RIGHT();
            controller.PAD_RELEASE();
            if (gameGrid.piecePosition != before)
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
            if (pressInterval > 0f && !gameGrid.isPark)
                return true;
        }
        piecesPlayed++;
        _plan = null;
        return false;
    }

    private int FirstColumn() => BotSight.FirstColumn(gameGrid);
}
