using SkiaSharp;

namespace Tessera.Content.Pictures;

/// <summary>The kinds of tile face the catalogue paints.</summary>
internal enum TileKind { Marble, Wood, Terrazzo, Slate, Plain }

/// <summary>
/// A tile face as an endless surface in millimetres: any rectangle of it can be painted, so slabs
/// cut from neighbouring rectangles continue into each other.
/// </summary>
internal sealed record TileLook(TileKind Kind, SKColor Base, SKColor Accent, SKColor Detail, int Seed)
{
    /// <summary>Colour (0…1 each) of the surface at (x, y) millimetres, y downwards.</summary>
    public (double R, double G, double B) At(double x, double y) => Kind switch
    {
        TileKind.Marble => Marble(x, y),
        TileKind.Wood => Wood(x, y),
        TileKind.Terrazzo => Terrazzo(x, y),
        TileKind.Slate => Slate(x, y),
        _ => Plain(x, y),
    };

    private static (double, double, double) C(SKColor c) => (c.Red / 255.0, c.Green / 255.0, c.Blue / 255.0);

    private static (double, double, double) Mix((double R, double G, double B) a, (double R, double G, double B) b, double t)
        => (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static (double, double, double) Shade((double R, double G, double B) a, double f) => (a.R * f, a.G * f, a.B * f);

    private (double, double, double) Marble(double x, double y)
    {
        var n = new Noise(Seed);
        // Domain warp gives the veins their meandering, branching look.
        double wx = x + 260 * (n.Fbm(x / 700, y / 700, 4) - 0.5);
        double wy = y + 260 * (n.Fbm(x / 700 + 31.7, y / 700 + 8.2, 4) - 0.5);
        double t = (wx * 0.82 + wy * 0.57) / 520 + 2.2 * n.Fbm(wx / 340, wy / 340, 4);
        double d = Math.Abs(t - Math.Round(t));
        double width = 0.012 + 0.05 * n.Value(wx / 900 + 3, wy / 900);
        double vein = Math.Exp(-(d * d) / (width * width));
        double t2 = (wx * -0.45 + wy * 0.89) / 170 + 1.6 * n.Fbm(wx / 120 + 9, wy / 120, 3);
        double d2 = Math.Abs(t2 - Math.Round(t2));
        double fine = Math.Exp(-(d2 * d2) / 0.0009) * n.Value(wx / 260, wy / 260 + 4);
        double cloud = n.Fbm(x / 180 + 50, y / 180, 3);
        var colour = Shade(C(Base), 0.95 + 0.09 * cloud);
        colour = Mix(colour, C(Detail), 0.55 * fine);
        return Mix(colour, C(Accent), 0.9 * vein);
    }

    private (double, double, double) Wood(double x, double y)
    {
        const double plankWidth = 200, plankLength = 1200;
        var n = new Noise(Seed);
        int plank = (int)Math.Floor(x / plankWidth);
        double stagger = n.Lattice(plank, 7) * plankLength;
        int piece = (int)Math.Floor((y + stagger) / plankLength);
        double px = x - plank * plankWidth, py = y + stagger - piece * plankLength;
        if (px < 1.2 || plankWidth - px < 1.2 || py < 1.2 || plankLength - py < 1.2)
            return Shade(C(Accent), 0.55);
        double tone = n.Lattice(plank * 31 + piece, 3);
        double grain = px * 0.9 + 45 * n.Fbm(px / 60 + plank * 13, py / 500 + piece * 7, 4);
        double ring = 0.5 + 0.5 * Math.Sin(grain * Math.PI * 2 / (7 + 5 * n.Lattice(plank, piece)));
        ring = Math.Pow(ring, 3);
        double streak = n.Fbm(px / 8, py / 260 + piece * 3, 2);
        var colour = Shade(C(Base), 0.86 + 0.22 * tone);
        colour = Mix(colour, C(Accent), 0.45 * ring + 0.2 * (streak - 0.5));
        // Knots: rare dark ellipses.
        double kx = (px - 100) / 14, ky = (py - 600 - 400 * (n.Lattice(plank, piece + 99) - 0.5)) / 30;
        if (n.Lattice(plank + 5, piece) > 0.7)
            colour = Mix(colour, C(Detail), Math.Max(0, 1 - (kx * kx + ky * ky)) * 0.8);
        return colour;
    }

    private (double, double, double) Terrazzo(double x, double y)
    {
        var n = new Noise(Seed);
        var colour = Shade(C(Base), 0.96 + 0.06 * n.Fbm(x / 90, y / 90, 3));
        // Two layers of chips on jittered grids: many small ones, fewer large ones.
        foreach (var (cell, maxRadius, chance) in new[] { (9.0, 3.2, 0.8), (34.0, 11.0, 0.55) })
        {
            int cx = (int)Math.Floor(x / cell), cy = (int)Math.Floor(y / cell);
            for (int j = cy - 1; j <= cy + 1; j++)
            for (int i = cx - 1; i <= cx + 1; i++)
            {
                double h = n.Lattice(i * 3 + (int)cell, j * 5);
                if (h > chance) continue;
                double ox = (i + n.Lattice(i, j + 101)) * cell, oy = (j + n.Lattice(i + 202, j)) * cell;
                double r = maxRadius * (0.35 + 0.65 * n.Lattice(i + 7, j + 13));
                double angle = Math.Atan2(y - oy, x - ox);
                double edge = r * (0.75 + 0.35 * n.Value(angle * 1.3 + i * 11, j * 7.0));
                double dx = x - ox, dy = y - oy;
                if (dx * dx + dy * dy > edge * edge) continue;
                double pick = n.Lattice(i + 51, j + 77);
                var chip = pick < 0.45 ? C(Accent) : pick < 0.8 ? C(Detail) : Shade(C(Base), 0.55);
                colour = Shade(chip, 0.92 + 0.16 * n.Lattice(i + 9, j + 3));
            }
        }
        return colour;
    }

    private (double, double, double) Slate(double x, double y)
    {
        var n = new Noise(Seed);
        double layers = n.Fbm(x / 260, y / 55, 5);
        double cleft = Math.Abs(layers * 9 - Math.Round(layers * 9));
        var colour = Mix(C(Base), C(Accent), Math.Clamp((layers - 0.3) * 1.6, 0, 1));
        colour = Shade(colour, 0.9 + 0.18 * n.Fbm(x / 12, y / 12, 2));
        if (cleft < 0.04) colour = Shade(colour, 0.8 + 5 * cleft);
        double rust = n.Fbm(x / 140 + 70, y / 140, 3);
        return Mix(colour, C(Detail), Math.Clamp((rust - 0.62) * 3, 0, 0.6));
    }

    private (double, double, double) Plain(double x, double y)
    {
        var n = new Noise(Seed);
        return Shade(C(Base), 0.985 + 0.03 * n.Fbm(x / 4, y / 4, 2));
    }
}
