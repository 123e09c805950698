using SkiaSharp;

namespace Tessera.Content.Pictures;

/// <summary>What a piece of furniture is made of: the picture laid under its colour.</summary>
internal enum Finish { Plain, Wood, Fabric, Metal, Leaves }

/// <summary>
/// Pictures of furniture finishes in light greys, so that a piece's own colour tints them (its
/// material multiplies the two). Fabric, metal and leaves repeat without a seam; wood is one wide
/// board. Each is painted once and shared by every room.
/// </summary>
internal static class Finishes
{
    private const int Pixels = 256, WoodPixels = 512;

    private static readonly TileLook Board = new(TileKind.Wood, new SKColor(0xF2, 0xF0, 0xEC), new SKColor(0xB4, 0xAE, 0xA6), new SKColor(0xD2, 0xCC, 0xC2), 77);

    private static readonly Dictionary<Finish, Lazy<byte[]>> Painted = new()
    {
        [Finish.Wood] = new(() => PictureWriter.Paint(WoodPixels, WoodPixels, (x, y) =>
            Board.Grain((x + 0.5) * Repeat(Finish.Wood) * 1000 / WoodPixels, (y + 0.5) * Repeat(Finish.Wood) * 1000 / WoodPixels, 3))),
        [Finish.Fabric] = new(() => PictureWriter.Paint(Pixels, Pixels, Fabric)),
        [Finish.Metal] = new(() => PictureWriter.Paint(Pixels, Pixels, Metal)),
        [Finish.Leaves] = new(() => PictureWriter.Paint(Pixels, Pixels, Leaves)),
    };

    /// <summary>The finish's picture, or null for a plain colour.</summary>
    public static byte[]? Picture(Finish finish) => Painted.TryGetValue(finish, out var picture) ? picture.Value : null;

    /// <summary>Metres of a surface one picture covers.</summary>
    public static float Repeat(Finish finish) => finish switch
    {
        Finish.Wood => 0.6f,
        Finish.Fabric => 0.25f,
        Finish.Metal => 0.4f,
        Finish.Leaves => 0.3f,
        _ => 1,
    };

    private static readonly Noise N = new(5);

    private static (double, double, double) Grey(double v) => (v, v, v);

    /// <summary>A plain weave of slubbed yarn: threads over and under in turn, each a little thicker or thinner along its way.</summary>
    private static (double, double, double) Fabric(int x, int y)
    {
        const int thread = 4;
        int warp = x / thread, weft = y / thread;
        bool over = (warp + weft) % 2 == 0;
        // across the thread on top: round, darker at its sides
        double across = ((over ? x : y) % thread + 0.5) / thread;
        double round = Math.Sin(Math.PI * across);
        double slub = over ? N.Lattice(warp, 3 + y / 32 % (Pixels / 32)) : N.Lattice(weft + 500, 7 + x / 32 % (Pixels / 32));
        double cloud = N.Tiled(x * 8.0 / Pixels, y * 8.0 / Pixels, 8, 3);
        return Grey(0.8 + 0.1 * round + 0.05 * slub + 0.06 * cloud);
    }

    /// <summary>Brushed metal: fine streaks along x of varying brightness, and a faint broad sheen.</summary>
    private static (double, double, double) Metal(int x, int y)
    {
        double streaks = N.Tiled(x * 2.0 / Pixels, y * 96.0 / Pixels, 2, 3);
        double fine = N.Tiled(x * 8.0 / Pixels + 3, y * 256.0 / Pixels, 8, 2);
        double sheen = N.Tiled(x * 2.0 / Pixels + 7, y * 2.0 / Pixels, 2, 2);
        return Grey(0.74 + 0.14 * streaks + 0.06 * fine + 0.08 * sheen);
    }

    /// <summary>Leaves overlapping at random turns, each lighter at its midrib, with shade between them.</summary>
    private static (double, double, double) Leaves(int x, int y)
    {
        const int cell = 32, cells = Pixels / cell;
        double shade = 0.3 + 0.1 * N.Tiled(x * 4.0 / Pixels, y * 4.0 / Pixels, 4, 2);
        int cx = x / cell, cy = y / cell;
        for (int j = cy - 1; j <= cy + 1; j++)
        for (int i = cx - 1; i <= cx + 1; i++)
        for (int k = 0; k < 2; k++)
        {
            int wi = (i % cells + cells) % cells, wj = (j % cells + cells) % cells;
            double ox = (i + N.Lattice(wi + 11 * k, wj)) * cell, oy = (j + N.Lattice(wi, wj + 13 * k + 1)) * cell;
            double turn = Math.PI * N.Lattice(wi + 23 * k, wj + 5);
            double dx = x + 0.5 - ox, dy = y + 0.5 - oy;
            double along = dx * Math.Cos(turn) + dy * Math.Sin(turn), side = -dx * Math.Sin(turn) + dy * Math.Cos(turn);
            double halfLength = 15 + 9 * N.Lattice(wi + 31 * k, wj + 9), halfWidth = halfLength * 0.38;
            double e = along * along / (halfLength * halfLength) + side * side / (halfWidth * halfWidth);
            if (e >= 1) continue;
            double leaf = 0.62 + 0.3 * N.Lattice(wi + 41 * k, wj + 17) - 0.12 * e + 0.12 * Math.Exp(-side * side / 1.2);
            shade = Math.Max(shade, leaf);
        }
        return Grey(shade);
    }
}
