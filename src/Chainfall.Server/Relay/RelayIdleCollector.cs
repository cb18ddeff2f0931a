namespace Chainfall.Server.Relay;

/// <summary>
/// Hands memory back to the system once the last relay player of a node has left. The runtime collects
/// only when something allocates, so a node that a crowd has left stays at the size the crowd made it:
/// one aggressive collection, a few seconds after the node became empty, returns what it no longer uses.
/// </summary>
public sealed class RelayIdleCollector(RelayConnections connections, ILogger<RelayIdleCollector> log) : BackgroundService
{
    /// <summary>How often the node looks whether it has players.</summary>
    public static readonly TimeSpan Check = TimeSpan.FromSeconds(5);

    private bool _hadPlayers;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Check);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
                CheckOnce();
        }
        catch (OperationCanceledException)
        {
            // The node is stopping.
        }
    }

    private void CheckOnce()
    {
        if (connections.Count > 0)
        {
            _hadPlayers = true;
            return;
        }
        if (!_hadPlayers)
            return;
        _hadPlayers = false;
        var before = Environment.WorkingSet;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        log.LogInformation("No relay players left: memory handed back ({Before} MiB, now {After} MiB)", before >> 20, Environment.WorkingSet >> 20);
    }
}
