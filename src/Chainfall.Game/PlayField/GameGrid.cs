using System.Collections;
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.State;
using Chainfall.Rules;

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

    protected override IBoardMessages? BoardManager => gameManager;

    private static Levels? stage => Singleton<Levels>.Instance;

    /// <summary>Fills the board with the current stage's starting cells and hides both previews.</summary>
    public void setStageBlocks()
    {
        nextBlock.Node.SetActive(false);
        holdBlock.Node.SetActive(false);
        var cubes = stage?.cubes ?? new int[1, 1];
        // The stage grid is read only where both it and the board have cells.
        var rows = Math.Min(Board.Rows, Math.Min(cubes.GetLength(0), Levels.Rows));
        var cols = Math.Min(Board.Columns, Math.Min(cubes.GetLength(1), Levels.Columns));
        for (var r = 0; r < Board.Rows; r++)
        {
            for (var c = 0; c < Board.Columns; c++)
            {
                var v = r < rows && c < cols ? cubes[r, c] : 0;
                Board.SetCode(r, c, v / 10);
                // Every cell takes the stage's lock, none included, so a lock moved by a risen row does not linger.
                Board.SetLock(r, c, v % 10);
            }
        }
        ShowBoard();
    }

    /// <summary>Starts a game on the current board: next piece, obstacle countdowns, gravity interval, first piece.</summary>
    public void gameInit()
    {
        nextBlock.makeMoveBlock(BlockData.getRandom(), BlockData.getRot());
        nextBlock.Node.SetActive(true);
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
        PiecePosition = ParkPosition;
    }

    /// <summary>Ends every running sequence (a lock, the curtain, a continue clearing) and drops their callbacks,
    /// for a mode that starts over in the middle of one: a lock left running would collapse and score the new board.</summary>
    public void StopSequences()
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
        WritePiece(out _, out _);
        var origin = PiecePosition;
        var popup = origin with { Y = origin.Y + 30f };
        if (moveBlock.blockGrid.GetLength(1) % 2 == 0)
            popup.X += 20f;
        ShowScore(popup, 8);
        gameManager?.getScore(8);
        moveBlock.showBling();
        yield return FlashWait;

        PiecePosition = ParkPosition;
        PlaySound("snd_park");
        // Clearing a row keeps its locked cells, so no row's fullness changes while the rows are cleared.
        var full = Board.FullRows();
        var popBlockArr = new List<int>();
        var effPosY = 0f;
        foreach (var row in full)
        {
            ClearRow(row, popBlockArr);
            effPosY += CellPosition(row, 0).Y;
            yield return RowWait;
        }

        var fillLine = full.Count;
        if (fillLine > 0)
        {
            yield return RowWait;
            Board.Collapse(full);
            BreakChains(full);
            ShowBoard();
            var points = fillLine * fillLine * 100;
            ShowScore(new Vector2(startx + 5 * BlockData.size, effPosY / fillLine), points);
            gameManager?.getScore(points);
            if (fillLine >= 2)
                ShowCombo(fillLine);
        }

        RowsCleared += fillLine;
        gameManager?.lineCheck(fillLine);
        gameManager?.blockCheck(popBlockArr);
        yield return ReportWait;

        RunObstacles();
        if (!isGameEnd)
            makeMoveBlock();
        gameManager?.parkBlockEnd();
        isPark = false;
    }

    /// <summary>Removes a full row's unlocked cells with their bursts; locked cells stay for the chain break.</summary>
    private void ClearRow(int row, List<int> popBlockArr)
    {
        PlaySound("snd_break");
        SpawnEffect(lineEffect, CellPosition(row, 5));
        for (var c = 0; c < w; c++)
        {
            if (Board.Lock(row, c) == 0)
                SpawnEffect(popEffect, CellPosition(row, c));
        }
        Board.ClearRow(row, popBlockArr);
        ShowBoard();
    }

    private void BreakChains(RowSet cleared)
    {
        var sounded = false;
        foreach (var row in cleared)
        {
            for (var c = 0; c < w; c++)
            {
                if (Board.Lock(row, c) == 0)
                    continue;
                if (!sounded)
                    PlaySound("snd_chain");
                sounded = true;
                SpawnEffect(chainBreakEffect, CellPosition(row, c));
            }
        }
        Board.BreakChains(cleared);
    }

    private void ShowScore(Vector2 at, int points)
    {
        var effect = SpawnEffect(scoreEffect, at);
        if (effect?.Find("Text")?.GetComponent<Text>() is { } text)
            text.Value = "+" + points.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCombo(int rows)
    {
        var effect = SpawnEffect(comboEffect, new Vector2(-76f, 250f));
        if (effect?.GetComponent<Image>() is { } image)
            image.Sprite = Engine.Resources.LoadPicture("Image/x" + rows.ToString(CultureInfo.InvariantCulture));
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
        Board.RaiseRow(BlockData.NextInt(w), _ => LiftPieceClear());
        ShowBoard();
        PlaySound("snd_move");
    }

    /// <summary>Drops one grey block on top of a random column, unless it would enter the top three rows
    /// or bring its row to <see cref="BoardBase.w"/> - 1 occupied cells.</summary>
    public void makeBlock()
    {
        if (Board.DropGreyBlock(BlockData.NextInt(w)) < 0)
            return;
        ShowBoard();
        PlaySound("snd_move");
    }
}
