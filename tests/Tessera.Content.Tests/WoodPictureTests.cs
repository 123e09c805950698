using SkiaSharp;
using Tessera.Content.Pictures;

namespace Tessera.Content.Tests;

/// <summary>A wood-look surface reads as a floor of boards: of more than one length, each of its own tone.</summary>
public class WoodPictureTests
{
    private const int Planks = 8, Length = 4000;

    private static readonly TileLook Oak = new(TileKind.Wood, new SKColor(0xC4, 0x9A, 0x6C), new SKColor(0x8A, 0x60, 0x38), new SKColor(0x4A, 0x30, 0x20), 201);

    /// <summary>Per plank (200 mm wide), each millimetre row's mean brightness across the plank, joints and all.</summary>
    private static double[][] Rows() => [.. Enumerable.Range(0, Planks).Select(plank => Enumerable.Range(0, Length).Select(y =>
        Enumerable.Range(0, 40).Average(i =>
        {
            var (r, g, b) = Oak.At(plank * 200 + 20 + i * 4, y + 0.5);
            return 0.3 * r + 0.59 * g + 0.11 * b;
        })).ToArray())];

    /// <summary>Where the boards of a plank's row meet: the rows far darker than the plank's median, as runs' first millimetres.</summary>
    private static List<int> Joints(double[] rows)
    {
        double median = rows.Order().ElementAt(rows.Length / 2);
        var joints = new List<int>();
        for (int y = 0; y < rows.Length; y++)
            if (rows[y] < 0.7 * median && (joints.Count == 0 || y - joints[^1] > 10)) joints.Add(y);
        return joints;
    }

    [Fact]
    public void Boards_come_in_more_than_one_length()
    {
        var lengths = Rows().SelectMany(rows => Joints(rows).Zip(Joints(rows).Skip(1), (a, b) => (int)Math.Round((b - a) / 10.0) * 10)).ToList();
        Assert.True(lengths.Count >= Planks, $"only {lengths.Count} whole boards found");
        Assert.True(lengths.Distinct().Count() >= 2, $"every board is {lengths[0]} mm long");
    }

    [Fact]
    public void Boards_differ_in_tone()
    {
        var means = new List<double>();
        foreach (var rows in Rows())
        {
            var joints = Joints(rows);
            means.AddRange(joints.Zip(joints.Skip(1), (a, b) => rows[(a + 10)..(b - 10)].Average()));
        }
        double mean = means.Average(), spread = Math.Sqrt(means.Average(m => (m - mean) * (m - mean)));
        Assert.True(spread > 0.03 * mean, $"boards' brightness spreads by {spread / mean:P1} only");
    }
}
