using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tessera.Service.Store;

/// <summary>The database was written by a newer service than this one: it is left alone rather than guessed at.</summary>
internal sealed class SchemaTooNewException(int found, int known)
    : Exception($"the database is of schema version {found}, newer than this service's {known}: run the newer service on it");

/// <summary>
/// The schema in numbered steps. A database records each step it has had in schema_migration; at
/// start the missing ones run in order in one write transaction, so two services starting together
/// on one database take turns instead of racing. Stores made before the steps were numbered have no
/// record: every step also holds over what such a store already has.
/// </summary>
internal static class Migrations
{
    public sealed record Step(int Version, string Name, Action<SqliteConnection, SqliteTransaction> Apply);

    public static readonly Step[] Steps =
    [
        new(1, "first schema", (c, tx) => ShopStore.Execute(c, tx, Sql.FirstSchema)),
        new(2, "product order figures", (c, tx) => AddMissingProductColumns(c, tx, Sql.ProductOrderColumns)),
        new(3, "product series, faces and quarter turn", (c, tx) => AddMissingProductColumns(c, tx, Sql.ProductFaceColumns)),
    ];

    public static int Latest => Steps[^1].Version;

    public static void Run(SqliteConnection connection, DateTimeOffset now)
    {
        ShopStore.Execute(connection, null, Sql.MigrationTable);
        using var tx = connection.BeginTransaction();
        int version = (int)ShopStore.Scalar(connection, tx, Sql.SchemaVersion);
        if (version > Latest) throw new SchemaTooNewException(version, Latest);
        foreach (var step in Steps.Where(s => s.Version > version))
        {
            step.Apply(connection, tx);
            ShopStore.Execute(connection, tx, Sql.RecordMigration, ("@version", step.Version), ("@name", step.Name),
                ("@at", now.ToString("O", CultureInfo.InvariantCulture)));
        }
        tx.Commit();
    }

    private static void AddMissingProductColumns(SqliteConnection connection, SqliteTransaction tx, (string Name, string Type)[] columns)
    {
        var present = ShopStore.Query(connection, tx, Sql.ProductColumnNames, r => r.GetString(0)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, type) in columns)
            if (!present.Contains(name)) ShopStore.Execute(connection, tx, $"ALTER TABLE product ADD COLUMN {name} {type}");
    }
}
