using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.PlayField;
using Chainfall.Game.Tests.Services;

namespace Chainfall.Game.Tests.Modes;

/// <summary>
/// A headless engine with the real Level and Arcade scenes, stage files given as text, no adverts
/// (every continuation runs 0.3 s after its request) and recorded analytics; stepped at 60 frames a second.
/// </summary>
internal sealed class ModeFixture
{
    public const float Frame = 1f / 60f;

    public GameEngine Engine { get; }
    public RecordingAnalytics Analytics { get; } = new();
    public ListLogger Log { get; } = new();

    /// <param name="ads">Adverts the test opens and closes; none by default.</param>
    public ModeFixture(bool dev = false, int seed = 11, ScriptedAdService? ads = null)
    {
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        if (ads != null)
            GameServices.AdService = ads;
        GameServices.AnalyticsService = Analytics;
        ChainfallGame.Options = new GameOptions { Dev = dev };
        BlockData.Reset();
        BlockData.Seed(seed);
        Engine = new GameEngine(new EngineOptions { Log = Log });
        foreach (var name in SoundSource.Names)
            Engine.Resources.AddClip(SoundSource.ClipFolder + name, 0.25f);
        ChainfallGame.Register(Engine);
        // Stand-ins for the scenes the modes go back to, so a test can see where they went.
        Engine.Scenes.Register(LevelMode.BackScene, _ => Engine.CreateNode("StageSelectStandIn"));
        Engine.Scenes.Register(ArcadeMode.BackScene, _ => Engine.CreateNode("TitleStandIn"));
    }

    /// <summary>A stage file: status, missions, then board rows for <see cref="BoardText"/> (bottom rows, top first).</summary>
    public static string Stage(string mission1, string mission2 = "0_0", int lineUp = 0, int makeBlock = 0, params string[] rowsTopFirst)
    {
        var board = BoardText.StageFile(lineUp, makeBlock, 0f, rowsTopFirst);
        var lines = board.Split('\n');
        lines[1] = $"{{\"mission1\":\"{mission1}\",\"mission2\":\"{mission2}\"}}";
        return string.Join('\n', lines);
    }

    public LevelMode OpenLevel(int stage, string? file)
    {
        if (file != null)
            Engine.Resources.AddText("map/LEVEL/" + stage, file);
        Vars.selectLevel = stage;
        Engine.Scenes.LoadScene(LevelScene.Name);
        Step();
        var mode = Engine.FindObjectOfType<LevelMode>()!;
        Step();
        return mode;
    }

    public ArcadeMode OpenArcade(params (int stage, string file)[] files)
    {
        foreach (var (stage, file) in files)
            Engine.Resources.AddText("map/Arcade/" + stage, file);
        Engine.Scenes.LoadScene(ArcadeScene.Name);
        Step();
        var mode = Engine.FindObjectOfType<ArcadeMode>()!;
        Step();
        return mode;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Step(Frame);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Presses and releases <paramref name="key"/> over two frames.</summary>
    public void Press(Key key)
    {
        Engine.Input.KeyDown(key);
        Step();
        Engine.Input.KeyUp(key);
        Step();
    }

    /// <summary>Turns the falling piece into a standing bar and drops it into column <paramref name="column"/>, through the pad.</summary>
    public static void DropBar(GameGrid grid, Controller pad, int column)
    {
        grid.moveBlock.makeMoveBlock(7, 1);
        for (var i = 0; i < 12; i++)
        {
            var at = grid.getGrid(grid.PiecePosition)!.y;
            if (at == column)
                break;
            if (at < column)
                pad.RIGHT();
            else
                pad.LEFT();
            pad.PAD_RELEASE();
        }
        for (var i = 0; i < 25 && !grid.isPark; i++)
        {
            pad.DOWN();
            pad.PAD_RELEASE();
        }
    }
}
