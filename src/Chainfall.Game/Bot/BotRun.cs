using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Game.Bot;

/// <summary>
/// One stage played by the bot from scene start to its end, headless: a new engine, the real scene,
/// the real board and mode controller, stepped at a fixed frame time. The game's global state is
/// static, so runs in one process go one after another; parallel proofs use one process per worker.
/// </summary>
public static class BotRun
{
    /// <summary>Frame time of a headless run: long frames, as the bot presses whole pieces in one frame.</summary>
    public const float Frame = 0.05f;

    /// <summary>A game that needs more pieces than this counts as lost.</summary>
    public const int DefaultPieceLimit = 1500;

    /// <summary>How a run ended: won or not, pieces dropped, the score, and the highest stack the bot let build.</summary>
    public readonly record struct Outcome(bool Won, int Pieces, int score, int PeakHeight);

    public static Outcome PlayLevel(ResourceStore resources, int stage, int seed, int pieceLimit = DefaultPieceLimit, int beamWidth = BotPlanner.DefaultBeamWidth)
    {
        var engine = Begin(resources, seed);
        Vars.selectLevel = stage;
        engine.Scenes.LoadScene(LevelScene.Name);
        engine.Step(Frame);
        var mode = engine.FindObjectOfType<LevelMode>() ?? throw new InvalidOperationException("the Level scene has no LevelMode");
        var bot = Attach(engine, mode.gameGrid, mode.controller, () => GoalOf(mode), beamWidth);
        // Cleared once the stage is recorded; lost when the board tops out (the bot never takes a continue).
        var won = Play(engine, bot, pieceLimit,
            () => Vars.levelArr.Length >= stage && Vars.levelArr[stage - 1] == 1,
            () => mode.isContinueOpen || mode.gameOverPanel.ActiveSelf || engine.Scenes.ActiveScene != LevelScene.Name);
        return new Outcome(won, bot.PiecesPlayed, mode.score, bot.PeakHeight);
    }

    /// <summary>Arcade stage <paramref name="stage"/> played on its own: the run starts there instead of at stage 1.</summary>
    public static Outcome PlayArcade(ResourceStore resources, int stage, int seed, int pieceLimit = DefaultPieceLimit, int beamWidth = BotPlanner.DefaultBeamWidth)
    {
        var engine = Begin(resources, seed);
        // The stage is set as soon as the scene is built, before its controller starts.
        engine.Scenes.SceneLoaded += _ =>
        {
            if (engine.FindObjectOfType<ArcadeMode>() is { } arcade)
                arcade.curStage = stage;
        };
        engine.Scenes.LoadScene(ArcadeScene.Name);
        engine.Step(Frame);
        var mode = engine.FindObjectOfType<ArcadeMode>() ?? throw new InvalidOperationException("the Arcade scene has no ArcadeMode");
        var bot = Attach(engine, mode.gameGrid, mode.controller, () => new BotGoal(2, mode.missionCount, 0, 0), beamWidth);
        var won = Play(engine, bot, pieceLimit,
            () => mode.curStage > stage,
            () => mode.isContinueOpen || mode.gameOverPanel.ActiveSelf || engine.Scenes.ActiveScene != ArcadeScene.Name);
        return new Outcome(won, bot.PiecesPlayed, mode.score, bot.PeakHeight);
    }

    /// <summary>What the Level controller still asks for, in the bot's terms.</summary>
    public static BotGoal GoalOf(LevelMode mode) => new(
        mode.missionNum_1, Left(mode.missionNum_1, mode.missionCount_1, mode.score),
        mode.missionNum_2, Left(mode.missionNum_2, mode.missionCount_2, mode.score));

    private static int Left(int kind, int count, int score) => kind == 1 && count > 0 ? count - score : count;

    private static GameEngine Begin(ResourceStore resources, int seed)
    {
        Vars.Reset();
        GameServices.Reset();
        // No adverts load, so a run never waits on one.
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        ChainfallGame.Options = new GameOptions();
        BlockData.Reset();
        BlockData.Seed(seed);
        var engine = new GameEngine(new EngineOptions { Resources = resources, Log = NullLogger.Instance });
        ChainfallGame.Register(engine);
        return engine;
    }

    private static BotPlayer Attach(GameEngine engine, GameGrid grid, Controller controller, Func<BotGoal> goal, int beamWidth)
    {
        var node = engine.CreateNode("Bot");
        var bot = node.AddComponent<BotPlayer>();
        bot.gameGrid = grid;
        bot.controller = controller;
        bot.Goal = goal;
        bot.Planner.BeamWidth = beamWidth;
        return bot;
    }

    private static bool Play(GameEngine engine, BotPlayer bot, int pieceLimit, Func<bool> won, Func<bool> lost)
    {
        while (bot.PiecesPlayed <= pieceLimit)
        {
            engine.Step(Frame);
            if (won())
                return true;
            if (lost())
                return false;
        }
        return false;
    }
}
