using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Chainfall.Bench.Relay;
using Chainfall.Online.Accounts;
using Chainfall.Online.Records;
using Chainfall.Online.Relay;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Server.Tests.External;
using StackExchange.Redis;

namespace Chainfall.Bench.Soak;

/// <summary>
/// The server under a long, steady load: 2000 relay clients in 1000 rooms sending at battle rate
/// (two messages a second each: a lock about every half second, attacks among them) for ten minutes,
/// with a bounded HTTP mix beside them; first on one node (SQLite), then on two nodes sharing
/// PostgreSQL and Redis, with half the rooms split across the nodes. After each steady phase a short
/// flood finds the relay's capacity, so the two runs give a throughput ratio. Every node is a process
/// of its own, so its memory is its own, on cores of its own (three by default, the same in both runs), so
/// that a second node adds cores as a second machine would; all traffic stays on 127.0.0.1 and every loop
/// ends by time. "soak --soak-minutes=N" shortens the steady phase, "--soak-node-cores=N" sets the cores
/// of each node (0: nothing pinned).
/// </summary>
public sealed class SoakSuite : IBenchSuite
{
    private const int Rooms = 1000;
    private const int HttpWorkers = 8;
    // Deep enough that the flood is held back by the nodes' cores, not by the round trip: with a window of 4
    // the clients waited on the slower round trip through Redis and measured it instead of capacity.
    private const int Window = 32;
    private static readonly TimeSpan BattleInterval = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan HttpInterval = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan FloodTime = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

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
        var one = await SoakAsync(1, steady, servers, layout);
        var two = await SoakAsync(2, steady, servers, layout);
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
        rows.Add(new($"soak relay capacity, 2 nodes (vs 1 node), {Rooms} rooms", two.Capacity, "msg/s", one.Capacity, "ratio >= 1.6", two.Capacity >= 1.6 * one.Capacity));
        rows.Add(new("soak Redis room and presence keys left after all clients left", two.KeysLeft, "keys", null, "0", two.KeysLeft == 0));
        return rows;
    }

    private static async Task<SoakResult> SoakAsync(int nodeCount, TimeSpan steady, LocalServers servers, CoreLayout layout)
    {
        Console.Error.WriteLine($"soak: {nodeCount} node(s), {steady.TotalMinutes:0.#} min");
        var directory = Directory.CreateTempSubdirectory("chainfall-soak-").FullName;
        var nodes = new List<ServerProcess>();
        var https = new List<HttpClient>();
        var clients = new List<SoakClient>();
        var tally = new SoakTally();
        try
        {
            var options = new List<string>
            {
                "--Chainfall:RelayMessagesPerSecond=1000000000",
                "--Chainfall:RelayBurst=1000000000",
                "--Chainfall:WritesPerSecond=1000000",
                "--Chainfall:WriteBurst=1000000",
                // The load posts plain scores: re-playing games is measured in the checked-scores suite.
                "--Chainfall:CheckScores=false",
                // Seating 2000 clients takes about a minute, through which the first rooms are quiet.
                "--Chainfall:RelayRoomIdleTimeout=00:05:00",
            };
            if (nodeCount > 1)
            {
                await servers.FlushRedisAsync();
                options.AddRange(["--db", "postgres:" + await servers.NewDatabaseAsync(), "--redis", servers.RedisEndpoint, "--Chainfall:TokenKey=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))]);
            }
            for (var i = 0; i < nodeCount; i++)
            {
                nodes.Add(await ServerProcess.StartAsync(options, layout.Fits ? layout.Node(i) : null));
                https.Add(new HttpClient { BaseAddress = nodes[i].Address });
            }
            await Task.Delay(TimeSpan.FromSeconds(2));
            var emptyMiB = ResidentMiB(nodes);

            var clock = Stopwatch.StartNew();
            await FillAsync(https, directory, tally, clients);
            Console.Error.WriteLine($"soak: {clients.Count} clients in {Rooms} rooms after {clock.Elapsed.TotalSeconds:0} s; empty node(s) {emptyMiB:0} MiB");

            using (var warm = new CancellationTokenSource(WarmUp))
                await Task.WhenAll(clients.Select(c => c.PacedAsync(BattleInterval, warm.Token)));
            var startMiB = ResidentMiB(nodes);
            var startHeap = await HeapMiBAsync(https);
            tally.StartCounting();
            long httpRequests;
            using (var stop = new CancellationTokenSource(steady))
            {
                var mix = Enumerable.Range(0, HttpWorkers).Select(w => HttpMixAsync(https[w % nodeCount], directory, tally, stop.Token)).ToList();
                var progress = ProgressAsync(tally, stop.Token);
                await Task.WhenAll(clients.Select(c => c.PacedAsync(BattleInterval, stop.Token)));
                httpRequests = (await Task.WhenAll(mix)).Sum();
                await progress;
            }
            tally.StopTiming();
            var endMiB = ResidentMiB(nodes);
            var endHeap = await HeapMiBAsync(https);
            await DrainAsync(clients);

            // Capacity: each direction of a room keeps a window of messages in flight.
            for (var i = 0; i < clients.Count; i += 2)
            {
                var toGuest = new SemaphoreSlim(Window);
                var toHost = new SemaphoreSlim(Window);
                clients[i + 1].PartnerCredits = toGuest;
                clients[i].PartnerCredits = toHost;
                clients[i].FloodCredits = toGuest;
                clients[i + 1].FloodCredits = toHost;
            }
            double capacity, generatorBusy, nodesBusy, nodesWaited;
            using (var flood = new CancellationTokenSource())
            {
                var senders = clients.Select(c => Task.Run(() => c.FloodAsync(c.FloodCredits!, flood.Token))).ToList();
                await Task.Delay(TimeSpan.FromSeconds(3));
                var before = clients.Sum(c => Interlocked.Read(ref c.Received));
                var generatorBefore = GeneratorTime();
                var nodesBefore = nodes.Sum(n => n.ProcessorTime.TotalSeconds);
                var waitedBefore = nodes.Sum(n => CoreLayout.WaitedSeconds(n.ProcessId));
                var timer = Stopwatch.StartNew();
                await Task.Delay(FloodTime);
                var wall = timer.Elapsed.TotalSeconds;
                capacity = (clients.Sum(c => Interlocked.Read(ref c.Received)) - before) / wall;
                generatorBusy = (GeneratorTime() - generatorBefore) / (wall * (layout.Fits ? layout.GeneratorCores : Environment.ProcessorCount));
                var nodesUsed = nodes.Sum(n => n.ProcessorTime.TotalSeconds) - nodesBefore;
                nodesBusy = nodesUsed / (wall * (layout.Fits ? layout.CoresPerNode * nodeCount : Environment.ProcessorCount));
                nodesWaited = (nodes.Sum(n => CoreLayout.WaitedSeconds(n.ProcessId)) - waitedBefore) / nodesUsed;
                await flood.CancelAsync();
                await Task.WhenAll(senders);
            }
            await DrainAsync(clients);
            var p99 = tally.P99ByMinute();
            var lost = Lost(clients);
            var reordered = tally.ReorderedCount;
            var errors = tally.ErrorCount;
            tally.StopCounting();
            Console.Error.WriteLine($"soak: p99 by minute {string.Join(" ", p99.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))} ms; errors {errors} ({string.Join(", ", tally.Errors.Select(e => $"{e.Key} {e.Value}"))}); capacity {capacity:0} msg/s (clients {generatorBusy:0.00} busy, nodes {nodesBusy:0.00} busy and waited {nodesWaited:0.00} s for a core per busy second, load {Load()})");

            await LeaveAllAsync(clients);
            var afterMiB = ResidentMiB(nodes);
            var afterHeap = await HeapMiBAsync(https);
            var keysLeft = nodeCount > 1 ? await RoomKeysAsync(servers.RedisEndpoint) : 0;
            // A second crowd joins and leaves: memory that a leak keeps grows again, memory the runtime
            // merely has not handed back does not.
            await FillAsync(https, directory, tally, clients);
            await LeaveAllAsync(clients);
            var againMiB = ResidentMiB(nodes);
            var againHeap = await HeapMiBAsync(https);
            Console.Error.WriteLine($"soak: memory {emptyMiB:0} empty, {startMiB:0} start, {endMiB:0} end, {afterMiB:0} after leaving, {againMiB:0} after a second crowd left (MiB); Redis keys left {keysLeft}");
            Console.Error.WriteLine($"soak: managed heap after the last collection {startHeap:0} start, {endHeap:0} end, {afterHeap:0} after leaving, {againHeap:0} after a second crowd left (MiB)");
            return new SoakResult(nodeCount, startMiB, endMiB, afterMiB, againMiB, p99, errors, lost + reordered, httpRequests, capacity, generatorBusy, nodesBusy, keysLeft);
        }
        finally
        {
            foreach (var client in clients)
                await client.Client.DisposeAsync();
            foreach (var http in https)
                http.Dispose();
            foreach (var node in nodes)
                await node.DisposeAsync();
            Directory.Delete(directory, recursive: true);
        }
    }

    // Creator on node k % 2, joiner on node (k / 2) % 2: with two nodes half the rooms span both.
    private static async Task FillAsync(List<HttpClient> https, string directory, SoakTally tally, List<SoakClient> clients)
    {
        for (var k = 0; k < Rooms; k++)
        {
            clients.Add(await EnterAsync(https[k % https.Count], directory, tally, c => c.CreateRoomAsync()));
            clients.Add(await EnterAsync(https[k / 2 % https.Count], directory, tally, c => c.JoinRandomRoomAsync()));
        }
        foreach (var client in clients)
            client.Listen();
    }

    // Past the presence time to live afterwards, so that a dead entry would have had its chance to expire.
    private static async Task LeaveAllAsync(List<SoakClient> clients)
    {
        foreach (var client in clients)
            await client.Client.DisposeAsync();
        clients.Clear();
        await Task.Delay(Settle);
    }

    private static async Task<SoakClient> EnterAsync(HttpClient http, string directory, SoakTally tally, Func<RelayClient, Task> enter)
    {
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, "profiles", Guid.NewGuid().ToString("N") + ".json")));
        await session.SignInAsync("Soak");
        var relay = new RelayClient(session);
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        relay.Joined += _ => joined.TrySetResult();
        relay.JoinFailed += reason => joined.TrySetException(new InvalidOperationException(reason));
        await relay.ConnectAsync();
        await enter(relay);
        await joined.Task.WaitAsync(Patience);
        return new SoakClient(relay, tally);
    }

    // Scores, the top list, the own rank and the cloud record in turn, five requests a second per worker.
    private static async Task<long> HttpMixAsync(HttpClient http, string directory, SoakTally tally, CancellationToken stop)
    {
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, "profiles", Guid.NewGuid().ToString("N") + ".json")));
        var player = await session.SignInAsync("Mix");
        var boards = new LeaderboardClient(session);
        var records = new CloudRecordClient(session);
        long requests = 0;
        using var timer = new PeriodicTimer(HttpInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    switch (requests % 4)
                    {
                        case 0:
                            await boards.SubmitAsync(ServiceIds.LeaderboardLevel, (int)requests, ct: stop);
                            break;
                        case 1:
                            await boards.GetTopAsync(ServiceIds.LeaderboardLevel, ct: stop);
                            break;
                        case 2:
                            await boards.GetOwnAsync(ServiceIds.LeaderboardLevel, stop);
                            break;
                        default:
                            // The record client answers a write cut short by the end of the run as failed, like any other.
                            if (!(await records.PutAsync(player.UserName, $"{{\"gold\":{requests}}}", stop)).Succeeded && !stop.IsCancellationRequested)
                                tally.Error("record write");
                            break;
                    }
                }
                catch (HttpRequestException)
                {
                    tally.Error("http");
                }
                requests++;
            }
        }
        catch (OperationCanceledException)
        {
            // The run is over.
        }
        return requests;
    }

    private static async Task ProgressAsync(SoakTally tally, CancellationToken stop)
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1));
            while (await timer.WaitForNextTickAsync(stop))
                Console.Error.WriteLine($"soak: minute p99s so far {string.Join(" ", tally.P99ByMinute().Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))} ms, errors {tally.ErrorCount} ({string.Join(", ", tally.Errors.Select(e => $"{e.Key} {e.Value}"))}), load {Load()}");
        }
        catch (OperationCanceledException)
        {
            // The run is over.
        }
    }

    // Waits, a bounded time, until every message sent has arrived.
    private static async Task DrainAsync(List<SoakClient> clients)
    {
        var clock = Stopwatch.StartNew();
        while (Lost(clients) > 0 && clock.Elapsed < Patience)
            await Task.Delay(100);
    }

    // Sent by one member and not received by the other.
    private static long Lost(List<SoakClient> clients)
    {
        long lost = 0;
        for (var i = 0; i < clients.Count; i += 2)
            lost += clients[i].Sent - Interlocked.Read(ref clients[i + 1].Received) + clients[i + 1].Sent - Interlocked.Read(ref clients[i].Received);
        return lost;
    }

    // What the nodes' runtimes held live after their last collection, from their own metrics.
    private static async Task<double> HeapMiBAsync(List<HttpClient> https)
    {
        double bytes = 0;
        foreach (var http in https)
        {
            var scrape = await http.GetStringAsync("/metrics");
            bytes += scrape.Split('\n').Where(l => l.StartsWith("dotnet_gc_last_collection_heap_size_bytes{", StringComparison.Ordinal))
                .Sum(l => double.Parse(l[(l.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
        }
        return bytes / 1024 / 1024;
    }

    private static double ResidentMiB(List<ServerProcess> nodes) => nodes.Sum(n => n.ResidentBytes()) / 1024.0 / 1024.0;

    // Room hashes, open-room entries and room owners; the nodes' own beat keys are not rooms.
    private static async Task<long> RoomKeysAsync(string endpoint)
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(endpoint);
        var server = redis.GetServer(endpoint);
        long count = 0;
        await foreach (var key in server.KeysAsync(pattern: "chainfall:*"))
        {
            if (!key.ToString().StartsWith(Chainfall.Server.Relay.RelayNode.KeyPrefix, StringComparison.Ordinal))
                count++;
        }
        return count;
    }

    private static double GeneratorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private sealed record SoakResult(
        int Nodes, double StartMiB, double EndMiB, double AfterMiB, double AgainMiB, IReadOnlyList<double> P99ByMinute, int Errors, long LostOrReordered,
        long HttpRequests, double Capacity, double GeneratorBusy, double NodesBusy, long KeysLeft);
}
