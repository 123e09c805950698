/*
 * Builds manifests and pictures in a temporary folder, runs import-products or remove-product on
 * the store of a running service, and checks both what the command says and what the service then
 * lists. Write and Manifest make the input; ProductsAsync, TypeTreeAsync and CatalogueAsync read
 * the catalogue back. Tests of a refusal or a failure compare CatalogueAsync before and after to
 * show that nothing changed. Exit code 0 means every row went in, 1 that some were refused, 2 that
 * nothing was done.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace Tessera.Service.Tests.Admin;

/// <summary>import-products and remove-product against the running service's own store, with pictures and manifests made here.</summary>
public sealed class ImportProductsTests : AdminTestBase, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-import-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Manifests and their pictures live in tiles, which leaves the folder above it as a place
    /// outside the manifest's own.
    /// </summary>
    public ImportProductsTests() => Directory.CreateDirectory(Path.Combine(_folder, "tiles"));

    public void Dispose()
    {
        // A recursive delete removes symbolic links themselves and does not follow them, so the
        // links one test makes do no harm here.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Writes a file below the test's folder, making folders on the way and replacing a file of the
    /// same name. The full path it returns can go straight onto a command line.
    /// </summary>
    private string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The name is fixed, so a second call in one test replaces the first manifest. Lines end as in
    /// a Windows CSV file, in UTF-8 without a byte order mark. The heading is row 1, so the first
    /// product is row 2 in messages.
    /// </summary>
    private string Manifest(params string[] lines) =>
        Write("tiles/manifest.csv", Encoding.UTF8.GetBytes(string.Join("\r\n", lines) + "\r\n"));

    /// <summary>
    /// Reads page 1 only, so a filter must match no more products than fit on one page.
    /// </summary>
    private async Task<JsonElement[]> ProductsAsync(params (string, string)[] filter)
    {
        var data = await Shop.PostAsync("/app3dv1/Sucai/getSucaiList", await Shop.TokenAsync(), [("page", "1"), .. filter]);
        return [.. data.Data().GetProperty("data").EnumerateArray()];
    }

    /// <summary>
    /// Returned as the raw JSON text, so assertions on it depend on the exact spacing and order of
    /// the service's answer.
    /// </summary>
    private async Task<string> TypeTreeAsync() =>
        (await Shop.PostAsync("/app3dv1/Sucai/getSucaiTypeSizeList", await Shop.TokenAsync())).Data().GetRawText();

    /// <summary>Everything of the catalogue the application can see of its products, in one text.</summary>
    private async Task<string> CatalogueAsync() => (await RunAsync("", "list", "products")).Out + await TypeTreeAsync();

    /// <summary>
    /// Height stands before width here, while sizes are shown as width*height: a row with 1200,600
    /// is listed as 600*1200.
    /// </summary>
    private const string Header = "type,model,height_mm,width_mm,picture,glossy,pieces_per_box,m2_per_box,price,price_unit,thickness_mm,series,faces,quarter_turn";

    [Fact]
    public async Task A_manifest_imports_its_good_rows_and_refuses_each_bad_one_by_row_and_column()
    {
        // Pixel sizes matter through their proportions: 300 by 600 and 150 by 300 both fit a tile
        // of 600 by 1200 mm, and 500 by 500 does not.
        byte[] front = TestCatalogue.Picture(300, 600), second = TestCatalogue.Picture(300, 600, SKEncodedImageFormat.Jpeg);
        Write("tiles/yb01.png", front);
        Write("tiles/faces/yb01-2.jpg", second);
        Write("tiles/yb01-3.png", TestCatalogue.Picture(150, 300));
        Write("tiles/mb01-new.jpg", TestCatalogue.Picture(400, 400, SKEncodedImageFormat.Jpeg));
        Write("tiles/square.png", TestCatalogue.Picture(500, 500));
        Write("tiles/text.jpg", Encoding.UTF8.GetBytes("not a picture"));
        // This picture exists and is readable, so its row can be refused only for lying above the
        // manifest's folder.
        Write("outside.png", front);
        // Of the ten rows below the heading, YB-01, MB01 and YB-07 go in and six are refused: a
        // width that is no number, a missing picture, a file that is no picture, a price with a
        // decimal comma, a path out of the folder and a model named twice. The last row is blank
        // and counts as neither.
        Manifest(Header,
            "岩板,YB-01,1200,600,yb01.png,yes,2,1.44,128.50,m2,9.5,岩板系列,faces/yb01-2.jpg; yb01-3.png,no",
            "大理石,MB01,600,600,mb01-new.jpg,no,,,,,,,,yes",
            "岩板,YB-02,1200,abc,yb01.png,,,,,,,,,",
            "岩板,YB-03,1200,600,missing.png,,,,,,,,,",
            "岩板,YB-04,1200,600,text.jpg,,,,,,,,,",
            "岩板,YB-05,1200,600,yb01.png,,,,\"12,5\",m2,,,,",
            "岩板,YB-06,1200,600,../outside.png,,,,,,,,,",
            "岩板,YB-01,1200,600,yb01.png,,,,,,,,,",
            "岩板,YB-07,1200,600,square.png,40%,,,,,,,,",
            ",,,,,,,,,,,,,");

        var result = await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));

        Assert.True(result.Code == 1, result.Error);
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Each refusal is cut at its first colon, leaving row and column. Row 9 is the second
        // YB-01: the first one stays and the repeat is refused.
        Assert.Equal(["row 4, column width_mm", "row 5, column picture", "row 6, column picture", "row 7, column price",
            "row 8, column picture", "row 9, column model"], lines.Where(l => !l.Contains("warning")).Select(l => l[..l.IndexOf(':')]));
        // A picture of the wrong proportions only earns a warning; YB-07 is imported and found
        // again below.
        Assert.Contains(lines, l => l.StartsWith("row 10, column picture: warning: square.png is 500×500 pixels, not of the 600×1200 mm"));
        // YB-01 and YB-07 are the new products, MB01 is the updated one, and 岩板 is the new type.
        Assert.Equal("Imported 3 products (2 new, 1 updated; 1 new type, 1 new size); 6 rows were refused, see above.", result.Out.Trim());

        // The running service lists them at once, under their type and size and by search.
        string tree = await TypeTreeAsync();
        Assert.Contains("\"name\":\"岩板\",\"size\":[{\"wh\":\"600*1200\"}]", tree);
        Assert.Contains("\"name\":\"大理石\",\"size\":[{\"wh\":\"600*600\"},{\"wh\":\"800*800\"}]", tree);
        var found = Assert.Single(await ProductsAsync(("like", "YB-01")));
        // A plain yes under glossy becomes a reflection of 70; a percentage, as on YB-07, is taken
        // as its number.
        Assert.Equal(("600*1200", 600, 1200, "岩板", 70), ($"{found.GetProperty("productWidth")}*{found.GetProperty("productHeight")}",
            found.GetProperty("productWidth").GetInt32(), found.GetProperty("productHeight").GetInt32(), found.GetProperty("type").GetString(),
            found.GetProperty("reflect").GetInt32()));
        Assert.Equal((2, 1.44, 128.50m, "m2", 9.5, "岩板系列", false), (found.GetProperty("piecesPerBox").GetInt32(),
            found.GetProperty("m2PerBox").GetDouble(), found.GetProperty("price").GetDecimal(), found.GetProperty("priceUnit").GetString(),
            found.GetProperty("thickness").GetDouble(), found.GetProperty("series").GetString(), found.GetProperty("quarterTurn").GetBoolean()));
        Assert.Equal(front, await Shop.Http.GetByteArrayAsync(found.GetProperty("productFileId").GetString()));
        // The faces column is split at the semicolon, the space after it is dropped and the order
        // is kept. The main picture is not among the faces.
        var faces = found.GetProperty("faces").EnumerateArray().Select(f => f.GetString()!).ToList();
        Assert.Equal(2, faces.Count);
        Assert.Equal(second, await Shop.Http.GetByteArrayAsync(faces[0]));
        // The second face is a PNG file, so a JPEG answer shows that the service made a rendition
        // of an imported picture.
        using (var rendition = await Shop.Http.GetAsync(faces[1] + "?x-oss-process=style/qmv800"))
            Assert.Equal("image/jpeg", rendition.Content.Headers.ContentType?.MediaType);
        // The type was created by this import, so its id is read back from a product instead of
        // being written here.
        var typeId = found.GetProperty("type_id").GetInt32();
        Assert.Equal(["YB-01", "YB-07"], (await ProductsAsync(("type_id", typeId.ToString()), ("wh", "600*1200")))
            .Select(p => p.GetProperty("productNum").GetString()));
        Assert.Equal(40, (await ProductsAsync(("like", "YB-07")))[0].GetProperty("reflect").GetInt32());

        // The updated product keeps its id and what the manifest left empty is cleared, not guessed.
        var updated = Assert.Single(await ProductsAsync(("like", "MB01")));
        // Id 1 is the one MB01 has in the test catalogue; the update changed its size from 800*800
        // without giving it a new id.
        Assert.Equal((1, 600, "大理石", true), (updated.GetProperty("productId").GetInt32(), updated.GetProperty("productWidth").GetInt32(),
            updated.GetProperty("type").GetString(), updated.GetProperty("quarterTurn").GetBoolean()));
        // The price column is present but empty, which clears the value. A column missing from the
        // manifest altogether keeps it, as the next test shows.
        Assert.Equal(JsonValueKind.Null, updated.GetProperty("price").ValueKind);
    }

    [Fact]
    public async Task A_second_import_of_the_same_model_updates_it_and_keeps_the_columns_it_does_not_give()
    {
        Write("tiles/a.png", TestCatalogue.Picture(600, 600));
        // This row fills the box, price and series columns that the second manifest will not have.
        Manifest(Header, "石材,ST-1,600,600,a.png,no,4,1.44,99,piece,10,一号,,");
        Assert.Equal(0, (await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"))).Code);
        byte[] newer = TestCatalogue.Picture(600, 600, SKEncodedImageFormat.Jpeg);
        Write("tiles/b.jpg", newer);
        // Only the five columns given here, in another order than before: columns are found by
        // their heading, not by position.
        Manifest("model,picture,width_mm,height_mm,type", "ST-1,b.jpg,600,600,石材");

        var again = await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));

        Assert.Equal(0, again.Code);
        // With nothing new, the summary leaves out types and sizes, and one product is written in
        // the singular.
        Assert.Equal("Imported 1 product (0 new, 1 updated).", again.Out.Trim());
        var product = Assert.Single(await ProductsAsync(("like", "ST-1")));
        // These values come from the first manifest, since the second has no such columns.
        Assert.Equal((4, 99m, "piece", "一号"), (product.GetProperty("piecesPerBox").GetInt32(), product.GetProperty("price").GetDecimal(),
            product.GetProperty("priceUnit").GetString(), product.GetProperty("series").GetString()));
        // A new picture gets a new address, so no cache goes on showing the old one.
        Assert.Equal(newer, await Shop.Http.GetByteArrayAsync(product.GetProperty("productFileId").GetString()));
    }

    [Fact]
    public async Task A_failure_after_half_the_rows_leaves_the_catalogue_as_it_was()
    {
        var lines = new List<string> { Header };
        for (int i = 1; i <= 6; i++)
        {
            // Each picture has its own size, from 60 to 360 pixels, so the six files differ in
            // their bytes and none is stored as another's double.
            Write($"tiles/t{i}.png", TestCatalogue.Picture(60 * i, 60 * i));
            lines.Add($"新类,NEW-{i},600,600,t{i}.png,,,,,,,,,");
        }
        // The seventh row uses the first picture again, which is why seven rows store only six
        // files.
        lines.Add("大理石,MB02,600,600,t1.png,,,,,,,,,");
        Manifest([.. lines]);
        string before = await CatalogueAsync();
        // The database itself fails the import's fourth new product, after three have been written.
        using (var connection = Shop.Options.Database.Length > 0
                   ? (System.Data.Common.DbConnection)new Npgsql.NpgsqlConnection(Shop.Options.Database)
                   : new SqliteConnection($"Data Source={Path.Combine(Shop.DataFolder, ShopService.DatabaseFile)}"))
        {
            // The trigger is stored in the database itself, so it still acts on the import after
            // this connection is closed.
            connection.Open();
            using var trigger = connection.CreateCommand();
            // SQLite can raise the error within the trigger, while PostgreSQL needs a function for
            // the trigger to call. Both fail on the model NEW-4 with the same words, so the
            // assertions below serve for either database.
            trigger.CommandText = connection is SqliteConnection
                ? """
                  CREATE TRIGGER fail_midway BEFORE INSERT ON product WHEN NEW.num = 'NEW-4'
                  BEGIN SELECT RAISE(ABORT, 'disk gone midway'); END
                  """
                : """
                  CREATE FUNCTION fail_midway() RETURNS trigger LANGUAGE plpgsql AS
                  $$ BEGIN IF NEW.num = 'NEW-4' THEN RAISE EXCEPTION 'disk gone midway'; END IF; RETURN NEW; END $$;
                  CREATE TRIGGER fail_midway BEFORE INSERT ON product FOR EACH ROW EXECUTE FUNCTION fail_midway();
                  """;
            trigger.ExecuteNonQuery();
        }

        var result = await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));

        Assert.Equal(2, result.Code);
        Assert.Contains("import-products: failed", result.Error);
        Assert.Contains("disk gone midway", result.Error);
        // the pictures went in before the products' one transaction failed: seven rows, six pictures
        Assert.Contains("No record was changed; the 6 files stored meanwhile are named by their bytes and used by nothing.", result.Error);
        // The text holds products, types and sizes, so it also shows that neither the three rows
        // already written nor the new type 新类 stayed behind.
        Assert.Equal(before, await CatalogueAsync());
    }

    [Fact]
    public async Task A_picture_many_rows_share_is_stored_once()
    {
        Write("tiles/shared.png", TestCatalogue.Picture(300, 300));
        Write("tiles/own.png", TestCatalogue.Picture(200, 200));
        // Seven mentions of two files: shared.png is named five times and own.png twice, as main
        // pictures and as faces, within one row and across rows.
        Manifest(["model,picture,width_mm,height_mm,type,faces", "SH-1,shared.png,600,600,石材,", "SH-2,shared.png,600,600,石材,shared.png",
            "SH-3,own.png,600,600,石材,shared.png; own.png", "SH-4,shared.png,600,600,石材,"]);
        // each put of the embedded store renames a new file into place under the bucket
        string bucket = Path.Combine(Shop.DataFolder, ShopService.ObjectsFolder, ".keyed", Shop.Options.Bucket);
        // its folders made beforehand: the watcher would see into a folder made by the put itself too late
        for (int i = 0; i < 256; i++) Directory.CreateDirectory(Path.Combine(bucket, $"{i:x2}"));
        // The watcher reports on other threads than the test's, hence a concurrent queue. It has
        // to be running before the import starts, or it would miss files.
        var placed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var watcher = new FileSystemWatcher(bucket) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        watcher.Created += (_, e) => placed.Enqueue(e.FullPath);
        // A file moved into place may be reported as renamed or as created, depending on where it
        // came from, so both events are collected.
        watcher.Renamed += (_, e) => placed.Enqueue(e.FullPath);

        var result = await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));

        Assert.True(result.Code == 0, result.Out + result.Error);
        var products = await ProductsAsync(("like", "SH-"));
        Assert.Equal(4, products.Length);
        // Puts each product's main picture before its faces and keeps the distinct addresses;
        // products that share a picture must share its address as well.
        var pictures = products.SelectMany(p => p.GetProperty("faces").EnumerateArray().Select(f => f.GetString()!)
            .Prepend(p.GetProperty("productFileId").GetString()!)).Distinct().ToList();
        Assert.Equal(2, pictures.Count); // two pictures for four products and their faces
        if (Shop.Options.Storage.IsSet) return; // an external store's puts are not seen here
        await Task.Delay(500); // the watcher's events arrive after the renames
        // Folders and names that were only passing are dropped, since no file stands there any
        // more.
        var files = placed.Where(File.Exists).ToList();
        // Repeats are still counted here, so a picture put twice under the same name would make
        // this 3.
        Assert.Equal(2, files.Count);
        // The two entries must also be different files, not one of them placed twice.
        Assert.Equal(2, files.Distinct().Count());
    }

    /// <summary>
    /// Each entry pairs words expected in the refusal with the bytes of a manifest. In the last one
    /// the byte 0xB2 comes where no UTF-8 character can begin, so the file does not read as UTF-8.
    /// The property is static because xUnit reads it without an instance of the class.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableManifests => new()
    {
        { "column \"colour\"", Encoding.UTF8.GetBytes("model,picture,width_mm,height_mm,type,colour\nA,a.png,600,600,石材,red\n") },
        { "no column \"type\"", Encoding.UTF8.GetBytes("model,picture,width_mm,height_mm\nA,a.png,600,600\n") },
        { "column \"model\" twice", Encoding.UTF8.GetBytes("model,picture,width_mm,height_mm,type,model\nA,a.png,600,600,石材,B\n") },
        { "is empty", [] },
        // The header as Chinese spreadsheets save it by default, in GBK.
        { "not UTF-8", [.. Encoding.ASCII.GetBytes("model,picture,width_mm,height_mm,type\nA,a.png,600,600,"), 0xCA, 0xAF, 0xB2, 0xC4, (byte)'\n'] },
    };

    [Theory]
    [MemberData(nameof(UnreadableManifests))]
    public async Task A_manifest_that_does_not_read_is_refused_whole_and_changes_nothing(string reason, byte[] manifest)
    {
        // The picture the manifests name does exist, so a refusal can come only from the manifest
        // itself.
        Write("tiles/a.png", TestCatalogue.Picture(600, 600));
        string path = Write("tiles/manifest.csv", manifest);
        string before = await CatalogueAsync();

        var result = await RunAsync("", "import-products", path);

        Assert.Equal(2, result.Code);
        Assert.Contains(reason, result.Error);
        // Four of the five files hold a row that names this picture, so the unchanged catalogue
        // shows that no row was taken before the refusal.
        Assert.Equal(before, await CatalogueAsync());
    }

    // A refusal quotes the user's own words as written, and ends in one full stop of its own.
    [Theory]
    [InlineData("Model,Picture,Width_mm,Height_mm,Type,Colour", "manifest.csv has a column \"Colour\" this import does not know; the columns are ")]
    [InlineData("Model,Picture,Width_mm,Height_mm,Type,MODEL", "manifest.csv names the column \"Model\" twice. Nothing was changed.")]
    [InlineData("nowhere...", "there is no file or folder nowhere... Nothing was changed.")]
    [InlineData("nowhere", "there is no file or folder nowhere. Nothing was changed.")]
    public async Task A_refused_manifest_is_told_in_the_users_own_words(string headerOrSource, string told)
    {
        // A comma marks the value as a heading, which gets a manifest of its own; anything else is
        // passed on as the source. The picture c1.png is not made, so these headings must be
        // refused before any row is looked at.
        string source = headerOrSource.Contains(',') ? Manifest(headerOrSource, "CASE-1,c1.png,600,600,石材,x") : headerOrSource;

        var result = await RunAsync("", "import-products", source);

        Assert.Equal(2, result.Code);
        // For nowhere... the three dots are quoted and no fourth is added, while plain nowhere
        // gets one full stop. A column named twice is told in its first spelling, Model, not
        // MODEL.
        Assert.Contains(told, result.Error);
    }

    [Fact]
    public async Task A_manifests_column_names_are_read_whatever_their_case()
    {
        Write("tiles/c1.png", TestCatalogue.Picture(300, 300));
        // Besides mixed case, one heading has spaces around it, which must be ignored too.
        Manifest("Model,Picture, WIDTH_MM ,Height_mm,Type,Price,Price_Unit", "CASE-1,c1.png,600,600,石材,88,m2");

        var result = await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));

        Assert.True(result.Code == 0, result.Out + result.Error);
        var product = Assert.Single(await ProductsAsync(("like", "CASE-1")));
        // The width comes from the heading with the spaces, so this value shows that it was
        // recognised.
        Assert.Equal(600, product.GetProperty("productWidth").GetInt32());
    }

    [Fact]
    public async Task A_manifest_of_only_bad_rows_imports_nothing_and_exits_2()
    {
        // Row A fails on its missing picture. Row B has a height of 0 as well as a missing
        // picture, yet counts as one refused row.
        Manifest(Header, "石材,A,600,600,none.png,,,,,,,,,", "石材,B,0,600,none.png,,,,,,,,,");
        var result = await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));
        // Refused rows beside good ones give 1; when no row is left to import the code is 2, as
        // for a manifest that does not read.
        Assert.Equal(2, result.Code);
        Assert.Equal("Nothing imported: 2 rows were refused.", result.Out.Trim());
    }

    [Fact]
    public async Task A_manifest_of_more_pictures_than_fit_in_memory_imports_each_without_holding_the_others()
    {
        // a noisy photo does not compress: about 5.8 MB as a PNG
        using (var noise = new SKBitmap(1400, 1400, SKColorType.Rgba8888, SKAlphaType.Opaque))
        {
            // 1400 by 1400 pixels of four bytes each make 7,840,000 bytes.
            var pixels = new byte[noise.ByteCount];
            // The fixed seed gives the same noise, and so the same file size, in each run on the
            // same runtime.
            new Random(7).NextBytes(pixels);
            // Each fourth byte is the alpha of a pixel; it is set to 255 because the bitmap is
            // declared opaque.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            System.Runtime.InteropServices.Marshal.Copy(pixels, 0, noise.GetPixels(), pixels.Length);
            using var data = noise.Encode(SKEncodedImageFormat.Png, 100);
            Write("tiles/photo.png", data.ToArray());
        }
        // Forty rows of about 5.8 MB come to some 232 MB, while the limit of 0x4000000 bytes below
        // is 64 MB. The runtime reads that limit when it starts, so the import needs a process of
        // its own and cannot run inside the test's.
        const int rows = 40;
        Manifest(["model,picture,width_mm,height_mm,type", .. Enumerable.Range(1, rows).Select(i => $"BIG-{i},photo.png,600,600,石材")]);

        // the command in a process whose heap holds a quarter of the manifest's pictures
        var result = await RunProcessAsync(Shop.DataFolder, new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x4000000" },
            "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));

        Assert.True(result.Code == 0, result.Out + result.Error);
        // The closing bracket is left out because new types and sizes may follow in the summary.
        Assert.StartsWith($"Imported {rows} products ({rows} new, 0 updated", result.Out.Trim());
        // Counted in the command's listing, since ProductsAsync would see only the first page.
        Assert.Equal(rows, (await RunAsync("", "list", "products")).OutLines.Count(l => l.Contains("\tBIG-")));
    }

    [Fact]
    public async Task A_picture_that_links_to_a_file_outside_the_manifests_folder_is_refused()
    {
        // an unpacked supplier archive may hold links; the import must not read what they point at
        Write("private/photo.png", TestCatalogue.Picture(300, 300));
        Write("tiles/own.png", TestCatalogue.Picture(300, 300));
        // On Windows, making a symbolic link needs a special right or developer mode; without it
        // the test fails here, before the import runs.
        File.CreateSymbolicLink(Path.Combine(_folder, "tiles", "linked.png"), Path.Combine(_folder, "private", "photo.png"));
        // The folder itself is the link in this case, so photo.png is an ordinary file and only a
        // folder on its path leads outside.
        Directory.CreateSymbolicLink(Path.Combine(_folder, "tiles", "shared"), Path.Combine(_folder, "private"));
        // a link that stays inside the folder is only another name for its own picture
        File.CreateSymbolicLink(Path.Combine(_folder, "tiles", "alias.png"), "own.png");
        Manifest("model,picture,width_mm,height_mm,type", "L-1,linked.png,600,600,石材", "L-2,shared/photo.png,600,600,石材",
            "L-3,alias.png,600,600,石材");

        var result = await RunAsync("", "import-products", Path.Combine(_folder, "tiles", "manifest.csv"));

        Assert.True(result.Code == 1, result.Out + result.Error);
        // The whole error stream is compared, so the row with alias.png must cause neither a
        // refusal nor a warning.
        Assert.Equal(["row 2, column picture: linked.png lies outside the folder of the list that names it",
            "row 3, column picture: shared/photo.png lies outside the folder of the list that names it"],
            result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Empty(await ProductsAsync(("like", "L-1")));
        // The link to own.png ends inside the manifest's folder, so its product is there.
        Assert.Single(await ProductsAsync(("like", "L-3")));
    }

    [Fact]
    public async Task A_folder_of_pictures_imports_by_file_name_with_further_faces_and_refuses_what_does_not_read()
    {
        byte[] first = TestCatalogue.Picture(450, 900, SKEncodedImageFormat.Jpeg), second = TestCatalogue.Picture(450, 900);
        // The file name gives model, width and height: DB-X1, 900 and 1800. A further _2 makes the
        // next file another face of the same model, and DB-X2 shows that a capital X separates the
        // sizes just as well.
        Write("folder/DB-X1_900x1800.jpg", first);
        Write("folder/DB-X1_900x1800_2.png", second);
        Write("folder/DB-X2_600X600.png", TestCatalogue.Picture(600, 600));
        // A readable picture, refused only because its name gives no model and size; the text file
        // after it is no picture and is counted as left alone.
        Write("folder/holiday photo.jpg", first);
        Write("folder/notes.txt", Encoding.UTF8.GetBytes("supplier notes"));
        string folder = Path.Combine(_folder, "folder");

        // Without the options the folder is refused as a whole. That the run below still reports
        // two new products shows that this one recorded none.
        Assert.Equal(2, (await RunAsync("", "import-products", folder)).Code);
        var result = await RunAsync("", "import-products", folder, "--type", "连纹大板", "--glossy", "85%");

        Assert.Equal(1, result.Code);
        Assert.StartsWith("file holiday photo.jpg, column file name: does not read as MODEL_WIDTHxHEIGHT", result.Error.Trim());
        // Three pictures make two products, because DB-X1 has two of them. The type comes from the
        // command line and holds for both.
        Assert.Equal("Imported 2 products (2 new, 0 updated; 1 new type, 2 new sizes); 1 row was refused, see above. " +
                     "1 other file in the folder left alone.", result.Out.Trim());
        var slab = Assert.Single(await ProductsAsync(("like", "DB-X1")));
        Assert.Equal((900, 1800, 85), (slab.GetProperty("productWidth").GetInt32(), slab.GetProperty("productHeight").GetInt32(),
            slab.GetProperty("reflect").GetInt32()));
        Assert.Equal(first, await Shop.Http.GetByteArrayAsync(slab.GetProperty("productFileId").GetString()));
        // The plain name is the main picture and the one ending in _2 becomes the first face, each
        // served with its own bytes.
        Assert.Equal(second, await Shop.Http.GetByteArrayAsync(slab.GetProperty("faces")[0].GetString()));
    }

    [Fact]
    public async Task Removing_products_takes_them_and_their_unused_sizes_out_and_names_the_models_there_were_none_of()
    {
        // Type 2 has only 200*1200 products, fifteen: one page.
        var woods = (await ProductsAsync(("type_id", "2"))).Select(p => p.GetProperty("productNum").GetString()!).ToList();
        // The only model named is unknown, so nothing is removed and the code is 2.
        Assert.Equal(2, (await RunAsync("", "remove-product", "NOPE")).Code);

        var partly = await RunAsync("", "remove-product", woods[0], "NOPE");
        // One model was removed and the other unknown, which gives 1: an unknown name does not
        // hold back the rest.
        Assert.Equal(1, partly.Code);
        Assert.Contains("there is no product NOPE", partly.Error);
        Assert.Empty(await ProductsAsync(("like", woods[0])));
        // Fourteen products of this size remain, so the size has to stay.
        Assert.Contains("{\"wh\":\"200*1200\"}", await TypeTreeAsync());

        // The first model is skipped because it is already gone; naming it again would count as
        // unknown and the code would not be 0.
        Assert.Equal(0, (await RunAsync("", ["remove-product", .. woods.Skip(1)])).Code);
        // With its last product gone, the size must vanish from the whole tree.
        Assert.DoesNotContain("200*1200", await TypeTreeAsync());
    }
}
