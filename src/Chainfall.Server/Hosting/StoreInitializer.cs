using Chainfall.Server.Storage;

namespace Chainfall.Server.Hosting;

/// <summary>Creates the tables before the node takes requests.</summary>
public sealed class StoreInitializer(IGameStore store) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.InitializeAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
