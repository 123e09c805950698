/*
 * Generates the sample products from small tables of names, looks and sizes, and derives the type
 * list from them. Products runs one loop per material; tiles go through AddTile, which adds the
 * painting, while slabs call Add directly because each shows its own cut of a shared surface. Add
 * gives the id by position and asks OrderOf for box, price and thickness. Since prices are worked
 * out from the id, adding or moving a product changes the ids, picture names and possibly prices
 * of those after it. Types must be given the finished product list.
 */
using SkiaSharp;
using Tessera.Content.Pictures;

namespace Tessera.Content;

/// <summary>The sample tile products and their types.</summary>
internal static class ProductCatalogue
{
    /// <summary>Pixels on the long side of a product picture.</summary>
    public const int PictureLongSide = 1024;

    /// <summary>
    /// These numbers tie a product to its entry in Types and also select the box, price and
    /// thickness rules in OrderOf, so a new type needs a look at both.
    /// </summary>
    public const int MarbleType = 1, WoodType = 2, TerrazzoType = 3, SlateType = 4, PlainType = 5, SlabType = 6, TravertineType = 7;

    private const string FloorWallFeature = "00011100", FloorOnly = "00000100", WallFeature = "00011000", AllSurfaces = "00111101";

    /// <summary>Slab series for continuous plans: columns × rows of slabs cut from one surface.</summary>
    public sealed record SlabSeries(string Code, string Name, TileLook Look, int Width, int Height, int Columns, int Rows);

    /// <summary>
    /// PlanCatalogue picks series by index: the first must stay the single column of four, the
    /// second the 3 × 2 block. Columns and Rows also decide how many slab products are made, four
    /// and six here.
    /// </summary>
    public static readonly SlabSeries[] SlabSeriesList =
    [
        new("DB-CL", "卡拉卡塔连纹大板", new(TileKind.Marble, C(0xF4F1EA), C(0x9C8565), C(0xC9BFAE), 601), 900, 1800, 1, 4),
        new("DB-NM", "黑金花连纹大板", new(TileKind.Marble, C(0x1E1D1F), C(0xD9C9A3), C(0x8A8172), 602), 900, 1800, 3, 2),
    ];

    /// <summary>
    /// The types come out in the order of this table, and one that no product uses is still listed,
    /// with an empty size list.
    /// </summary>
    public static IReadOnlyList<ProductType> Types(IReadOnlyList<Product> products)
    {
        (int Id, string Name)[] names =
        [
            (MarbleType, "大理石瓷砖"), (WoodType, "木纹砖"), (TerrazzoType, "水磨石"),
            (SlateType, "板岩砖"), (PlainType, "纯色砖"), (SlabType, "连纹大板"), (TravertineType, "洞石"),
        ];
        // Sizes are sorted by area, with width breaking ties, before repeats are dropped.
        // Travertine gives 600 × 300, 600 × 600, 900 × 600, 900 × 900, each once although two
        // stones offer them.
        return names.Select(t => new ProductType(t.Id, t.Name,
                products.Where(p => p.TypeId == t.Id)
                    .OrderBy(p => p.Width * p.Height).ThenBy(p => p.Width)
                    .Select(p => p.SizeLabel).Distinct().ToList()))
            .ToList();
    }

