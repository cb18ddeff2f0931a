using System.Collections;
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.State;

namespace Chainfall.Game.PlayField;

/// <summary>
/// The single-player board: the shared play of <see cref="BoardBase"/> plus the stage's starting cells,
/// chain locks, the lock sequence with row clearing and scoring, the obstacle countdowns (rising grey
/// rows, dropped grey blocks), the curtain and the continue clearing. It reports to its mode
/// controller only through <see cref="IGameGridMessages"/>.
/// </summary>
public sealed partial class GameGrid : BoardBase
{
    private static readonly WaitForSeconds FlashWait = new(0.1f);
    private static readonly WaitForSeconds RowWait = new(0.2f);
    private static readonly WaitForSeconds ReportWait = new(0.3f);

    /// <summary>Receiver of the board's named messages (the mode controller).</summary>
    public IGameGridMessages? gameManager;

    public Node? scoreEffect;
    public Node? chainBreakEffect;

    /// <summary>The player earned a slower start by watching an advert.</summary>
    public bool speedDownAtAds;

    /// <summary>Obstacle countdowns: a grey row rises when <see cref="upCount"/> comes down to 1, a grey block drops
    /// when <see cref="createCount"/> does; 0 or less means never.</summary>
    public int upCount;
    public int createCount;

    protected override IBoardMessages? boardManager => gameManager;

    private static Levels? stage => Singleton<Levels>.Instance;

    /// <summary>Fills the board with the current stage's starting cells and hides both previews.</summary>
    public void setStageBlocks()
    {
        nextBlock.node.SetActive(false);
        holdBlock.node.SetActive(false);
        var cubes = stage?.cubes ?? new int[1, 1];
        // The stage grid is read only where both it and the board have cells.
        var rows = Math.Min(Math.Min(h, blocks.GetLength(0)), Math.Min(cubes.GetLength(0), Levels.Rows));
        var cols = Math.Min(Math.Min(w, blocks.GetLength(1)), Math.Min(cubes.GetLength(1), Levels.Columns));
        for (var r = 0; r < blocks.GetLength(0); r++)
        {
            for (var c = 0; c < blocks.GetLength(1); c++)
            {
                var v = r < rows && c < cols ? cubes[r, c] : 0;
                var cell = blocks[r, c];
                cell.setImg(v / 10);
                // Every cell takes the stage's lock, none included, so a lock moved by a risen row does not linger.
                cell.setLock(v % 10);
            }
        }
    }

    /// <summary>Starts a game on the current board: next piece, obstacle countdowns, gravity interval, first piece.</summary>
    public void gameInit()
    {
        nextBlock.makeMoveBlock(BlockData.getRandom(), BlockData.getRot());
        nextBlock.node.SetActive(true);
        var s = stage;
        upCount = (s?.lineUp ?? 0) + 1;
        createCount = (s?.makeBlock ?? 0) + 1;
        downTime = 1f - 0.01f * (s?.startSpeed ?? 0f);
        if (speedDownAtAds)
            downTime += Vars.level <= 500 ? 0.08f : 0.05f;
        hideHold();
        // The flags come before the first piece: a piece that cannot enter ends the game, and that must stick.
        isGameInit = true;
        isGameEnd = false;
        makeMoveBlock();
    }

    /// <summary>The stage is won: play stops and the piece leaves the board.</summary>
    public void gameClear()
    {
        isGameEnd = true;
        piecePosition = ParkPosition;
    }

    /// <summary>Ends every running sequence (a lock, the curtain, a continue clearing) and drops their callbacks,
    /// for a mode that starts over in the middle of one: a lock left running would collapse and score the new board.</summary>
    public void stopSequences()
    {
        StopAllCoroutines();
        isPark = false;
        blindDownAction = null;
        blindUpAction = null;
        continueRemoveAction = null;
    }

    // ---- lock sequence --------------------------------------------------------------------------

    protected override void parkBlock()
    {
        StartCoroutine(LockSequence());
    }

