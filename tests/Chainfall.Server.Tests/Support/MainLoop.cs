using System.Collections.Concurrent;

namespace Chainfall.Server.Tests.Support;

/// <summary>Stands in for the engine's main-thread queue: notifications are posted here and run when the test pumps.</summary>
public sealed class MainLoop
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs posted actions until <paramref name="done"/> holds; fails after the patience runs out.</summary>
    public async Task PumpUntilAsync(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            while (_queue.TryDequeue(out var action))
                action();
            if (done())
                return;
            Assert.True(DateTime.UtcNow < deadline, "the expected notification did not arrive");
            await Task.Delay(5);
        }
    }

    /// <summary>Runs what arrives for <paramref name="wait"/>.</summary>
    public async Task PumpForAsync(TimeSpan wait)
    {
        var end = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < end)
        {
            while (_queue.TryDequeue(out var action))
                action();
            await Task.Delay(5);
        }
    }
}
