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

    // 1 where a fractal crosses its middle value, falling off to 0 away from it: the crests veins follow
    private static double Ridge(double v) => 1 - Math.Abs(2 * v - 1);

    private static double Smooth(double from, double to, double v)
    {
        double t = Math.Clamp((v - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static double Line(double ridge, double width) => Math.Exp(-Math.Pow((1 - ridge) / width, 2));

    private (double, double, double) Marble(double x, double y)
    {
        var n = new Noise(Seed);
        // Two rounds of domain warp: the flow the veins follow folds on itself as in the stone.
        double wx = x + 420 * (n.Fbm(x / 900, y / 900, 3) - 0.5);
        double wy = y + 420 * (n.Fbm(x / 900 + 5.2, y / 900 + 1.3, 3) - 0.5);
        double ux = wx + 160 * (n.Fbm(wx / 420 + 1.7, wy / 420 + 9.2, 3) - 0.5);
        double uy = wy + 160 * (n.Fbm(wx / 420 + 8.3, wy / 420 + 2.8, 3) - 0.5);

        // Main veins, varying in width and fading in and out along their way.
        double main = Ridge(n.Fbm(ux / 650, uy / 650, 4));
        double width = 0.014 + 0.03 * n.Value(ux / 800 + 3, uy / 800);
        double strength = 0.35 + 0.65 * Smooth(0.3, 0.65, n.Fbm(x / 1100 + 40, y / 1100, 2));
        double vein = Line(main, width) * strength;
        // Branches: finer crests that show beside a main vein and die away from it.
        double beside = Line(main, width * 7);
        double branch = Line(Ridge(n.Fbm(ux / 190 + 13, uy / 190 + 7, 3)), 0.035) * beside * strength;
        // Faint hairlines everywhere.
        double hair = 0.18 * Line(Ridge(n.Fbm(ux / 70 + 21, uy / 110, 3)), 0.02);

        // A soft, cloudy ground of the base and a little of the detail tone.
        var colour = Shade(C(Base), 0.97 + 0.06 * n.Fbm(wx / 260 + 50, wy / 260, 3));
        colour = Mix(colour, C(Detail), 0.3 * Smooth(0.5, 0.85, n.Fbm(wx / 520 + 70, wy / 520, 3)));
        colour = Mix(colour, C(Detail), Math.Min(1, hair + 0.5 * branch));
        return Mix(colour, C(Accent), Math.Min(1, 0.9 * vein + 0.5 * branch));
    }

    private (double, double, double) Wood(double x, double y)
    {
        const double plankWidth = 200;
        var n = new Noise(Seed);
        int plank = (int)Math.Floor(x / plankWidth);
        // each row of planks has its own length and its joints staggered against its neighbours'
        double length = 900 + 300 * Math.Floor(3 * n.Lattice(plank, 11));
        double stagger = n.Lattice(plank, 7) * length;
        int piece = (int)Math.Floor((y + stagger) / length);
        double px = x - plank * plankWidth, py = y + stagger - piece * length;
        int board = plank * 7919 + piece;
        // boards of one floor sorted by eye: lighter and darker ones, a little warmer or cooler
        double tone = n.Lattice(board, 3), warmth = n.Lattice(board, 5) - 0.5;
        var (r, g, b) = Shade(Grain(px, py, board), 0.88 + 0.18 * tone);
        var colour = (r * (1 + 0.05 * warmth), g, b * (1 - 0.06 * warmth));
        // the eased edges of the boards shade the joints between them
        double edge = Math.Min(Math.Min(px, plankWidth - px), Math.Min(py, length - py));
        return edge < 2.5 ? Shade(colour, 0.5 + 0.5 * Smooth(0, 2.5, edge)) : colour;
    }

    /// <summary>
    /// Colour of a flat-sawn board at (px, py) millimetres of it, grain along y; each board number
    /// is cut from its own log. Used for furniture wood as well as for floor planks.
    /// </summary>
    internal (double R, double G, double B) Grain(double px, double py, int board)
    {
        var n = new Noise(Seed);
        // Growth rings are circles round the pith cut lengthways: they run along the board, and
        // where the slightly tapering log leaves the cut a ring closes in an arch.
        double pith = -80 + 360 * n.Lattice(board, 21);
        double depth = 25 + 140 * n.Lattice(board, 22);
        double taper = 0.02 + 0.05 * n.Lattice(board, 23);
        double dx = px - pith + 18 * (n.Fbm(px / 120 + board, py / 900, 3) - 0.5);
        double radius = Math.Sqrt(dx * dx + depth * depth) - taper * py + 5 * (n.Fbm(px / 35, py / 260 + board * 3, 3) - 0.5);
        double rings = radius / (4.5 + 4 * n.Lattice(board, 24));
        int ring = (int)Math.Floor(rings);
        double f = rings - ring;
        // light earlywood, then the narrower dark latewood ending sharply at the next ring
        double late = Smooth(0.55, 0.88, f) * (1 - Smooth(0.94, 1, f)) * (0.55 + 0.45 * n.Lattice(ring, board));
        // pores: fine dark streaks along the grain
        double pores = Math.Max(0, n.Fbm(px / 0.9 + board * 5, py / 45, 2) - 0.55) * 2.2;
        // Rays: short narrow flecks along the grain, plainest where the cut crosses the rings steeply.
        int cx = (int)Math.Floor(px / 3), cy = (int)Math.Floor(py / 16);
        double ray = 0;
        if (n.Lattice(cx + board * 3, cy) > 0.72)
        {
            double ox = (cx + 0.5) * 3, oy = (cy + n.Lattice(cx, cy + board)) * 16;
            double halfLength = 3 + 6 * n.Lattice(cx + 17, cy), halfWidth = 0.35 + 0.4 * n.Lattice(cx, cy + 29);
            double ex = (px - ox) / halfWidth, ey = (py - oy) / halfLength;
            ray = Math.Max(0, 1 - ex * ex - ey * ey) * (0.35 + 0.65 * Math.Min(1, Math.Abs(dx) / (Math.Abs(dx) + depth)));
        }
        // heartwood and sapwood: a slow drift of the ground towards the detail tone
        double heart = Smooth(0.45, 0.8, n.Fbm(px / 400 + board * 7, py / 1500, 2));
        var colour = Mix(C(Base), C(Detail), 0.25 * heart);
        colour = Mix(colour, C(Accent), Math.Min(1, 0.7 * late + 0.35 * pores));
        colour = Shade(colour, 1 + 0.12 * ray);
        // a rare knot: a dark eye with the rings crowding round it
        if (n.Lattice(board + 5, 41) > 0.8)
        {
            double kx = (px - 40 - 120 * n.Lattice(board, 42)) / 9, ky = (py - 150 - 600 * n.Lattice(board, 43)) / 20;
            double k = kx * kx + ky * ky;
            colour = Mix(colour, C(Detail), 0.85 * Math.Max(0, 1 - k) + 0.3 * Math.Max(0, 1 - Math.Abs(k - 2.2)) * Ridge(Math.Sin(k * 3) * 0.5 + 0.5));
        }
        return colour;
    }

    private (double, double, double) Terrazzo(double x, double y)
    {
        var n = new Noise(Seed);
        // the binder: a soft cement tone with a fine sand of specks
        var colour = Shade(C(Base), 0.95 + 0.08 * n.Fbm(x / 120, y / 120, 3));
        if (n.Lattice((int)Math.Floor(x / 1.6), (int)Math.Floor(y / 1.6)) > 0.93) colour = Shade(colour, 0.82);
        (double, double, double)[] stones =
        [
            C(Accent), C(Detail), Shade(C(Base), 0.5), Mix(C(Base), (1, 1, 1), 0.75), Mix(C(Accent), C(Detail), 0.5),
        ];
        // Crushed stone of three sizes, each chip an irregular polygon on a jittered grid; larger chips lie over smaller.
        foreach (var (cell, maxRadius, chance) in new[] { (11.0, 4.0, 0.75), (26.0, 9.5, 0.55), (58.0, 19.0, 0.35) })
        {
            int cx = (int)Math.Floor(x / cell), cy = (int)Math.Floor(y / cell);
            for (int j = cy - 1; j <= cy + 1; j++)
            for (int i = cx - 1; i <= cx + 1; i++)
            {
                int layer = (int)cell;
                if (n.Lattice(i * 3 + layer, j * 5) > chance) continue;
                double ox = (i + n.Lattice(i, j + 101 + layer)) * cell, oy = (j + n.Lattice(i + 202 + layer, j)) * cell;
                double dx = x - ox, dy = y - oy;
                double r = maxRadius * (0.45 + 0.55 * n.Lattice(i + 7, j + 13 + layer));
                if (dx * dx + dy * dy > r * r) continue;
                // a polygon of 4 to 7 sides, turned at random: the straight broken faces of a chip
                int sides = 4 + (int)(4 * n.Lattice(i + 31, j + layer));
                double turn = 2 * Math.PI * n.Lattice(i + layer, j + 41);
                double sector = 2 * Math.PI / sides;
                double a = Math.Atan2(dy, dx) - turn;
                double within = a - sector * Math.Floor(a / sector) - sector / 2;
                double edge = r * Math.Cos(sector / 2) / Math.Cos(within);
                if (dx * dx + dy * dy > edge * edge) continue;
                var stone = stones[(int)(stones.Length * n.Lattice(i + 51, j + 77 + layer))];
                colour = Shade(stone, 0.9 + 0.18 * n.Lattice(i + 9, j + 3 + layer) + 0.05 * n.Value(x / 3, y / 3));
            }
        }
        return colour;
    }

    private (double, double, double) Slate(double x, double y)
    {
        var n = new Noise(Seed);
        // Cleft layers: terraces of a stretched fractal, each layer its own tone, each broken edge
        // a light rim over a shadow.
        double layers = 9 * n.Fbm(x / 300, y / 70, 5);
        double layer = Math.Floor(layers), f = layers - layer;
        var colour = Mix(C(Base), C(Accent), 0.75 * n.Lattice((int)layer, 17));
        if (f < 0.05) colour = Shade(colour, 1.12);
        else if (f > 0.93) colour = Shade(colour, 0.8);
        colour = Shade(colour, 0.9 + 0.18 * n.Fbm(x / 6, y / 16, 3));
        double rust = n.Fbm(x / 140 + 70, y / 140, 3);
        return Mix(colour, C(Detail), Math.Clamp((rust - 0.62) * 3, 0, 0.6));
    }

    private (double, double, double) Plain(double x, double y)
    {
        var n = new Noise(Seed);
        return Shade(C(Base), 0.985 + 0.03 * n.Fbm(x / 4, y / 4, 2));
    }
}
