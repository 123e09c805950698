/*
 * Checks how opening a ShopStore brings a SQLite file's schema up to date and records the steps in
 * schema_migration. The tests prepare a file by opening a store or by running raw SQL, open it
 * again through the store or the whole service, and then read the recorded steps directly.
 * Expected versions come from the engine's own step list, so a new step needs no change here as
 * long as versions run from 1 without a gap. The last test opens one file from two threads to show
 * that migration and seeding happen once.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tessera.Service.Files;
using Tessera.Service.Store;

namespace Tessera.Service.Tests;

/// <summary>The schema's numbered steps: a new store has them all, an older one gains the missing ones, a newer one is left alone.</summary>
public sealed class SchemaMigrationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two tests share a database file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));
    private static readonly IReadOnlyList<Migrations.Step> Known = new SqliteEngine(":memory:").Steps;
    /// <summary>
    /// Takes the last step as the newest, which holds only while the list is in ascending order.
    /// </summary>
    private static readonly int Latest = Known[^1].Version;
    private string Database => Path.Combine(_folder, ShopService.DatabaseFile);

    public SchemaMigrationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private List<(long Version, string Name)> Steps()
    {
        // Without pooling, the file is let go as soon as the connection is disposed.
        using var connection = new SqliteConnection($"Data Source={Database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version, name FROM schema_migration ORDER BY version";
        using var reader = command.ExecuteReader();
        var steps = new List<(long, string)>();
        while (reader.Read()) steps.Add((reader.GetInt64(0), reader.GetString(1)));
        return steps;
    }

    private void Run(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private ShopServiceOptions SqliteOptions()
    {
        var options = ShopFixture.NewOptions(_folder, TimeProvider.System);
        // NewOptions may name a PostgreSQL database when the run asks for one; emptying it makes
        // the service use the SQLite file in the folder, which these tests alter by hand.
        options.Database = "";
        return options;
    }

    [Fact]
    public void A_new_store_records_every_step_once_and_opening_it_again_runs_none()
    {
        new ShopStore(Database, new PublicUrls()).Dispose();
        var steps = Steps();
        // The versions must match in order and number, so a step recorded twice fails too.
        Assert.Equal(Known.Select(s => (long)s.Version), steps.Select(s => s.Version));
        new ShopStore(Database, new PublicUrls()).Dispose();
        Assert.Equal(steps, Steps());
    }

    [Fact]
    public void A_store_made_before_the_steps_were_numbered_gains_the_record_and_keeps_its_rows()
    {
        // a store as the service made it before the migration table: the order figures already there, not the faces
        Run("""
            CREATE TABLE product_type (id INTEGER PRIMARY KEY, name TEXT NOT NULL, sort INTEGER NOT NULL);
            CREATE TABLE product (
                id INTEGER PRIMARY KEY, num TEXT NOT NULL, file_key TEXT NOT NULL, width INTEGER NOT NULL,
                height INTEGER NOT NULL, wh TEXT NOT NULL, reflect INTEGER NOT NULL,
                type_id INTEGER NOT NULL REFERENCES product_type(id), create_time INTEGER NOT NULL,
                pieces_per_box INTEGER, m2_per_box REAL, price REAL, price_unit TEXT, thickness REAL);
            INSERT INTO product_type VALUES (1, '大理石', 0);
            INSERT INTO product VALUES (1, 'OLD1', 'catalogue/old.jpg', 600, 600, '600*600', 0, 1, 1766000000, 4, 1.44, 99, 'm2', 9);
            """);
        var store = new ShopStore(Database, new PublicUrls());
        try
        {
            // The product can only come from the row inserted before the store was opened, so
            // finding it shows that the steps changed the table without losing data.
            var product = Assert.Single(store.Products(0, "", "", 10, 0).Page);
            Assert.Equal((4, 99m, false), (product.piecesPerBox, product.price, product.quarterTurn));
        }
        finally
        {
            store.Dispose();
        }
        // A count can stand for the newest version because the steps are numbered 1 to Latest.
        Assert.Equal(Latest, Steps().Count);
    }

    [Fact]
    public async Task A_database_of_a_newer_schema_is_refused_at_start_in_one_line_and_left_as_it_was()
    {
        new ShopStore(Database, new PublicUrls()).Dispose();
        // One version past the newest known step is enough to make the file look like a later
        // service's.
        Run($"INSERT INTO schema_migration VALUES ({Latest + 1}, 'from a later service', '2027-01-01')");

        var refused = await Assert.ThrowsAsync<ShopStartException>(() => ShopService.StartAsync(SqliteOptions()));
        Assert.Contains($"schema version {Latest + 1}, newer than this service's {Latest}", refused.Message);
        Assert.Contains("(Shop:DataFolder)", refused.Message);
        // The known steps and the inserted one: the refused start neither removed the foreign row
        // nor added any.
        Assert.Equal(Latest + 1, Steps().Count);

        // The same start again as a real process, since the exit code and the error stream cannot
        // be seen from inside the test.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tessera.Service.dll"), $"--Shop:DataFolder={_folder}", "--urls", "http://127.0.0.1:0" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Reading to the end before waiting keeps the child from blocking on a full error pipe.
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(1, process.ExitCode);
        // Standard error must hold the message and nothing more, so a stack trace or log line
        // would fail.
        Assert.Equal(refused.Message, error.Trim());
    }

    [Fact]
    public async Task Two_services_starting_together_on_one_new_database_seed_it_once()
    {
        var catalogue = TestCatalogue.Build();
        var (people, _) = Seeding.DemoPeople.Build(new ShopServiceOptions());
        // Holds both threads until the other has arrived, so that they open the new file at nearly
        // the same moment.
        using var start = new Barrier(2);
        var seeded = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            var store = new ShopStore(Database, new PublicUrls());
            try
            {
                return store.Seed(catalogue, people, DateTimeOffset.UtcNow, Seeding.Seeder.MarkKey);
            }
            finally
            {
                store.Dispose();
            }
        })));
        // Seed returns true to the caller that filled the store; the other must find it done and
        // return false without an error.
        Assert.Equal(1, seeded.Count(s => s));
        Assert.Equal(Latest, Steps().Count);
        var again = new ShopStore(Database, new PublicUrls());
        try
        {
            // Seeding twice would show here as a larger total.
            Assert.Equal(catalogue.Products.Count, again.Products(0, "", "", 10, 0).Total);
        }
        finally
        {
            again.Dispose();
        }
    }
}
