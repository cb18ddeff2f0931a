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
/// One set-up of the soak (one node on SQLite, or several sharing PostgreSQL and Redis) with its crowd:
/// the steady phase, short floods that find the relay's capacity (taken in turns with the other set-up's,
/// so that both meet the same machine), and what is left when the crowd goes.
/// </summary>
public sealed class SoakSetUp : IAsyncDisposable
{
    public const int Rooms = 1000;
    private const int HttpWorkers = 8;
    // Deep enough that the flood is held back by the nodes' cores, not by the round trip: with a window of 4
    // the clients waited on the slower round trip through Redis and measured it instead of capacity.
    private const int Window = 32;
    private static readonly TimeSpan BattleInterval = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan HttpInterval = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan RampUp = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-soak-").FullName;
    private readonly List<ServerProcess> _nodes = [];
    private readonly List<HttpClient> _https = [];
    private readonly List<SoakClient> _clients = [];
    private readonly SoakTally _tally = new();
    private readonly LocalServers _servers;
    private readonly CoreLayout _layout;
    private double _emptyMiB, _startMiB, _endMiB, _startHeap, _endHeap;
    private long _httpRequests, _flooded, _lost, _reordered;
    private double _floodSeconds, _generatorSeconds, _nodeSeconds, _waitedSeconds;
    private int _errors;
    private IReadOnlyList<double> _p99 = [];

    private SoakSetUp(int nodeCount, LocalServers servers, CoreLayout layout)
    {
        NodeCount = nodeCount;
        _servers = servers;
        _layout = layout;
    }

    public int NodeCount { get; }

    /// <summary>Starts the nodes, seats the crowd, and runs the steady phase.</summary>
    public static async Task<SoakSetUp> SteadyAsync(int nodeCount, TimeSpan steady, LocalServers servers, CoreLayout layout)
    {
        var setUp = new SoakSetUp(nodeCount, servers, layout);
        try
        {
            await setUp.SteadyAsync(steady);
            return setUp;
        }
        catch
        {
            await setUp.DisposeAsync();
            throw;
        }
    }

