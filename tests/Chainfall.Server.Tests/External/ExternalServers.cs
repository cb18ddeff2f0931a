namespace Chainfall.Server.Tests.External;

/// <summary>The PostgreSQL and Redis of the external test collection, started once for all its tests.</summary>
public sealed class ExternalServers : IAsyncLifetime
{
    private readonly LocalServers _servers = new();

    public int PostgresPort => _servers.PostgresPort;

    public int RedisPort => _servers.RedisPort;

    public string RedisEndpoint => _servers.RedisEndpoint;

    public Task InitializeAsync() => _servers.StartAsync();

    /// <summary>A connection string to a new, empty database.</summary>
    public Task<string> NewDatabaseAsync() => _servers.NewDatabaseAsync();

    public Task FlushRedisAsync() => _servers.FlushRedisAsync();

    public async Task DisposeAsync() => await _servers.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class ExternalCollection : ICollectionFixture<ExternalServers>
{
    public const string Name = "PostgreSQL and Redis";
}
