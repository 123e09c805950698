namespace Tessera.App.Tools.Quantities;

/// <summary>How a product is priced: per piece or per square metre.</summary>
public enum PriceUnit { Piece, SquareMetre }

/// <summary>The counting arithmetic of an order, free of geometry: rounding, boxes, price, grout, offcuts.</summary>
public static class OrderArithmetic
{
    /// <summary>Kilograms of cement grout per litre of joint, the usual figure for mixed grout.</summary>
    public const double GroutKgPerLitre = 1.6;

    // half a millimetre: the laid texture coordinates are single precision, a cut is not that exact
    private const double Fit = 0.5;

    // figures computed in double land a hair above a whole number (100 × 1.1 = 110.00000000000001)
    private const double Hair = 1e-9;

    /// <summary>Whole tiles to buy for pieces that each take <paramref name="share"/> of a tile.</summary>
    public static int TilesFor(int pieces, double share) => pieces <= 0 ? 0 : CeilingOf(pieces * share);

    /// <summary>The tiles with a waste allowance of <paramref name="wastePercent"/> %, rounded up to whole tiles.</summary>
    public static int WithWaste(int tiles, double wastePercent) =>
        tiles <= 0 ? 0 : CeilingOf(tiles * (1 + Math.Max(0, wastePercent) / 100));

    /// <summary>
    /// Boxes holding <paramref name="tiles"/>: by pieces per box when the product says it, else by
    /// square metres per box; null when the product says neither.
    /// </summary>
    public static int? Boxes(int tiles, int? piecesPerBox, double? squareMetresPerBox, double tileAreaM2)
    {
        if (tiles <= 0) return piecesPerBox > 0 || squareMetresPerBox > 0 ? 0 : null;
        if (piecesPerBox is > 0 and var perBox) return CeilingOf((double)tiles / perBox);
        if (squareMetresPerBox is > 0 and var m2) return CeilingOf(tiles * tileAreaM2 / m2);
        return null;
    }

    /// <summary>
    /// The price of what is bought: whole boxes when the product comes in boxes, else the tiles;
    /// null when the product has no price.
    /// </summary>
    public static decimal? Price(int tiles, int? boxes, int? piecesPerBox, double? squareMetresPerBox, double tileAreaM2,
                                 decimal? price, PriceUnit unit)
    {
        if (price is not { } each) return null;
        if (unit == PriceUnit.Piece)
        {
            int pieces = boxes is { } b && piecesPerBox is > 0 and var perBox ? b * perBox : tiles;
            return pieces * each;
        }
        double area = boxes is { } n && squareMetresPerBox is > 0 and var m2 ? n * m2
            : boxes is { } n2 && piecesPerBox is > 0 and var p ? n2 * p * tileAreaM2
            : tiles * tileAreaM2;
        return Fen((decimal)area * each);
    }

    /// <summary>Money to the fen, a half fen up as a till rounds it (not to the even fen).</summary>
    public static decimal Fen(decimal yuan) => decimal.Round(yuan, 2, MidpointRounding.AwayFromZero);

    /// <summary>Kilograms of grout filling joints of this length, width (mm) and depth (the tile's thickness, mm).</summary>
    public static double GroutKg(double jointLengthM, double jointWidthMm, double depthMm) =>
        Math.Max(0, jointLengthM) * Math.Max(0, jointWidthMm) * Math.Max(0, depthMm) / 1000 * GroutKgPerLitre;

    /// <summary>
    /// How many cut pieces can come out of what other cuts of the same tile leave over. A piece cut
    /// across the whole tile from one edge leaves the rest of the tile as one offcut; a corner or
    /// inner piece leaves nothing trusted. Largest pieces are cut first, each from the smallest offcut
    /// it fits (turned a quarter only on square tiles), an offcut serving one piece.
    /// </summary>
    public static int ReusedOffcuts(IReadOnlyList<CutPiece> pieces)
    {
        var offcuts = new List<(double W, double H, bool Square)>();
        int reused = 0;
        foreach (var p in pieces.OrderByDescending(p => p.W * p.H))
        {
            int best = -1;
            for (int i = 0; i < offcuts.Count; i++)
            {
                var o = offcuts[i];
                bool fits = (p.W <= o.W + Fit && p.H <= o.H + Fit) || (o.Square && p.H <= o.W + Fit && p.W <= o.H + Fit);
                if (fits && (best < 0 || o.W * o.H < offcuts[best].W * offcuts[best].H)) best = i;
            }
            if (best >= 0)
            {
                offcuts.RemoveAt(best);
                reused++;
                continue;
            }
            if (Offcut(p) is { } left) offcuts.Add((left.W, left.H, Math.Abs(p.TileW - p.TileH) < Fit));
        }
        return reused;
    }

    /// <summary>The rest of the tile a piece leaves when it is cut straight across from one edge.</summary>
    public static (double W, double H)? Offcut(CutPiece p)
    {
        bool acrossX = p.X0 <= Fit && p.X1 >= p.TileW - Fit;
        bool acrossY = p.Y0 <= Fit && p.Y1 >= p.TileH - Fit;
        bool fromBottomOrTop = p.Y0 <= Fit || p.Y1 >= p.TileH - Fit;
        bool fromLeftOrRight = p.X0 <= Fit || p.X1 >= p.TileW - Fit;
        if (acrossX && !acrossY && fromBottomOrTop) return (p.TileW, p.TileH - p.H);
        if (acrossY && !acrossX && fromLeftOrRight) return (p.TileW - p.W, p.TileH);
        return null;
    }

    private static int CeilingOf(double value) => (int)Math.Ceiling(value - Hair);
}
