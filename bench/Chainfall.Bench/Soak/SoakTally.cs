using System.Collections.Concurrent;
using System.Diagnostics;

namespace Chainfall.Bench.Soak;

/// <summary>What a soak run counts: relay delays by minute of the run, errors by kind, messages out of order.</summary>
public sealed class SoakTally
{
    private readonly Lock _gate = new();
    private readonly List<List<double>> _minutes = [];
    private readonly Stopwatch _clock = new();
    private long _reordered;
    private bool _counting;
    private bool _timing;

    public ConcurrentDictionary<string, int> Errors { get; } = new();

    public long ReorderedCount => Interlocked.Read(ref _reordered);

    public int ErrorCount => Errors.Values.Sum();

    /// <summary>From now on delays are kept, by minute since this call, and errors are counted.</summary>
    public void StartCounting()
    {
        lock (_gate)
        {
            _minutes.Clear();
            _clock.Restart();
            _counting = true;
            _timing = true;
        }
    }

    /// <summary>The steady part is over: later delays (a flood's) are not the battle's.</summary>
    public void StopTiming()
    {
        lock (_gate)
            _timing = false;
    }

    /// <summary>Clients that leave on purpose are not errors.</summary>
    public void StopCounting()
    {
        lock (_gate)
            _counting = false;
    }

    public void Error(string kind)
    {
        if (Volatile.Read(ref _counting))
            Errors.AddOrUpdate(kind, 1, (_, n) => n + 1);
    }

    public void Reordered() => Interlocked.Increment(ref _reordered);

    public void Delay(double milliseconds)
    {
        lock (_gate)
        {
            if (!_timing)
                return;
            var minute = (int)_clock.Elapsed.TotalMinutes;
            while (_minutes.Count <= minute)
                _minutes.Add([]);
            _minutes[minute].Add(milliseconds);
        }
    }

    /// <summary>The 99th percentile of each minute's delays, in order; a last scrap of a minute is left out.</summary>
    public IReadOnlyList<double> P99ByMinute()
    {
        lock (_gate)
        {
            var full = _minutes.Count == 0 ? 0 : _minutes.Max(m => m.Count);
            return [.. _minutes.Where(m => m.Count > 0 && m.Count >= full / 10).Select(m =>
            {
                var sorted = m.Order().ToList();
                return sorted[(int)(0.99 * (sorted.Count - 1))];
            })];
        }
    }
}
