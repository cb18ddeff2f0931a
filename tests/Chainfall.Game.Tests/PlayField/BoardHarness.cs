using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.PlayField;

/// <summary>A headless engine with the real play field layout, a recording mode controller and a stage
/// given as text; stepped at 60 frames a second.</summary>
internal sealed class BoardHarness
{
    public const float Frame = 1f / 60f;

    /// <summary>Long enough that every effect of a test is still playing at its end.</summary>
    private const float ClipSeconds = 60f;

    public GameEngine Engine { get; }
    public RecordingGameManager Manager { get; } = new();
    public PlayFieldView View { get; }
    public GameGrid Grid => View.gameGrid;
    public Controller Pad => View.controller;

    public BoardHarness(string[]? rowsTopFirst = null, int lineUp = 0, int makeBlock = 0, float startSpeed = 0f,
        bool dev = false, int seed = 7, Action<GameGrid>? configure = null)
    {
        Vars.Reset();
        GameServices.Reset();
        BlockData.Reset();
        BlockData.Seed(seed);
        ChainfallGame.Options = new GameOptions { Dev = dev };
        Engine = new GameEngine();
        Manager.Engine = Engine;
        foreach (var name in SoundSource.Names)
            Engine.Resources.AddClip(SoundSource.ClipFolder + name, ClipSeconds);
        SoundSource.Register(Engine.Resources);
        SetStage(rowsTopFirst ?? [], lineUp, makeBlock, startSpeed);
        using (Engine.DeferAwake())
        {
            var canvas = Engine.CreateNode("Canvas");
            canvas.StretchToParent();
            View = PlayFieldBuilder.Build(Engine, canvas, Manager);
        }
        configure?.Invoke(Grid);
        Grid.GridInit();
    }

    /// <summary>Rows for <see cref="BoardText"/>: <paramref name="top"/> first, then empty rows down to row 0.</summary>
    public static string[] RowsWithEmptyBelow(string top, int emptyRows) =>
        [top, .. Enumerable.Repeat("...........", emptyRows)];

    /// <summary>Makes the text the current stage (stage 1 of the Level map) and loads it.</summary>
    public void SetStage(string[] rowsTopFirst, int lineUp = 0, int makeBlock = 0, float startSpeed = 0f)
    {
        Engine.Resources.AddText("map/LEVEL/1", BoardText.StageFile(lineUp, makeBlock, startSpeed, rowsTopFirst));
        Assert.True(Singleton<Levels>.Instance!.LoadLevel(1));
    }

    /// <summary>The stage's cells on the board and a game started, as a mode controller does it.</summary>
    public BoardHarness Start()
    {
        Grid.setStageBlocks();
        Grid.gameInit();
        Pad.useEnabled();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Runs frames until the lock sequence is over (at most ten seconds).</summary>
    public void StepUntilSettled()
    {
        for (var i = 0; i < 600 && Grid.isPark; i++)
            Engine.Step(Frame);
        Assert.False(Grid.isPark);
    }

    /// <summary>Replaces the falling piece by piece <paramref name="num"/> turned <paramref name="rot"/> times,
    /// with its pivot on the given cell.</summary>
    public void Place(int num, int rot, int row, int column)
    {
        Grid.moveBlock.makeMoveBlock(num, rot);
        Grid.PiecePosition = Grid.CellPosition(row, column);
    }

    /// <summary>Moves the piece down until it locks.</summary>
    public void Drop()
    {
        for (var i = 0; i < 40 && !Grid.isPark; i++)
            Grid.downMoveBlock();
        Assert.True(Grid.isPark);
    }

    /// <summary>The falling piece's pivot cell, or null while it is parked.</summary>
    public (int row, int column)? Pivot =>
        Grid.getGrid(Grid.PiecePosition) is { } cell ? (cell.x, cell.y) : null;

    public void Press(Key key)
    {
        Engine.Input.KeyDown(key);
        Step();
    }

    public void Release(Key key)
    {
        Engine.Input.KeyUp(key);
        Step();
    }

    public Vector2 PiecePosition => Grid.PiecePosition;

    public int EffectsPlaying => Engine.FindObjectOfType<AudioManager>()?._activeAudio.Count ?? 0;

    /// <summary>The effects started so far, in order.</summary>
    public List<string> Sounds =>
        Engine.FindObjectOfType<AudioManager>()?._activeAudio.ConvertAll(a => a.source.Clip!.Name) ?? [];
}
