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
    public BoardBase Board = null!;

    public BotPace Pace = null!;

    /// <summary>Reaction times and slips come from here, so a seeded battle plays the same every time.</summary>
    public Random Random = new(1);

    /// <summary>Pieces taken in hand (planned and worked on) since the bot was made.</summary>
    public int PiecesPlayed;

    /// <summary>Placements the bot meant to get wrong.</summary>
    public int MistakesMade;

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
        var dt = Engine.DeltaTime;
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
            _wait = Pace.ReactionSeconds * (0.75f + (0.5f * (float)Random.NextDouble()));
        }
        if (_wait > 0f)
        {
            _wait -= dt;
            return;
        }
        if (_plan == null)
        {
            if (_sinceTaken < Pace.SecondsPerPlacement)
                return;
            Take();
            _wait = Pace.PressSeconds;
            return;
        }
        Press();
    }

    private bool PieceInPlay() =>
        Board.isGameInit && !Board.isGameEnd && !Board.isPark && Board.getGrid(Board.PiecePosition) != null;

    /// <summary>Plans the placement of the piece now falling, slips included.</summary>
    private void Take()
    {
        _planner.BeamWidth = Pace.LookAhead;
        var plan = _planner.Choose(BotSight.Read(Board, _seen, Pace.Goal, Pace.UsesHold));
        if (!plan.Hold && Random.NextDouble() < Pace.MistakeChance)
        {
            MistakesMade++;
            plan = Random.Next(3) switch
            {
                0 => plan with { FirstColumn = plan.FirstColumn - 1 },
                1 => plan with { FirstColumn = plan.FirstColumn + 1 },
                _ => plan with { Turns = (plan.Turns + 1) % 4 },
            };
        }
        _plan = plan;
        _turnsLeft = plan.Hold ? 0 : plan.Turns;
        if (plan.Hold)
            return;
        _sinceTaken = 0f;
        PiecesPlayed++;
    }

    /// <summary>One key press of the plan, then the wait until the next.</summary>
    private void Press()
    {
        var plan = _plan!.Value;
        _wait = Pace.PressSeconds;
        if (plan.Hold)
        {
            // The piece the hold gives is seen and planned afresh; only placements count against the limit.
            Board.holdClick();
            _plan = null;
            _sawPiece = false;
            return;
        }
        if (_turnsLeft > 0)
        {
            _turnsLeft--;
            Board.Rotate();
            return;
        }
        if (!_dropping)
        {
            var column = BotSight.FirstColumn(Board);
            if (column != plan.FirstColumn && column >= 0)
            {
                var before = Board.PiecePosition;
                if (column > plan.FirstColumn)
                    Board.Left();
                else
                    Board.Right();
                if (Board.PiecePosition != before)
                    return;
            }
            _dropping = true;
        }
        _wait = Pace.DropSeconds;
        Board.Down();
    }
}
