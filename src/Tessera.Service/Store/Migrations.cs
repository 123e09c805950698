using System.Data.Common;
using System.Globalization;

namespace Tessera.Service.Store;

/// <summary>The database was written by a newer service than this one: it is left alone rather than guessed at.</summary>
internal sealed class SchemaTooNewException(int found, int known)
    : Exception($"the database is of schema version {found}, newer than this service's {known}: run the newer service on it");

/// <summary>
/// The schema in numbered steps, each engine writing them in its own types. A database records each
/// step it has had in schema_migration; at start the missing ones run in order in one transaction
/// under the engine's lock, so two services starting together on one database take turns instead
/// of racing. SQLite stores made before the steps were numbered have no record: every step also
/// holds over what such a store already has.
/// </summary>
internal static class Migrations
{
    public sealed record Step(int Version, string Name, Action<StoreConnection, DbTransaction> Apply);

    private const string Table = """
        CREATE TABLE IF NOT EXISTS schema_migration (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)
        """;
    private const string Version = "SELECT COALESCE(MAX(version), 0) FROM schema_migration";
    private const string Record = "INSERT INTO schema_migration (version, name, applied_at) VALUES (@version, @name, @at)";

    public static void Run(StoreEngine engine, StoreConnection connection, DateTimeOffset now)
    {
        engine.Prepare(connection);
        using var tx = connection.BeginTransaction();
        engine.Serialise(connection, tx);
        ShopStore.Execute(connection, tx, Table);
        int latest = engine.Steps[^1].Version;
        int version = (int)ShopStore.Scalar(connection, tx, Version);
        if (version > latest) throw new SchemaTooNewException(version, latest);
        foreach (var step in engine.Steps.Where(s => s.Version > version))
        {
            step.Apply(connection, tx);
            ShopStore.Execute(connection, tx, Record, ("@version", step.Version), ("@name", step.Name),
                ("@at", now.ToString("O", CultureInfo.InvariantCulture)));
        }
        tx.Commit();
    }
}
