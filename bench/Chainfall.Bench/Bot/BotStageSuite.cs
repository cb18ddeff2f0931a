using System.Diagnostics;
using Chainfall.Engine.Resources;
using Chainfall.Game.Bot;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Bench.Bot;

/// <summary>
/// Whole stages played by the bot, headless, through the real scenes, board and mode controllers: stages
/// per wall-clock second on one core, against the same stages played by the bot looking at the falling
/// piece only (no second piece in its search), so the ratio is what the deeper search costs.
/// </summary>
public sealed class BotStageSuite : IBenchSuite
{
    private static readonly int[] LevelStages = [1, 101, 301, 501, 701, 901, 1101, 1301, 1501, 1701, 1901, 2000];
    private static readonly int[] ArcadeStages = [1, 10, 20, 30];

    public string Name => "bot: whole stages";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var resources = new ResourceStore(ContentRoot(), NullLogger.Instance);
        Play(resources, BotPlanner.DefaultBeamWidth, 1);
        var (shallow, _, _) = Play(resources, 0, 3);
        var (full, wins, pieces) = Play(resources, BotPlanner.DefaultBeamWidth, 3);
        var games = 3 * (LevelStages.Length + ArcadeStages.Length);
        yield return new BenchRow($"stages per s, two-piece search ({wins}/{games} won, {pieces} pieces)", full, "/s", shallow, ">= 5", full >= 5);
    }

    private static (double perSecond, int wins, int pieces) Play(ResourceStore resources, int beam, int seeds)
    {
        var clock = Stopwatch.StartNew();
        var games = 0;
        var wins = 0;
        var pieces = 0;
        for (var seed = 1; seed <= seeds; seed++)
        {
            foreach (var stage in LevelStages)
                Count(BotRun.PlayLevel(resources, stage, seed, beamWidth: beam));
            foreach (var stage in ArcadeStages)
                Count(BotRun.PlayArcade(resources, stage, seed, beamWidth: beam));
        }
        return (games / clock.Elapsed.TotalSeconds, wins, pieces);

        void Count(BotRun.Outcome o)
        {
            games++;
            pieces += o.Pieces;
            if (o.Won)
                wins++;
        }
    }

    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content", "map");
            if (Directory.Exists(content))
                return Path.Combine(dir.FullName, "content");
        }
        throw new DirectoryNotFoundException("no content/ above " + AppContext.BaseDirectory);
    }
}
