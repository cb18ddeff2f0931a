using System.Collections;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.PlayField;

/// <summary>
/// The curtain (one strip per board row, strip 0 over the top row) and the two ways of clearing the
/// board for a continue. Each sequence ends by running the callback the mode controller set for it,
/// once.
/// </summary>
public sealed partial class GameGrid
{
    private static readonly WaitForSeconds StripWait = new(0.02f);
    private static readonly WaitForSeconds ScoredStripWait = new(0.05f);
    private static readonly WaitForSeconds RestoreWait = new(0.3f);
    private static readonly WaitForSeconds ContinueRowWait = new(0.2f);

    /// <summary>The curtain strips; strip k covers board row h - 1 - k.</summary>
    public List<Image> clearImgArr = [];

    public Action? blindDownAction;
    public Action? blindUpAction;
    public Action? continueRemoveAction;

    protected override void makeStage()
    {
        base.makeStage();
        for (var k = 0; k < clearImgArr.Count; k++)
        {
            clearImgArr[k].Node.AnchoredPosition = new System.Numerics.Vector2(0f, -BlockData.size * k);
            clearImgArr[k].Node.SetActive(false);
        }
    }

    /// <summary>Curtain down over the whole board, without score.</summary>
    public void showBlind() => StartCoroutine(blindDown(h));

    /// <summary>Curtain down over the empty rows above the stack, scoring 10, 20, 30 ... per strip.</summary>
    public void showBlindLevelMode()
    {
        var top = Math.Max(0, Board.StackHeight() - 1);
        StartCoroutine(blindDown(top + 1));
    }

    /// <summary>Parks the piece, then raises the curtain.</summary>
    public void hideBlind()
    {
        PiecePosition = ParkPosition;
        StartCoroutine(blindUp());
    }

    /// <summary>At once: piece parked, curtain open, board empty. No callback.</summary>
    public void blindUp_noDelay()
    {
        PiecePosition = ParkPosition;
        foreach (var strip in clearImgArr)
            strip.Node.SetActive(false);
        Board.Clear();
        ShowBoard();
    }

    /// <summary>Curtain down, the stage's starting cells back, curtain up, a new game. No callback.</summary>
    public void continueGameWithRestart() => StartCoroutine(continueRemove());

    public void continueRemove_effect(int line) => StartCoroutine(continueRemoveWithEffect(line));

    public IEnumerator blindDown(int line)
    {
        if (line == h)
        {
            for (var k = 0; k < h; k++)
            {
                ShowStrip(k, true);
                yield return StripWait;
            }
        }
        else
        {
            for (var k = 0; k < h - line; k++)
            {
                ShowStrip(k, true);
                gameManager?.getScore(10 * (k + 1));
                yield return ScoredStripWait;
            }
        }
        RunOnce(ref blindDownAction);
    }

    public IEnumerator blindUp()
    {
        for (var k = h - 1; k >= 0; k--)
        {
            if (!StripShown(k))
                continue;
            ShowStrip(k, false);
            yield return StripWait;
        }
        RunOnce(ref blindUpAction);
    }

    public IEnumerator continueRemove()
    {
        Engine.Log.LogInformation("   continueRemove");
        for (var k = 0; k < h; k++)
        {
            ShowStrip(k, true);
            yield return StripWait;
        }
        setStageBlocks();
        PiecePosition = ParkPosition;
        yield return RestoreWait;
        for (var k = h - 1; k >= 0; k--)
        {
            ShowStrip(k, false);
            yield return StripWait;
        }
        gameInit();
    }

    /// <summary>Empties every row above <paramref name="line"/> from the top down with pops, pausing after every third row.</summary>
    public IEnumerator continueRemoveWithEffect(int line)
    {
        for (var r = h - 1; r > line; r--)
        {
            for (var c = 0; c < w; c++)
            {
                if (!Board.Occupied(r, c))
                    continue;
                Board.Empty(r, c);
                SpawnEffect(popEffect, CellPosition(r, c));
            }
            ShowBoard();
            if (r % 3 == 0)
            {
                PlaySound("snd_break");
                yield return ContinueRowWait;
            }
        }
        RunOnce(ref continueRemoveAction);
    }

    /// <summary>Whether strip <paramref name="k"/> is shown; a strip the scene did not give counts as hidden.</summary>
    public bool StripShown(int k) => k < clearImgArr.Count && clearImgArr[k].Node.ActiveSelf;

    private void ShowStrip(int k, bool shown)
    {
        if (k < clearImgArr.Count)
            clearImgArr[k].Node.SetActive(shown);
    }

    /// <summary>Clears the callback before running it, so a callback may set the next one.</summary>
    private static void RunOnce(ref Action? callback)
    {
        var run = callback;
        callback = null;
        run?.Invoke();
    }
}
