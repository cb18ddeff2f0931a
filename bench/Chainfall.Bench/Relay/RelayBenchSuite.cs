/*
 * Measures latency first, then throughput, and last memory, each with its own client pairs. The
 * first two take a PairAsync delegate, so the same code drives both hubs. Both in-process servers
 * are disposed before the memory run, which starts a server in a separate process. In the
 * throughput run a Link per direction numbers the messages, checks their order on arrival and
 * hands the opposite direction a credit to go on sending.
 */
using System.Diagnostics;

namespace Chainfall.Bench.Relay;

/// <summary>
/// Relay round trip and throughput of the real hub against a bare SignalR hub in the same run, and
/// the server's memory per connected client. All traffic stays on 127.0.0.1; every loop is bounded
/// in count and in time.
/// </summary>
public sealed class RelayBenchSuite : IBenchSuite
{
    private const int RoundTripBlocks = 10;
    /// <summary>
    /// Ten blocks of 300 give 3,000 samples per hub.
    /// </summary>
    private const int RoundTripsPerBlock = 300;
    private const int Rooms = 1000;
    /// <summary>
    /// Starting credits per direction. An arrival only moves a credit to the other side, so a room
    /// never has more than 8 messages under way, and 1,000 rooms never more than 8,000.
    /// </summary>
    private const int Window = 4;
    private static readonly TimeSpan ThroughputTime = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public string Name => "relay";

    public IEnumerable<BenchRow> Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<BenchRow>> RunAsync()
    {
        var rows = new List<BenchRow>();
        await using (var real = await ChainfallRelayServer.StartAsync())
        await using (var bare = await BareRelayServer.StartAsync())
        {
            var (realRtt, bareRtt) = await RoundTripsAsync(real.PairAsync, bare.PairAsync);
            foreach (var (label, q) in new[] { ("p50", 0.50), ("p99", 0.99) })
            {
                var value = Percentile(realRtt, q);
                var baseline = Percentile(bareRtt, q);
                rows.Add(new BenchRow($"relay round trip {label} (vs bare SignalR hub)", value, "us", baseline, "ratio <= 1.5", value <= 1.5 * baseline));
            }

            var realFlow = await ThroughputAsync(real.PairAsync);
            var bareFlow = await ThroughputAsync(bare.PairAsync);
            rows.Add(new BenchRow($"relay msgs/s, {Rooms} rooms, {ThroughputTime.TotalSeconds:0} s (vs bare hub)", realFlow.Rate, "msg/s", bareFlow.Rate, "ratio >= 0.7", realFlow.Rate >= 0.7 * bareFlow.Rate));
            rows.Add(new BenchRow("relay lost or reordered messages", realFlow.Lost + realFlow.Reordered, "msgs", null, "0", realFlow.Lost + realFlow.Reordered == 0));
        }
        rows.Add(await MemoryPerClientAsync());
        return rows;
    }

    // Blocks of the two hubs alternate so that drift of the machine's load hits both alike.
    private static async Task<(List<double> Real, List<double> Bare)> RoundTripsAsync(
        Func<Task<(BenchPeer, BenchPeer)>> realPair, Func<Task<(BenchPeer, BenchPeer)>> barePair)
    {
        var (ra, rb) = await realPair();
        var (ba, bb) = await barePair();
        var real = new List<double>();
        var bare = new List<double>();
        // These first blocks warm up both paths; their samples go into throwaway lists.
        await RoundTripBlockAsync(ra, rb, []);
        await RoundTripBlockAsync(ba, bb, []);
        for (var block = 0; block < RoundTripBlocks; block++)
        {
            await RoundTripBlockAsync(ra, rb, real);
            await RoundTripBlockAsync(ba, bb, bare);
        }
        foreach (var peer in new[] { ra, rb, ba, bb })
            await peer.DisposeAsync();
        return (real, bare);
    }

