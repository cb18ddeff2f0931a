using Chainfall.Engine.Input;
using Chainfall.Engine.Prefs;
using Chainfall.Game.Controls;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>The board driven through the player's bindings, repeat settings and gamepad.</summary>
[Collection("GameState")]
public sealed class ActionControlsTests : IDisposable
{
    private readonly MemoryPrefs _prefs = new();

    public void Dispose()
    {
        Vars.Reset();
        GameServices.Reset();
        ChainfallGame.Options = new GameOptions();
    }

    /// <summary>A started game with a slow gravity and the square piece at row 10 in the given column, with
    /// the repeat settings applied as a scene start applies them.</summary>
    private BoardHarness Playing(int column, int delayMs = GameControls.DefaultRepeatDelayMs, int intervalMs = GameControls.DefaultRepeatIntervalMs)
    {
        var h = new BoardHarness().Start();
        GameControls.SetRepeatDelay(_prefs, delayMs);
        GameControls.SetRepeatInterval(_prefs, intervalMs);
        h.Grid.downTime = 100f;
        h.Grid.timer = 100f;
        h.Place(4, 0, 10, column);
        h.Step();
        h.Pad.ApplyRepeatSettings();
        return h;
    }

    /// <summary>Columns of the piece after each frame while the key is held, the first entry after the press frame.</summary>
    private static List<int> ColumnsWhileHeld(BoardHarness h, Key key, int frames)
    {
        var columns = new List<int>();
        h.Engine.Input.KeyDown(key);
        for (var i = 0; i < frames; i++)
        {
            h.Step();
            columns.Add(h.Pivot!.Value.column);
        }
        return columns;
    }

    [Theory]
    [InlineData(200, 50)]
    [InlineData(500, 50)]
    [InlineData(100, 100)]
    [InlineData(0, 50)]
    [InlineData(60, 200)]
    public void TheRepeatFollowsTheDelayAndIntervalSettings(int delayMs, int intervalMs)
    {
        var h = Playing(0, delayMs, intervalMs);
        const int Frames = 60;
        var columns = ColumnsWhileHeld(h, Key.Right, Frames);
        // Frame numbers of the moves; the first is the press itself.
        var moves = new List<int>();
        for (var i = 0; i < Frames; i++)
        {
            var moved = columns[i] - (i == 0 ? 0 : columns[i - 1]);
            for (var k = 0; k < moved; k++)
                moves.Add(i);
        }
        Assert.Equal(0, moves[0]);
        float Seconds(int a, int b) => (moves[b] - moves[a]) * BoardHarness.Frame;
        // Each wait is stretched by up to a frame (plus rounding), as the counting resumes on the frame after a repeat.
        const float Slack = 2 * BoardHarness.Frame + 0.001f;
        Assert.InRange(Seconds(0, 1), delayMs / 1000f - 0.001f, delayMs / 1000f + Slack);
        for (var i = 2; i < moves.Count; i++)
            Assert.InRange(Seconds(i - 1, i), intervalMs / 1000f - 0.001f, intervalMs / 1000f + Slack);
        // Enough repeats within the second to have measured the interval (the wall stops the piece at nine moves).
        Assert.InRange(moves.Count, 4, 10);
    }

    [Fact]
    public void NoRepeatIntervalMovesThePieceToTheWallAtOnce()
    {
        var h = Playing(5, delayMs: 0, intervalMs: 0);
        var columns = ColumnsWhileHeld(h, Key.Left, 2);
        // With no delay either, the first repeat comes in the frame of the press and goes all the way.
        Assert.Equal([0, 0], columns);
        h.Release(Key.Left);

        // Down with no interval goes to the floor without locking; the next repeat locks.
        h.Engine.Input.KeyDown(Key.Down);
        h.Step();
        Assert.Equal((0, 0), h.Pivot);
        Assert.False(h.Grid.isPark);
        h.Step();
        Assert.True(h.Grid.isPark);
    }

    [Fact]
    public void ARepeatDelayAboveTheRangeIsHeldAtItsEndAndADamagedStoredOneFallsBack()
    {
        GameControls.SetRepeatDelay(_prefs, 900);
        Assert.Equal(GameControls.MaxRepeatDelayMs, GameControls.RepeatDelayMs);
        _prefs.SetInt(GameControls.RepeatIntervalKey, 201);
        var log = new ListLogger();
        GameControls.Load(_prefs, log);
        Assert.Equal(GameControls.DefaultRepeatIntervalMs, GameControls.RepeatIntervalMs);
        Assert.Contains(log.Lines, l => l.Contains(GameControls.RepeatIntervalKey, StringComparison.Ordinal));
    }

