using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay;

/// <summary>
/// Per-connection send allowance: the library's token bucket, one per connection and held by it, so that
/// taking a message's allowance locks nothing the node's other senders share (a partitioned limiter looks
/// every partition up under one lock, and under load every sender of the node queued on it).
/// </summary>
public sealed class RelayRateLimiter
{
    private readonly TokenBucketRateLimiterOptions _bucket;

    public RelayRateLimiter(IOptions<ServerOptions> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var rate = options.Value.RelayMessagesPerSecond;
        if (rate <= 0 || options.Value.RelayBurst < 1)
            throw new InvalidOperationException("the relay rate and burst must be above zero");
        // Whole tokens per period: 40/s is 40 every second, 0.5/s is one every two seconds.
        var perPeriod = (int)Math.Clamp(Math.Round(rate), 1, int.MaxValue);
        _bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.Value.RelayBurst,
            TokensPerPeriod = perPeriod,
            ReplenishmentPeriod = TimeSpan.FromSeconds(perPeriod / rate),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    /// <summary>A full bucket for a new connection, refilled on its own timer until it is disposed.</summary>
    public RateLimiter NewBucket() => new TokenBucketRateLimiter(_bucket);
}
