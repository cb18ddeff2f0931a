using System.Globalization;
using Chainfall.Server.Tests.External;

namespace Chainfall.Bench.Soak;

/// <summary>
/// The server under a long, steady load: 2000 relay clients in 1000 rooms sending at battle rate
/// (two messages a second each: a lock about every half second, attacks among them) for ten minutes,
/// with a bounded HTTP mix beside them; first on one node (SQLite), then on two nodes sharing
/// PostgreSQL and Redis, with half the rooms split across the nodes. Then short floods find the relay's
/// capacity, the two set-ups taking turns (one, two, two, one, ...) so that a machine shared with other
/// work weighs on both alike and the throughput ratio holds. Every node is a process of its own, so its
/// memory is its own, on cores of its own (three by default, the same in both set-ups), so that a second
/// node adds cores as a second machine would; all traffic stays on 127.0.0.1 and every loop ends by time.
/// "soak --soak-minutes=N" shortens the steady phase, "--soak-node-cores=N" sets the cores of each node
/// (0: nothing pinned).
/// </summary>
public sealed class SoakSuite : IBenchSuite
{
    private const int FloodTurns = 4;
    private static readonly TimeSpan FloodTurn = TimeSpan.FromSeconds(8);

    public string Name => "soak";

    public bool OnlyWhenNamed => true;

    public IEnumerable<BenchRow> Run(string[] args)
    {
        var minutes = Option(args, "--soak-minutes=") ?? 10;
        var layout = new CoreLayout((int)(Option(args, "--soak-node-cores=") ?? 3), 2);
        return RunAsync(TimeSpan.FromMinutes(minutes), layout).GetAwaiter().GetResult();
    }

    private static double? Option(string[] args, string name) =>
        args.Select(a => a.StartsWith(name, StringComparison.Ordinal) ? double.Parse(a[name.Length..], CultureInfo.InvariantCulture) : (double?)null).LastOrDefault(m => m is not null);

    private static async Task<List<BenchRow>> RunAsync(TimeSpan steady, CoreLayout layout)
    {
        await using var servers = new LocalServers();
        await servers.StartAsync();
        if (layout.Fits)
        {
            CoreLayout.Pin(Environment.ProcessId, layout.Generator);
            CoreLayout.Pin(servers.RedisProcessId, layout.Generator);
            Console.Error.WriteLine($"soak: {layout.CoresPerNode} cores per node ({layout.Node(0)}, {layout.Node(1)}), clients and Redis on {layout.Generator}");
        }
        else
        {
            Console.Error.WriteLine($"soak: {Environment.ProcessorCount} cores are too few to give each node {layout.CoresPerNode} of its own: nothing is pinned");
        }
        await using var single = await SoakSetUp.SteadyAsync(1, steady, servers, layout);
        await using var pair = await SoakSetUp.SteadyAsync(2, steady, servers, layout);
        for (var turn = 0; turn < FloodTurns; turn++)
        {
            var (first, second) = turn % 2 == 0 ? (single, pair) : (pair, single);
            await first.FloodAsync(FloodTurn);
            await second.FloodAsync(FloodTurn);
        }
        var one = await single.FinishAsync();
        var two = await pair.FinishAsync();
        var rows = new List<BenchRow>();
        foreach (var run in new[] { one, two })
        {
            var label = run.Nodes == 1 ? "soak 1 node" : "soak 2 nodes, Redis";
            rows.Add(new($"{label}: memory end of {steady.TotalMinutes:0} min (vs start)", run.EndMiB, "MiB", run.StartMiB, "ratio < 1.10", run.EndMiB < 1.10 * run.StartMiB));
            var median = run.P99ByMinute.Order().ElementAt(run.P99ByMinute.Count / 2);
            rows.Add(new($"{label}: p99 relay delay, worst minute (vs median minute)", run.P99ByMinute.Max(), "ms", median, "ratio <= 2 (flat)", run.P99ByMinute.Max() <= 2 * median));
            rows.Add(new($"{label}: relay and HTTP errors", run.Errors, "errors", null, "0", run.Errors == 0));
            rows.Add(new($"{label}: lost or reordered messages", run.LostOrReordered, "msgs", null, "0", run.LostOrReordered == 0));
            rows.Add(new($"{label}: HTTP requests of the mix", run.HttpRequests, "requests", null, "report", true));
            rows.Add(new($"{label}: memory after all clients left (vs start)", run.AfterMiB, "MiB", run.StartMiB, "ratio < 1.10", run.AfterMiB < 1.10 * run.StartMiB));
            rows.Add(new($"{label}: memory after a second crowd left (vs first)", run.AgainMiB, "MiB", run.AfterMiB, "ratio < 1.10", run.AgainMiB < 1.10 * run.AfterMiB));
            // The capacity is the server's only while the clients have time to spare.
            rows.Add(new($"{label}: load generator busy in the flood", run.GeneratorBusy, "share", null, "< 0.85", run.GeneratorBusy < 0.85));
            rows.Add(new($"{label}: nodes busy in the flood", run.NodesBusy, "share", null, "report", true));
        }
        rows.Add(new($"soak relay capacity, 2 nodes (vs 1 node), {SoakSetUp.Rooms} rooms", two.Capacity, "msg/s", one.Capacity, "ratio >= 1.6", two.Capacity >= 1.6 * one.Capacity));
        rows.Add(new("soak Redis room and presence keys left after all clients left", two.KeysLeft, "keys", null, "0", two.KeysLeft == 0));
        return rows;
    }
}
