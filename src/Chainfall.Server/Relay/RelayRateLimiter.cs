using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Chainfall.Server.Relay;

/// <summary>
/// Per-connection send allowance: a token bucket per connection id, refilled by one timer for all of
/// them. A bucket left full by a connection that went away is dropped by the limiter after a while.
/// </summary>
public sealed class RelayRateLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public RelayRateLimiter(IOptions<ServerOptions> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var rate = options.Value.RelayMessagesPerSecond;
        if (rate <= 0 || options.Value.RelayBurst < 1)
            throw new InvalidOperationException("the relay rate and burst must be above zero");
        // Whole tokens per period: 40/s is 40 every second, 0.5/s is one every two seconds.
        var perPeriod = (int)Math.Clamp(Math.Round(rate), 1, int.MaxValue);
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.Value.RelayBurst,
            TokensPerPeriod = perPeriod,
            ReplenishmentPeriod = TimeSpan.FromSeconds(perPeriod / rate),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        _limiter = PartitionedRateLimiter.Create<string, string>(id => RateLimitPartition.GetTokenBucketLimiter(id, _ => bucket));
    }

    /// <summary>Takes one message's allowance for <paramref name="connectionId"/>; false when its bucket is empty.</summary>
    public bool TryTake(string connectionId)
    {
        using var lease = _limiter.AttemptAcquire(connectionId);
        return lease.IsAcquired;
    }

    public void Dispose() => _limiter.Dispose();
}
