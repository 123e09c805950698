using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Union;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// The regions of an inlay's index picture as the inlay shader reads them: each opaque pixel belongs
/// to the slot of the nearest palette colour (red 1, green 2, blue 3, yellow 4, magenta 5, cyan 6),
/// transparent pixels to none. Regions are in millimetres with y up, the picture covering
/// <c>mmW × mmH</c>; rows arrive top to bottom, as pictures are kept.
/// </summary>
public static class InlayRegions
{
    public const int Slots = 6;

    private static readonly (int R, int G, int B)[] Palette =
        [(255, 0, 0), (0, 255, 0), (0, 0, 255), (255, 255, 0), (255, 0, 255), (0, 255, 255)];

    public static Geometry?[] FromPixels(int width, int height, ReadOnlySpan<byte> rgba, double mmW, double mmH)
    {
        double px = mmW / width, py = mmH / height;
        var boxes = new List<Geometry>[Slots];
        for (int s = 0; s < Slots; s++) boxes[s] = [];
        // runs of one slot along a row, grown downwards while the next rows repeat them exactly
        var open = new Dictionary<(int X0, int X1, int Slot), int>();
        var seen = new HashSet<(int, int, int)>();
        for (int row = 0; row <= height; row++)
        {
            seen.Clear();
            if (row < height)
            {
                int x = 0;
                while (x < width)
                {
                    int slot = SlotAt(rgba, (row * width + x) * 4);
                    int end = x + 1;
                    while (end < width && SlotAt(rgba, (row * width + end) * 4) == slot) end++;
                    if (slot >= 0)
                    {
                        seen.Add((x, end, slot));
                        open.TryAdd((x, end, slot), row);
                    }
                    x = end;
                }
            }
            foreach (var (run, top) in open.Where(o => !seen.Contains(o.Key)).ToList())
            {
                open.Remove(run);
                // rows top to bottom: row r spans mm y from (height − r − 1) · py to (height − r) · py
                var box = new Envelope(run.X0 * px, run.X1 * px, (height - row) * py, (height - top) * py);
                boxes[run.Slot].Add(SurfaceOutline.Factory.ToGeometry(box));
            }
        }
        var regions = new Geometry?[Slots];
        for (int s = 0; s < Slots; s++) regions[s] = boxes[s].Count == 0 ? null : CascadedPolygonUnion.Union(boxes[s]);
        return regions;
    }

    private static int SlotAt(ReadOnlySpan<byte> rgba, int i)
    {
        if (rgba[i + 3] < 128) return -1;
        int best = 0, nearest = int.MaxValue;
        for (int k = 0; k < Palette.Length; k++)
        {
            int dr = rgba[i] - Palette[k].R, dg = rgba[i + 1] - Palette[k].G, db = rgba[i + 2] - Palette[k].B;
            int d = dr * dr + dg * dg + db * db;
            if (d < nearest) (nearest, best) = (d, k);
        }
        return best;
    }
}