    private IEnumerator LockSequence()
    {
        gameManager?.parkBlockStart();
        isPark = true;
        holdDisable();
        WritePiece();
        var origin = piecePosition;
        var popup = origin with { Y = origin.Y + 30f };
        if (moveBlock.blockGrid.GetLength(1) % 2 == 0)
            popup.X += 20f;
        ShowScore(popup, 8);
        gameManager?.getScore(8);
        moveBlock.showBling();
        yield return FlashWait;

        piecePosition = ParkPosition;
        PlaySound("snd_park");
        var state = new LineClear();
        for (var r = 0; r < h; r++)
        {
            if (!IsFull(r))
                continue;
            ClearRow(r, state);
            yield return RowWait;
        }

        if (state.fillLine > 0)
        {
            yield return RowWait;
            Collapse(state);
            BreakChains(state);
            var points = state.fillLine * state.fillLine * 100;
            ShowScore(new Vector2(startx + 5 * BlockData.size, state.effPosY / state.fillLine), points);
            gameManager?.getScore(points);
            if (state.fillLine >= 2)
                ShowCombo(state.fillLine);
        }

        gameManager?.lineCheck(state.fillLine);
        gameManager?.blockCheck(state.popBlockArr);
        yield return ReportWait;

        RunObstacles();
        if (!isGameEnd)
            makeMoveBlock();
        gameManager?.parkBlockEnd();
        isPark = false;
    }

    /// <summary>Writes the piece's squares into the board; squares above the top row are lost.</summary>
    private void WritePiece()
    {
        var pivot = getGrid(piecePosition);
        if (pivot == null)
            return;
        var grid = moveBlock.blockGrid;
        var cx = moveBlock.centerX != 0f ? 1 : 0;
        var cy = moveBlock.centerY != 0f ? 1 : 0;
        for (var i = 0; i < grid.GetLength(0); i++)
        {
            for (var j = 0; j < grid.GetLength(1); j++)
            {
                if (grid[i, j] != 1)
                    continue;
                var row = pivot.x + i - cy;
                if (row < h)
                    Cell(row, pivot.y + j - cx)?.setImg(moveBlock.blockNum);
            }
        }
    }

    private bool IsFull(int row)
    {
        for (var c = 0; c < w; c++)
        {
            if (blocks[row, c].blockNum <= 0)
                return false;
        }
        return true;
    }

    /// <summary>Records a full row and removes its cells; locked cells stay and are kept for the chain break.</summary>
    private void ClearRow(int row, LineClear state)
    {
        state.lineNumArr.Add(row);
        if (state.startFillLine == -1)
            state.startFillLine = row;
        state.fillLine++;
        PlaySound("snd_break");
        SpawnEffect(lineEffect, CellPosition(row, 5));
        for (var c = 0; c < w; c++)
        {
            var cell = blocks[row, c];
            if (cell.lockNum != 0)
            {
                state.unlockBlock.Add(cell);
                continue;
            }
            SpawnEffect(popEffect, CellPosition(row, c));
            state.popBlockArr.Add(cell.blockNum);
            cell.hide();
        }
        state.effPosY += CellPosition(row, 0).Y;
    }

    /// <summary>
    /// The rows above fall by the full rows below them. A chain-locked cell never falls and holds its
    /// column: from there up, cells of held columns fall only by the full rows met after the latest
    /// hold (one mark shared by every held column). A code never lands on an occupied cell: where its
    /// target is taken it stops on the nearest free cell above it.
    /// </summary>
    private void Collapse(LineClear state)
    {
        var held = new bool[w];
        var k = 0;
        var mark = 0;
        for (var i = state.startFillLine; i < h; i++)
        {
            if (state.lineNumArr.Contains(i))
                k++;
            for (var j = 0; j < w; j++)
            {
                var cell = blocks[i, j];
                var code = cell.blockNum;
                if (code <= 0)
                    continue;
                if (!held[j] && cell.lockNum < 1)
                    MoveDown(i, j, k);
                else if (!held[j])
                {
                    held[j] = true;
                    mark = k;
                }
                else if (cell.lockNum == 0 && k - mark > 0)
                    MoveDown(i, j, k - mark);
            }
        }
    }

