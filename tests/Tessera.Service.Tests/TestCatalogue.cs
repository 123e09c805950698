using SkiaSharp;
using Tessera.Content;

namespace Tessera.Service.Tests;

/// <summary>A small catalogue with known contents, so tests can work out what each query must give.</summary>
internal static class TestCatalogue
{
    public static readonly RoomFunction[] Functions = [new(1, "客厅"), new(2, "厨房"), new(3, "卫生间")];
    public static readonly RoomStyle[] Styles = [new(1, "现代"), new(2, "简约")];

    /// <summary>A 1200 × 600 picture: left half red, right half blue.</summary>
    public const string WidePictureKey = "catalogue/product-1.png";
    public const string SmallPictureKey = "catalogue/plan-1.png";
    public const string BundleKey = "catalogue/room-1.ab";

    public static Catalogue Build()
    {
        byte[] wide = Picture(1200, 600);
        byte[] wideJpeg = Picture(1200, 600, SKEncodedImageFormat.Jpeg);
        byte[] half = Picture(600, 300);
        byte[] small = Picture(300, 200);
        byte[] bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

        var rooms = Enumerable.Range(1, 13).Select(i => new Room(i, $"房间{i}", (RoomTab)(i % 3), Functions[i % 3].Id,
            Styles[i % 2].Id, Version: 2, Sort: 20 - i, IsHot: i % 4 == 0, IsNew: i % 5 == 0, CreateTime: 1_766_000_000 + i,
            new Picture($"room-{i}.png", "image/png", 300, 200, () => small),
            new ContentFile($"room-{i}.ab", "application/zip", () => bundle))).ToList();

        var products = Enumerable.Range(1, 45).Select(i =>
        {
            var (type, w, h) = (i % 3) switch { 0 => (1, 600, 600), 1 => (1, 800, 800), _ => (2, 200, 1200) };
            // Two numbers carry LIKE wildcards, which a search must take literally.
            string number = i switch { 7 => "MB_07", 8 => "MB%08", _ => $"MB{i:00}" };
            // every other product says its order figures; the rest say none
            var order = i % 2 == 0 ? new ProductOrder(i, i * 0.1, i + 0.5m, ProductOrder.PerSquareMetre, 9.5) : null;
            // every fifth has two further faces, every seventh may turn a quarter; the first five name a series
            Picture[]? faces = i % 5 == 0
                ? [new($"product-{i}-2.jpg", "image/jpeg", 1200, 600, () => wideJpeg), new($"product-{i}-3.png", "image/png", 600, 300, () => half)]
                : null;
            return new Product(i, $"砖{i}", number, type, w, h, "00000100", i % 2,
                new Picture($"product-{i}.png", "image/png", 1200, 600, () => wide), order, faces, QuarterTurn: i % 7 == 0,
                Series: i <= 5 ? "试样系列" : null);
        }).ToList();
        var types = new List<ProductType>
        {
            new(1, "大理石", [SizeLabels.Of(600, 600), SizeLabels.Of(800, 800)]),
            new(2, "木纹", [SizeLabels.Of(200, 1200)]),
        };

        var plans = new List<Plan>
        {
            Plan(1, PlanCategory.Single, "常用平铺", PlanTypes.Cut, 1, [], small, null),
            Plan(2, PlanCategory.Single, "十字切", PlanTypes.Cut, 1, [], small, null),
            Plan(3, PlanCategory.Double, "人字拼", PlanTypes.Layout, 2,
                [new LayoutCell(0, 0, 0, 0, 0.25, 0.5, 0, 0, 1), new LayoutCell(1, 1, 0.25, 0, 0.5, 0.5, 0.5, 0, 1)], small, null),
            Plan(4, PlanCategory.Many, "玫瑰拼花", PlanTypes.Pinhua, 6, [], small, small),
        };
        return new Catalogue(types, products, Functions, Styles, rooms, plans);
    }

    private static Plan Plan(int id, PlanCategory category, string name, string type, int slots, LayoutCell[] cells,
        byte[] preview, byte[]? colour) =>
        new(id, name, type, category, slots, 2, 2, 1200, 1200, 1,
            new Picture($"plan-{id}.png", "image/png", 300, 200, () => preview),
            colour is null ? null : new Picture($"plan-{id}-index.png", "image/png", 300, 200, () => colour), cells);

    /// <summary>A picture red on its left half and blue on its right, as PNG unless another format is asked for.</summary>
    public static byte[] Picture(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var paint = new SKPaint { Color = SKColors.Red };
        surface.Canvas.DrawRect(0, 0, width / 2f, height, paint);
        paint.Color = SKColors.Blue;
        surface.Canvas.DrawRect(width / 2f, 0, width / 2f, height, paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(format, 100);
        return data.ToArray();
    }
}
