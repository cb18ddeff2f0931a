using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Chainfall.Game.OutsideText;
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

    // Counts the stops: a rising sequence started before a stop ends at its next step, even one started
    // by a projectile sequence in the very step that ended the battle.
    private int _attackRound;

    protected override IBoardMessages? boardManager => gameManager;

    /// <summary>Attacks waiting to rise (projectiles landed, rows not yet all raised).</summary>
    public int pendingAttacks => _risingQueue.Count;

    // ---- set-up ---------------------------------------------------------------------------------

    /// <summary>Builds the miniature board: the same grid as the own board, under <see cref="gridUserPanel"/>.</summary>
    public void makeUserStage()
    {
        u_blocks = new Block_BG[h, w];
        for (var r = 0; r < h; r++)
        {
            for (var c = 0; c < w; c++)
            {
                var copy = Instantiate(bgObj, gridUserPanel);
                copy.name = "Line_" + r + "_" + c;
                copy.anchoredPosition = CellPosition(r, c);
                var cell = copy.GetComponent<Block_BG>()
                    ?? throw new InvalidOperationException("the cell template carries no Block_BG");
                u_blocks[r, c] = cell;
                cell.x = r;
                cell.y = c;
                cell.hide();
            }
        }
    }

    public void setUserStageBlocks()
    {
        foreach (var cell in u_blocks)
            cell?.setImg(0);
    }

    /// <summary>Empties the own board and hides both previews; whatever an earlier battle left running stops.</summary>
    public void setStageBlocks()
    {
        stopAttacks();
        if (_lock != null)
        {
            StopCoroutine(_lock);
            _lock = null;
        }
        isPark = false;
        nextBlock.node.SetActive(false);
        holdBlock.node.SetActive(false);
        foreach (var cell in blocks)
            cell?.setImg(0);
    }

    public void gameInit()
    {
        nextBlock.makeMoveBlock(BlockData.getRandom(), BlockData.getRot());
        nextBlock.node.SetActive(true);
        downTime = BattleDownTime;
        hideHold();
        // The flags come before the first piece: a piece that cannot enter ends the battle, and that must stick.
        isGameInit = true;
        isGameEnd = false;
        makeMoveBlock();
    }

    /// <summary>Stops every incoming attack: projectiles still flying and rows not yet raised.</summary>
    public void stopAttacks()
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
        if (!ChainfallGame.options.Dev)
            return;
        var input = engine.input;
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
        var cellList = WritePiece();
        moveBlock.showBling();
        yield return FlashWait;

        piecePosition = ParkPosition;
        PlaySound("snd_park");
        var startFillLine = -1;
        var fillLine = 0;
        var effPosY = 0f;
        var cleared = new List<int>();
        for (var r = 0; r < h; r++)
        {
            if (!IsFull(blocks, r))
                continue;
            cleared.Add(r);
            if (startFillLine == -1)
                startFillLine = r;
            fillLine++;
            PlaySound("snd_break");
            if (SpawnEffect(lineEffect, CellPosition(r, 5)) is { } flash)
                effPosY = flash.anchoredPosition.Y;
            for (var c = 0; c < w; c++)
            {
                SpawnEffect(popEffect, CellPosition(r, c));
                blocks[r, c].hide();
            }
            yield return RowWait;
        }

        if (fillLine > 0)
        {
            yield return RowWait;
            Collapse(startFillLine, cleared);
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
    private string WritePiece()
    {
        var sb = new StringBuilder();
        var pivot = getGrid(piecePosition);
        if (pivot == null)
            return "";
        var grid = moveBlock.blockGrid;
        var cx = moveBlock.centerX != 0f ? 1 : 0;
        var cy = moveBlock.centerY != 0f ? 1 : 0;
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                if (grid[i, j] != 1)
                    continue;
                var r = pivot.x - cy + i;
                var c = pivot.y - cx + j;
                BattleCodec.AppendParkEntry(sb, r, c, moveBlock.blockNum);
                if (r < h)
                    Cell(r, c)?.setImg(moveBlock.blockNum);
            }
        }
        return sb.ToString();
    }

    private bool IsFull(Block_BG[,] grid, int row)
    {
        for (var c = 0; c < w; c++)
        {
            if (grid[row, c].blockNum <= 0)
                return false;
        }
        return true;
    }

    /// <summary>Every occupied cell from the lowest cleared row up falls by the cleared rows below it.</summary>
    private void Collapse(int startFillLine, List<int> cleared)
    {
        var k = 0;
        for (var i = startFillLine; i < h; i++)
        {
            if (cleared.Contains(i))
                k++;
            if (k == 0)
                continue;
            for (var j = 0; j < w; j++)
            {
                var code = blocks[i, j].blockNum;
                if (code <= 0 || cleared.Contains(i))
                    continue;
                blocks[i - k, j].setImg(code);
                blocks[i, j].hide();
            }
        }
    }

    private void ShowCombo(int rows)
    {
        var effect = SpawnEffect(comboEffect, new Vector2(-76f, 250f));
        if (effect?.GetComponent<Image>() is { } image)
            image.sprite = engine.resources.LoadPicture("Image/x" + rows.ToString(CultureInfo.InvariantCulture));
    }

    // ---- attacks out ----------------------------------------------------------------------------

    /// <summary>Launches a projectile towards the miniature board and tells the controller to send the attack.</summary>
    public void attack(int num, float posy)
    {
        engine.log.LogInformation("==========================={PosY}", posy.ToString(CultureInfo.InvariantCulture));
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
            engine.log.LogWarning("dropped an attack that does not read: {Payload}", LogText.Payload(str));
            return;
        }
        _incoming.RemoveAll(c => c.isDone);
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
        if (_rising is null or { isDone: true })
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

    /// <summary>Pushes the board up one row and fills row 0 with grey blocks but for the attack's gap; reports the row.</summary>
    public void lineUp()
    {
        for (var r = h - 1; r >= 0; r--)
        {
            if (!enableMove(piecePosition))
            {
                piecePosition = piecePosition with { Y = piecePosition.Y + BlockData.size };
                timer = 0.01f;
            }
            for (var c = 0; c < w; c++)
            {
                var code = blocks[r, c].blockNum;
                if (code <= 0)
                    continue;
                if (r < h - 1)
                {
                    blocks[r + 1, c].show(code);
                    blocks[r, c].hide();
                }
                else
                    gameOver();
            }
        }
        var columns = new StringBuilder();
        for (var c = 0; c < w; c++)
        {
            if (c == ranBlockNum)
                continue;
            blocks[0, c].show(9);
            columns.Append(c.ToString(CultureInfo.InvariantCulture)).Append(',');
        }
        sendLineUp(columns.ToString());
        checkEnd();
    }

    // ---- the other player's board ----------------------------------------------------------------

    /// <summary>Places a "PARK" cell list on the miniature board and removes the rows it completes.</summary>
    public void receiveParkBlock(string r_data)
    {
        if (!BattleCodec.TryReadPark(r_data, out var cells))
        {
            engine.log.LogWarning("dropped a locked piece that does not read: {Payload}", LogText.Payload(r_data));
            return;
        }
        foreach (var cell in cells)
        {
            if (cell.row < h && cell.column < w)
                u_blocks[cell.row, cell.column].show(cell.code);
        }
        var removed = 0;
        for (var i = 0; i < h; i++)
        {
            var j = i - removed;
            if (!IsFull(u_blocks, j))
                continue;
            for (var c = 0; c < w; c++)
                u_blocks[j, c].hide();
            for (var r = j + 1; r < h; r++)
            {
                for (var c = 0; c < w; c++)
                {
                    var code = u_blocks[r, c].blockNum;
                    if (code <= 0)
                        continue;
                    u_blocks[r - 1, c].show(code);
                    u_blocks[r, c].hide();
                }
            }
            removed++;
        }
    }

    /// <summary>Raises the miniature board by one grey row with the columns of an "ATTACK".</summary>
    public void receiveUserBlockUp(string str)
    {
        if (!BattleCodec.TryReadAttack(str, out var columns))
        {
            engine.log.LogWarning("dropped a risen row that does not read: {Payload}", LogText.Payload(str));
            return;
        }
        for (var r = h - 2; r >= 0; r--)
        {
            for (var c = 0; c < w; c++)
            {
                var code = u_blocks[r, c].blockNum;
                if (code <= 0)
                    continue;
                u_blocks[r + 1, c].show(code);
                u_blocks[r, c].hide();
            }
        }
        foreach (var c in columns)
            u_blocks[0, c].show(9);
    }
}
