using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Rules;
using Chainfall.Rules.Battle;
using Chainfall.Rules.Text;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle;

/// <summary>
/// The battle board: the shared play of <see cref="BoardBase"/> at a fixed speed, a lock sequence that
/// reports every locked piece ("PARK") and attacks with multi-row clears, grey rows raised by the
/// other player's attacks (each reported as "ATTACK"), and the other player's board in miniature,
/// changed only by what arrives from that player.
/// </summary>
public sealed class GameGrid_Multi : BoardBase
{
    public const float BattleDownTime = 0.6f;

    private static readonly WaitForSeconds FlashWait = new(0.1f);
    private static readonly WaitForSeconds RowWait = new(0.2f);
    private static readonly WaitForSeconds EndWait = new(0.3f);
    private static readonly WaitForSeconds RiseWait = new(0.3f);
    private static readonly WaitForSeconds LockPollWait = new(0.1f);

    public static readonly Vector2 MiniBoardTarget = new(235f, -170f);
    public static readonly Vector2 EntryPoint = new(-77f, -347f);
    public const float AttackExitX = -77f;

    /// <summary>Receiver of the board's named messages (the battle controller).</summary>
    public IGameGridMultiMessages? gameManager;

    /// <summary>Parent of the miniature board's cells.</summary>
    public Node gridUserPanel = null!;

    public Block_BG[,] u_blocks = new Block_BG[1, 1];

    /// <summary>Follows the other player's board from its messages and judges its attacks.</summary>
    public BoardReferee Referee { get; private set; } = new(1, 1);

    /// <summary>The other player's cells as the rules see them; <see cref="u_blocks"/> shows them.</summary>
    public Board RefereeBoard => Referee.Board;

    /// <summary>The projectile, carrying an <see cref="EffectScript"/>.</summary>
    public Node? attackEffect;

    /// <summary>The burst where a grey row enters this board.</summary>
    public Node? tEffect;

    /// <summary>Gap column and row count of the attack now rising.</summary>
    public int ranBlockNum;
    public int lineUpCount;

    // Attacks that arrive while others are on their way keep their own count and gap, and rise in turn.
    private readonly Queue<(int rows, int gap)> _risingQueue = new();
    private readonly List<Coroutine> _incoming = [];
    private Coroutine? _rising;
    private Coroutine? _lock;
    private bool _entersOnResume;

    // Counts the stops: a rising sequence started before a stop ends at its next step, even one started
    // by a projectile sequence in the very step that ended the battle.
    private int _attackRound;

    protected override IBoardMessages? BoardManager => gameManager;

    /// <summary>Both sides of a battle play the same moves: no hard drop here.</summary>
    public override bool AllowsHardDrop => false;

    /// <summary>Attacks waiting to rise (projectiles landed, rows not yet all raised).</summary>
    public int PendingAttacks => _risingQueue.Count;

    // ---- set-up ---------------------------------------------------------------------------------

