/*
 * Drives the board from the player's side, through keys, pad methods and pointer taps, and reads
 * the result back from the falling piece's pivot, the rotation count and the number of playing
 * effects. Most tests call Playing for a started game in which gravity stays out of the way, then
 * press something and step the engine frame by frame. MovesWhile turns a held direction into a
 * list of move times, which the repeat tests compare with the expected delays. The remaining tests
 * check the layout of the button groups, the developer keys and the start-up done by the harness.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Store;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>
/// Vars, GameServices and ChainfallGame.Options are static, so these tests must not overlap with
/// others that use them. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("GameState")]
public sealed class ControllerTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance for each test case and disposes it afterwards, so hand, screenWid
    /// and the options set by one case do not reach the next.
    /// </summary>
    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    /// <summary>A started game with a slow gravity, the square piece at row 10 and the given column.</summary>
    private static BoardHarness Playing(int column)
    {
        // The 100 s for both the interval and the running timer is far longer than these tests
        // run, so a row change comes from input and not from gravity.
        var h = new BoardHarness().Start();
        h.Grid.downTime = 100f;
        h.Grid.timer = 100f;
        h.Place(4, 0, 10, column);
        h.Step();
        return h;
    }

    /// <summary>Game times at which the piece's column changed, while stepping for <paramref name="seconds"/>.</summary>
    private static List<float> MovesWhile(BoardHarness h, float seconds, Action press)
    {
        // A pad method can move the piece inside the call, which is recorded as time 0. A key is
        // read on the next step, so its first move is recorded one frame later.
        var moves = new List<float>();
        var t0 = h.Engine.Time;
        var last = h.Pivot;
        press();
        if (h.Pivot != last)
            moves.Add(0f);
        last = h.Pivot;
        // Rounding matters because the cast truncates: a quotient of 29.9999 would otherwise lose
        // a frame.
        for (var i = 0; i < (int)MathF.Round(seconds / BoardHarness.Frame); i++)
        {
            h.Step();
            if (h.Pivot != last)
                moves.Add(h.Engine.Time - t0);
            last = h.Pivot;
        }
        return moves;
    }

    [Fact]
    public void HoldingLeftMovesAtOnceThenAfterTheFirstDelayThenEveryRepeat()
    {
        var h = Playing(9);
        // The key is read in the next frame's update.
        var moves = MovesWhile(h, 0.5f, () => h.Engine.Input.KeyDown(Key.Left));
        // The limits are one-sided: a repeat may come up to two frames late but not early. With a
        // 0.2 s first delay and 0.05 s repeats, half a second holds five or six moves. Starting at
        // column 9, six moves end at column 3, so the wall cannot cut the series short.
        Assert.Equal(BoardHarness.Frame, moves[0], 4);
        Assert.InRange(moves[1] - moves[0], 0.2f, 0.2f + 2 * BoardHarness.Frame);
        for (var i = 2; i < moves.Count; i++)
            Assert.InRange(moves[i] - moves[i - 1], 0.05f, 0.05f + 2 * BoardHarness.Frame);
        Assert.InRange(moves.Count, 5, 6);

        h.Release(Key.Left);
        var column = h.Pivot;
        h.StepSeconds(0.5f);
        Assert.Equal(column, h.Pivot);
    }

    [Fact]
    public void ADownTapShorterThanTheFirstDelayStepsOnce()
    {
        // DOWN moves the piece from row 10 to row 9 within the call. The release after 0.05 s
        // comes before the 0.1 s first delay for down, so the following half second must add
        // nothing.
        var h = Playing(5);
        h.Pad.DOWN();
        h.StepSeconds(0.05f);
        h.Pad.PAD_RELEASE();
        h.StepSeconds(0.5f);
        Assert.Equal((9, 5), h.Pivot);
    }

    [Fact]
    public void HeldDownRepeatsOnEverySecondFrame()
    {
        // The 0.3 s are 18 frames: one step at once, then one on every second frame from about
        // frame 6. That is at most 8 steps, from row 10 to row 2, so the piece does not reach the
        // floor during the measurement.
        var h = Playing(5);
        var moves = MovesWhile(h, 0.3f, h.Pad.DOWN);
        Assert.Equal(0f, moves[0]);
        Assert.InRange(moves[1], 0.1f, 0.1f + 2 * BoardHarness.Frame);
        for (var i = 2; i < moves.Count; i++)
            Assert.Equal(2 * BoardHarness.Frame, moves[i] - moves[i - 1], 3);
    }

    [Fact]
    public void WithThePadOffRotatePlaysNothingAndALeftPressMovesOnce()
    {
        var h = Playing(5);
        h.Pad.useDisabled();
        h.Step(20);
        // The count is a baseline read just before the key press, because setup may have left
        // effects playing.
        var playing = h.EffectsPlaying;
        h.Press(Key.Space);
        Assert.Equal(0, h.Grid.moveBlock.rotNum);
        Assert.Equal(playing, h.EffectsPlaying);

        // A direct LEFT call still moves the piece once with the pad off. What the disabled pad
        // withholds is the repeat, hence a single entry at time 0.
        var moves = MovesWhile(h, 0.5f, h.Pad.LEFT);
        Assert.Equal([0f], moves);

        // Switching the pad on again resumes the direction still held.
        h.Pad.useEnabled();
        h.StepSeconds(0.25f);
        Assert.NotEqual((10, 4), h.Pivot);
    }

    [Fact]
    public void RotatePlaysItsSoundEvenWhenTheTurnDoesNotFit()
    {
        // Piece 7 lies flat on row 0. Upright it would have a square one row below its pivot, at
        // row -1, so the board must refuse the turn and rotNum stays 0 while one more effect
        // plays.
        var h = Playing(5);
        h.Place(7, 0, 0, 5);
        h.Step(20);
        var playing = h.EffectsPlaying;
        h.Pad.ROTATE_PRESS();
        Assert.Equal(0, h.Grid.moveBlock.rotNum);
        Assert.Equal(playing + 1, h.EffectsPlaying);
    }

    [Theory]
    [InlineData(0, 0f, 1f, 0f, -12f)]
    [InlineData(1, 1f, 0f, 0f, 12f)]
    public void TheDirectionButtonsGoToThePlayersHand(int hand, float arrowsAnchorX, float rotateAnchorX, float arrowsX, float rotateX)
    {
        // The hand is changed after the harness is built, so the step is needed for the pad to lay
        // out its buttons again. No game has to be started for this.
        var h = new BoardHarness();
        Vars.hand = hand;
        h.Step();
        var arrows = h.Pad.arrowBtns!;
        var rotate = h.Pad.rotateBtn!;
        Assert.Equal(new Vector2(arrowsAnchorX, 0.5f), arrows.AnchorMin);
        Assert.Equal(arrows.AnchorMin, arrows.Pivot);
        Assert.Equal(new Vector2(arrowsX, 0f), arrows.AnchoredPosition);
        Assert.Equal(new Vector2(rotateAnchorX, 0.5f), rotate.AnchorMax);
        Assert.Equal(new Vector2(rotateX, 0f), rotate.AnchoredPosition);
        // For hand 0 the arrows touch the left edge and the rotate button ends 12 units from the
        // right one; the 1 and 13 leave one unit of slack. For hand 1 both groups are mirrored and
        // the condition must be false.
        var canvasWidth = h.Engine.CanvasSize.X;
        Assert.Equal(hand == 0, arrows.WorldRect.XMin < 1f && rotate.WorldRect.XMax > canvasWidth - 13f);
    }

    [Theory]
    [InlineData(0.6f, 0.75f)]
    [InlineData(0.8f, 1f)]
    [InlineData(1.2f, 1f)]
    public void NarrowScreensShrinkBothButtonGroups(float screenWid, float scale)
    {
        // The expected scales fit screenWid / 0.8 capped at 1: 0.6 gives 0.75, 0.8 gives 1, and
        // 1.2 stays at 1.
        var h = new BoardHarness();
        Vars.screenWid = screenWid;
        h.Step();
        Assert.Equal(new Vector2(scale), h.Pad.arrowBtns!.LocalScale, new Vector2Comparer());
        Assert.Equal(new Vector2(scale), h.Pad.rotateBtn!.LocalScale, new Vector2Comparer());
    }

    /// <summary>
    /// Compares with a tolerance, since a computed scale need not be bit-equal to the expected one.
    /// Values that count as equal must share a hash code, and a constant is a simple way to
    /// guarantee that for near matches.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;

        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void TheMouseOnThePadButtonsDrivesTheBoard()
    {
        var h = Playing(5);
        // The pointer is down for one frame, shorter than either first delay, so a tap gives one
        // move. ButtonAt is asked first so that a covered or misplaced button fails here and not
        // as a missing move.
        void Tap(string name)
        {
            var centre = h.View.PadPanel.FindDeep(name)!.WorldRect.Center;
            Assert.NotNull(h.Engine.ButtonAt(centre));
            h.Engine.Input.PointerDown(centre);
            h.Step();
            h.Engine.Input.PointerUp(centre);
            h.Step();
        }
        Tap("Left");
        Assert.Equal((10, 4), h.Pivot);
        Assert.Equal(Chainfall.Game.PlayField.Controller.PressNone, h.Pad.pressNum);
        Tap("Right");
        Tap("Right");
        Assert.Equal((10, 6), h.Pivot);
        Tap("Down");
        Assert.Equal((9, 6), h.Pivot);
        h.Place(1, 0, 9, 6);
        Tap("RotateBtn");
        Assert.Equal(1, h.Grid.moveBlock.rotNum);
        Tap("HoldBtn");
        Assert.True(h.Grid.isHold);
    }

    [Fact]
    public void ShiftHoldsAndTheArrowKeysMove()
    {
        var h = Playing(5);
        // Each arrow is released before the next key, so no repeat adds a step: column 5 becomes 6
        // and row 10 becomes 9.
        h.Press(Key.Right);
        h.Release(Key.Right);
        h.Press(Key.Down);
        h.Release(Key.Down);
        Assert.Equal((9, 6), h.Pivot);
        h.Press(Key.LeftShift);
        Assert.True(h.Grid.isHold);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DeveloperKeysQAndWWorkOnlyInADeveloperRun(bool dev, bool onAfterW)
    {
        // Q switches the pad on and W switches it off, but just in a developer run. The pad is put
        // into the opposite state before each key, so an ignored key shows as an unchanged state.
        var h = new BoardHarness(dev: dev).Start();
        h.Pad.useDisabled();
        h.Press(Key.Q);
        Assert.Equal(dev, h.Pad.enabledController);
        h.Pad.useEnabled();
        h.Press(Key.W);
        Assert.Equal(onAfterW, h.Pad.enabledController);
    }

    [Fact]
    public void AScenePlayedDirectlyRunsTheStartUpFromThePad()
    {
        // Neither Start nor a step follows the constructor, so the screen factor, the level table
        // and the service objects must be in place once the harness is built.
        var h = new BoardHarness();
        Assert.Equal(Vars.ScreenFactor(h.Engine.ScreenWidth, h.Engine.ScreenHeight), Vars.screenWid);
        Assert.Equal(2000, Vars.levelArr.Length);
        Assert.True(h.Engine.FindObjectOfType<AdMobManager>()!.isInit);
        Assert.NotNull(h.Engine.FindObjectOfType<GooglePalyManager>());
        Assert.NotNull(h.Engine.FindObjectOfType<PurchaseManager>());
    }
}