    private void MoveDown(int row, int column, int distance)
    {
        var target = row - distance;
        while (target < row && blocks[target, column].blockNum > 0)
            target++;
        if (target == row)
            return;
        blocks[target, column].setImg(blocks[row, column].blockNum);
        blocks[row, column].hide();
    }

    private void BreakChains(LineClear state)
    {
        if (state.unlockBlock.Count == 0)
            return;
        PlaySound("snd_chain");
        foreach (var cell in state.unlockBlock)
        {
            SpawnEffect(chainBreakEffect, CellPosition(cell.x, cell.y));
            cell.unlock();
        }
    }

    private void ShowScore(Vector2 at, int points)
    {
        var effect = SpawnEffect(scoreEffect, at);
        if (effect?.Find("Text")?.GetComponent<Text>() is { } text)
            text.text = "+" + points.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCombo(int rows)
    {
        var effect = SpawnEffect(comboEffect, new Vector2(-76f, 250f));
        if (effect?.GetComponent<Image>() is { } image)
            image.sprite = engine.resources.LoadPicture("Image/x" + rows.ToString(CultureInfo.InvariantCulture));
    }

    // ---- obstacles ------------------------------------------------------------------------------

    private void RunObstacles()
    {
        if (upCount >= 2)
        {
            upCount--;
            if (upCount == 1)
            {
                upCount = (stage?.lineUp ?? 0) + 1;
                lineUp();
            }
        }
        if (createCount >= 2)
        {
            createCount--;
            if (createCount == 1)
            {
                createCount = (stage?.makeBlock ?? 0) + 1;
                makeBlock();
            }
        }
    }

    /// <summary>Pushes the whole board up one row and fills the bottom row with grey blocks but for one gap.</summary>
    public void lineUp()
    {
        var gap = BlockData.NextInt(w);
        for (var r = h - 1; r >= 0; r--)
        {
            if (!enableMove(piecePosition))
            {
                piecePosition = piecePosition with { Y = piecePosition.Y + BlockData.size };
                timer = 0.01f;
            }
            if (r + 1 >= h)
                continue;
            for (var c = 0; c < w; c++)
            {
                var cell = blocks[r, c];
                if (cell.blockNum <= 0)
                    continue;
                var above = blocks[r + 1, c];
                above.setImg(cell.blockNum);
                above.setLock(cell.lockNum);
                cell.hide();
            }
        }
        for (var c = 0; c < w; c++)
        {
            if (c != gap)
                blocks[0, c].setImg(9);
        }
        PlaySound("snd_move");
    }

    /// <summary>Drops one grey block on top of a random column, unless it would enter the top three rows
    /// or bring its row to <see cref="BoardBase.w"/> - 1 occupied cells.</summary>
    public void makeBlock()
    {
        var column = BlockData.NextInt(w);
        var height = 0;
        for (var r = h - 1; r >= 0; r--)
        {
            if (blocks[r, column].blockNum > 0)
            {
                height = r + 1;
                break;
            }
        }
        if (height >= h - 3 || OccupiedIn(height) >= w - 1)
            return;
        blocks[height, column].setImg(9);
        PlaySound("snd_move");
    }

    private int OccupiedIn(int row)
    {
        var n = 0;
        for (var c = 0; c < w; c++)
        {
            if (blocks[row, c].blockNum > 0)
                n++;
        }
        return n;
    }

    /// <summary>The working state of one lock sequence.</summary>
    private sealed class LineClear
    {
        public int startFillLine = -1;
        public int fillLine;
        public readonly List<int> lineNumArr = [];
        public readonly List<int> popBlockArr = [];
        public readonly List<Block_BG> unlockBlock = [];
        public float effPosY;
    }
}