    /// <summary>Builds the miniature board: the same grid as the own board, under <see cref="gridUserPanel"/>.</summary>
    public void makeUserStage()
    {
        Referee = new BoardReferee(h, w);
        u_blocks = new Block_BG[h, w];
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                var copy = Instantiate(bgObj, gridUserPanel);
                copy.Name = "Line_" + r + "_" + c;
                copy.AnchoredPosition = CellPosition(r, c);
                var cell = copy.GetComponent<Block_BG>()
                    ?? throw new InvalidOperationException("the cell template carries no Block_BG");
                u_blocks[r, c] = cell;
                cell.x = r;
                cell.y = c;
                cell.hide();
                cell.BindTo(RefereeBoard);
            }
        }
    }

    /// <summary>Empties the miniature board: a new battle follows the other player from nothing earned or owed.</summary>
    public void setUserStageBlocks()
    {
        Referee.Reset();
        ShowMiniBoard();
    }

    /// <summary>Empties the own board and hides both previews; whatever an earlier battle left running stops.</summary>
    public void setStageBlocks()
    {
        StopAttacks();
        if (_lock != null)
        {
            StopCoroutine(_lock);
            _lock = null;
        }
        isPark = false;
        nextBlock.Node.SetActive(false);
        holdBlock.Node.SetActive(false);
        Board.Clear();
        ShowBoard();
    }

    public void gameInit()
    {
        nextBlock.makeMoveBlock(BlockData.getRandom(), BlockData.getRot());
        nextBlock.Node.SetActive(true);
        downTime = BattleDownTime;
        hideHold();
        // The flags come before the first piece: a piece that cannot enter ends the battle, and that must stick.
        isGameInit = true;
        isGameEnd = false;
        makeMoveBlock();
    }

    /// <summary>Stops every incoming attack: projectiles still flying and rows not yet raised.</summary>
    public void StopAttacks()
    {
        _attackRound++;
        foreach (var c in _incoming)
            StopCoroutine(c);
        _incoming.Clear();
        if (_rising != null)
            StopCoroutine(_rising);
        _rising = null;
        _risingQueue.Clear();
        lineUpCount = 0;
    }

    protected override void OnDeveloperKeys()
    {
        base.OnDeveloperKeys();
        if (!ChainfallGame.Options.Dev)
            return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Alpha1))
            receiveAttack("1");
        if (input.GetKeyDown(Key.Alpha2))
            receiveAttack("2");
        if (input.GetKeyDown(Key.Alpha3))
            receiveAttack("3");
        if (input.GetKeyDown(Key.Alpha4))
            receiveAttack("4");
    }

    // ---- lock sequence --------------------------------------------------------------------------

    protected override void parkBlock()
    {
        _lock = StartCoroutine(LockSequence());
    }

    private IEnumerator LockSequence()
    {
        gameManager?.parkBlockStart();
        isPark = true;
        holdDisable();
        var cellList = WritePieceListed();
        moveBlock.showBling();
        yield return FlashWait;

        PiecePosition = ParkPosition;
        PlaySound("snd_park");
        var full = Board.FullRows();
        var effPosY = 0f;
        foreach (var r in full)
        {
            PlaySound("snd_break");
            if (SpawnEffect(lineEffect, CellPosition(r, 5)) is { } flash)
                effPosY = flash.AnchoredPosition.Y;
            for (var c = 0; c < w; c++)
                SpawnEffect(popEffect, CellPosition(r, c));
            Board.ClearRow(r);
            ShowBoard();
            yield return RowWait;
        }

        var fillLine = full.Count;
        if (fillLine > 0)
        {
            yield return RowWait;
            Board.Collapse(full);
            ShowBoard();
            if (fillLine >= 2)
            {
                ShowCombo(fillLine);
                attack(fillLine - 1, effPosY);
            }
        }
        yield return EndWait;

        if (!isGameEnd)
            makeMoveBlock();
        gameManager?.parkBlockEnd();
        isPark = false;
        _lock = null;
        sendParkBlock(cellList);
    }

    /// <summary>Writes the piece into the board and lists every square, those above the top row too.</summary>
    private string WritePieceListed()
    {
        if (!WritePiece(out var baseRow, out var firstColumn))
            return "";
        var sb = new StringBuilder();
        var grid = moveBlock.blockGrid;
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                if (grid[i, j] == 1)
                    BattleCodec.AppendParkEntry(sb, baseRow + i, firstColumn + j, moveBlock.blockNum);
            }
        }
        return sb.ToString();
    }

    private void ShowCombo(int rows)
    {
        var effect = SpawnEffect(comboEffect, new Vector2(-76f, 250f));
        if (effect?.GetComponent<Image>() is { } image)
            image.Sprite = Engine.Resources.LoadPicture("Image/x" + rows.ToString(CultureInfo.InvariantCulture));
    }

    // ---- attacks out ----------------------------------------------------------------------------

    /// <summary>Launches a projectile towards the miniature board and tells the controller to send the attack.</summary>
    public void attack(int num, float posy)
    {
        Engine.Log.LogInformation("==========================={PosY}", posy.ToString(CultureInfo.InvariantCulture));
        PlaySound("snd_effect");
        var start = new Vector2(AttackExitX, posy);
        SpawnEffect(attackEffect, start)?.GetComponent<EffectScript>()?.sendMove(start);
        gameManager?.attack(num);
    }

    public void sendParkBlock(string data) => gameManager?.sendParkBlock(BattleCodec.ParkMessage(data));

    public void sendLineUp(string str) => gameManager?.sendParkBlock(BattleCodec.AttackMessage(str));

    // ---- attacks in -----------------------------------------------------------------------------

    /// <summary>Most rows one attack raises: what the developer keys start (an honest "BOOM" carries at most 3).</summary>
    public const int MaxAttackRows = 4;

    /// <summary>Starts an incoming attack of the number of rows in <paramref name="str"/> (1 to 4); anything else is dropped.</summary>
    public void receiveAttack(string str)
    {
        if (!BattleCodec.TryReadInt(str, out var rows) || rows is < 1 or > MaxAttackRows)
        {
            Engine.Log.LogWarning("dropped an attack that does not read: {Payload}", LogText.Payload(str));
            return;
        }
        _incoming.RemoveAll(c => c.IsDone);
        _incoming.Add(StartCoroutine(attackUp(rows, BlockData.NextInt(w))));
    }

    /// <summary>The projectiles of one attack, 0.3 s apart; then its rows join the rising queue.</summary>
    private IEnumerator attackUp(int num, int gap)
    {
        for (var i = 0; i < num; i++)
        {
            PlaySound("snd_effect");
            SpawnEffect(attackEffect, MiniBoardTarget)?.GetComponent<EffectScript>()?.receiveMove();
            yield return RiseWait;
        }
        _risingQueue.Enqueue((num, gap));
        if (_rising is null or { IsDone: true })
            _rising = StartCoroutine(boomBlock());
    }

    /// <summary>Raises the queued attacks' rows one by one, 0.3 s apart, never during a lock.</summary>
    private IEnumerator boomBlock()
    {
        var round = _attackRound;
        while (_risingQueue.TryPeek(out var next))
        {
            lineUpCount = next.rows;
            ranBlockNum = next.gap;
            for (var k = 0; k < lineUpCount; k++)
            {
                while (isPark)
                    yield return LockPollWait;
                SpawnEffect(tEffect, EntryPoint);
                PlaySound("snd_effect_boom");
                lineUp();
                if (round != _attackRound)
                    yield break;
                yield return RiseWait;
            }
            _risingQueue.Dequeue();
        }
        lineUpCount = 0;
        _rising = null;
    }

    /// <summary>Pushes the board up one row and fills row 0 with grey blocks but for the attack's gap; reports the row.
    /// A block pushed against the top ends the battle.</summary>
    public void lineUp()
    {
        var toppedOut = Board.RaiseRow(ranBlockNum, _ => LiftPieceClear());
        ShowBoard();
        if (toppedOut)
            gameOver();
        var columns = new StringBuilder();
        for (var c = 0; c < w; c++)
        {
            if (c != ranBlockNum)
                columns.Append(c.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        sendLineUp(columns.ToString());
        checkEnd();
    }

    // ---- the other player's board ----------------------------------------------------------------

    /// <summary>Places a "PARK" cell list on the miniature board and removes the rows it completes; returns the
    /// rows of a held attack of the other player that this lock earned (0 for none).</summary>
    public int receiveParkBlock(string r_data)
    {
        if (!Referee.Park(r_data, out var paid))
        {
            Engine.Log.LogWarning("dropped a locked piece that the other board could not have sent: {Payload}", LogText.Payload(r_data));
            return 0;
        }
        ShowMiniBoard();
        return paid;
    }

    /// <summary>Raises the miniature board by one grey row with the columns of an "ATTACK"; only rows an attack of ours sent rise.</summary>
    public void receiveUserBlockUp(string str)
    {
        if (!Referee.TakeOwedRow())
        {
            Engine.Log.LogWarning("dropped a risen row that no attack of ours sent: {Payload}", LogText.Payload(str));
            return;
        }
        if (!Referee.Rise(str))
        {
            Engine.Log.LogWarning("dropped a risen row that does not read: {Payload}", LogText.Payload(str));
            return;
        }
        ShowMiniBoard();
    }

    /// <summary>Makes this side's own board the whole board given after a return; false, and the board unchanged, when it does not read.
    /// A lock still running went down with the link: it stops without a word, and its piece falls again from the spawn. A falling
    /// piece that no longer fits (it had fallen into rows the relay never saw cleared) goes back to the spawn too.</summary>
    public bool RestoreOwnBoard(string cells)
    {
        if (!BoardSnapshot.TryRead(cells, Board))
            return false;
        if (_lock != null)
        {
            StopCoroutine(_lock);
            _lock = null;
            isPark = false;
            moveBlock.makeMoveBlock(moveBlock.blockNum, moveBlock.rotNum);
        }
        if (!enableMove(PiecePosition))
        {
            PlaceAtSpawn();
            _entersOnResume = true;
        }
        ShowBoard();
        return true;
    }

    /// <summary>Play goes on after a return; a piece put back at the spawn enters as any new piece does, and ends the battle if it
    /// does not fit there. A lock that ended while the board was held still made no next piece: it enters now.</summary>
    public void ResumeAfterReturn()
    {
        isGameEnd = false;
        if (!isPark && PiecePosition == ParkPosition)
            makeMoveBlock();
        else if (_entersOnResume)
            checkEnd();
        _entersOnResume = false;
    }

    /// <summary>Makes the miniature the other player's whole board after a return; false when the snapshot does not read.</summary>
    public bool RestoreUserStage(string cells)
    {
        if (!Referee.Restore(cells))
        {
            Engine.Log.LogWarning("dropped a board snapshot that does not read: {Payload}", LogText.Payload(cells));
            return false;
        }
        ShowMiniBoard();
        return true;
    }

    private void ShowMiniBoard()
    {
        for (var r = 0; r < RefereeBoard.Rows; r++)
        {
            for (var c = 0; c < RefereeBoard.Columns; c++)
            {
                var code = RefereeBoard.Code(r, c);
                if (u_blocks[r, c] is { } cell && cell.blockNum != code)
                    cell.setImg(code);
            }
        }
    }
}