    private async Task SteadyAsync(TimeSpan steady)
    {
        Console.Error.WriteLine($"soak: {NodeCount} node(s), {steady.TotalMinutes:0.#} min");
        var options = new List<string>
        {
            "--Chainfall:RelayMessagesPerSecond=1000000000",
            "--Chainfall:RelayBurst=1000000000",
            "--Chainfall:WritesPerSecond=1000000",
            "--Chainfall:WriteBurst=1000000",
            // The load posts plain scores: re-playing games is measured in the checked-scores suite.
            "--Chainfall:CheckScores=false",
            // Seating 2000 clients takes about a minute, through which the first rooms are quiet; the other set-up's
            // phases come between this one's steady phase and its flood.
            "--Chainfall:RelayRoomIdleTimeout=00:30:00",
        };
        if (NodeCount > 1)
        {
            await _servers.FlushRedisAsync();
            options.AddRange(["--db", "postgres:" + await _servers.NewDatabaseAsync(), "--redis", _servers.RedisEndpoint, "--Chainfall:TokenKey=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))]);
        }
        for (var i = 0; i < NodeCount; i++)
        {
            _nodes.Add(await ServerProcess.StartAsync(options, _layout.Fits ? _layout.Node(i) : null));
            _https.Add(new HttpClient { BaseAddress = _nodes[i].Address });
        }
        await Task.Delay(TimeSpan.FromSeconds(2));
        _emptyMiB = ResidentMiB();

        var clock = Stopwatch.StartNew();
        await FillAsync();
        Console.Error.WriteLine($"soak: {_clients.Count} clients in {Rooms} rooms after {clock.Elapsed.TotalSeconds:0} s; empty node(s) {_emptyMiB:0} MiB");

        using (var warm = new CancellationTokenSource(WarmUp))
            await Task.WhenAll(_clients.Select(c => c.PacedAsync(BattleInterval, warm.Token)));
        _startMiB = ResidentMiB();
        _startHeap = await HeapMiBAsync();
        _tally.StartCounting();
        using (var stop = new CancellationTokenSource(steady))
        {
            var mix = Enumerable.Range(0, HttpWorkers).Select(w => HttpMixAsync(_https[w % NodeCount], stop.Token)).ToList();
            var progress = ProgressAsync(stop.Token);
            await Task.WhenAll(_clients.Select(c => c.PacedAsync(BattleInterval, stop.Token)));
            _httpRequests = (await Task.WhenAll(mix)).Sum();
            await progress;
        }
        _tally.StopTiming();
        _endMiB = ResidentMiB();
        _endHeap = await HeapMiBAsync();
        await DrainAsync();
        _p99 = _tally.P99ByMinute();

        // Capacity: each direction of a room keeps a window of messages in flight.
        for (var i = 0; i < _clients.Count; i += 2)
        {
            var toGuest = new SemaphoreSlim(Window);
            var toHost = new SemaphoreSlim(Window);
            _clients[i + 1].PartnerCredits = toGuest;
            _clients[i].PartnerCredits = toHost;
            _clients[i].FloodCredits = toGuest;
            _clients[i + 1].FloodCredits = toHost;
        }
    }

    /// <summary>One flood of <paramref name="length"/> after a short ramp; its figures add to the set-up's capacity.</summary>
    public async Task FloodAsync(TimeSpan length)
    {
        using var flood = new CancellationTokenSource();
        var senders = _clients.Select(c => Task.Run(() => c.FloodAsync(c.FloodCredits!, flood.Token))).ToList();
        await Task.Delay(RampUp);
        var before = _clients.Sum(c => Interlocked.Read(ref c.Received));
        var generatorBefore = GeneratorTime();
        var nodesBefore = _nodes.Sum(n => n.ProcessorTime.TotalSeconds);
        var waitedBefore = _nodes.Select(n => CoreLayout.WaitedSeconds(n.ProcessId)).ToList();
        var timer = Stopwatch.StartNew();
        await Task.Delay(length);
        _floodSeconds += timer.Elapsed.TotalSeconds;
        _flooded += _clients.Sum(c => Interlocked.Read(ref c.Received)) - before;
        _generatorSeconds += GeneratorTime() - generatorBefore;
        _nodeSeconds += _nodes.Sum(n => n.ProcessorTime.TotalSeconds) - nodesBefore;
        _waitedSeconds += _nodes.Select((n, i) => CoreLayout.WaitedBetween(waitedBefore[i], CoreLayout.WaitedSeconds(n.ProcessId))).Sum();
        await flood.CancelAsync();
        await Task.WhenAll(senders);
        await DrainAsync();
        Console.Error.WriteLine($"soak: {NodeCount} node(s) flood {Capacity:0} msg/s so far, {1e6 * _nodeSeconds / _flooded:0.0} µs of node time a message (load {Load()})");
    }

    public double Capacity => _floodSeconds > 0 ? _flooded / _floodSeconds : 0;

    /// <summary>The share of their cores the clients used while this set-up was flooded.</summary>
    public double GeneratorBusy => _generatorSeconds / (_floodSeconds * (_layout.Fits ? _layout.GeneratorCores : Environment.ProcessorCount));

    /// <summary>The share of their cores the nodes used in the floods.</summary>
    public double NodesBusy => _nodeSeconds / (_floodSeconds * (_layout.Fits ? _layout.CoresPerNode * NodeCount : Environment.ProcessorCount));

    /// <summary>Counts what was lost, lets the crowd go and comes back with another, and reads the memory after each.</summary>
    public async Task<SoakResult> FinishAsync()
    {
        await DrainAsync();
        _lost = Lost();
        _reordered = _tally.ReorderedCount;
        _errors = _tally.ErrorCount;
        _tally.StopCounting();
        var waited = _nodeSeconds > 0 ? _waitedSeconds / _nodeSeconds : 0;
        Console.Error.WriteLine($"soak: {NodeCount} node(s): p99 by minute {string.Join(" ", _p99.Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))} ms; errors {_errors} ({string.Join(", ", _tally.Errors.Select(e => $"{e.Key} {e.Value}"))}); capacity {Capacity:0} msg/s (clients {GeneratorBusy:0.00} busy, nodes {NodesBusy:0.00} busy and waited {waited:0.00} s for a core per busy second, load {Load()})");

        await LeaveAllAsync();
        var afterMiB = ResidentMiB();
        var afterHeap = await HeapMiBAsync();
        var keysLeft = NodeCount > 1 ? await RoomKeysAsync(_servers.RedisEndpoint) : 0;
        // A second crowd joins and leaves: memory that a leak keeps grows again, memory the runtime
        // merely has not handed back does not.
        await FillAsync();
        await LeaveAllAsync();
        var againMiB = ResidentMiB();
        var againHeap = await HeapMiBAsync();
        Console.Error.WriteLine($"soak: {NodeCount} node(s): memory {_emptyMiB:0} empty, {_startMiB:0} start, {_endMiB:0} end, {afterMiB:0} after leaving, {againMiB:0} after a second crowd left (MiB); Redis keys left {keysLeft}");
        Console.Error.WriteLine($"soak: {NodeCount} node(s): managed heap after the last collection {_startHeap:0} start, {_endHeap:0} end, {afterHeap:0} after leaving, {againHeap:0} after a second crowd left (MiB)");
        return new SoakResult(NodeCount, _startMiB, _endMiB, afterMiB, againMiB, _p99, _errors, _lost + _reordered, _httpRequests, Capacity, GeneratorBusy, NodesBusy, keysLeft);
    }

    // Creator on node k % 2, joiner on node (k / 2) % 2: with two nodes half the rooms span both.
    private async Task FillAsync()
    {
        for (var k = 0; k < Rooms; k++)
        {
            _clients.Add(await EnterAsync(_https[k % _https.Count], c => c.CreateRoomAsync()));
            _clients.Add(await EnterAsync(_https[k / 2 % _https.Count], c => c.JoinRandomRoomAsync()));
        }
        foreach (var client in _clients)
            client.Listen();
    }

    // Past the presence time to live afterwards, so that a dead entry would have had its chance to expire.
    private async Task LeaveAllAsync()
    {
        foreach (var client in _clients)
            await client.Client.DisposeAsync();
        _clients.Clear();
        await Task.Delay(Settle);
    }

    private async Task<SoakClient> EnterAsync(HttpClient http, Func<RelayClient, Task> enter)
    {
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(_directory, "profiles", Guid.NewGuid().ToString("N") + ".json")));
        await session.SignInAsync("Soak");
        var relay = new RelayClient(session);
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        relay.Joined += _ => joined.TrySetResult();
        relay.JoinFailed += reason => joined.TrySetException(new InvalidOperationException(reason));
        await relay.ConnectAsync();
        await enter(relay);
        await joined.Task.WaitAsync(Patience);
        return new SoakClient(relay, _tally);
    }

