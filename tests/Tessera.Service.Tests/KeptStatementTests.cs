/*
 * Runs the store's paging statements several times on one SQLite connection and asks SQLite itself
 * whether it had to prepare them again. The constructor seeds a database file in a temporary
 * folder so that the pages have rows, and PageStatements supplies the SQL texts to run.
 */
using Microsoft.Data.Sqlite;
using Tessera.Service.Store;

namespace Tessera.Service.Tests;

/// <summary>A SQLite connection keeps each statement it ran prepared: asked for another page, it runs the same plan again.</summary>
public sealed class KeptStatementTests : IDisposable
{
    // SQLITE_STMTSTATUS_REPREPARE: how often SQLite prepared a kept statement again by itself.
    private const int StatusReprepared = 5;

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-kept-").FullName;
    private readonly SqliteEngine _engine;
    private readonly ShopStore _store;

    public KeptStatementTests()
    {
        _engine = new SqliteEngine(Path.Combine(_folder, "shop.db"));
        _store = new ShopStore(_engine, new Files.PublicUrls());
        _store.Seed(TestCatalogue.Build(), [], DateTimeOffset.UnixEpoch, "seeded");
    }

    public void Dispose()
    {
        // The store is closed before its folder goes, because Windows does not delete files that
        // are still open.
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// xUnit reads this static data without a test instance, so _engine is out of reach; in-memory
    /// engines serve to produce the statement texts.
    /// </summary>
    public static readonly TheoryData<string, string> PageStatements = new()
    {
        { "products", new EngineSql(new SqliteEngine(":memory:")).ProductPage(Sql.ProductFilters.None) },
        { "products from the end", new EngineSql(new SqliteEngine(":memory:")).ProductPageFromEnd(Sql.ProductFilters.Type) },
        { "rooms", Sql.ScenePage },
    };

    [Theory]
    [MemberData(nameof(PageStatements))]
    public void A_page_statement_asked_for_other_pages_is_not_prepared_again(string list, string statement)
    {
        // Prepared statements belong to their connection, so all pages have to run on this one.
        using var connection = _engine.Open();
        int rowsSeen = 0;
        // With a limit of 4 these are the first, second and third page, then the second again.
        foreach (long offset in new long[] { 0, 4, 8, 4 })
        {
            var command = connection.Command(statement, null);
            // every list's values: a statement takes the ones it names
            foreach (var (name, value) in new (string, object)[]
                     { ("@type", 1), ("@wh", ""), ("@tab", -1), ("@function", 0), ("@style", 0), ("@limit", 4), ("@offset", offset) })
                command.Parameters.Add(new SqliteParameter(name, value));
            using var reader = (SqliteDataReader)command.ExecuteReader();
            while (reader.Read())
            {
                rowsSeen++;
                // The last argument 0 reads the counter without resetting it, so a statement
                // prepared again on an earlier page would still show here.
                Assert.Equal(0, SQLitePCL.raw.sqlite3_stmt_status(reader.Handle, StatusReprepared, 0));
            }
        }
        // The check above runs once per row, so without rows the test would pass having checked
        // nothing.
        Assert.True(rowsSeen > 0, $"the {list} statement gave no rows");
    }
}
