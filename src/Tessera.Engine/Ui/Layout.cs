/*
 * Sizes UI elements and positions them in rows, columns or grids. LayoutRebuilder walks the object
 * tree depth first; at each active object it lets ContentSizeFitter set the object's own size,
 * then lets a LayoutGroup place its children inside that size. Both ask LayoutUtility what an
 * element wants, and that can lead back into a nested group's GetPreferredSize. Groups keep no
 * results between passes: sizes are read from and written to RectTransform, so the order of the
 * walk decides which values a step sees.
 */
using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>Space kept free inside a layout's rectangle.</summary>
public readonly record struct RectOffset(float left, float right, float top, float bottom)
{
    public float horizontal => left + right;
    public float vertical => top + bottom;
}

/// <summary>What a layout group or size fitter takes an element to want; -1 leaves a value to the element.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Takes the element out of its parent group's arranging and measuring. Its own fitter and
    /// group still run, because the rebuild walk does not look at this flag.
    /// </summary>
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    /// <summary>
    /// Zero is a real request here, unlike -1: a preferred width of 0 stops the search for a
    /// natural size. For the minimum and flexible values, anything negative ends up as 0.
    /// </summary>
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;
}

public static class LayoutUtility
{
    /// <summary>
    /// Preferred size along an axis: a layout element's value, else a layout group's, else a text's
    /// or a sprite's natural size, else 0.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, Axis axis)
    {
        var e = rt.GetComponent<LayoutElement>();
        if (e is { enabled: true })
        {
            float v = axis == Axis.Horizontal ? e.preferredWidth : e.preferredHeight;
            // The minimum wins over a smaller preference: preferred 50 with minimum 80 gives 80. A
            // negative preference falls through to the sources below.
            if (v >= 0f) return MathF.Max(v, GetMinSize(rt, axis));
        }
        // A nested group measures its own children here, so the call can recurse down through
        // several levels of groups.
        if (rt.GetComponent<LayoutGroup>() is { enabled: true } g) return g.GetPreferredSize(axis);
        if (rt.GetComponent<Text>() is { enabled: true } t) return axis == Axis.Horizontal ? t.preferredWidth : t.preferredHeight;
        if (rt.GetComponent<Image>() is { enabled: true, sprite: { } s }) return axis == Axis.Horizontal ? s.rect.width : s.rect.height;
        return MathF.Max(0f, GetMinSize(rt, axis));
    }

    public static float GetMinSize(RectTransform rt, Axis axis)
    {
        var e = rt.GetComponent<LayoutElement>();
        if (e is not { enabled: true }) return 0f;
        return MathF.Max(0f, axis == Axis.Horizontal ? e.minWidth : e.minHeight);
    }

    /// <summary>
    /// Flexible size is a weight for sharing out free space, not a length. Without an enabled
    /// LayoutElement it is 0, so the element takes no share of its own accord.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, Axis axis)
    {
        var e = rt.GetComponent<LayoutElement>();
        if (e is not { enabled: true }) return 0f;
        return MathF.Max(0f, axis == Axis.Horizontal ? e.flexibleWidth : e.flexibleHeight);
    }
}

/// <summary>
/// Arranges the active children of its element (those without an ignoring
/// <see cref="LayoutElement"/>). Children are anchored to the top left corner and placed from
/// there; runs in the canvas's layout pass after the frame's updates, or on
/// <see cref="LayoutRebuilder.Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>
    /// The null-forgiving mark relies on Awake, which adds a RectTransform when the object has
    /// none.
    /// </summary>
    public RectTransform rectTransform => GetComponent<RectTransform>()!;

    public abstract float GetPreferredSize(Axis axis);
    internal abstract void Arrange();

    /// <summary>
    /// Builds a new list on each call, in the order of the object's children, which is also the
    /// order of placement. Measuring and arranging both go through it, so they agree on which
    /// children count. A disabled LayoutElement cannot exclude its child.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in gameObject.children)
        {
            if (!child.activeInHierarchy) continue;
            if (child.GetComponent<RectTransform>() is not { } rt) continue;
            if (child.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true }) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Alignment as fractions: 0 left or top, 0.5 middle, 1 right or bottom.</summary>
    protected Vector2 AlignmentFraction => new((int)childAlignment % 3 / 2f, (int)childAlignment / 3 / 2f);

    /// <summary>Puts a child at a distance from the top left corner (x right, y down) with a size.</summary>
    protected static void Place(RectTransform child, Vector2 fromTopLeft, Vector2 size)
    {
        // Both anchors sit on one point (y is up, so 1 is the top). The anchor span is then zero,
        // which makes sizeDelta the whole size, whatever the parent measures.
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = size;
        var p = child.pivot;
        // Converts a top left corner to a pivot position, with y negated because the rectangle's y
        // runs up. A 100 by 40 child with pivot (0.5, 0.5) at (10, 20) gets x = 10 + 50 = 60 and y
        // = -(20 + 20) = -40.
        child.anchoredPosition = new Vector2(fromTopLeft.X + size.X * p.X, -(fromTopLeft.Y + size.Y * (1f - p.Y)));
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }
}