    [Fact]
    public void ATurnRebindToALetterTurnsAndTheOldKeyNoLonger()
    {
        var h = Playing(5);
        h.Place(1, 0, 10, 5);
        Assert.True(GameControls.Bindings.BindKey(_prefs, BoardAction.Turn, 0, Key.K).Ok);
        h.Press(Key.Up);
        h.Release(Key.Up);
        Assert.Equal(0, h.Grid.moveBlock.rotNum);
        h.Press(Key.K);
        h.Release(Key.K);
        Assert.Equal(1, h.Grid.moveBlock.rotNum);
        // The second default key still turns.
        h.Press(Key.X);
        Assert.Equal(2, h.Grid.moveBlock.rotNum);
    }

    [Theory]
    [InlineData(0, Key.Z, 3)]
    [InlineData(1, Key.Z, 3)]
    [InlineData(0, Key.Up, 1)]
    public void TurningTheOtherWayGoesBackAQuarterTurn(int rotateSetting, Key key, int rotNum)
    {
        var h = Playing(5);
        Vars.rotate = rotateSetting;
        h.Place(1, 0, 10, 5);
        h.Press(key);
        Assert.Equal(rotNum, h.Grid.moveBlock.rotNum);
        // Its shape is the one of that many turns in the player's direction.
        var reference = h.Engine.CreateNode("reference").AddComponent<Chainfall.Game.PlayField.MoveBlock>();
        reference.makeMoveBlock(1, rotNum);
        Assert.Equal(reference.blockGrid, h.Grid.moveBlock.blockGrid);
    }

    [Fact]
    public void SpaceTurnsWhileHardDropIsOffAndDropsWhileItIsOn()
    {
        var h = Playing(5);
        h.Place(1, 0, 10, 5);
        h.Press(Key.Space);
        h.Release(Key.Space);
        Assert.Equal(1, h.Grid.moveBlock.rotNum);
        Assert.False(h.Grid.isPark);

        GameControls.SetHardDrop(_prefs, true);
        h.Press(Key.Space);
        Assert.Equal(1, h.Grid.moveBlock.rotNum);
        Assert.True(h.Grid.isPark);
    }

    [Fact]
    public void ThePadMovesTurnsAndHoldsOnlyWhileTheGameIsInPlay()
    {
        var h = Playing(5);
        var input = h.Engine.Input;
        input.PadConnect();
        input.PadAxisMove(PadAxis.LeftX, -1f);
        h.Step();
        Assert.Equal((10, 4), h.Pivot);
        input.PadAxisMove(PadAxis.LeftX, 0f);
        input.PadButtonDown(PadButton.DpadRight);
        h.Step();
        input.PadButtonUp(PadButton.DpadRight);
        h.Step();
        Assert.Equal((10, 5), h.Pivot);
        Assert.True(input.PadClaimed);

        h.Place(1, 0, 10, 5);
        input.PadButtonDown(PadButton.A);
        h.Step();
        input.PadButtonUp(PadButton.A);
        Assert.Equal(1, h.Grid.moveBlock.rotNum);

        // Paused: the pad belongs to the menus.
        h.Grid.setPause();
        h.Step();
        input.PadButtonDown(PadButton.DpadLeft);
        h.Step();
        input.PadButtonUp(PadButton.DpadLeft);
        h.Step();
        Assert.Equal((10, 5), h.Pivot);
        Assert.False(input.PadClaimed);

        h.Grid.setResume();
        input.PadButtonDown(PadButton.RightShoulder);
        h.Step();
        Assert.True(h.Grid.isHold);
    }

    [Fact]
    public void AShoulderBoundToAnotherActionNoLongerHolds()
    {
        var h = Playing(5);
        Assert.True(GameControls.Bindings.BindPad(_prefs, BoardAction.TurnOtherWay, PadButton.LeftShoulder).Ok);
        h.Place(1, 0, 10, 5);
        var input = h.Engine.Input;
        input.PadConnect();
        input.PadButtonDown(PadButton.LeftShoulder);
        h.Step();
        Assert.False(h.Grid.isHold);
        Assert.Equal(3, h.Grid.moveBlock.rotNum);
    }

    [Fact]
    public void UnpluggingThePadEndsAHeldRepeat()
    {
        var h = Playing(5);
        var input = h.Engine.Input;
        input.PadConnect();
        input.PadButtonDown(PadButton.DpadLeft);
        h.Step();
        input.PadDisconnect();
        h.Step();
        var column = h.Pivot!.Value.column;
        h.StepSeconds(0.5f);
        Assert.Equal(column, h.Pivot!.Value.column);
        Assert.False(input.GetPadButton(PadButton.DpadLeft));
    }
}
