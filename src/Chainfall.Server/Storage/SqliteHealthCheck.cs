using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Chainfall.Server.Storage;

/// <summary>The SQLite file answers a query. It is opened without creating it, so a file that went away is reported, not made anew.</summary>
public sealed class SqliteHealthCheck(string path) : IHealthCheck
{
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWrite,
        Pooling = false,
    }.ToString();

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await using var db = new SqliteConnection(_connectionString);
            await db.OpenAsync(cancellationToken);
            await using var query = db.CreateCommand();
            query.CommandText = "SELECT COUNT(*) FROM accounts WHERE 0";
            await query.ExecuteScalarAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (SqliteException e)
        {
            return new HealthCheckResult(context.Registration.FailureStatus, "the database does not answer", e);
        }
    }
}
