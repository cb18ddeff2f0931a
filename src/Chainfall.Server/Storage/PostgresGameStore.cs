using System.Data.Common;
using Npgsql;

namespace Chainfall.Server.Storage;

/// <summary>The scale-out store: one PostgreSQL database shared by every server node.</summary>
public sealed class PostgresGameStore(string connectionString) : SqlGameStore, IAsyncDisposable
{
    // Nodes starting together would race on CREATE TABLE IF NOT EXISTS; one lock key serialises them.
    private const long SchemaLockKey = 0x43_46_53_43_48;

    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var db = await _source.OpenConnectionAsync(ct);
        await using var tx = await db.BeginTransactionAsync(ct);
        await db.ExecuteAsync(tx, "SELECT pg_advisory_xact_lock(@SchemaLockKey)", ct, (nameof(SchemaLockKey), SchemaLockKey));
        await db.ExecuteAsync(tx, Schema, ct);
        await tx.CommitAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct);

    protected override bool IsUniqueViolation(DbException e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
