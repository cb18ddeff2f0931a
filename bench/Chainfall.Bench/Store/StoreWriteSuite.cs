using System.Diagnostics;
using System.Globalization;
using Chainfall.Online.Accounts;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Server;
using Chainfall.Server.Storage;
using Chainfall.Server.Tests.External;

namespace Chainfall.Bench.Store;

/// <summary>
/// The write tail of each store: 64 signed-in clients post rising scores at once, each as fast as its
/// answers come, through a real node on 127.0.0.1. PostgreSQL (local, started for the run) is the
/// baseline of the SQLite rows. Beside it, in the same run, the two things a post's time is made of:
/// the store alone (64 callers, no HTTP) and an authorised read through the same node (the HTTP path
/// without the write), so that a tail set by a crowded machine shows as such.
/// </summary>
public sealed class StoreWriteSuite : IBenchSuite
{
    private const int Clients = 64;
    private const int PostsPerClient = 100;
    // Posts before the measured ones, so that the run measures writes, not first connections or the
    // compiler's first passes over the request path.
    private const int WarmUpPerClient = 20;
    private const double TargetP99Ms = 50;

    public string Name => "store";

    public IEnumerable<BenchRow> Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<BenchRow>> RunAsync()
    {
        var directory = Directory.CreateTempSubdirectory("chainfall-bench-store-").FullName;
        try
        {
            await using var servers = new LocalServers();
            await servers.StartAsync();
            var loadBefore = Load();
            var postgres = await MeasureAsync("postgres:" + await servers.NewDatabaseAsync(), directory);
            var sqlite = await MeasureAsync("sqlite:" + Path.Combine(directory, "bench.db"), directory);
            await using var postgresStore = new PostgresGameStore(await servers.NewDatabaseAsync());
            var postgresAlone = await StoreAloneAsync(postgresStore);
            await using var sqliteStore = new SqliteGameStore(Path.Combine(directory, "alone.db"));
            var sqliteAlone = await StoreAloneAsync(sqliteStore);
            var loadAfter = Load();
            return
            [
                new($"score post p99, {Clients} clients, PostgreSQL", postgres.PostP99, "ms", null, $"< {TargetP99Ms} ms", postgres.PostP99 < TargetP99Ms),
                new($"score post max, {Clients} clients, PostgreSQL", postgres.PostMax, "ms", null, "report", true),
                new($"score post p99, {Clients} clients, SQLite (vs PostgreSQL)", sqlite.PostP99, "ms", postgres.PostP99, $"< {TargetP99Ms} ms", sqlite.PostP99 < TargetP99Ms),
                new($"score post max, {Clients} clients, SQLite (vs PostgreSQL)", sqlite.PostMax, "ms", postgres.PostMax, "report", true),
                new("score post p99 SQLite vs own-rank read p99 (same node)", sqlite.PostP99, "ms", sqlite.ReadP99, "report", true),
                new("score post p99 PostgreSQL vs own-rank read p99", postgres.PostP99, "ms", postgres.ReadP99, "report", true),
                new($"score write alone p99, {Clients} callers, PostgreSQL", postgresAlone.P99, "ms", null, "report", true),
                new($"score write alone p99, {Clients} callers, SQLite (vs PostgreSQL)", sqliteAlone.P99, "ms", postgresAlone.P99, "report", true),
                new($"score write alone, SQLite writes per second (vs PostgreSQL)", sqliteAlone.PerSecond, "/s", postgresAlone.PerSecond, "report", true),
                new("score posts failed, both stores", postgres.Failed + sqlite.Failed, "posts", null, "0", postgres.Failed + sqlite.Failed == 0),
                new("load average (1 min) when the suite began", loadBefore, "", null, "report", true),
                new("load average (1 min) when the suite ended", loadAfter, "", null, "report", true),
            ];
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    private static async Task<(double PostP99, double PostMax, double ReadP99, int Failed)> MeasureAsync(string db, string directory)
    {
        await using var host = await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), db)
        {
            Settings = new Dictionary<string, string>
            {
                ["Chainfall:SignInsPerMinute"] = "1000000",
                ["Chainfall:WritesPerSecond"] = "1000000",
                ["Chainfall:WriteBurst"] = "1000000",
                ["Chainfall:CheckScores"] = "false",
            },
        });
        using var http = new HttpClient { BaseAddress = host.Address };
        var boards = new List<LeaderboardClient>();
        for (var i = 0; i < Clients; i++)
        {
            var session = new OnlineSession(http, new CredentialStore(Path.Combine(directory, "profiles", Guid.NewGuid().ToString("N") + ".json")));
            await session.SignInAsync("Writer");
            boards.Add(new LeaderboardClient(session));
        }
        await TimeEachAsync(WarmUpPerClient, (c, i) => boards[c].SubmitAsync(ServiceIds.LeaderboardLevel, 1 + i));

        var failed = 0;
        var posts = await TimeEachAsync(PostsPerClient, async (c, i) =>
        {
            try
            {
                await boards[c].SubmitAsync(ServiceIds.LeaderboardLevel, WarmUpPerClient + i);
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref failed);
            }
        });
        var reads = await TimeEachAsync(PostsPerClient, (c, _) => boards[c].GetOwnAsync(ServiceIds.LeaderboardLevel));
        return (Percentile(posts.Times, 0.99), posts.Times[^1], Percentile(reads.Times, 0.99), failed);
    }

    /// <summary>The store's own share: the same writes from 64 callers straight to the store, without HTTP.</summary>
    private static async Task<(double P99, double PerSecond)> StoreAloneAsync(IGameStore store)
    {
        await store.InitializeAsync(default);
        var accounts = new string[Clients];
        for (var c = 0; c < Clients; c++)
        {
            accounts[c] = Guid.NewGuid().ToString("N");
            await store.TryCreateAccountAsync(new Account(accounts[c], $"W{c}#AAAAA", "hash", 0), default);
        }
        await TimeEachAsync(WarmUpPerClient, (c, i) => store.SubmitScoreAsync("bench", accounts[c], 1 + i, i, default));
        var writes = await TimeEachAsync(PostsPerClient, (c, i) => store.SubmitScoreAsync("bench", accounts[c], WarmUpPerClient + i, i, default));
        return (Percentile(writes.Times, 0.99), writes.Times.Count / writes.Took.TotalSeconds);
    }

    /// <summary>Runs <paramref name="call"/> <paramref name="perClient"/> times on each of the clients at once; every call's time, sorted.</summary>
    private static async Task<(List<double> Times, TimeSpan Took)> TimeEachAsync(int perClient, Func<int, int, Task> call)
    {
        var times = new List<double>[Clients];
        var run = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            times[c] = new List<double>(perClient);
            for (var i = 0; i < perClient; i++)
            {
                var start = Stopwatch.GetTimestamp();
                await call(c, i);
                times[c].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        return ([.. times.SelectMany(t => t).Order()], run.Elapsed);
    }

    private static double Percentile(List<double> sorted, double p) => sorted[(int)(p * (sorted.Count - 1))];

    private static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
}
