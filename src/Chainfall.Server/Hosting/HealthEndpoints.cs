using System.Text.Json;
using Chainfall.Server.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using StackExchange.Redis;

namespace Chainfall.Server.Hosting;

/// <summary>
/// "/health/live" answers while the process runs; "/health/ready" also asks the store and, when
/// configured, Redis. Each check gives up after a few seconds, so a lost dependency turns the node
/// unready quickly even when it hangs instead of refusing.
/// </summary>
public static class HealthEndpoints
{
    public const string Live = "/health/live";
    public const string Ready = "/health/ready";
    public static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(3);
    private const string ReadyTag = "ready";

    public static void AddChecks(IServiceCollection services, StoreLocation store, bool redis)
    {
        var checks = services.AddHealthChecks();
        if (store.Kind == StoreKind.Postgres)
            checks.AddNpgSql(store.Target, name: "store", tags: [ReadyTag], timeout: CheckTimeout);
        else
            checks.Add(new HealthCheckRegistration("store", _ => new SqliteHealthCheck(store.Target), HealthStatus.Unhealthy, [ReadyTag], CheckTimeout));
        if (redis)
            checks.AddRedis(sp => sp.GetRequiredService<IConnectionMultiplexer>(), name: "redis", tags: [ReadyTag], timeout: CheckTimeout);
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapHealthChecks(Live, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync }).AllowAnonymous().DisableRateLimiting();
        app.MapHealthChecks(Ready, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync }).AllowAnonymous().DisableRateLimiting();
    }

    // The overall status and each check's; failures are described by name only, their causes go to the log.
    private static async Task WriteAsync(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json";
        await using var json = new Utf8JsonWriter(http.Response.Body);
        json.WriteStartObject();
        json.WriteString("status", report.Status.ToString());
        json.WriteStartObject("checks");
        foreach (var (name, entry) in report.Entries)
        {
            json.WriteStartObject(name);
            json.WriteString("status", entry.Status.ToString());
            json.WriteNumber("ms", Math.Round(entry.Duration.TotalMilliseconds, 1));
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
