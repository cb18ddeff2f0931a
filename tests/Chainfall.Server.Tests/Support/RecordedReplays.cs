using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Engine.Timing;
using Chainfall.Game;
using Chainfall.Game.Bot;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Server.Tests.Support;

/// <summary>Honest replays made as the program makes them: the bot plays a real Classic or Arcade game on the
/// real stage files for a while, then lets it top out and declines the continue. A Level stage is played to its
/// missions to win it, or not played at all to lose it. The game's state is static: only classes of the
/// <see cref="GameStateCollection"/> record games.</summary>
internal static class RecordedReplays
{
    public static ResourceStore Content { get; } = new(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);

    public static Replay Play(ReplayMode mode, string player, int botSteps = 900, int seed = 3, int stage = 1)
    {
        Replay? made = null;
        Vars.Reset();
        GameServices.Reset();
        GameServices.HouseAds = GameServices.HouseAds with { Available = false };
        BlockData.Reset();
        var engine = new GameEngine(new EngineOptions { Resources = Content });
        ChainfallGame.Register(engine);
        var recorder = new ReplayRecorder(Content, () => player, seeds: () => seed);
        recorder.Finished += r => made = r;
        GameRecording.Current = recorder;
        try
        {
            Vars.selectLevel = stage;
            engine.Scenes.LoadScene(mode switch
            {
                ReplayMode.Arcade => ArcadeScene.Name,
                ReplayMode.Level => LevelScene.Name,
                _ => ClassicScene.Name,
            });
            engine.Step(FixedStepLoop.Step);
            var grid = engine.FindObjectOfType<GameGrid>()!;
            var bot = engine.CreateNode("Bot").AddComponent<BotPlayer>();
            bot.gameGrid = grid;
            bot.controller = engine.FindObjectOfType<Controller>()!;
            bot.PressInterval = 0.05f;
            if (engine.FindObjectOfType<LevelMode>() is { } level)
                bot.Goal = () => BotRun.GoalOf(level);
            var offer = (IContinuePanelMessages?)engine.FindObjectOfType<ClassicMode>() ?? (IContinuePanelMessages?)engine.FindObjectOfType<ArcadeMode>() ?? engine.FindObjectOfType<LevelMode>()!;
            for (var frame = 0; made == null && frame < 60_000; frame++)
            {
                bot.Enabled = frame < botSteps;
                engine.Step(FixedStepLoop.Step);
                if (IsOfferOpen(offer))
                    offer.closeContinue();
            }
        }
        finally
        {
            GameRecording.Current = null;
            Vars.Reset();
            GameServices.Reset();
            BlockData.Reset();
        }
        return made ?? throw new InvalidOperationException("the recorded game did not end");
    }

    private static bool IsOfferOpen(IContinuePanelMessages mode) => mode switch
    {
        ClassicMode c => c.isContinueOpen,
        ArcadeMode a => a.isContinueOpen,
        LevelMode l => l.isContinueOpen,
        _ => false,
    };
}
