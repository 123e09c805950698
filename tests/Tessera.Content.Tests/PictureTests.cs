/*
 * Decodes the sample catalogue's pictures and compares them with what the catalogue states about
 * them, then measures pixels to judge faces, index colours and slab seams. One catalogue, built
 * once, serves all the tests. The theory receives only file names from AllPictures and looks each
 * picture up again through Pictures. Differences and RowDifference both give their results in
 * colour levels from 0 to 255, which is the unit of the limits in the tests.
 */
using SkiaSharp;
using Tessera.Content;

namespace Tessera.Content.Tests;

public class PictureTests
{
    /// <summary>
    /// Static because AllPictures, itself static, reads it to list the theory's cases before a test
    /// instance exists.
    /// </summary>
    private static readonly Catalogue Catalogue = SampleCatalogue.Build();

    public static TheoryData<string> AllPictures()
    {
        var data = new TheoryData<string>();
        foreach (var p in Pictures(Catalogue)) data.Add(p.FileName);
        return data;
    }

    private static IEnumerable<Picture> Pictures(Catalogue c) =>
        c.Products.SelectMany(p => p.Pictures)
            .Concat(c.Rooms.Select(r => r.Thumbnail))
            .Concat(c.Plans.Select(p => p.Image))
            .Concat(c.Plans.Select(p => p.ColorFile).OfType<Picture>());