/// <summary>
/// Children one after another along an axis with spacing. Without child size control a child keeps
/// its own size; with it the child gets its preferred size plus a share of the free space by
/// flexible weight (force-expand counts as weight 1).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    /// <summary>
    /// Force-expand matters only on an axis whose child size control is also on; otherwise the
    /// children keep their own size there.
    /// </summary>
    public bool childForceExpandWidth { get; set; }
    public bool childForceExpandHeight { get; set; }

    protected abstract Axis MainAxis { get; }

    private bool Controls(Axis a) => a == Axis.Horizontal ? childControlWidth : childControlHeight;
    private bool Expands(Axis a) => a == Axis.Horizontal ? childForceExpandWidth : childForceExpandHeight;
    private float Pad(Axis a) => a == Axis.Horizontal ? padding.horizontal : padding.vertical;

    /// <summary>
    /// The axis value doubles as a vector index: Horizontal is 0 for X, Vertical is 1 for Y.
    /// </summary>
    private float ChildPreferred(RectTransform c, Axis a) =>
        Controls(a) ? LayoutUtility.GetPreferredSize(c, a) : c.rect.size[(int)a];

    /// <summary>
    /// Force-expand is a floor and not an addition: weight 0 becomes 1, while weight 3 stays 3.
    /// </summary>
    private float ChildFlexible(RectTransform c, Axis a) =>
        MathF.Max(LayoutUtility.GetFlexibleSize(c, a), Expands(a) ? 1f : 0f);

    /// <summary>
    /// Sums the children along the main axis and takes the largest across it. For a horizontal
    /// group with widths 50, 70 and 30, spacing 10 and padding 5 on each side, the width is 150 +
    /// 20 + 10 = 180.
    /// </summary>
    public override float GetPreferredSize(Axis axis)
    {
        var children = LayoutChildren();
        float total = 0f;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildPreferred(c, axis);
            total += spacing * MathF.Max(0, children.Count - 1);
        }
        else foreach (var c in children) total = MathF.Max(total, ChildPreferred(c, axis));
        return total + Pad(axis);
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        var size = rectTransform.rect.size;
        var main = MainAxis;
        var cross = main == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        float mainSpace = size[(int)main] - Pad(main);
        float crossSpace = size[(int)cross] - Pad(cross);
        var align = AlignmentFraction;

        var mainSizes = new float[children.Count];
        // Spacing lies only between children, and the clamp keeps an empty group from counting a
        // negative gap.
        float used = spacing * MathF.Max(0, children.Count - 1), flexTotal = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            mainSizes[i] = ChildPreferred(children[i], main);
            used += mainSizes[i];
            // Without control the total stays 0, so the sizes are left alone and the free space
            // goes to alignment instead.
            if (Controls(main)) flexTotal += ChildFlexible(children[i], main);
        }
        float free = mainSpace - used;
        // Space is only ever added, and the weight test also guards the division below. With 300
        // of space, sizes 50 and 100 and spacing 10, 140 is free; weights 1 and 3 add 35 and 105,
        // giving 85 and 205, which fill the space exactly.
        if (free > 0f && flexTotal > 0f)
        {
            for (int i = 0; i < children.Count; i++) mainSizes[i] += free * ChildFlexible(children[i], main) / flexTotal;
            free = 0f;
        }

        // When the children need more than the space, the clamp starts them at the padding edge
        // and they run over the far end only.
        float pos = (main == Axis.Horizontal ? padding.left : padding.top) + MathF.Max(0f, free) * align[(int)main];
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // Across the main axis children do not compete, so any weight above 0 takes the full
            // cross space and its amount does not matter.
            float crossSize = Controls(cross)
                ? (ChildFlexible(c, cross) > 0f ? crossSpace : LayoutUtility.GetPreferredSize(c, cross))
                : c.rect.size[(int)cross];
            // The difference is not clamped: a middle-aligned child of 140 in a space of 100
            // starts 20 before the padding edge and overhangs both sides equally.
            float crossPos = (cross == Axis.Horizontal ? padding.left : padding.top) + (crossSpace - crossSize) * align[(int)cross];
            var at = main == Axis.Horizontal ? new Vector2(pos, crossPos) : new Vector2(crossPos, pos);
            var sz = main == Axis.Horizontal ? new Vector2(mainSizes[i], crossSize) : new Vector2(crossSize, mainSizes[i]);
            Place(c, at, sz);
            pos += mainSizes[i] + spacing;
        }
    }
}

