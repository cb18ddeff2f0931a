/*
 * Turns a database setting into an engine and a target by its prefix, and refuses any other form
 * with a FormatException.
 */
namespace Chainfall.Server.Storage;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>The parsed "--db" setting: which engine and where.</summary>
public sealed record StoreLocation(StoreKind Kind, string Target)
{
    public static StoreLocation Parse(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        // Case counts and the target must not be empty: "sqlite:a.db" gives the target "a.db",
        // while "SQLITE:a.db" and a bare "sqlite:" both fall through to the exception.
        if (value.StartsWith("sqlite:", StringComparison.Ordinal) && value.Length > "sqlite:".Length)
            return new StoreLocation(StoreKind.Sqlite, value["sqlite:".Length..]);
        if (value.StartsWith("postgres:", StringComparison.Ordinal) && value.Length > "postgres:".Length)
            return new StoreLocation(StoreKind.Postgres, value["postgres:".Length..]);
        throw new FormatException("the database must be given as sqlite:PATH or postgres:CONNECTION STRING");
    }
}
