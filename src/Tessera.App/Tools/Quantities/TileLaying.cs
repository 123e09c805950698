using NetTopologySuite.Geometries;

namespace Tessera.App.Tools.Quantities;

/// <summary>How a paving shader fills tile space, one kind per shader family.</summary>
public enum LayingKind
{
    /// <summary>
    /// A grid of one tile, each tile cut into CutX × CutY equal pieces (cut and cut-layout plans); a cut
    /// layout's grouted cells draw joints inside each piece.
    /// </summary>
    Grid,
    /// <summary>Cells of slot 0's size alternating between slot 0 and slot 1, every other cell turned.</summary>
    Checkerboard,
    /// <summary>Regions of an index picture, each filled with its slot's tiles at their real size.</summary>
    Inlay,
    /// <summary>Layout cells repeated, each showing its slot's tile from a point inside it.</summary>
    Layout,
}

/// <summary>
/// One layout cell: it spans <see cref="Start"/> to <see cref="End"/> (fractions of the repeat), shows
/// slot <see cref="Slot"/>'s tile turned <see cref="Turns"/> quarter turns, the cell's corner lying
/// <see cref="StartArea"/> (fractions of the tile as laid) into the tile; <see cref="Grouted"/> when
/// grout runs round it. A cut layout's cells are fractions of one piece of its cut tile instead.
/// </summary>
public readonly record struct LayingCell(int Slot, int Turns, (double X, double Y) Start, (double X, double Y) End,
                                         (double X, double Y) StartArea, bool Grouted = false);

/// <summary>
/// What a surface's paving shader draws, in tile space: one unit of the mesh's texture coordinates is
/// <see cref="UnitWidth"/> × <see cref="UnitHeight"/> millimetres (the material's tile or repeat size).
/// <see cref="SlotSizes"/> are the slot tiles in millimetres, a zero side where a slot has no size;
/// <see cref="InlayRegions"/> the index picture's region of each slot, in millimetres of one picture.
/// </summary>
public sealed record TileLaying(
    LayingKind Kind,
    double UnitWidth,
    double UnitHeight,
    int CutX = 1,
    int CutY = 1,
    IReadOnlyList<(double W, double H)>? SlotSizes = null,
    IReadOnlyList<LayingCell>? Cells = null,
    IReadOnlyList<Geometry?>? InlayRegions = null)
{
    public IReadOnlyList<(double W, double H)> Slots => SlotSizes ?? [];

    /// <summary>Slot <paramref name="slot"/>'s tile, or null when the slot has no size.</summary>
    public (double W, double H)? SlotSize(int slot) =>
        slot >= 0 && slot < Slots.Count && Slots[slot].W > 0 && Slots[slot].H > 0 ? Slots[slot] : null;
}