    private static async Task RoundTripBlockAsync(BenchPeer a, BenchPeer b, List<double> microseconds)
    {
        b.Received = text => _ = b.SendAsync(text);
        // The handler below captures the variable, not its value, so a reply completes the source
        // of the current trip. That works because only one message is under way at a time.
        TaskCompletionSource? back = null;
        a.Received = _ => back?.TrySetResult();
        for (var i = 0; i < RoundTripsPerBlock; i++)
        {
            // The source must exist before the send, or a fast reply would find the previous one.
            // Asynchronous continuations keep this loop from resuming on the connection's thread
            // inside the handler.
            back = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var start = Stopwatch.GetTimestamp();
            await a.SendAsync($"PARK${i},4,4|0,5,4|");
            // A reply that takes longer than Patience throws a TimeoutException and ends the whole
            // run.
            await back.Task.WaitAsync(Patience);
            microseconds.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
    }

    private static double Percentile(List<double> values, double q)
    {
        // Picks a measured value without interpolation: for 3,000 samples and q = 0.50 it is index
        // 1500 of the sorted list. The Min keeps q = 1 inside the list, which must not be empty.
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }

    private static async Task<(double Rate, long Lost, long Reordered)> ThroughputAsync(Func<Task<(BenchPeer, BenchPeer)>> pair)
    {
        var links = new List<Link>();
        var peers = new List<BenchPeer>();
        for (var i = 0; i < Rooms; i++)
        {
            // Pairs are made strictly one after another, since the real server's second client
            // joins a random open room and must find only its partner's.
            var (a, b) = await pair();
            var ab = new Link(a);
            var ba = new Link(b);
            // A message that arrives is a credit for one more in the other direction: a closed loop of Window per client.
            b.Received = text => ab.Arrived(text, ba);
            a.Received = text => ba.Arrived(text, ab);
            links.Add(ab);
            links.Add(ba);
            peers.Add(a);
            peers.Add(b);
        }

        using var stop = new CancellationTokenSource();
        var senders = links.Select(l => Task.Run(() => l.SendLoopAsync(stop.Token))).ToList();
        // Two seconds of traffic pass before the first count, so the ramp-up stays out of the
        // rate.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var before = links.Sum(l => Volatile.Read(ref l.Received));
        var clock = Stopwatch.StartNew();
        await Task.Delay(ThroughputTime);
        // Counts arrivals, not sends, and divides by the time that really passed, as the delay may
        // overrun.
        var rate = (links.Sum(l => Volatile.Read(ref l.Received)) - before) / clock.Elapsed.TotalSeconds;
        await stop.CancelAsync();
        // Once the senders have ended, Sent no longer grows and the drain below has a fixed goal.
        await Task.WhenAll(senders);

        var drained = Stopwatch.StartNew();
        // Messages still under way get up to Patience to arrive; what is missing after that counts
        // as lost.
        while (links.Any(l => Volatile.Read(ref l.Received) < Volatile.Read(ref l.Sent)) && drained.Elapsed < Patience)
            await Task.Delay(50);
        var lost = links.Sum(l => l.Sent - l.Received);
        var reordered = links.Sum(l => l.Reordered);
        foreach (var peer in peers)
            await peer.DisposeAsync();
        return (rate, lost, reordered);
    }

    private static async Task<BenchRow> MemoryPerClientAsync()
    {
        await using var server = await ServerProcess.StartAsync();
        var peers = new List<BenchPeer>();
        await Task.Delay(500);
        var before = server.ResidentBytes();
        // Opened as 500 pairs, all kept connected until the second reading is taken.
        const int Clients = 1000;
        for (var i = 0; i < Clients / 2; i++)
        {
            var (a, b) = await server.PairAsync();
            peers.Add(a);
            peers.Add(b);
        }
        await Task.Delay(1000);
        var after = server.ResidentBytes();
        foreach (var peer in peers)
            await peer.DisposeAsync();
        // Growth in KiB per client: 52,428,800 more bytes over 1,000 clients give 51.2. The row is
        // only a report and passes at any value.
        var perClient = (after - before) / 1024.0 / Clients;
        return new BenchRow($"relay server memory per connected client ({Clients} clients, resident)", perClient, "KiB", null, "report", true);
    }

    /// <summary>One direction between two room members: sequence numbers out, order checks in.</summary>
    private sealed class Link(BenchPeer sender)
    {
        private readonly SemaphoreSlim _credits = new(Window);
        /// <summary>
        /// Touched only by the send loop, as _expected is only by Arrived, so neither needs
        /// interlocked access; the public counters are also read by the measuring code.
        /// </summary>
        private long _next;
        private long _expected;
        public long Sent;
        public long Received;
        public long Reordered;

        public async Task SendLoopAsync(CancellationToken stop)
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    // Waits while the direction has no credit; cancelling the token ends this wait
                    // with the exception caught below.
                    await _credits.WaitAsync(stop);
                    await sender.SendAsync($"PARK${_next++}");
                    // Counted after the send completes, so Received can briefly run ahead of Sent.
                    Interlocked.Increment(ref Sent);
                }
            }
            catch (OperationCanceledException)
            {
                // The run is over.
            }
        }

        public void Arrived(string text, Link back)
        {
            var seq = long.Parse(text.AsSpan("PARK$".Length), System.Globalization.CultureInfo.InvariantCulture);
            if (seq != _expected)
                Interlocked.Increment(ref Reordered);
            // Resumes from the number just seen, so a gap counts once: 0, 1, 3, 4 gives one. Two
            // swapped neighbours count three times: in 0, 2, 1, 3 the last three all differ from
            // the expected number.
            _expected = seq + 1;
            Interlocked.Increment(ref Received);
            back._credits.Release();
        }
    }
}
