/*
 * Registers two named rate limit policies; an endpoint opts in by naming one, as
 * ApiAnswers.Limited does. Each request is mapped to a partition key, and each key has its own
 * limiter. Writes are keyed by the account claim, so authentication has to run before the rate
 * limiter, the order ServerApp keeps.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Chainfall.Server.Auth;
using Chainfall.Server.Telemetry;
using Microsoft.AspNetCore.RateLimiting;

namespace Chainfall.Server.Hosting;

/// <summary>
/// The HTTP limits: sign-in and registration per address, writes per account (per address when
/// signed out). A refused request is answered 429 with Retry-After in whole seconds.
/// </summary>
public static class RateLimits
{
    public const string SignIn = "sign-in";
    public const string Writes = "writes";

    public static void Add(IServiceCollection services, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.SignInsPerMinute < 1 || options.WritesPerSecond <= 0 || options.WriteBurst < 1)
            throw new InvalidOperationException("the sign-in and write limits must be above zero");
        // Whole tokens per period, as for the relay: 5/s is 5 every second.
        var writesPerPeriod = (int)Math.Clamp(Math.Round(options.WritesPerSecond), 1, int.MaxValue);
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (context, _) =>
            {
                // Rounds up and never below 1: a wait of 0.2 s is sent as 1, so a client that
                // obeys does not return early.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    context.HttpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                // The handler serves both policies, so the endpoint's metadata tells which one
                // refused; only sign-in refusals reach the metric.
                if (context.HttpContext.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == SignIn)
                    context.HttpContext.RequestServices.GetRequiredService<ServerMetrics>().SignInRefused("rate_limited");
                return ValueTask.CompletedTask;
            };
            o.AddPolicy(SignIn, http => RateLimitPartition.GetFixedWindowLimiter(AddressOf(http), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.SignInsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
            // The period is stretched to keep the exact rate with whole tokens: 2.5/s gives 2
            // tokens every 0.8 s, and 0.4/s gives 1 every 2.5 s. QueueLimit 0 refuses at once
            // instead of holding the request.
            o.AddPolicy(Writes, http => RateLimitPartition.GetTokenBucketLimiter(CallerOf(http), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.WriteBurst,
                TokensPerPeriod = writesPerPeriod,
                ReplenishmentPeriod = TimeSpan.FromSeconds(writesPerPeriod / options.WritesPerSecond),
                QueueLimit = 0,
            }));
        });
    }

    /// <summary>
    /// Requests without a remote address share one partition.
    /// </summary>
    private static string AddressOf(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// The prefixes keep an account id from sharing a partition with an equal address text.
    /// </summary>
    private static string CallerOf(HttpContext http) =>
        http.User.FindFirst(TokenService.AccountClaim)?.Value is { } account ? "account:" + account : "address:" + AddressOf(http);
}
