using Chainfall.Engine;
using Chainfall.Game.PlayField;
using Chainfall.Rules;

namespace Chainfall.Game.Bot;

/// <summary>
/// Plays a battle board the way a person at the keys would: it sees a new piece only after its
/// reaction time, takes no piece sooner than its placement limit allows, presses one key at a time
/// (hold, turns, slides, then a soft drop row by row) and now and then slips by a column or a turn.
/// It drives the board's own moves, so it plays by exactly the rules a player does.
/// </summary>
public sealed class BattleBot : Component
{
    public BoardBase board = null!;

    public BotPace pace = null!;

    /// <summary>Reaction times and slips come from here, so a seeded battle plays the same every time.</summary>
    public Random random = new(1);

    /// <summary>Pieces taken in hand (planned and worked on) since the bot was made.</summary>
    public int piecesPlayed;

    /// <summary>Placements the bot meant to get wrong.</summary>
    public int mistakesMade;

    private readonly BotPlanner _planner = new();
    private readonly Board _seen = new();
    private BotPlan? _plan;
    private int _turnsLeft;
    private bool _dropping;
    private bool _sawPiece;
    private float _wait;

    // Game time since the last piece was taken in hand; starts full so the first piece waits only for the reaction.
    private float _sinceTaken = float.MaxValue;

    protected override void Update()
    {
        var dt = engine.deltaTime;
        if (_sinceTaken < float.MaxValue)
            _sinceTaken += dt;
        if (!PieceInPlay())
        {
            _plan = null;
            _sawPiece = false;
            return;
        }
        if (!_sawPiece)
        {
            _sawPiece = true;
            _dropping = false;
            _wait = pace.reactionSeconds * (0.75f + (0.5f * (float)random.NextDouble()));
        }
        if (_wait > 0f)
        {
            _wait -= dt;
            return;
        }
        if (_plan == null)
        {
            if (_sinceTaken < pace.secondsPerPlacement)
                return;
            Take();
            _wait = pace.pressSeconds;
            return;
        }
        Press();
    }

    private bool PieceInPlay() =>
        board.isGameInit && !board.isGameEnd && !board.isPark && board.getGrid(board.piecePosition) != null;

    /// <summary>Plans the placement of the piece now falling, slips included.</summary>
    private void Take()
    {
        _planner.beamWidth = pace.lookAhead;
        var plan = _planner.Choose(BotSight.Read(board, _seen, pace.goal, pace.usesHold));
        if (!plan.hold && random.NextDouble() < pace.mistakeChance)
        {
            mistakesMade++;
            plan = random.Next(3) switch
            {
                0 => plan with { firstColumn = plan.firstColumn - 1 },
                1 => plan with { firstColumn = plan.firstColumn + 1 },
                _ => plan with { turns = (plan.turns + 1) % 4 },
            };
        }
        _plan = plan;
        _turnsLeft = plan.hold ? 0 : plan.turns;
        if (plan.hold)
            return;
        _sinceTaken = 0f;
        piecesPlayed++;
    }

    /// <summary>One key press of the plan, then the wait until the next.</summary>
    private void Press()
    {
        var plan = _plan!.Value;
        _wait = pace.pressSeconds;
        if (plan.hold)
        {
            // The piece the hold gives is seen and planned afresh; only placements count against the limit.
            board.holdClick();
            _plan = null;
            _sawPiece = false;
            return;
        }
        if (_turnsLeft > 0)
        {
            _turnsLeft--;
            board.Rotate();
            return;
        }
        if (!_dropping)
        {
            var column = BotSight.FirstColumn(board);
            if (column != plan.firstColumn && column >= 0)
            {
                var before = board.piecePosition;
                if (column > plan.firstColumn)
                    board.Left();
                else
                    board.Right();
                if (board.piecePosition != before)
                    return;
            }
            _dropping = true;
        }
        _wait = pace.dropSeconds;
        board.Down();
    }
}
