/*
 * Runs the benchmark suites chosen on the command line, prints their rows as one table and turns
 * the passes into the exit code. The child-mode checks come first and return at once, so a child
 * process neither runs suites nor prints the table.
 */
using System.Globalization;
using Chainfall.Bench;

// The foundation rows that need a fresh process start the benchmark again in a hidden child mode.
if (args.Length > 0 && args[0] == Chainfall.Bench.Foundation.ChildProcess.Flag)
    return Chainfall.Bench.Foundation.ChildProcess.Run(args);
if (args.Length > 0 && args[0] == Chainfall.Bench.Battle.WatchSuite.ChildFlag)
    return Chainfall.Bench.Battle.WatchSuite.RunChild(args);

// Suites are listed here; a name on the command line runs only the suites whose name contains it.
IBenchSuite[] suites = [new Chainfall.Bench.Relay.RelayBenchSuite(), new Chainfall.Bench.Content.StageLoadingSuite(), new Chainfall.Bench.PlayField.PlayFieldSuite(), new Chainfall.Bench.FrontEnd.StageMapSuite(), new Chainfall.Bench.Foundation.FoundationSuite(), new Chainfall.Bench.Package.PackageSuite(), new Chainfall.Bench.Battle.BattleLatencySuite(), new Chainfall.Bench.Bot.BotStageSuite(), new Chainfall.Bench.Store.StoreWriteSuite(), new Chainfall.Bench.Battle.ComputerStrengthSuite(), new Chainfall.Bench.Soak.SoakSuite(), new Chainfall.Bench.Battle.WatchSuite(), new Chainfall.Bench.Replays.ReplaySuite()];

var rows = new List<BenchRow>();
foreach (var suite in suites)
{
    // One matching argument is enough, and case is ignored: "play" selects "play field: headless
    // game".
    if (args.Length > 0 && !args.Any(a => suite.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
        continue;
    // Such a suite needs its full name as an argument, so neither an empty command line nor a
    // partial match starts it.
    if (suite.OnlyWhenNamed && !args.Any(a => string.Equals(a, suite.Name, StringComparison.OrdinalIgnoreCase)))
        continue;
    // Progress goes to standard error, which keeps standard output to the table alone.
    Console.Error.WriteLine($"running {suite.Name} ...");
    rows.AddRange(suite.Run(args));
}

var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"{"benchmark",-58} {"value",14} {"baseline",14} {"ratio",8}  {"target",-14} ok");
foreach (var r in rows)
{
    var ratio = r.Ratio is { } x ? x.ToString("0.00", inv) : "-";
    var baseline = r.Baseline is { } b ? b.ToString("0.###", inv) : "-";
    Console.WriteLine($"{r.Name,-58} {r.Value.ToString("0.###", inv) + " " + r.Unit,14} {baseline,14} {ratio,8}  {r.Target,-14} {(r.Pass ? "yes" : "NO")}");
}
// One failed row makes the exit code 1; with no rows at all it is 0.
return rows.All(r => r.Pass) ? 0 : 1;
