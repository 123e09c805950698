using SkiaSharp;
using Tessera.Service.Contract;
using Tessera.Service.Seeding;

namespace Tessera.Service.Tests;

/// <summary>A small catalogue with known contents, so tests can work out what each query must give.</summary>
internal static class TestCatalogue
{
    public static readonly (int Id, string Name)[] Functions = [(1, "客厅"), (2, "厨房"), (3, "卫生间")];
    public static readonly (int Id, string Name)[] Styles = [(1, "现代"), (2, "简约")];

    /// <summary>A 1200 × 600 picture: left half red, right half blue.</summary>
    public const string WidePictureKey = "catalogue/products/1.png";
    public const string SmallPictureKey = "catalogue/plans/1.png";
    public const string BundleKey = "catalogue/rooms/1/room.ab";

    public static Catalogue Build()
    {
        byte[] wide = Picture(1200, 600);
        byte[] small = Picture(300, 200);
        byte[] bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

        var rooms = Enumerable.Range(1, 13).Select(i => new CatalogueRoom(i, $"房间{i}", Functions[i % 3].Id, Styles[i % 2].Id,
            IsNew: i % 4 == 0, IsHot: i % 3 == 0, Sort: 20 - i, Version: 1.5f,
            new CatalogueFile($"catalogue/rooms/{i}/thumb.png", small), new CatalogueFile($"catalogue/rooms/{i}/room.ab", bundle))).ToList();

        var types = new List<CatalogueProductType>
        {
            new(1, "大理石", ["600x600", "800x800"]),
            new(2, "木纹", ["200x1200"]),
        };
        var products = Enumerable.Range(1, 45).Select(i =>
        {
            var (type, size, w, h) = (i % 3) switch
            {
                0 => (1, "600x600", 600, 600),
                1 => (1, "800x800", 800, 800),
                _ => (2, "200x1200", 200, 1200),
            };
            // Two numbers carry LIKE wildcards, which a search must take literally.
            string number = i switch { 7 => "MB_07", 8 => "MB%08", _ => $"MB{i:00}" };
            return new CatalogueProduct(i, number, type, size, w, h, i % 2, new CatalogueFile($"catalogue/products/{i}.png", wide));
        }).ToList();

        var plans = new List<CataloguePlan>
        {
            Plan(1, 1, "常用平铺", "QIEGE", 1, [], small, null),
            Plan(2, 1, "十字切", "QIEGE", 1, [], small, null),
            Plan(3, 2, "人字拼", "LAYOUT", 2,
                [new Layout(0, 0, 0, 0, 0.25, 0.5, 0, 0, 1), new Layout(1, 1, 0.25, 0, 0.5, 0.5, 0.5, 0, 1)], small, null),
            Plan(4, 3, "大板连纹6", "PINHUA", 6, [], small, small),
        };
        return new Catalogue(Functions, Styles, rooms, types, products, plans);
    }

    private static CataloguePlan Plan(int id, int style, string name, string type, int slots, Layout[] cells, byte[] preview,
        byte[]? secondary) =>
        new(id, style, name, type, 2, 2, slots, 1200, 1200, cells, "Cut/CutGrid", 1,
            new CatalogueFile($"catalogue/plans/{id}.png", preview),
            secondary is null ? null : new CatalogueFile($"catalogue/plans/{id}-colour.png", secondary));

    private static byte[] Picture(int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var paint = new SKPaint { Color = SKColors.Red };
        surface.Canvas.DrawRect(0, 0, width / 2f, height, paint);
        paint.Color = SKColors.Blue;
        surface.Canvas.DrawRect(width / 2f, 0, width / 2f, height, paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