    /// <summary>
    /// Boxes of about 1.44 m² (one slab a box for large slabs); slabs and wood priced per piece, the
    /// others per m². Plain colours and travertine say no price and terrazzo no box, as some shops
    /// leave them out: the order shows those as unknown.
    /// </summary>
    private static ProductOrder OrderOf(int type, int w, int h, int id)
    {
        double area = w * (double)h / 1e6;
        // The small addend keeps a quotient that lands just under a whole number from losing a
        // piece: 600 × 600 is 0.36 m², and 1.44 / 0.36 must give 4. An 800 × 800 tile gives 2.25,
        // so 2 a box; a 900 × 1800 slab gives 0.89, which the lower bound lifts to 1.
        int perBox = Math.Max(1, (int)Math.Floor(1.44 / area + 1e-9));
        // The slab test comes first, as a slab's 1.62 m² would also pass the area test. Among the
        // others 600 × 1200 (0.72 m²) gets 11 and 800 × 800 (0.64 m²) gets 9.5.
        double thickness = type == SlabType ? 12 : area >= 0.7 ? 11 : 9.5;
        bool boxed = type != TerrazzoType;
        // The remainder of the id spreads prices in fixed steps: slabs 1280 to 1460, wood 38 to
        // 54, the rest 98 to 170. Product 13, the first wood, gets 38 + 3 × 4 = 50.
        decimal? price = type switch
        {
            PlainType or TravertineType => null,
            SlabType => 1280 + id % 4 * 60,
            WoodType => 38 + id % 5 * 4,
            _ => 98 + id % 7 * 12,
        };
        string unit = type is SlabType or WoodType ? ProductOrder.PerPiece : ProductOrder.PerSquareMetre;
        // Pieces and area per box are both null or both set, and a null price takes its unit with
        // it. Two 800 × 800 tiles make 1.28 m² a box.
        return new ProductOrder(boxed ? perBox : null, boxed ? Math.Round(perBox * area, 3) : null, price, price is null ? null : unit,
            thickness);
    }

