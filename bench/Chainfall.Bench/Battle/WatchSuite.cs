using System.Diagnostics;
using Chainfall.Bench.Relay;
using Chainfall.Online.Accounts;
using Chainfall.Online.Relay;
using Chainfall.Protocol.Relay;

namespace Chainfall.Bench.Battle;

/// <summary>
/// Watching a battle through a node in its own process: one player's message to the other player and
/// to 100 watchers of their battle. The opponent's delay with the watchers on is set against its delay
/// with nobody watching, in blocks taken in turn, so watchers must not slow the players; the watchers'
/// delay (every watcher's, over all samples) is set beside the opponent's; the node's resident memory
/// with the watchers on, less without, is shared out per watcher.
/// </summary>
public sealed class WatchSuite : IBenchSuite
{
    private const int Watchers = 100;
    private const int Blocks = 4;
    private const int SamplesPerBlock = 50;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan SampleGap = TimeSpan.FromMilliseconds(50);

    public string Name => "battle watching";

    public IEnumerable<BenchRow> Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<BenchRow>> RunAsync()
    {
        var directory = Directory.CreateTempSubdirectory("chainfall-bench-watch-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync();
            using var http = new HttpClient { BaseAddress = server.Address };
            await using var a = await RelayAsync(http, directory, "Ann");
            await using var b = await RelayAsync(http, directory, "Bob");
            await MeetAsync(a, b);

            // The players' delays, with the watchers in a process of their own so their work is not the players'.
            var alone = new List<double>();
            var watched = new List<double>();
            await SampleAsync(a, b, [], 10, [], []);
            var rssAlone = server.ResidentBytes();
            long rssWatched = 0;
            for (var block = 0; block < Blocks; block++)
            {
                await SampleAsync(a, b, [], SamplesPerBlock, alone, []);
                using var child = StartWatchers(server.Address);
                await SampleAsync(a, b, [], SamplesPerBlock, watched, []);
                rssWatched = Math.Max(rssWatched, server.ResidentBytes());
                child.StandardInput.Close();
                await child.WaitForExitAsync().WaitAsync(Patience);
            }

            // The watchers' own delay, beside the opponent's in the same samples.
            var opponent = new List<double>();
            var watching = new List<double>();
            var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, "watch.json")));
            await session.SignInAsync("Watcher");
            var watchers = await WatchAsync(session);
            try
            {
                await SampleAsync(a, b, watchers, SamplesPerBlock, opponent, watching);
            }
            finally
            {
                foreach (var w in watchers)
                    await w.DisposeAsync();
            }

            var perWatcher = Math.Max(0, rssWatched - rssAlone) / (double)Watchers;
            var (alone50, watched50) = (Percentile(alone, 0.5), Percentile(watched, 0.5));
            return
            [
                new BenchRow($"opponent delay p50 with {Watchers} watchers (vs none)", watched50, "us", alone50, "ratio <= 1.10", watched50 <= 1.10 * alone50),
                new BenchRow($"opponent delay p99 with {Watchers} watchers (vs none)", Percentile(watched, 0.99), "us", Percentile(alone, 0.99), "report", true),
                new BenchRow("watcher delay p50, all in one process (vs the opponent's)", Percentile(watching, 0.5), "us", Percentile(opponent, 0.5), "report", true),
                new BenchRow("watcher delay p99, all in one process (vs the opponent's)", Percentile(watching, 0.99), "us", Percentile(opponent, 0.99), "report", true),
                new BenchRow("server memory per watcher (resident, watched less alone)", perWatcher / 1024.0, "KiB", null, "report", true),
            ];
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>The hidden child mode: <see cref="Watchers"/> watchers of the one live battle at the given server,
    /// "ready" on standard output once all have their view, gone when standard input closes.</summary>
    public static int RunChild(string[] args)
    {
        var directory = Directory.CreateTempSubdirectory("chainfall-bench-watchers-").FullName;
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(args[1]) };
            var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, "watch.json")));
            session.SignInAsync("Watcher").GetAwaiter().GetResult();
            var watchers = WatchAsync(session).GetAwaiter().GetResult();
            Console.WriteLine("ready");
            Console.In.ReadToEnd();
            foreach (var w in watchers)
                w.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    public const string ChildFlag = "--watchers-child";

    private static Process StartWatchers(Uri server)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { typeof(WatchSuite).Assembly.Location, ChildFlag, server.ToString() })
            start.ArgumentList.Add(arg);
        var child = Process.Start(start) ?? throw new InvalidOperationException("the watchers did not start");
        if (child.StandardOutput.ReadLine() != "ready")
            throw new InvalidOperationException("the watchers did not get their view");
        return child;
    }

    private static async Task<List<WatchClient>> WatchAsync(OnlineSession session)
    {
        var watchers = new List<WatchClient>();
        for (var i = 0; i < Watchers; i++)
            watchers.Add(new WatchClient(session));
        await Task.WhenAll(watchers.Select(w => w.EnsureConnectedAsync()));
        var roomId = (await watchers[0].ListLiveAsync()).Single().RoomId;
        await WatchAllAsync(watchers, roomId);
        return watchers;
    }

    private static async Task<RelayClient> RelayAsync(HttpClient http, string directory, string name)
    {
        var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, name + ".json")));
        await session.SignInAsync(name);
        var client = new RelayClient(session);
        await client.ConnectAsync();
        return client;
    }

    private static async Task MeetAsync(RelayClient a, RelayClient b)
    {
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var met = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.Joined += _ => opened.TrySetResult();
        a.PlayerEntered += _ => met.TrySetResult();
        await a.CreateRoomAsync();
        await opened.Task.WaitAsync(Patience);
        await b.JoinRandomRoomAsync();
        await met.Task.WaitAsync(Patience);
    }

    private static async Task WatchAllAsync(List<WatchClient> watchers, string roomId)
    {
        var started = 0;
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnView(BattleView _)
        {
            if (Interlocked.Increment(ref started) == watchers.Count)
                all.TrySetResult();
        }
        foreach (var w in watchers)
            w.Watching += OnView;
        await Task.WhenAll(watchers.Select(w => w.WatchAsync(roomId)));
        await all.Task.WaitAsync(Patience);
        foreach (var w in watchers)
            w.Watching -= OnView;
    }

    /// <summary>One locked piece's "PARK" at a time, from either player in turn (a player who sends nothing is put out of
    /// its room): microseconds until the other player has it, and until each watcher has it.</summary>
    private static async Task SampleAsync(RelayClient a, RelayClient b, List<WatchClient> watchers, int samples, List<double> opponent, List<double> watching)
    {
        for (var i = 0; i < samples; i++)
        {
            // A player's pace: the relay's limit allows no faster.
            await Task.Delay(SampleGap);
            var start = Stopwatch.GetTimestamp();
            var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var seen = 0;
            var everyone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var times = new double[watchers.Count];
            void OnMessage(RelayMessage _)
            {
                opponent.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
                arrived.TrySetResult();
            }
            var handlers = watchers.Select((w, k) => (Action<WatchedMessage>)(_ =>
            {
                times[k] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                if (Interlocked.Increment(ref seen) == watchers.Count)
                    everyone.TrySetResult();
            })).ToList();
            var (from, to) = i % 2 == 0 ? (a, b) : (b, a);
            to.MessageReceived += OnMessage;
            for (var k = 0; k < watchers.Count; k++)
                watchers[k].Relayed += handlers[k];
            if (watchers.Count == 0)
                everyone.TrySetResult();
            await from.SendAsync("PARK$0,0,4|0,1,4|1,0,4|1,1,4|");
            await Task.WhenAll(arrived.Task, everyone.Task).WaitAsync(Patience);
            to.MessageReceived -= OnMessage;
            for (var k = 0; k < watchers.Count; k++)
                watchers[k].Relayed -= handlers[k];
            watching.AddRange(times);
        }
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }
}
