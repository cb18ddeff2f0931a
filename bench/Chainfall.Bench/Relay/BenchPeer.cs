namespace Chainfall.Bench.Relay;

/// <summary>One connected client of either hub, reduced to what the measurements need.</summary>
public sealed class BenchPeer(Func<string, Task> send, Func<ValueTask> dispose) : IAsyncDisposable
{
    /// <summary>Runs for each message from the partner, in arrival order, on the connection's thread.</summary>
    public Action<string>? Received { get; set; }

    public Task SendAsync(string text) => send(text);

    public void Deliver(string text) => Received?.Invoke(text);

    public ValueTask DisposeAsync() => dispose();
}
