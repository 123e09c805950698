using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// One tile as a shader lays it, in tile-space millimetres: slot, rectangle as laid, quarter turns and
/// the share of a bought tile it takes (a cut plan's piece is a fraction of its tile). <see cref="Drawn"/>
/// is the part the shader shows when that is less than the whole rectangle (an inlay region's edge,
/// a layout with open spots).
/// </summary>
public readonly record struct LaidTile(int Slot, Envelope Rect, int Turns, double Share, Geometry? Drawn = null);

/// <summary>The tiles a laying puts over an area of tile space, exactly where the paving shaders draw them.</summary>
public static class LaidTiles
{
    public static IEnumerable<LaidTile> Over(TileLaying laying, Envelope area) => laying.Kind switch
    {
        LayingKind.Grid => Grid(laying, area),
        LayingKind.Checkerboard => Checkerboard(laying, area),
        LayingKind.Inlay => Inlay(laying, area),
        LayingKind.Layout => Layout(laying, area),
        _ => [],
    };

    // A grid of pieces of one tile; grout runs on tile edges and cut lines alike.
    private static IEnumerable<LaidTile> Grid(TileLaying laying, Envelope area)
    {
        int cx = Math.Max(laying.CutX, 1), cy = Math.Max(laying.CutY, 1);
        double w = laying.UnitWidth / cx, h = laying.UnitHeight / cy, share = 1.0 / (cx * cy);
        foreach (var (i, j) in Cells(area, 0, 0, w, h))
            yield return new LaidTile(0, new Envelope(i * w, (i + 1) * w, j * h, (j + 1) * h), 0, share);
    }

    // Cells of slot 0's size; the odd ones turned a quarter and filled with slot 1 when it has a size.
    private static IEnumerable<LaidTile> Checkerboard(TileLaying laying, Envelope area)
    {
        var (w, h) = laying.SlotSize(0) ?? (laying.UnitWidth, laying.UnitHeight);
        bool second = laying.SlotSize(1) is not null;
        foreach (var (i, j) in Cells(area, 0, 0, w, h))
        {
            bool odd = ((i + j) & 1) != 0;
            yield return new LaidTile(odd && second ? 1 : 0, new Envelope(i * w, (i + 1) * w, j * h, (j + 1) * h), odd ? 1 : 0, 1);
        }
    }

