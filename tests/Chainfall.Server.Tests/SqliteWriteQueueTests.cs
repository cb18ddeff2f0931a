using Chainfall.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Chainfall.Server.Tests;

/// <summary>Writes queued before the writer starts are committed as one group: what one of them does to the group.</summary>
public sealed class SqliteWriteQueueTests : IAsyncLifetime
{
    private const string Fixture = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE items (name TEXT PRIMARY KEY);
        CREATE TRIGGER refuse_poison BEFORE INSERT ON items WHEN NEW.name = 'poison' BEGIN SELECT RAISE(ROLLBACK, 'poison refused'); END;
        CREATE TABLE parents (id INTEGER PRIMARY KEY);
        CREATE TABLE children (id INTEGER PRIMARY KEY, parent INTEGER REFERENCES parents (id) DEFERRABLE INITIALLY DEFERRED);
        CREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
        """;

    private readonly string _directory = Directory.CreateTempSubdirectory("chainfall-writes-").FullName;
    private string _connectionString = "";
    private SqliteWriteQueue? _queue;

    public async Task InitializeAsync()
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path.Combine(_directory, "writes.db"), ForeignKeys = true, Pooling = false }.ToString();
        await using var db = new SqliteConnection(_connectionString);
        await db.OpenAsync();
        await using var create = db.CreateCommand();
        create.CommandText = Fixture;
        await create.ExecuteNonQueryAsync();
        _queue = new SqliteWriteQueue(_connectionString);
    }

    public async Task DisposeAsync()
    {
        await _queue!.DisposeAsync();
        Directory.Delete(_directory, recursive: true);
    }

    public static TheoryData<string> FailingWrites => new()
    {
        // A name an earlier write of the group took: SQLite undoes only that statement.
        "INSERT INTO items VALUES ('first')",
        // A statement that keeps what it did before it failed: its savepoint undoes that.
        "INSERT OR FAIL INTO items VALUES ('half'), ('first')",
        // A trigger that rolls back the whole transaction, as an I/O error would.
        "INSERT INTO items VALUES ('poison')",
        // A reference to no row, found only when the group commits.
        "INSERT INTO children VALUES (1, 99)",
    };

    [Theory]
    [MemberData(nameof(FailingWrites))]
    public async Task OneFailingWriteFailsAloneAndTheRestOfItsGroupIsCommitted(string failing)
    {
        var first = _queue!.ExecuteAsync("INSERT INTO items VALUES ('first')", [], default);
        var bad = _queue.ExecuteAsync(failing, [], default);
        var last = _queue.ExecuteAsync("INSERT INTO items VALUES (@name)", [("name", "last")], default);
        _queue.Start();

        Assert.Equal(1, await first);
        await Assert.ThrowsAsync<SqliteException>(() => bad);
        Assert.Equal(1, await last);
        Assert.Equal(["first", "last"], await ReadAsync("SELECT name FROM items ORDER BY name"));
        Assert.Empty(await ReadAsync("SELECT id FROM children"));
    }

    [Fact]
    public async Task WritesOfOneGroupApplyInTheOrderTheyWereAsked()
    {
        const string Set = "INSERT INTO counters VALUES ('c', @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value";
        var writes = Enumerable.Range(1, 50).Select(v => _queue!.ExecuteAsync(Set, [("value", v)], default)).ToList();
        using var gaveUp = new CancellationTokenSource();
        var cancelled = _queue!.ExecuteAsync(Set, [("value", 0)], gaveUp.Token);
        await gaveUp.CancelAsync();
        _queue.Start();

        Assert.All(await Task.WhenAll(writes), rows => Assert.Equal(1, rows));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        Assert.Equal(["50"], await ReadAsync("SELECT value FROM counters"));
        // The writer goes on after a group: a later write is committed too.
        await _queue.ExecuteAsync(Set, [("value", 51)], default);
        Assert.Equal(["51"], await ReadAsync("SELECT value FROM counters"));
    }

    private async Task<List<string>> ReadAsync(string sql)
    {
        await using var db = new SqliteConnection(_connectionString);
        await db.OpenAsync();
        await using var query = db.CreateCommand();
        query.CommandText = sql;
        await using var reader = await query.ExecuteReaderAsync();
        var rows = new List<string>();
        while (await reader.ReadAsync())
            rows.Add(reader.GetValue(0).ToString()!);
        return rows;
    }
}
