/*
 * Checks that the engine prefix of a store setting picks the kind and that the rest comes back
 * unchanged as the target.
 */
using Chainfall.Server.Storage;

namespace Chainfall.Server.Tests;

public sealed class StoreLocationTests
{
    [Theory]
    [InlineData("sqlite:/tmp/a.db", StoreKind.Sqlite, "/tmp/a.db")]
    [InlineData("sqlite:rel.db", StoreKind.Sqlite, "rel.db")]
    [InlineData("postgres:Host=127.0.0.1;Port=5432;Username=cf", StoreKind.Postgres, "Host=127.0.0.1;Port=5432;Username=cf")]
    public void ParsesBothEngines(string value, StoreKind kind, string target)
    {
        Assert.Equal(new StoreLocation(kind, target), StoreLocation.Parse(value));
    }

    /// <summary>
    /// A known engine with an empty target is refused like an unknown engine, and a bare path is
    /// not taken for SQLite.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("sqlite:")]
    [InlineData("mysql:x")]
    [InlineData("/tmp/a.db")]
    public void RefusesAnythingElse(string value)
    {
        Assert.Throws<FormatException>(() => StoreLocation.Parse(value));
    }
}