    // Each region of the index picture (repeated with the picture) holds its slot's tiles on a grid from 0.
    private static IEnumerable<LaidTile> Inlay(TileLaying laying, Envelope area)
    {
        var regions = laying.InlayRegions ?? [];
        double pw = laying.UnitWidth, ph = laying.UnitHeight;
        for (int slot = 0; slot < regions.Count; slot++)
        {
            if (regions[slot] is not { IsEmpty: false } region) continue;
            var (w, h) = laying.SlotSize(slot) ?? (pw, ph);
            foreach (var (ri, rj) in Cells(area, 0, 0, pw, ph))
            {
                var placed = ri == 0 && rj == 0 ? region
                    : NetTopologySuite.Geometries.Utilities.AffineTransformation.TranslationInstance(ri * pw, rj * ph).Transform(region);
                var reach = placed.EnvelopeInternal.Intersection(area);
                if (reach.IsNull) continue;
                var inside = PreparedGeometryFactory.Prepare(placed);
                foreach (var (i, j) in Cells(reach, 0, 0, w, h))
                {
                    var rect = new Envelope(i * w, (i + 1) * w, j * h, (j + 1) * h);
                    var box = SurfaceOutline.Factory.ToGeometry(rect);
                    if (inside.Contains(box)) yield return new LaidTile(slot, rect, 0, 1);
                    else if (inside.Intersects(box))
                    {
                        var part = placed.Intersection(box);
                        if (part.Area > 1e-6) yield return new LaidTile(slot, rect, 0, 1, part);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Layout cells repeated over the area. A tile the repeat's edge cuts shows in two or more cells
    /// (the next repeat's cell starting inside it), and a tile smaller than its cell repeats inside it:
    /// each tile is found by where it lies, so its parts from every cell make one tile.
    /// </summary>
    private static IEnumerable<LaidTile> Layout(TileLaying laying, Envelope area)
    {
        double rw = laying.UnitWidth, rh = laying.UnitHeight;
        var tiles = new Dictionary<(int, long, long), (LaidTile Tile, List<Envelope> Parts)>();
        var reach = new Envelope(area);
        reach.ExpandBy(rw, rh);
        foreach (var cell in laying.Cells ?? [])
        {
            double sx = cell.Start.X * rw, sy = cell.Start.Y * rh, ex = cell.End.X * rw, ey = cell.End.Y * rh;
            if (!(ex - sx > 1e-9) || !(ey - sy > 1e-9)) continue;
            var (tw, th) = laying.SlotSize(cell.Slot) ?? (ex - sx, ey - sy);
            if ((cell.Turns & 1) == 1) (tw, th) = (th, tw);
            double ox = sx - cell.StartArea.X * tw, oy = sy - cell.StartArea.Y * th;
            int k0 = (int)Math.Floor((sx - ox) / tw + 1e-9), k1 = (int)Math.Ceiling((ex - ox) / tw - 1e-9);
            int l0 = (int)Math.Floor((sy - oy) / th + 1e-9), l1 = (int)Math.Ceiling((ey - oy) / th - 1e-9);
            foreach (var (ri, rj) in Cells(reach, 0, 0, rw, rh))
            {
                double dx = ri * rw, dy = rj * rh;
                for (int l = l0; l < l1; l++)
                for (int k = k0; k < k1; k++)
                {
                    double x = ox + k * tw + dx, y = oy + l * th + dy;
                    var rect = new Envelope(x, x + tw, y, y + th);
                    var part = rect.Intersection(new Envelope(sx + dx, ex + dx, sy + dy, ey + dy));
                    if (part.IsNull || part.Area < 1e-6 || !part.Intersects(area)) continue;
                    var key = (cell.Slot, (long)Math.Round(x * 100), (long)Math.Round(y * 100));
                    if (!tiles.TryGetValue(key, out var found))
                        tiles[key] = found = (new LaidTile(cell.Slot, rect, cell.Turns, 1), []);
                    found.Parts.Add(part);
                }
            }
        }
        foreach (var (tile, parts) in tiles.Values)
        {
            double shown = parts.Sum(p => p.Area);
            if (shown >= tile.Rect.Area * (1 - 1e-6)) yield return tile;
            else yield return tile with
            {
                Drawn = NetTopologySuite.Operation.Union.CascadedPolygonUnion.Union(
                    parts.Select(p => (Geometry)SurfaceOutline.Factory.ToGeometry(p)).ToList()),
            };
        }
    }

    /// <summary>
    /// The joints a cut layout draws inside one piece of its tile, in millimetres from the piece's
    /// corner: the outlines of its grouted cells, each line once however many cells it bounds, less
    /// the piece's own edges (those are the grid's joints). Null when the laying draws none.
    /// </summary>
    public static Geometry? InnerJoints(TileLaying laying)
    {
        if (laying.Kind != LayingKind.Grid) return null;
        var f = SurfaceOutline.Factory;
        double w = laying.UnitWidth / Math.Max(laying.CutX, 1), h = laying.UnitHeight / Math.Max(laying.CutY, 1);
        var outlines = (laying.Cells ?? [])
            .Where(c => c.Grouted && c.End.X - c.Start.X > 1e-9 && c.End.Y - c.Start.Y > 1e-9)
            .Select(c => (Geometry)f.ToGeometry(new Envelope(c.Start.X * w, c.End.X * w, c.Start.Y * h, c.End.Y * h)).Boundary)
            .ToList();
        if (outlines.Count == 0) return null;
        var piece = f.ToGeometry(new Envelope(0, w, 0, h));
        var joints = f.BuildGeometry(outlines).Union().Intersection(piece).Difference(piece.Boundary);
        return joints.Length > 0 ? joints : null;
    }

    /// <summary>The grid cells (i, j) of pitch w × h from (x0, y0) that overlap the area.</summary>
    private static IEnumerable<(int I, int J)> Cells(Envelope area, double x0, double y0, double w, double h)
    {
        if (area.IsNull || !(w > 0) || !(h > 0)) yield break;
        int i0 = (int)Math.Floor((area.MinX - x0) / w), i1 = (int)Math.Ceiling((area.MaxX - x0) / w);
        int j0 = (int)Math.Floor((area.MinY - y0) / h), j1 = (int)Math.Ceiling((area.MaxY - y0) / h);
        for (int j = j0; j < j1; j++)
        for (int i = i0; i < i1; i++)
            yield return (i, j);
    }
}
