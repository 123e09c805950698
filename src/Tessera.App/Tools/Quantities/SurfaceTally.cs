using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;
using NetTopologySuite.Geometries.Utilities;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// A cut piece as it lies in its tile, in millimetres of the tile unturned: the tile's size and the
/// rectangle the piece takes of it. What is left of the tile may serve another cut.
/// </summary>
public readonly record struct CutPiece(double TileW, double TileH, double X0, double Y0, double X1, double Y1)
{
    public double W => X1 - X0;
    public double H => Y1 - Y0;
}

/// <summary>One slot's tiles on a surface: whole tiles, cut pieces, and the share of a bought tile each takes.</summary>
public sealed record SlotTally(int Slot, int Whole, IReadOnlyList<CutPiece> Cuts, double Share, (double W, double H) TileMm,
                               double CoveredM2)
{
    public int Cut => Cuts.Count;
}

/// <summary>What one surface takes: its area, each slot's tiles and the length of its grout joints.</summary>
public sealed record SurfaceTally(double AreaM2, IReadOnlyList<SlotTally> Slots, double JointLengthM)
{
    /// <summary>Lays the tiles over the outline and sorts them into whole and cut, per slot.</summary>
    public static SurfaceTally Count(SurfaceOutline outline, TileLaying laying)
    {
        var shape = outline.Shape;
        var inside = PreparedGeometryFactory.Prepare(shape);
        var area = shape.EnvelopeInternal;
        var slots = new SortedDictionary<int, Slot>();
        double edges = 0, inner = 0;
        var innerJoints = LaidTiles.InnerJoints(laying);
        foreach (var tile in LaidTiles.Over(laying, area))
        {
            if (!area.Intersects(tile.Rect)) continue;
            var drawn = tile.Drawn ?? SurfaceOutline.Factory.ToGeometry(tile.Rect);
            bool full = tile.Drawn is null;
            Geometry piece = drawn;
            if (!inside.Contains(drawn))
            {
                if (!inside.Intersects(drawn)) continue;
                piece = shape.Intersection(drawn);
                // single-precision texture coordinates put corners a hair off true: a hair is no cut
                double cut = piece.Area, rect = tile.Rect.Area;
                if (!(cut > rect * Hair)) continue;
                full = full && cut >= rect * (1 - Hair);
            }
            if (!slots.TryGetValue(tile.Slot, out var slot))
            {
                var size = (tile.Turns & 1) == 1 ? (tile.Rect.Height, tile.Rect.Width) : (tile.Rect.Width, tile.Rect.Height);
                slots[tile.Slot] = slot = new Slot(tile.Share, size);
            }
            if (innerJoints is not null) inner += InnerJointLength(innerJoints, tile.Rect, tile.Drawn is null && ReferenceEquals(piece, drawn) ? null : piece);
            if (full)
            {
                slot.Whole++;
                slot.Covered += tile.Rect.Area;
                edges += 2 * (tile.Rect.Width + tile.Rect.Height);
                continue;
            }
            slot.Covered += piece.Area;
            edges += piece.Length;
            slot.Cuts.Add(InTile(tile, piece.EnvelopeInternal));
        }
        // every joint lies between two tiles, except along the outline where the tiles meet the edge;
        // the joints inside a tile belong to it alone
        double joints = (Math.Max(0, (edges - shape.Length) / 2) + inner) / 1000;
        var tallies = slots.Select(s => new SlotTally(s.Key, s.Value.Whole, s.Value.Cuts, s.Value.Share, s.Value.Size, s.Value.Covered / 1e6))
            .ToList();
        return new SurfaceTally(outline.AreaM2, tallies, joints);
    }

    private const double Hair = 1e-5;

    /// <summary>The length of a piece's inner joints laid at its rectangle, clipped to what the surface keeps of it (null: all).</summary>
    private static double InnerJointLength(Geometry joints, Envelope rect, Geometry? kept) =>
        kept is null ? joints.Length
            : kept.Intersection(AffineTransformation.TranslationInstance(rect.MinX, rect.MinY).Transform(joints)).Length;

    private sealed class Slot(double share, (double, double) size)
    {
        public readonly double Share = share;
        public readonly (double W, double H) Size = size;
        public readonly List<CutPiece> Cuts = [];
        public int Whole;
        public double Covered;
    }

    /// <summary>The piece's bounds in its tile, unturned, so pieces of differently turned tiles compare.</summary>
    private static CutPiece InTile(LaidTile tile, Envelope piece)
    {
        var r = tile.Rect;
        double x0 = piece.MinX - r.MinX, x1 = piece.MaxX - r.MinX, y0 = piece.MinY - r.MinY, y1 = piece.MaxY - r.MinY;
        double w = r.Width, h = r.Height;
        return (((tile.Turns % 4) + 4) % 4) switch
        {
            // laid a quarter turn anticlockwise: the tile's x runs up the laid y, its y against the laid x
            1 => new CutPiece(h, w, y0, w - x1, y1, w - x0),
            2 => new CutPiece(w, h, w - x1, h - y1, w - x0, h - y0),
            3 => new CutPiece(h, w, h - y1, x0, h - y0, x1),
            _ => new CutPiece(w, h, x0, y0, x1, y1),
        };
    }
}
