using System.Net;
using SkiaSharp;
using Tessera.Service.Storage;

namespace Tessera.Service.Tests;

/// <summary>Catalogue files as stored and as the "style/qmv800" rendition, plain and turned.</summary>
public class FileTests(ShopFixture shop) : IClassFixture<ShopFixture>
{
    private string Url(string key) => shop.Service.PublicBaseUrl + key;

    private async Task<SKBitmap> Rendition(string key, string process)
    {
        using var response = await shop.Http.GetAsync(Url(key) + "?x-oss-process=" + process);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        return SKBitmap.Decode(bytes);
    }

    private async Task PutAsync(string key, byte[] bytes)
    {
        using var store = shop.StoreClient();
        await store.PutObjectAsync(new Amazon.S3.Model.PutObjectRequest
        {
            BucketName = shop.Service.Bucket, Key = key, InputStream = new MemoryStream(bytes), UseChunkEncoding = false,
        });
    }

    private static bool IsRed(SKColor c) => c.Red > 200 && c.Green < 60 && c.Blue < 60;
    private static bool IsBlue(SKColor c) => c.Blue > 200 && c.Red < 60 && c.Green < 60;

    // The wide picture is 1200 × 600, red on its left half. Turns are clockwise.
    [Theory]
    [InlineData("style/qmv800", 800, 400, "left")]
    [InlineData("style/qmv800_r90", 400, 800, "top")]
    [InlineData("style/qmv800_r180", 800, 400, "right")]
    [InlineData("style/qmv800_r270", 400, 800, "bottom")]
    public async Task Rendition_fits_the_long_side_into_800_and_turns(string process, int width, int height, string redSide)
    {
        using var picture = await Rendition(TestCatalogue.WidePictureKey, process);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        var (redProbe, blueProbe) = redSide switch
        {
            "left" => ((width / 4, height / 2), (3 * width / 4, height / 2)),
            "right" => ((3 * width / 4, height / 2), (width / 4, height / 2)),
            "top" => ((width / 2, height / 4), (width / 2, 3 * height / 4)),
            _ => ((width / 2, 3 * height / 4), (width / 2, height / 4)),
        };
        Assert.True(IsRed(picture.GetPixel(redProbe.Item1, redProbe.Item2)));
        Assert.True(IsBlue(picture.GetPixel(blueProbe.Item1, blueProbe.Item2)));
    }

    // Files and renditions are kept on the instance's disk: bytes put under the key later are served and rendered anew.
    [Fact]
    public async Task An_object_put_again_is_served_and_rendered_from_its_new_bytes()
    {
        string key = $"catalogue/again-{Guid.NewGuid():N}.png";
        foreach (var (width, height) in new[] { (1200, 600), (600, 1200) })
        {
            byte[] bytes = TestCatalogue.Picture(width, height);
            await PutAsync(key, bytes);
            Assert.Equal(bytes, await shop.Http.GetByteArrayAsync(Url(key)));
            using var rendition = await Rendition(key, "style/qmv800");
            Assert.Equal(width > height ? (800, 400) : (400, 800), (rendition.Width, rendition.Height));
        }
    }

    /// <summary>The file this instance reads an object from: the embedded store's own, or the copy kept of the external store's.</summary>
    private string LocalFile(string key) => shop.Options.Storage.IsSet
        ? Directory.GetFiles(ObjectKeys.PathUnder(Path.Combine(shop.DataFolder, ShopService.ObjectCopiesFolder), key)).Single(f => !f.EndsWith(".part"))
        : ObjectKeys.PathUnder(Path.Combine(shop.DataFolder, ShopService.ObjectsFolder, ".keyed", shop.Service.Bucket), key);

    // The picture's bytes are spoilt behind the store's back with its version left as it was: a kept
    // rendition that still looked at the picture's header would refuse it as no picture.
    [Fact]
    public async Task A_kept_rendition_is_answered_without_reading_its_picture_again()
    {
        string key = $"catalogue/kept-{Guid.NewGuid():N}.png";
        await PutAsync(key, TestCatalogue.Picture(1200, 600));
        using (var made = await Rendition(key, "style/qmv800"))
            Assert.Equal((800, 400), (made.Width, made.Height));

        string file = LocalFile(key);
        var written = File.GetLastWriteTimeUtc(file);
        await File.WriteAllBytesAsync(file, new byte[new FileInfo(file).Length]);
        File.SetLastWriteTimeUtc(file, written);

        using var kept = await Rendition(key, "style/qmv800");
        Assert.Equal((800, 400), (kept.Width, kept.Height));
    }

    // Renditions kept under an older name form (before the pixel limit was part of it) or another limit are never
    // asked for again: the next rendition kept of the object takes them away with those of its earlier bytes.
    [Fact]
    public async Task A_rendition_kept_takes_away_those_kept_under_another_name_form()
    {
        string key = $"catalogue/forms-{Guid.NewGuid():N}.png";
        await PutAsync(key, TestCatalogue.Picture(1200, 600));
        (await Rendition(key, "style/qmv800")).Dispose();
        string folder = ObjectKeys.PathUnder(Path.Combine(shop.DataFolder, ShopService.RenditionsFolder), key);
        string current = Path.GetFileName(Assert.Single(Directory.GetFiles(folder)));
        string version = current[..current.LastIndexOf('_', current.LastIndexOf('_') - 1)];
        foreach (var old in new[] { $"{version}_r90.jpg", $"{version}_r0.jpg", $"{version}_1_r0.jpg" })
            File.WriteAllBytes(Path.Combine(folder, old), [0xFF, 0xD8]);

        (await Rendition(key, "style/qmv800_r90")).Dispose();

        Assert.Equal([current, current.Replace("_r0.jpg", "_r90.jpg")], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task Small_picture_is_not_enlarged()
    {
        using var picture = await Rendition(TestCatalogue.SmallPictureKey, "style/qmv800_r90");
        Assert.Equal((200, 300), (picture.Width, picture.Height));
    }

    [Fact]
    public async Task File_without_process_is_served_as_stored()
    {
        var catalogue = TestCatalogue.Build();
        Assert.Equal(catalogue.Rooms[0].Bundle.Bytes, await shop.Http.GetByteArrayAsync(Url(TestCatalogue.BundleKey)));
        Assert.Equal(catalogue.Products[0].Picture.Bytes, await shop.Http.GetByteArrayAsync(Url(TestCatalogue.WidePictureKey)));
    }

    [Theory]
    [InlineData(TestCatalogue.WidePictureKey + "?x-oss-process=style/other", HttpStatusCode.BadRequest)]
    [InlineData(TestCatalogue.WidePictureKey + "?x-oss-process=style/qmv800_r45", HttpStatusCode.BadRequest)]
    [InlineData(TestCatalogue.BundleKey + "?x-oss-process=style/qmv800", HttpStatusCode.BadRequest)]
    [InlineData("catalogue/products/none.png", HttpStatusCode.NotFound)]
    [InlineData("catalogue/%2E%2E/%2E%2E/shop.db", HttpStatusCode.NotFound)]
    [InlineData("..%2F..%2Fstorage-keys.json", HttpStatusCode.NotFound)]
    public async Task Bad_file_requests_are_refused(string target, HttpStatusCode expected)
    {
        using var response = await shop.Http.GetAsync(Url(target));
        Assert.Equal(expected, response.StatusCode);
    }
}
