using System.Data.Common;

namespace Chainfall.Server.Storage;

/// <summary>
/// Runs the store's statements on plain ADO.NET with named parameters: the rows are read by the caller's code,
/// so nothing reflects over types or makes code at run time (the server is compiled ahead of time in the game).
/// </summary>
internal static class SqlCommands
{
    public static async Task<int> ExecuteAsync(this DbConnection db, string sql, CancellationToken ct, params (string Name, object Value)[] parameters) =>
        await ExecuteAsync(db, null, sql, ct, parameters);

    public static async Task<int> ExecuteAsync(this DbConnection db, DbTransaction? transaction, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(db, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>The first row read by <paramref name="read"/>, or the default when there is none.</summary>
    public static async Task<T?> QueryFirstOrDefaultAsync<T>(this DbConnection db, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(db, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? read(reader) : default;
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection db, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(db, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct))
            rows.Add(read(reader));
        return rows;
    }

    private static DbCommand Command(DbConnection db, DbTransaction? transaction, string sql, (string Name, object Value)[] parameters)
    {
        var command = db.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
    }
}