    [Theory]
    [MemberData(nameof(AllPictures))]
    public void Picture_decodes_at_its_stated_size_in_its_stated_format(string fileName)
    {
        // Single throws when two pictures share a file name, so this lookup depends on names being
        // unique across products, rooms and plans.
        var picture = Pictures(Catalogue).Single(p => p.FileName == fileName);
        using var codec = SKCodec.Create(new MemoryStream(picture.Bytes));
        Assert.NotNull(codec);
        // A content type other than image/png is expected to be JPEG.
        Assert.Equal(picture.ContentType == "image/png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, codec.EncodedFormat);
        Assert.Equal((picture.Width, picture.Height), (codec.Info.Width, codec.Info.Height));
    }

    [Fact]
    public void Product_pictures_have_the_tiles_proportions_with_a_long_side_of_1024()
    {
        foreach (var p in Catalogue.Products)
        foreach (var picture in p.Pictures)
        {
            Assert.Equal(1024, Math.Max(picture.Width, picture.Height));
            // Comparing to two decimals leaves room for a short side rounded to whole pixels: a
            // 2:3 tile drawn 683 by 1024 gives 0.6670 against 0.6667.
            Assert.Equal((double)p.Width / p.Height, (double)picture.Width / picture.Height, 2);
        }
    }

    [Fact]
    public void Each_face_of_a_product_shows_the_same_stone_cut_elsewhere_and_slabs_are_never_varied()
    {
        // The pattern is false for a null list as well as for an empty one.
        var varied = Catalogue.Products.Where(p => p.Faces is { Count: > 0 }).ToList();
        Assert.True(varied.Count >= 3, "the sample has too few products of several faces");
        int slabType = Catalogue.ProductTypes.Single(t => t.Name == "连纹大板").Id;
        Assert.DoesNotContain(varied, p => p.TypeId == slabType);
        foreach (var product in varied)
        {
            var faces = product.Pictures.Select(f => SKBitmap.Decode(f.Bytes)).ToList();
            for (int a = 0; a < faces.Count; a++)
            for (int b = a + 1; b < faces.Count; b++)
            {
                // The two limits pull in opposite directions: the pixels must differ enough to be
                // another cut, while the average colours must stay close enough to be the same
                // stone.
                var (pixels, mean) = Differences(faces[a], faces[b]);
                Assert.True(pixels > 4, $"{product.ModelNumber} faces {a + 1} and {b + 1} are nearly the same picture ({pixels:F1})");
                Assert.True(mean < 24, $"{product.ModelNumber} faces {a + 1} and {b + 1} differ in colour as two stones would ({mean:F1})");
            }
            faces.ForEach(f => f.Dispose());
        }
        // A quarter turn keeps a tile in its place only when it is square, and only one face turns.
        Assert.Contains(Catalogue.Products, p => p.QuarterTurn);
        Assert.All(Catalogue.Products.Where(p => p.QuarterTurn), p => Assert.True(p.Faces is null && p.Width == p.Height, p.ModelNumber));
    }

    // The mean per-channel difference of the pixels, and the largest difference of the channels' means, sampled every 4 pixels.
    private static (double Pixels, double Mean) Differences(SKBitmap a, SKBitmap b)
    {
        double pixels = 0;
        // Slots 0 to 2 sum the channels of a and slots 3 to 5 those of b, so c and c + 3 are the
        // same channel. If a is 100 throughout and b is half 80 and half 120, Pixels is 20 but
        // Mean is 0. The loops run over the size of a, so b must be at least as large.
        var sums = new double[6];
        int n = 0;
        for (int y = 0; y < a.Height; y += 4)
        for (int x = 0; x < a.Width; x += 4)
        {
            var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
            pixels += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            sums[0] += p.Red; sums[1] += p.Green; sums[2] += p.Blue; sums[3] += q.Red; sums[4] += q.Green; sums[5] += q.Blue;
            n++;
        }
        return (pixels / (3.0 * n), Enumerable.Range(0, 3).Max(c => Math.Abs(sums[c] - sums[c + 3]) / n));
    }

    [Fact]
    public void Index_pictures_hold_only_palette_colours_or_transparency_at_one_pixel_per_millimetre()
    {
        var palette = new HashSet<SKColor>
        {
            new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 0), new(255, 0, 255), new(0, 255, 255),
        };
        var inlays = Catalogue.Plans.Where(p => p.Type == PlanTypes.Pinhua).ToList();
        Assert.NotEmpty(inlays);
        foreach (var plan in inlays)
        {
            var index = plan.ColorFile!;
            // The pattern's size is in millimetres, so equal numbers here are what makes one pixel
            // stand for one millimetre.
            Assert.Equal((plan.PatternWidth, plan.PatternHeight), (index.Width, index.Height));
            using var bitmap = SKBitmap.Decode(index.Bytes);
            var used = new HashSet<SKColor>();
            bool transparent = false;
            for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // Fully transparent pixels are the outside and skip the palette check, whatever
                // colour they carry. A half-transparent pixel, as a smoothed edge would leave,
                // goes on to fail the alpha check.
                if (c.Alpha == 0) { transparent = true; continue; }
                Assert.True(c.Alpha == 255 && palette.Contains(c), $"{plan.Name}: {c} at ({x}, {y})");
                used.Add(c);
            }
            Assert.True(transparent, $"{plan.Name} has no transparent outside");
            // The transparent outside is not counted as a colour, and each counted colour must
            // really occur in the picture.
            Assert.Equal(plan.ColorCount, used.Count);
        }
    }

    [Fact]
    public void Neighbouring_slabs_of_a_continuous_series_meet_without_a_seam()
    {
        // The edge rows of two slabs that touch must be nearly as alike as two neighbouring rows inside one slab.
        var slabs = Catalogue.Products.Where(p => p.ModelNumber.StartsWith("DB-CL")).OrderBy(p => p.ModelNumber).ToList();
        Assert.True(slabs.Count >= 4);
        using var upper = SKBitmap.Decode(slabs[0].Picture.Bytes);
        using var lower = SKBitmap.Decode(slabs[1].Picture.Bytes);
        // The order by model number puts the upper slab first, so its last row touches the first
        // row of the next slab.
        double across = RowDifference(upper, upper.Height - 1, lower, 0);
        double inside = RowDifference(upper, upper.Height - 2, upper, upper.Height - 1);
        // A control: the top rows of both slabs do not touch. Without it, slabs so even that any
        // two rows match would pass as continuous.
        double unrelated = RowDifference(upper, 0, lower, 0);
        // The added 2 levels keep the limit usable when neighbouring rows are almost equal: an
        // inside difference of 0.5 allows a seam of up to 3.
        Assert.True(across < 2 * inside + 2, $"seam {across:F2} vs inside {inside:F2}");
        Assert.True(unrelated > across, $"unrelated rows {unrelated:F2} not further apart than the seam {across:F2}");
    }

    /// <summary>
    /// Averages the absolute difference over three channels and the width of a, so b must be at
    /// least that wide.
    /// </summary>
    private static double RowDifference(SKBitmap a, int rowA, SKBitmap b, int rowB)
    {
        double sum = 0;
        for (int x = 0; x < a.Width; x++)
        {
            SKColor p = a.GetPixel(x, rowA), q = b.GetPixel(x, rowB);
            sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
        }
        return sum / (3.0 * a.Width);
    }
}