    // Scores, the top list, the own rank and the cloud record in turn, five requests a second per worker.
    private async Task<long> HttpMixAsync(HttpClient http, CancellationToken stop)
    {
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(_directory, "profiles", Guid.NewGuid().ToString("N") + ".json")));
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
                                _tally.Error("record write");
                            break;
                    }
                }
                catch (HttpRequestException)
                {
                    _tally.Error("http");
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

    private async Task ProgressAsync(CancellationToken stop)
    {
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMinutes(1));
            while (await timer.WaitForNextTickAsync(stop))
                Console.Error.WriteLine($"soak: minute p99s so far {string.Join(" ", _tally.P99ByMinute().Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))} ms, errors {_tally.ErrorCount} ({string.Join(", ", _tally.Errors.Select(e => $"{e.Key} {e.Value}"))}), load {Load()}");
        }
        catch (OperationCanceledException)
        {
            // The run is over.
        }
    }

    // Waits, a bounded time, until every message sent has arrived.
    private async Task DrainAsync()
    {
        var clock = Stopwatch.StartNew();
        while (Lost() > 0 && clock.Elapsed < Patience)
            await Task.Delay(100);
    }

    // Sent by one member and not received by the other.
    private long Lost()
    {
        long lost = 0;
        for (var i = 0; i < _clients.Count; i += 2)
            lost += _clients[i].Sent - Interlocked.Read(ref _clients[i + 1].Received) + _clients[i + 1].Sent - Interlocked.Read(ref _clients[i].Received);
        return lost;
    }

    // What the nodes' runtimes held live after their last collection, from their own metrics.
    private async Task<double> HeapMiBAsync()
    {
        double bytes = 0;
        foreach (var http in _https)
        {
            var scrape = await http.GetStringAsync("/metrics");
            bytes += scrape.Split('\n').Where(l => l.StartsWith("dotnet_gc_last_collection_heap_size_bytes{", StringComparison.Ordinal))
                .Sum(l => double.Parse(l[(l.LastIndexOf('}') + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture));
        }
        return bytes / 1024 / 1024;
    }

    private double ResidentMiB() => _nodes.Sum(n => n.ResidentBytes()) / 1024.0 / 1024.0;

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

    public static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
            await client.Client.DisposeAsync();
        foreach (var http in _https)
            http.Dispose();
        foreach (var node in _nodes)
            await node.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }
}

/// <summary>The figures of one soak set-up.</summary>
public sealed record SoakResult(
    int Nodes, double StartMiB, double EndMiB, double AfterMiB, double AgainMiB, IReadOnlyList<double> P99ByMinute, int Errors, long LostOrReordered,
    long HttpRequests, double Capacity, double GeneratorBusy, double NodesBusy, long KeysLeft);
