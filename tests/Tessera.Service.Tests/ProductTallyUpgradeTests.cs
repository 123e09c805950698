/*
 * Rewinds a seeded PostgreSQL database to the schema before the tally step, then runs that step
 * while another connection holds an uncommitted product insert. The order matters: the insert is
 * made first, the upgrade starts and is seen waiting on a lock, and only then does the insert
 * commit. The totals afterwards must include the late product.
 */
using Npgsql;
using Tessera.Service.Files;
using Tessera.Service.Store;

namespace Tessera.Service.Tests;

/// <summary>The products-per-type-and-size step on a PostgreSQL database that an older instance keeps writing to.</summary>
public sealed class ProductTallyUpgradeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-tally-").FullName;
    private readonly string _database = PostgresCluster.NewDatabase();

    /// <summary>
    /// Only the folder goes; the database stays on the shared test server.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static async Task RunAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task A_product_an_older_instance_commits_while_the_step_runs_is_counted()
    {
        var catalogue = TestCatalogue.Build();
        using (var store = new ShopStore(StoreEngine.For(_database, _folder), new PublicUrls()))
            store.Seed(catalogue, [], DateTimeOffset.UnixEpoch, "seeded");
        await using var older = new NpgsqlConnection(_database);
        await older.OpenAsync();
        // the database as the schema before this step left it
        await RunAsync(older, """
            DROP TRIGGER product_tally_follow ON product; DROP FUNCTION product_tally_follow(); DROP TABLE product_tally;
            DELETE FROM schema_migration WHERE version = 6;
            """);

        // The older instance's import is under way when a newer instance starts on the database.
        await using var import = await older.BeginTransactionAsync();
        // The late product takes the first product's type and size 600*600, so it should raise
        // both the overall and the filtered total by one. Its open transaction keeps a lock on the
        // product table.
        await RunAsync(older, $"""
            INSERT INTO product (num, file_key, width, height, wh, reflect, type_id, create_time)
            VALUES ('LATE1', 'catalogue/late.jpg', 600, 600, '600*600', 0, {catalogue.Products[0].TypeId}, 0)
            """);
        // The constructor blocks until the insert commits, so it runs on another thread; called
        // directly, it would never let the commit below be reached.
        var upgrading = Task.Run(() => new ShopStore(StoreEngine.For(_database, _folder), new PublicUrls()));
        await using (var watch = new NpgsqlConnection(_database))
        {
            await watch.OpenAsync();
            await using var waiting = new NpgsqlCommand(
                "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'", watch);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Polls until some session of this database waits for a lock, the upgrade ends early,
            // or 30 seconds pass.
            while ((long)(await waiting.ExecuteScalarAsync())! == 0 && !upgrading.IsCompleted && DateTime.UtcNow < deadline)
                await Task.Delay(20);
            // Without this check the test could pass with the step finished before the commit,
            // leaving the overlap untested.
            Assert.False(upgrading.IsCompleted, "the step did not wait for the import under way");
        }
        await import.CommitAsync();

        // Awaiting the task also rethrows a failure of the upgrade.
        using var upgraded = await upgrading;
        Assert.Equal(catalogue.Products.Count + 1, upgraded.Products(0, "", "", 20, 0).Total);
        Assert.Equal(catalogue.Products.Count(p => p.TypeId == catalogue.Products[0].TypeId && p.SizeLabel == "600*600") + 1,
            upgraded.Products(catalogue.Products[0].TypeId, "600*600", "", 20, 0).Total);
    }
}
