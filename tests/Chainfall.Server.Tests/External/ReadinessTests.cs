/*
 * Starts a node whose PostgreSQL and Redis connections each pass through a link that can be cut.
 * The test cuts one link, polls the readiness endpoint until it reports the loss, checks liveness
 * meanwhile, then restores the link and polls until the node is ready again. The links must exist
 * before the node, because their ports go into its settings.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Chainfall.Server.Hosting;
using Chainfall.Server.Tests.Support;
using Npgsql;

namespace Chainfall.Server.Tests.External;

/// <summary>
/// A node on PostgreSQL and Redis, each reached through a link the test can cut: readiness follows
/// each dependency away and back, and liveness never does.
/// </summary>
[Collection(ExternalCollection.Name)]
public sealed class ReadinessTests(ExternalServers servers) : IAsyncLifetime
{
    /// <summary>
    /// Upper limits for the polling, not fixed waits: a change seen earlier ends the wait at once.
    /// </summary>
    private static readonly TimeSpan LossWithin = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan ReturnWithin = TimeSpan.FromSeconds(20);

    private CuttableLink? _postgres;
    private CuttableLink? _redis;
    private ServerHost? _node;
    private HttpClient? _http;

    public async Task InitializeAsync()
    {
        var database = await servers.NewDatabaseAsync();
        _postgres = new CuttableLink(servers.PostgresPort);
        _redis = new CuttableLink(servers.RedisPort);
        // Pooled connections would outlive a cut; every check opens a fresh one.
        var linked = new NpgsqlConnectionStringBuilder(database) { Port = _postgres.Port, Pooling = false }.ConnectionString;
        // The node asks for port 0, so its real address is known only after the start and is read
        // from the node.
        _node = await ServerHost.StartAsync(new ServerSettings(new Uri("http://127.0.0.1:0"), "postgres:" + linked) { Redis = $"127.0.0.1:{_redis.Port}" });
        _http = new HttpClient { BaseAddress = _node.Address };
    }

    public async Task DisposeAsync()
    {
        // Taken down in reverse order, so the links outlive the node that connects through them.
        _http!.Dispose();
        await _node!.DisposeAsync();
        await _postgres!.DisposeAsync();
        await _redis!.DisposeAsync();
    }

    [Theory]
    [InlineData("store")]
    [InlineData("redis")]
    public async Task ReadinessFollowsADependencyAwayAndBack(string dependency)
    {
        var link = dependency == "store" ? _postgres! : _redis!;
        // The answers are collected first and asserted after the link is restored, so a failed
        // assert cannot end the test with the link still cut.
        var before = await ReadyAsync();

        link.Cut();
        var lost = await WaitForAsync(HttpStatusCode.ServiceUnavailable, LossWithin);
        var live = await _http!.GetAsync(HealthEndpoints.Live);
        link.Restore();
        var back = await WaitForAsync(HttpStatusCode.OK, ReturnWithin);

        Assert.Equal(HttpStatusCode.OK, before.Status);
        Assert.Equal(["redis", "store"], before.Checks.Keys.Order());
        Assert.NotNull(lost);
        Assert.Equal("Unhealthy", lost.Checks[dependency]);
        // The other dependency must stay healthy, which shows that the checks report separately.
        Assert.Equal("Healthy", lost.Checks[dependency == "store" ? "redis" : "store"]);
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
        Assert.NotNull(back);
    }

    /// <summary>
    /// Returns the first answer with the wanted status, or null when time runs out; the caller
    /// asserts on that.
    /// </summary>
    private async Task<Readiness?> WaitForAsync(HttpStatusCode status, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            var ready = await ReadyAsync();
            if (ready.Status == status)
                return ready;
            await Task.Delay(100);
        }
        return null;
    }

    private async Task<Readiness> ReadyAsync()
    {
        // GetAsync does not throw on a 503, so the body with the single checks can be read in
        // either state.
        using var response = await _http!.GetAsync(HealthEndpoints.Ready);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var checks = body.RootElement.GetProperty("checks").EnumerateObject().ToDictionary(c => c.Name, c => c.Value.GetProperty("status").GetString()!);
        return new Readiness(response.StatusCode, checks);
    }

    private sealed record Readiness(HttpStatusCode Status, Dictionary<string, string> Checks);
}
