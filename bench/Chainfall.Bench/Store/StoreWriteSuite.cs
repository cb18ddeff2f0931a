using System.Diagnostics;
using Chainfall.Online.Accounts;
using Chainfall.Online.Scores;
using Chainfall.Protocol;
using Chainfall.Server;
using Chainfall.Server.Tests.External;

namespace Chainfall.Bench.Store;

/// <summary>
/// The write tail of each store: 64 signed-in clients post rising scores at once, each as fast as its
/// answers come, through a real node on 127.0.0.1. PostgreSQL (local, started for the run) is the
/// baseline of the SQLite rows.
/// </summary>
public sealed class StoreWriteSuite : IBenchSuite
{
    private const int Clients = 64;
    private const int PostsPerClient = 100;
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
            var postgres = await MeasureAsync("postgres:" + await servers.NewDatabaseAsync(), directory);
            var sqlite = await MeasureAsync("sqlite:" + Path.Combine(directory, "bench.db"), directory);
            return
            [
                new($"score post p99, {Clients} clients, PostgreSQL", postgres.P99, "ms", null, $"< {TargetP99Ms} ms", postgres.P99 < TargetP99Ms),
                new($"score post max, {Clients} clients, PostgreSQL", postgres.Max, "ms", null, "report", true),
                new($"score post p99, {Clients} clients, SQLite (vs PostgreSQL)", sqlite.P99, "ms", postgres.P99, $"< {TargetP99Ms} ms", sqlite.P99 < TargetP99Ms),
                new($"score post max, {Clients} clients, SQLite (vs PostgreSQL)", sqlite.Max, "ms", postgres.Max, "report", true),
                new("score posts failed, both stores", postgres.Failed + sqlite.Failed, "posts", null, "0", postgres.Failed + sqlite.Failed == 0),
            ];
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    private static async Task<(double P99, double Max, int Failed)> MeasureAsync(string db, string directory)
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
        // One warm-up post each, so that the run measures writes, not first connections.
        await Task.WhenAll(boards.Select(b => b.SubmitAsync(ServiceIds.LeaderboardLevel, 1)));

        var times = new List<double>[Clients];
        var failed = 0;
        await Task.WhenAll(boards.Select((board, c) => Task.Run(async () =>
        {
            times[c] = [];
            for (var i = 0; i < PostsPerClient; i++)
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    await board.SubmitAsync(ServiceIds.LeaderboardLevel, 10 + i);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failed);
                }
                times[c].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        var all = times.SelectMany(t => t).Order().ToList();
        return (all[(int)(0.99 * (all.Count - 1))], all[^1], failed);
    }
}
