using System.Diagnostics;
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Game.Modes;
using Chainfall.Game.PlayField;
using Chainfall.Game.Scenes;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Bench.PlayField;

/// <summary>
/// A headless game on the real play field, driven by random pad presses at 60 frames a second: how many
/// simulated seconds run per wall-clock second (against the same scene with no game running), and how
/// many bytes a steady-state frame allocates. A steady-state frame is one of falling, moving, turning
/// and holding: no lock sequence, no new game and no effect on the board during it.
/// </summary>
public sealed class PlayFieldSuite : IBenchSuite
{
    private const float Frame = 1f / 60f;
    private const int WarmupFrames = 30_000;
    private const int MeasuredFrames = 300_000;

    public string Name => "play field: headless game";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var idle = Build(play: false);
        idle.Steps(WarmupFrames);
        var idleSpeed = Speed(idle);

        var game = Build(play: true);
        game.Steps(WarmupFrames);
        var gameSpeed = Speed(game);

        var (steady, allocating, worst, meanAll) = Allocations(game);
        var p = game.Player;
        yield return new BenchRow($"random play, simulated s per wall s ({p.Locks} locks, {p.Rows} rows, {p.Games} games)",
            gameSpeed, "x", idleSpeed, ">= 2000", gameSpeed >= 2000);
        yield return BoardModelBench.Run();
        yield return new BenchRow($"bytes per steady-state frame, worst of {steady} ({allocating} allocating)",
            worst, "B", meanAll, "= 0", worst == 0);
    }

    private static double Speed(Game g)
    {
        var clock = Stopwatch.StartNew();
        g.Steps(MeasuredFrames);
        return MeasuredFrames * (double)Frame / clock.Elapsed.TotalSeconds;
    }

    /// <summary>Bytes of every steady-state frame (worst and how many allocated at all) and the mean over all frames.</summary>
    private static (int steady, int allocating, long worst, double meanAll) Allocations(Game g)
    {
        var steady = 0;
        var allocating = 0;
        long worst = 0;
        long total = 0;
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var quietBefore = g.Quiet();
            g.Player.Restarted = false;
            var before = GC.GetAllocatedBytesForCurrentThread();
            g.Engine.Step(Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (!quietBefore || !g.Quiet() || g.Player.Restarted)
                continue;
            steady++;
            if (bytes > 0)
                allocating++;
            worst = Math.Max(worst, bytes);
        }
        return (steady, allocating, worst, total / (double)MeasuredFrames);
    }

    private static Game Build(bool play)
    {
        Vars.Reset();
        BlockData.Reset();
        BlockData.Seed(2024);
        var engine = new GameEngine(new EngineOptions { Resources = new ResourceStore(FindContent(), NullLogger.Instance) });
        Vars.loadVars();
        // Every effect sound makes its own object by design; the frames measured here are the board's own work.
        Vars.snd = 1;
        Singleton<Levels>.Instance!.LoadLevel(1);
        RandomPlayer player;
        PlayFieldView view;
        using (engine.DeferAwake())
        {
            var canvas = engine.CreateNode("Canvas");
            canvas.StretchToParent();
            player = engine.CreateNode("Player", canvas).AddComponent<RandomPlayer>();
            view = PlayFieldBuilder.Build(engine, canvas, player);
            player.GameGrid = view.gameGrid;
            player.Controller = view.controller;
            player.Enabled = play;
        }
        view.gameGrid.GridInit();
        if (play)
            player.NewGame();
        return new Game(engine, player, view.gameGrid);
    }

    private sealed record Game(GameEngine Engine, RandomPlayer Player, GameGrid Grid)
    {
        public void Steps(int frames)
        {
            for (var i = 0; i < frames; i++)
                Engine.Step(Frame);
        }

        /// <summary>No lock sequence under way and no effect left on the board.</summary>
        public bool Quiet()
        {
            if (Grid.isPark)
                return false;
            var panel = Grid.moveBlock.Node.Parent!;
            foreach (var child in panel.Children)
            {
                if (child.GetComponent<EffectRemover>() != null)
                    return false;
            }
            return true;
        }
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Chainfall.slnx")))
                return Path.Combine(dir.FullName, "content");
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
