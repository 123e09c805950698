namespace Tessera.Content;

/// <summary>
/// Turns a pattern of whole tiles into the cells of one rectangular repeat. Tiles are given in
/// module units on the endless plane; those that cross the repeat's edges are cut into several cells,
/// each remembering where in its tile it starts.
/// </summary>
internal static class PlanGeometry
{
    /// <summary>A whole tile of slot <paramref name="Slot"/> at (X, Y) of size W × H modules, turned <paramref name="Turns"/> quarter turns.</summary>
    public sealed record Piece(int Slot, double X, double Y, double W, double H, int Turns);

    /// <summary>
    /// The cells of the repeat [0, width) × [0, height) covered by the pieces and their copies shifted
    /// by whole repeats. The first piece must lie wholly inside the repeat, unturned: the first cell
    /// is the one the plan's repeat size is measured from.
    /// </summary>
    public static IReadOnlyList<LayoutCell> Cells(IEnumerable<Piece> pieces, double width, double height, int fengType = 1)
    {
        var cells = new List<LayoutCell>();
        foreach (var p in pieces)
        {
            for (int sy = -2; sy <= 2; sy++)
            for (int sx = -2; sx <= 2; sx++)
            {
                double x0 = p.X + sx * width, y0 = p.Y + sy * height;
                double cx0 = Math.Max(x0, 0), cy0 = Math.Max(y0, 0);
                double cx1 = Math.Min(x0 + p.W, width), cy1 = Math.Min(y0 + p.H, height);
                if (cx1 - cx0 < 1e-9 || cy1 - cy0 < 1e-9) continue;
                var cell = new LayoutCell(p.Slot, p.Turns,
                    cx0 / width, cy0 / height, cx1 / width, cy1 / height,
                    (cx0 - x0) / p.W, (cy0 - y0) / p.H, fengType);
                if (cells.Contains(cell)) continue;
                cells.Add(cell);
            }
        }
        return cells;
    }

    /// <summary>Herringbone of 1 × 2 planks in a 4 × 4 repeat; horizontal planks take <paramref name="horizontalSlot"/>.</summary>
    public static IReadOnlyList<LayoutCell> Herringbone(int verticalSlot, int horizontalSlot)
    {
        // One zigzag chain steps by (1, 1); neighbouring chains are (2, −2) apart.
        var pieces = new List<Piece>();
        for (int chain = -3; chain <= 3; chain++)
        for (int k = -8; k <= 8; k++)
        {
            double ox = k + 2 * chain, oy = k - 2 * chain;
            pieces.Add(new Piece(verticalSlot, ox, oy + 1, 1, 2, 0));
            pieces.Add(new Piece(horizontalSlot, ox, oy, 2, 1, 1));
        }
        // The whole upright plank at (0, 1) goes first.
        pieces.Sort((a, b) => Rank(a).CompareTo(Rank(b)));
        return Cells(pieces, 4, 4);

        static int Rank(Piece p) => p is { X: 0, Y: 1, Turns: 0 } ? 0 : 1;
    }

    /// <summary>Basket weave: 2 × 2 squares of two planks, upright and lying by turns, in a 4 × 4 repeat.</summary>
    public static IReadOnlyList<LayoutCell> BasketWeave(int uprightSlot, int lyingSlot, int fengType = 1)
    {
        var pieces = new List<Piece>();
        for (int by = 0; by < 2; by++)
        for (int bx = 0; bx < 2; bx++)
        {
            double x = bx * 2, y = by * 2;
            if ((bx + by) % 2 == 0)
            {
                pieces.Add(new Piece(uprightSlot, x, y, 1, 2, 0));
                pieces.Add(new Piece(uprightSlot, x + 1, y, 1, 2, 0));
            }
            else
            {
                pieces.Add(new Piece(lyingSlot, x, y, 2, 1, 1));
                pieces.Add(new Piece(lyingSlot, x, y + 1, 2, 1, 1));
            }
        }
        return Cells(pieces, 4, 4, fengType);
    }

    /// <summary>
    /// Versailles in a 6 × 6 repeat of four sizes: slot 0 a 3 × 3 square, slot 1 a 3 × 2 oblong,
    /// slot 2 a 2 × 2 square, slot 3 a 2 × 1 strip; no grout line crosses the repeat.
    /// </summary>
    public static IReadOnlyList<LayoutCell> Versailles() => Cells(
    [
        new Piece(0, 0, 0, 3, 3, 0),
        new Piece(1, 3, 0, 3, 2, 0),
        new Piece(0, 3, 2, 3, 3, 0),
        new Piece(3, 0, 3, 2, 1, 0),
        new Piece(3, 2, 3, 1, 2, 1),
        new Piece(2, 0, 4, 2, 2, 0),
        new Piece(3, 2, 5, 2, 1, 0),
        new Piece(3, 4, 5, 2, 1, 0),
    ], 6, 6);

    /// <summary>Large slabs in <paramref name="columns"/> × <paramref name="rows"/>, numbered in reading order from the top row.</summary>
    public static IReadOnlyList<LayoutCell> Slabs(int columns, int rows)
    {
        var pieces = new List<Piece>();
        for (int k = 0; k < columns * rows; k++)
            pieces.Add(new Piece(k, k % columns, rows - 1 - k / columns, 1, 1, 0));
        return Cells(pieces, columns, rows);
    }
}
