using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Chainfall.Server.Storage;

/// <summary>
/// The default store: one SQLite file in write-ahead-log mode, so readers never wait for the writer.
/// Every write goes to one <see cref="SqliteWriteQueue"/>, which commits what is queued in one
/// transaction at a time rather than letting writers meet in SQLite's busy loop, whose sleeps made the
/// long tail. Each commit waits until the log is on the disk before anyone is answered: a write that
/// was answered survives a power cut.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore, IAsyncDisposable
{
    private readonly string _path;
    private readonly string _connectionString;
    private readonly SqliteWriteQueue _writes;

    public SqliteGameStore(string path)
    {
        _path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
        _writes = new SqliteWriteQueue(_connectionString);
    }

    public override async Task InitializeAsync(CancellationToken ct)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        await using (var db = await OpenAsync(ct))
            await db.ExecuteAsync("PRAGMA journal_mode = WAL", ct);
        await base.InitializeAsync(ct);
        _writes.Start();
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var db = new SqliteConnection(_connectionString);
        await db.OpenAsync(ct);
        return db;
    }

    protected override Task<int> WriteAsync(DbConnection db, string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        _writes.ExecuteAsync(sql, parameters, ct);

    public ValueTask DisposeAsync() => _writes.DisposeAsync();

    protected override bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 };
}
