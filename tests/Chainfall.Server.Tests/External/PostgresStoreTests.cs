/*
 * Runs the shared store contract tests against PostgreSQL, with a new database for each test.
 */
using Chainfall.Server.Storage;

namespace Chainfall.Server.Tests.External;

[Collection(ExternalCollection.Name)]
public sealed class PostgresStoreTests(ExternalServers servers) : StoreContract, IAsyncLifetime
{
    private PostgresGameStore? _store;

    protected override IGameStore Store => _store!;

    public async Task InitializeAsync()
    {
        // Set up twice on purpose: the second call must succeed on a database that is already
        // prepared.
        _store = new PostgresGameStore(await servers.NewDatabaseAsync());
        await _store.InitializeAsync(default);
        await _store.InitializeAsync(default);
    }

    public async Task DisposeAsync() => await _store!.DisposeAsync();
}
