using System.Text;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Engine.Timing;
using Chainfall.Game.Bot;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Chainfall.Game.Tests.Modes;

namespace Chainfall.Game.Tests.Replays;

/// <summary>
/// A bot-played game, recorded as the program records one: pressed one input every few steps, paused for a
/// while, left to top out, given one continue by advert, then left to top out again and declined. Keeps the
/// board, score and rows at every 600th step.
/// </summary>
internal sealed class RecordedGame
{
    public const int SnapshotEvery = 600;

    public static ResourceStore Stages(ListLogger log)
    {
        var resources = new ResourceStore(null, log);
        // Obstacles on both counters, so that the seed also decides where grey blocks drop.
        resources.AddText("map/LEVEL/1", ModeFixture.Stage("0_0", "0_0", 6, 4));
        resources.AddText("map/LEVEL/4", ModeFixture.Stage("2_12", "0_0", 9, 5, "12+3....4567"));
        for (var n = 1; n <= ArcadeMode.StageFiles; n++)
            resources.AddText("map/Arcade/" + n, ModeFixture.Stage("2_" + (3 + n), "0_0", 8, 0));
        return resources;
    }

    public readonly Dictionary<int, string> Snapshots = [];
    public Replay Replay = null!;
    private int _continuedAt = int.MaxValue;
    private int _pausedAt = -1;

    /// <summary>Plays <paramref name="mode"/> to its end with the bot and returns the game as recorded.</summary>
    public static RecordedGame Play(ResourceStore resources, ReplayMode mode, ListLogger log, int seed = 7)
    {
        var game = new RecordedGame();
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        BlockData.Reset();
        var engine = new GameEngine(new EngineOptions { Resources = resources, Log = log });
        ChainfallGame.Register(engine);
        var recorder = new ReplayRecorder(resources, () => "Tester", seeds: () => seed);
        recorder.Finished += r => game.Replay = r;
        GameRecording.Current = recorder;
        try
        {
            game.Run(engine, mode);
        }
        finally
        {
            GameRecording.Current = null;
        }
        return game;
    }

    private void Run(GameEngine engine, ReplayMode mode)
    {
        var scene = mode switch { ReplayMode.Arcade => ArcadeScene.Name, ReplayMode.Level => LevelScene.Name, _ => ClassicScene.Name };
        if (mode == ReplayMode.Level)
            Vars.selectLevel = 4;
        engine.Scenes.LoadScene(scene);
        engine.Step(FixedStepLoop.Step);
        var grid = engine.FindObjectOfType<GameGrid>()!;
        var controller = engine.FindObjectOfType<Controller>()!;
        var modeNode = (Component?)engine.FindObjectOfType<ClassicMode>() ?? (Component?)engine.FindObjectOfType<ArcadeMode>() ?? engine.FindObjectOfType<LevelMode>()!;
        var offer = (IContinuePanelMessages)modeNode;
        var pausing = (IPausePanelMessages)modeNode;
        var bot = engine.CreateNode("Bot").AddComponent<BotPlayer>();
        bot.gameGrid = grid;
        bot.controller = controller;
        bot.PressInterval = 0.05f;
        if (modeNode is LevelMode level)
            bot.Goal = () => BotRun.GoalOf(level);
        var baseStep = grid.Step - 1;
        var continues = 0;
        for (var frame = 0; Replay == null && frame < 40_000; frame++)
        {
            var r = grid.Step - baseStep;
            // Paused for 1.5 s early on; the bot stops at 2400 and again 1200 steps after its continue.
            if (r >= 1300 && _pausedAt < 0 && Pause(modeNode))
                _pausedAt = r;
            if (r == _pausedAt + 90)
                pausing.resumeBtnClick();
            bot.Enabled = mode == ReplayMode.Level || r < 2400 || (continues == 1 && r < _continuedAt + 1200);
            if (IsOfferOpen(modeNode))
            {
                if (continues++ == 0)
                {
                    _continuedAt = r;
                    offer.continueAdComplete();
                }
                else
                {
                    offer.closeContinue();
                }
            }
            if (modeNode is ArcadeMode arcade && arcade.nextPanel.ActiveSelf)
                arcade.nextBtnClick();
            engine.Step(FixedStepLoop.Step);
            var after = grid.Step - baseStep;
            if (after % SnapshotEvery == 0)
                Snapshots[after] = Snapshot(grid, ScoreOf(modeNode));
        }
    }

    /// <summary>Presses pause; true when the game took it (a stage in play).</summary>
    private static bool Pause(Component mode)
    {
        switch (mode)
        {
            case ClassicMode c:
                c.PauseBtnClick();
                return c.isPause;
            case ArcadeMode a:
                a.PauseBtnClick();
                return a.isPause;
            case LevelMode l:
                l.PauseBtnClick();
                return l.isPause;
        }
        return false;
    }

    /// <summary>The continue offer is on screen, waiting for an answer.</summary>
    private static bool IsOfferOpen(Component mode) => mode switch
    {
        ClassicMode c => c.isContinueOpen && c.continuePanel!.ActiveSelf,
        ArcadeMode a => a.isContinueOpen && a.continuePanel.Node.ActiveSelf,
        LevelMode l => l.isContinueOpen && l.continuePanel.Node.ActiveSelf,
        _ => false,
    };

    public static int ScoreOf(Component mode) => ((IReplayControls)mode).ReplayScore;

    /// <summary>The board's cells (code and lock), the score and the rows cleared.</summary>
    public static string Snapshot(BoardBase grid, int score)
    {
        var sb = new StringBuilder();
        for (var row = grid.h - 1; row >= 0; row--)
        {
            for (var c = 0; c < grid.w; c++)
            {
                var cell = grid.Cell(row, c)!;
                sb.Append(cell.blockNum).Append(cell.lockNum).Append(' ');
            }
            sb.Append('\n');
        }
        sb.Append("score ").Append(score).Append(" rows ").Append(grid.RowsCleared);
        return sb.ToString();
    }
}