/// <summary>
/// Stacks from the top down, since Place measures y downwards from the top edge.
/// </summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis MainAxis => Axis.Vertical;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override Axis MainAxis => Axis.Horizontal;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children in equal cells, filled row by row (or column by column) from the start corner. The
/// number of columns is fixed by the constraint or, when flexible, as many as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100f, 100f);
    public Vector2 spacing { get; set; }
    public GridCorner startCorner { get; set; } = GridCorner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public GridConstraint constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Read only for the two fixed constraints; values below 1 count as 1.
    /// </summary>
    public int constraintCount { get; set; } = 2;

    /// <summary>
    /// Counts at least one cell, so an empty grid still prefers the size of one. The missing
    /// dimension is a division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
    /// </summary>
    private (int columns, int rows) Shape(int count)
    {
        int n = Math.Max(1, count);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
            {
                int cols = Math.Max(1, constraintCount);
                return (cols, (n + cols - 1) / cols);
            }
            case GridConstraint.FixedRowCount:
            {
                int rows = Math.Max(1, constraintCount);
                return ((n + rows - 1) / rows, rows);
            }
            default:
            {
                float width = rectTransform.rect.width - padding.horizontal;
                // One spacing is added to the width because n columns have n - 1 gaps. With width
                // 320, cells of 100 and spacing 10, 330 / 110 gives 3 columns; the 0.001 keeps
                // rounding from losing a column that fits exactly.
                int cols = Math.Max(1, (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                // Columns without children would count as used width and throw off the alignment.
                cols = Math.Min(cols, n);
                return (cols, (n + cols - 1) / cols);
            }
        }
    }

    public override float GetPreferredSize(Axis axis)
    {
        var (cols, rows) = Shape(LayoutChildren().Count);
        return axis == Axis.Horizontal
            ? padding.horizontal + cols * cellSize.X + (cols - 1) * spacing.X
            : padding.vertical + rows * cellSize.Y + (rows - 1) * spacing.Y;
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var (cols, rows) = Shape(children.Count);
        var size = rectTransform.rect.size;
        var needed = new Vector2(cols * cellSize.X + (cols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var free = new Vector2(size.X - padding.horizontal, size.Y - padding.vertical) - needed;
        // Aligns the block of cells as a whole, so a partly filled last row is not aligned
        // separately. Negative free space shifts the block beyond the padding edge unless the
        // alignment fraction is 0.
        var origin = new Vector2(padding.left, padding.top) + free * AlignmentFraction;
        bool flipX = startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool flipY = startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        for (int i = 0; i < children.Count; i++)
        {
            // With 3 columns filled by rows, child 4 lands at x = 1, y = 1. Filled by columns with
            // 2 rows, it lands at x = 2, y = 0.
            int x = startAxis == Axis.Horizontal ? i % cols : i / rows;
            int y = startAxis == Axis.Horizontal ? i / cols : i % rows;
            // Mirrors the cell index after filling, so the fill order stays the same and only the
            // starting side changes: in 3 columns, 0 becomes 2.
            if (flipX) x = cols - 1 - x;
            if (flipY) y = rows - 1 - y;
            Place(children[i], origin + new Vector2(x * (cellSize.X + spacing.X), y * (cellSize.Y + spacing.Y)), cellSize);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its element to what its layout (or text) prefers, for example a scroll view's content.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    internal void Fit()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        // Width goes first because a flexible grid derives its columns, and so its height, from
        // the current width.
        Apply(rt, Axis.Horizontal, horizontalFit);
        Apply(rt, Axis.Vertical, verticalFit);
    }

    private static void Apply(RectTransform rt, Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // MinSize comes from an enabled LayoutElement alone, so without one the element is sized
        // to 0.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>The layout pass: children first, then each element's size fitter, then its layout group.</summary>
public static class LayoutRebuilder
{
    public static void Rebuild(RectTransform root) => Rebuild(root.gameObject);

    /// <summary>
    /// Children come first so that a fitted child has its new size when the parent measures it. The
    /// fitter runs before the group because Arrange reads the rectangle that the fitter sets. An
    /// inactive object ends the walk for its whole subtree.
    /// </summary>
    private static void Rebuild(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        foreach (var child in o.children) Rebuild(child);
        if (o.GetComponent<ContentSizeFitter>() is { enabled: true } fitter) fitter.Fit();
        if (o.GetComponent<LayoutGroup>() is { enabled: true } group) group.Arrange();
    }
}