    public static IReadOnlyList<Product> Products()
    {
        var list = new List<Product>();
        void Add(int type, string name, string model, int w, int h, string classify, int reflect, Func<int, byte[]> paint,
            int faces = 1, bool quarterTurn = false, string? series = null)
        {
            var (pw, ph) = PixelSize(w, h);
            // Taken before the product is appended, so ids start at 1 without gaps.
            int id = list.Count + 1;
            // The first face has no number in its file name and the second ends in -2. The paint
            // call is wrapped in a function, so building the list paints nothing here.
            Picture Face(int face) => new(face == 0 ? $"product-{id:D3}-{model}.jpg" : $"product-{id:D3}-{model}-{face + 1}.jpg",
                PictureWriter.Jpeg, pw, ph, () => paint(face));
            // Further faces are numbered from 1, as Face(0) is the main picture; with one face the
            // list is null, not empty. Without a series the name stands in, which groups the sizes
            // of one stone.
            list.Add(new Product(id, name, model, type, w, h, classify, reflect, Face(0), OrderOf(type, w, h, id),
                faces > 1 ? [.. Enumerable.Range(1, faces - 1).Select(Face)] : null, quarterTurn, series ?? name));
        }
        // Each further face is the next piece along of the same painted stone, as a line's faces are.
        void AddTile(int type, string name, string model, int w, int h, string classify, int reflect, TileLook look,
            int faces = 1, bool quarterTurn = false)
        {
            var (pw, ph) = PixelSize(w, h);
            // Face n starts n tile widths along the surface: for a 600 mm wide tile the faces
            // begin at 0, 600, 1200 and 1800 mm, so neighbouring faces do not overlap.
            Add(type, name, model, w, h, classify, reflect, face => PictureWriter.PaintTile(look, face * w, 0, w, h, pw, ph),
                faces, quarterTurn);
        }

        var marbles = new (string Name, TileLook Look)[]
        {
            ("爵士白", new(TileKind.Marble, C(0xEEEDEA), C(0x8F9396), C(0xC6C7C8), 101)),
            ("卡拉拉白", new(TileKind.Marble, C(0xE9E8E4), C(0x7D848C), C(0xB9BDC1), 102)),
            ("金脉卡拉卡塔", new(TileKind.Marble, C(0xF3F0E9), C(0xA88B5C), C(0xD3C6AE), 103)),
            ("黑白根", new(TileKind.Marble, C(0x1C1C1E), C(0xE6E4DE), C(0x5A5A5C), 104)),
            ("浅啡网", new(TileKind.Marble, C(0xB89B7E), C(0xEDE3D4), C(0x8C6F55), 105)),
            ("大花绿", new(TileKind.Marble, C(0x2E4A3C), C(0xDCE3DA), C(0x5E7D68), 106)),
        };
        int[][] marbleSizes = [[600, 600], [800, 800], [600, 1200], [750, 1500]];
        for (int i = 0; i < marbles.Length; i++)
        for (int s = 0; s < 2; s++)
        {
            // Stepping two places on the second pass gives each marble two different sizes: the
            // first gets 600 × 600 and 600 × 1200, the second 800 × 800 and 750 × 1500.
            var size = marbleSizes[(i + s * 2) % marbleSizes.Length];
            // The model joins the sides in whole hundreds and the marble's number: 600 × 1200 of
            // the first is DL61201, and 750 × 1500 of the second DL71502 because the division
            // drops the 50. The second size moves the seed by 10, which stays clear of the other
            // marbles' seeds 101 to 106.
            AddTile(MarbleType, marbles[i].Name, $"DL{size[0] / 100}{size[1] / 100}{i + 1:D2}", size[0], size[1],
                FloorWallFeature, 70, marbles[i].Look with { Seed = marbles[i].Look.Seed + 10 * s }, faces: i switch { 0 => 4, 1 => 3, _ => 1 });
        }

        var woods = new (string Name, TileLook Look)[]
        {
            ("北美橡木", new(TileKind.Wood, C(0xC49A6C), C(0x8A6038), C(0x4A3020), 201)),
            ("胡桃木", new(TileKind.Wood, C(0x7A5236), C(0x4C301E), C(0x2A1A10), 202)),
            ("灰橡木", new(TileKind.Wood, C(0xA9A197), C(0x6F675E), C(0x3F3A35), 203)),
            ("柚木", new(TileKind.Wood, C(0xB07A45), C(0x7C4E26), C(0x40260F), 204)),
        };
        int[][] woodSizes = [[600, 1200], [600, 600]];
        for (int i = 0; i < woods.Length; i++)
        for (int s = 0; s < 2; s++)
        {
            var size = woodSizes[s];
            AddTile(WoodType, woods[i].Name, $"MW{size[0] / 100}{size[1] / 100}{i + 1:D2}", size[0], size[1],
                FloorOnly, 10, woods[i].Look with { Seed = woods[i].Look.Seed + 10 * s }, faces: i == 0 ? 3 : 1);
        }

        var terrazzos = new (string Name, TileLook Look)[]
        {
            ("米白水磨石", new(TileKind.Terrazzo, C(0xE8E2D6), C(0x9A8F80), C(0x3C3A38), 301)),
            ("灰色水磨石", new(TileKind.Terrazzo, C(0xA7A8A6), C(0xE9E7E1), C(0x2F3032), 302)),
            ("粉色水磨石", new(TileKind.Terrazzo, C(0xE7C9C0), C(0xB36F5E), C(0xF7F1EA), 303)),
            ("墨绿水磨石", new(TileKind.Terrazzo, C(0x33453B), C(0xD8D4C8), C(0x8EA597), 304)),
        };
        int[][] terrazzoSizes = [[600, 600], [800, 800]];
        for (int i = 0; i < terrazzos.Length; i++)
        {
            // Sizes alternate along the list, so the first and third stones are 600 × 600, the
            // second and fourth 800 × 800.
            var size = terrazzoSizes[i % 2];
            AddTile(TerrazzoType, terrazzos[i].Name, $"SM{size[0] / 100}{size[1] / 100}{i + 1:D2}", size[0], size[1],
                FloorWallFeature, 30, terrazzos[i].Look, quarterTurn: true);
        }

        var slates = new (string Name, TileLook Look)[]
        {
            ("青石板岩", new(TileKind.Slate, C(0x4E5A5E), C(0x6C777A), C(0x8A6A48), 401)),
            ("锈石板岩", new(TileKind.Slate, C(0x6E6357), C(0x8D8073), C(0xA0662F), 402)),
            ("黑色板岩", new(TileKind.Slate, C(0x2B2D30), C(0x45484C), C(0x5E5A52), 403)),
            ("米黄板岩", new(TileKind.Slate, C(0xC2B49A), C(0xA69678), C(0x9B7550), 404)),
        };
        int[][] slateSizes = [[600, 600], [600, 1200], [800, 800], [900, 1800]];
        for (int i = 0; i < slates.Length; i++)
        {
            // Indexed directly, without wrapping: there must be at least as many sizes as slates.
            // Only the square ones, first and third, are marked for quarter turns.
            var size = slateSizes[i];
            AddTile(SlateType, slates[i].Name, $"BY{size[0] / 100}{size[1] / 100}{i + 1:D2}", size[0], size[1],
                FloorWallFeature, 15, slates[i].Look, quarterTurn: size[0] == size[1]);
        }

        var plains = new (string Name, uint Rgb)[]
        {
            ("纯白", 0xF5F5F2), ("奶油白", 0xEFE6D2), ("浅灰", 0xC8C9C7), ("深灰", 0x55585B),
            ("鼠尾草绿", 0x9CAF95), ("陶土红", 0xB9654A), ("藏青", 0x26354F), ("雾粉", 0xE5C7C2),
        };
        int[][] plainSizes = [[600, 600], [800, 800], [600, 1200]];
        for (int i = 0; i < plains.Length; i++)
        {
            // Eight colours share three sizes in rotation, so 600 × 1200 goes to the third and
            // sixth colours only. The three colours of the look are the same.
            var size = plainSizes[i % 3];
            AddTile(PlainType, plains[i].Name, $"CS{size[0] / 100}{size[1] / 100}{i + 1:D2}", size[0], size[1],
                AllSurfaces, 40, new TileLook(TileKind.Plain, C(plains[i].Rgb), C(plains[i].Rgb), C(plains[i].Rgb), 500 + i));
        }

        foreach (var series in SlabSeriesList)
        {
            for (int k = 0; k < series.Columns * series.Rows; k++)
            {
                var s = series;
                int slab = k;
                // Splits the number into column and row, as PlanGeometry.Slabs does for its slots.
                // In the 3 × 2 series slab 4 (the fifth) is column 1, row 1 and starts at 900,
                // 1800 mm. Both offsets are declared inside the loop, so each deferred painting
                // keeps its own.
                double x0 = slab % s.Columns * s.Width, y0 = slab / s.Columns * s.Height;
                var (pw, ph) = PixelSize(s.Width, s.Height);
                // One face each: a slab is one cut of a continuous surface, never varied.
                Add(SlabType, $"{s.Name} {slab + 1}", $"{s.Code}{slab + 1}", s.Width, s.Height, FloorWallFeature, 85,
                    _ => PictureWriter.PaintTile(s.Look, x0, y0, s.Width, s.Height, pw, ph), series: s.Name);
            }
        }
        // Versailles lays four sizes in one repeat; one series offers all of them, the strip
        // being the only tile of the catalogue under 600 mm.
        var travertines = new (string Name, TileLook Look)[]
        {
            ("米黄洞石", new(TileKind.Marble, C(0xE3D5BC), C(0xC4AE8A), C(0xD2C3A6), 701)),
            ("银灰洞石", new(TileKind.Marble, C(0xC9C6BF), C(0x9F9A90), C(0xB5B1A8), 702)),
        };
        int[][] versaillesSizes = [[900, 900], [900, 600], [600, 600], [600, 300]];
        // The tile's height shifts the seed, so 900 × 600 and 600 × 600 of one stone share a seed
        // while the 900 and 300 high tiles have others.
        for (int i = 0; i < travertines.Length; i++)
        foreach (var size in versaillesSizes)
            AddTile(TravertineType, travertines[i].Name, $"DS{size[0] / 100}{size[1] / 100}{i + 1:D2}", size[0], size[1],
                FloorWallFeature, 25, travertines[i].Look with { Seed = travertines[i].Look.Seed + size[1] });
        return list;
    }

    /// <summary>Pixel size of a product picture: the long side is <see cref="PictureLongSide"/>, the other in proportion.</summary>
    public static (int Width, int Height) PixelSize(int widthMm, int heightMm)
        => widthMm >= heightMm
            ? (PictureLongSide, (int)Math.Round((double)PictureLongSide * heightMm / widthMm))
            : ((int)Math.Round((double)PictureLongSide * widthMm / heightMm), PictureLongSide);

    /// <summary>
    /// Takes 0xRRGGBB; each cast keeps the lowest byte after the shift, so 0xC49A6C becomes 196,
    /// 154, 108.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
