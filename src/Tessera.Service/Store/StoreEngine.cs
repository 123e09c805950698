using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tessera.Service.Store;

/// <summary>
/// The database engine under the store: how a connection is opened, the few statements the engines
/// write differently, the numbered schema steps in its own types, and the lock that keeps two
/// services starting together from racing.
/// </summary>
internal abstract class StoreEngine : IDisposable
{
    /// <summary>
    /// The engine a <c>Shop:Database</c> setting names: a PostgreSQL connection string ("Host=…"), else
    /// a SQLite file, by default <see cref="ShopService.DatabaseFile"/> in the data folder.
    /// </summary>
    public static StoreEngine For(string setting, string dataFolder) =>
        PostgresEngine.Names(setting) ? new PostgresEngine(setting)
            : new SqliteEngine(setting.Length > 0 ? Path.GetFullPath(setting, dataFolder) : Path.Combine(dataFolder, ShopService.DatabaseFile));

    /// <summary>What the setting names, fit to be shown: a SQLite file's path, never a connection string's password.</summary>
    public abstract string Describe { get; }

    /// <summary>An open connection, with the commands it has already run; disposing it hands it back.</summary>
    public abstract StoreConnection Open();

    /// <summary>Lets go of the pooled connections, so the database is no longer held open.</summary>
    public abstract void Dispose();

    /// <summary>The schema, in the numbered steps a database records as it has them.</summary>
    public abstract IReadOnlyList<Migrations.Step> Steps { get; }

    /// <summary>Readies a connection before the schema steps run (outside any transaction).</summary>
    public virtual void Prepare(StoreConnection connection) { }

    /// <summary>A transaction in which several reads see one state of the database, taking no write lock.</summary>
    public abstract DbTransaction BeginRead(StoreConnection connection);

    /// <summary>Holds, until the transaction ends, the lock around schema steps and the first start's seeding.</summary>
    public abstract void Serialise(StoreConnection connection, DbTransaction transaction);

    /// <summary>After rows were written with ids of their own, the ids the tables make next follow on from them.</summary>
    public virtual void FollowExplicitIds(StoreConnection connection, DbTransaction transaction, IEnumerable<string> tables) { }

    /// <summary>The case-insensitive text match of a search.</summary>
    public abstract string Like { get; }

    /// <summary>The aggregate joining a column's texts with a separator.</summary>
    public abstract string JoinTexts(string column, string separator);
}

/// <summary>
/// SQLite: one file, write-ahead logging, transactions that take the write lock when they begin.
/// Connections are kept open here rather than in the provider's pool, which closes a connection's
/// prepared statements with it; a kept one runs each statement without preparing it again.
/// </summary>
internal sealed class SqliteEngine : StoreEngine
{
    // Idle connections kept beyond this many are closed: as many as requests ever ran side by side, bounded.
    private const int MaxIdle = 64;

    private readonly string _connectionString;
    private readonly string _path;
    // A queue takes and gives back without a lock; a bag locks whenever one thread gives back what another took.
    private readonly ConcurrentQueue<StoreConnection> _idle = new();
    private volatile bool _disposed;

    // SQLite's memory statistics take one process-wide mutex on every allocation, so all request
    // threads queue on it; nothing reads them. The switch only holds before SQLite's first use.
    static SqliteEngine()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public SqliteEngine(string databasePath)
    {
        _path = databasePath;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            ForeignKeys = true,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string FilePath => _path;

    public override string Describe => _path;

    public override StoreConnection Open()
    {
        if (_idle.TryDequeue(out var kept)) return kept.Hold();
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Plans never follow bound values: otherwise a statement whose LIMIT or OFFSET is a bound value
        // is planned afresh each time that value is bound again, that is at every page of a list.
        SqliteException.ThrowExceptionForRC(
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_ENABLE_QPSG, 1, out _), connection.Handle);
        var opened = new StoreConnection(connection, GiveBack, keepsCommands: true).Hold();
        // A page's list of ids and a search's sort are small: built in memory, never in a temporary file.
        ShopStore.Execute(opened, null, "PRAGMA temp_store = MEMORY");
        return opened;
    }

    private void GiveBack(StoreConnection connection)
    {
        if (connection.Connection.State != ConnectionState.Open || _idle.Count >= MaxIdle) connection.Close();
        else _idle.Enqueue(connection);
        // One handed back while the engine was being disposed is closed too, whichever came first.
        if (_disposed) CloseIdle();
    }

    public override void Dispose()
    {
        _disposed = true;
        CloseIdle();
    }

    private void CloseIdle()
    {
        while (_idle.TryDequeue(out var connection)) connection.Close();
    }

    public override IReadOnlyList<Migrations.Step> Steps { get; } =
    [
        new(1, "first schema", (c, tx) => ShopStore.Execute(c, tx, SqliteSchema.First)),
        new(2, "product order figures", (c, tx) => AddMissingProductColumns(c, tx, SqliteSchema.ProductOrderColumns)),
        new(3, "product series, faces and quarter turn", (c, tx) => AddMissingProductColumns(c, tx, SqliteSchema.ProductFaceColumns)),
        new(4, "sign-in failures", (c, tx) => ShopStore.Execute(c, tx, SqliteSchema.SignInFailures)),
        new(5, "sign-in attempts per address", (c, tx) => ShopStore.Execute(c, tx, SqliteSchema.SignInAttempts)),
        new(6, "products per type and size", (c, tx) => ShopStore.Execute(c, tx, SqliteSchema.ProductTally)),
    ];

    public override void Prepare(StoreConnection connection) => ShopStore.Execute(connection, null, "PRAGMA journal_mode = WAL");

    // Deferred: a read in write-ahead logging sees the snapshot of its first statement and blocks no writer.
    public override DbTransaction BeginRead(StoreConnection connection) => ((SqliteConnection)connection.Connection).BeginTransaction(deferred: true);

    // A transaction takes SQLite's one write lock as it begins, so two of them never interleave.
    public override void Serialise(StoreConnection connection, DbTransaction transaction) { }

    public override string Like => "LIKE";

    public override string JoinTexts(string column, string separator) => $"GROUP_CONCAT({column}, '{separator}')";

    // Stores made before the steps were numbered may have some of a step's columns already.
    private static void AddMissingProductColumns(StoreConnection connection, DbTransaction tx, (string Name, string Type)[] columns)
    {
        var present = ShopStore.Query(connection, tx, "SELECT name FROM pragma_table_info('product')", r => r.Text(0))
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, type) in columns)
            if (!present.Contains(name)) ShopStore.Execute(connection, tx, $"ALTER TABLE product ADD COLUMN {name} {type}");
    }
}
