/*
 * Builds a SQLite file with an older product table by hand, opens it with ShopStore and checks
 * that the old row is still readable, with empty values for what the old table lacked. Opening the
 * store is the whole upgrade: the test calls no separate step for it.
 */
using Microsoft.Data.Sqlite;
using Tessera.Service.Files;
using Tessera.Service.Store;

namespace Tessera.Service.Tests;

public sealed class ProductOrderColumnsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_store_made_before_the_order_figures_faces_and_series_gains_them_empty()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "shop.db");
        // This block closes the old connection before ShopStore opens the same file.
        using (var old = new SqliteConnection($"Data Source={path}"))
        {
            old.Open();
            using var make = old.CreateCommand();
            // the product table as stores made before the order figures have it, with one product in it
            make.CommandText = """
                CREATE TABLE product_type (id INTEGER PRIMARY KEY, name TEXT NOT NULL, sort INTEGER NOT NULL);
                CREATE TABLE product (
                    id INTEGER PRIMARY KEY, num TEXT NOT NULL, file_key TEXT NOT NULL, width INTEGER NOT NULL,
                    height INTEGER NOT NULL, wh TEXT NOT NULL, reflect INTEGER NOT NULL,
                    type_id INTEGER NOT NULL REFERENCES product_type(id), create_time INTEGER NOT NULL);
                INSERT INTO product_type VALUES (1, '大理石', 0);
                INSERT INTO product VALUES (1, 'OLD1', 'catalogue/old.jpg', 600, 600, '600*600', 0, 1, 1766000000);
                """;
            make.ExecuteNonQuery();
        }
        var store = new ShopStore(path, new PublicUrls());
        try
        {
            // Type 0 and an empty size set no filter, so the one old product is found.
            var (total, page) = store.Products(0, "", "", 10, 0);
            var product = Assert.Single(page);
            Assert.Equal((1, "OLD1"), (total, product.productNum));
            Assert.Equal((null, null, null, null, null),
                (product.piecesPerBox, product.m2PerBox, product.price, product.priceUnit, product.thickness));
            // The faces must be an empty array and not null: a null would give a null length,
            // which does not equal 0.
            Assert.Equal((null, 0, false), (product.series, product.faces?.Length, product.quarterTurn));
        }
        finally
        {
            // The store is closed here, before Dispose deletes the folder with its file.
            store.Dispose();
        }
    }

    public void Dispose()
    {
        // The test makes the folder itself, so it may be absent if the test failed early.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
