namespace Tessera.Content.Pictures;

/// <summary>Seeded value noise: the same (seed, x, y) gives the same value on every machine.</summary>
internal readonly struct Noise(int seed)
{
    private static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A value in [0, 1) for the lattice point (x, y).</summary>
    public double Lattice(int x, int y) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216.0;

    /// <summary>Smooth noise in [0, 1).</summary>
    public double Value(double x, double y)
    {
        int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y);
        double fx = x - ix, fy = y - iy;
        double sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        double a = Lattice(ix, iy), b = Lattice(ix + 1, iy);
        double c = Lattice(ix, iy + 1), d = Lattice(ix + 1, iy + 1);
        double top = a + (b - a) * sx, bottom = c + (d - c) * sx;
        return top + (bottom - top) * sy;
    }

    /// <summary>Fractal sum of octaves, normalised to [0, 1).</summary>
    public double Fbm(double x, double y, int octaves)
    {
        double sum = 0, amplitude = 1, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * Value(x, y);
            total += amplitude;
            x = x * 2.03 + 17.1;
            y = y * 2.01 + 5.3;
            amplitude *= 0.5;
        }
        return sum / total;
    }

    /// <summary>
    /// Fractal noise in [0, 1) that repeats every <paramref name="period"/> units both ways (each
    /// octave twice the frequency of the one before, so every octave repeats with it): for pictures
    /// laid side by side without a seam.
    /// </summary>
    public double Tiled(double x, double y, int period, int octaves)
    {
        double sum = 0, amplitude = 1, total = 0;
        for (int o = 0; o < octaves; o++, period *= 2, x *= 2, y *= 2, amplitude *= 0.5)
        {
            int ix = (int)Math.Floor(x), iy = (int)Math.Floor(y);
            double fx = x - ix, fy = y - iy;
            double sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
            int x0 = Wrap(ix, period), x1 = Wrap(ix + 1, period), y0 = Wrap(iy, period), y1 = Wrap(iy + 1, period);
            double top = Lattice(x0 + 97 * o, y0) + (Lattice(x1 + 97 * o, y0) - Lattice(x0 + 97 * o, y0)) * sx;
            double bottom = Lattice(x0 + 97 * o, y1) + (Lattice(x1 + 97 * o, y1) - Lattice(x0 + 97 * o, y1)) * sx;
            sum += amplitude * (top + (bottom - top) * sy);
            total += amplitude;
        }
        return sum / total;
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;
}
