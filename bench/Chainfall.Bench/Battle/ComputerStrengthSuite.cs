using System.Diagnostics;
using Chainfall.Game.Battle.Computer;

namespace Chainfall.Bench.Battle;

/// <summary>
/// How the computer's strengths stand: 50 headless battles of each stronger strength against the one
/// below, the sides swapped every other battle, through the real battle boards at the real pace. The
/// baseline is the weaker strength against itself (the share the first side wins, about a half), so the
/// ratio is how far the stronger one lifts the share. A draw (a battle still running after 10 minutes of
/// game time) counts as not won.
/// </summary>
public sealed class ComputerStrengthSuite : IBenchSuite
{
    private const int Battles = 50;

    public string Name => "computer strengths";

    public IEnumerable<BenchRow> Run(string[] args)
    {
        foreach (var (stronger, weaker) in new[] { (ComputerStrength.Hard, ComputerStrength.Normal), (ComputerStrength.Normal, ComputerStrength.Easy) })
        {
            var clock = Stopwatch.StartNew();
            var share = Share(stronger, weaker, out var draws, out var minutes);
            var mirror = Share(weaker, weaker, out _, out _);
            var name = $"{ComputerStrengths.Key(stronger)} beats {ComputerStrengths.Key(weaker)} ({Battles} battles, {draws} drawn, {minutes:0.0} min each, {clock.Elapsed.TotalSeconds:0} s)";
            yield return new BenchRow(name, share, "%", mirror, ">= 80 %", share >= 80);
        }
    }

    /// <summary>The share of battles <paramref name="first"/> wins, in per cent, playing either side in turn.</summary>
    private static double Share(ComputerStrength first, ComputerStrength second, out int draws, out double minutes)
    {
        var wins = 0;
        draws = 0;
        var seconds = 0.0;
        for (var seed = 1; seed <= Battles; seed++)
        {
            var swapped = seed % 2 == 0;
            var o = swapped ? ComputerDuel.Play(second, first, seed) : ComputerDuel.Play(first, second, seed);
            seconds += o.Seconds;
            if (o.FirstWon is null)
                draws++;
            else if (o.FirstWon != swapped)
                wins++;
        }
        minutes = seconds / Battles / 60.0;
        return 100.0 * wins / Battles;
    }
}
