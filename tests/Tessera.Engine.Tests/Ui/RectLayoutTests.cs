/*
 * Checks the arithmetic that turns anchors, pivots, sizes and layout groups into screen
 * rectangles. A test takes a canvas from the Canvas helper, builds elements under it and compares
 * worldRect, in screen pixels from the bottom left, with fixed numbers; rect is in canvas units,
 * so the two differ by the scale factor. The layout group tests call LayoutRebuilder.Rebuild
 * themselves before they read a rectangle.
 */
using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.Engine.Tests.Ui;

public class RectLayoutTests
{
    private readonly TestLoop _loop = new();

    /// <summary>
    /// Screen is static and keeps its size after a test ends, so the tests here get their canvas
    /// from this helper and start from a size of their own.
    /// </summary>
    private static SceneObject Canvas(int screenW, int screenH, Vector2 reference)
    {
        Screen.width = screenW;
        Screen.height = screenH;
        return UiKit.Canvas("Canvas", reference);
    }

    /// <summary>
    /// On the 1080 × 2340 screen the scale is 1080 / 750 = 1.44, and 2340 / 1.44 = 1625 units of
    /// height, one more than the reference. The canvas grows in the free direction rather than
    /// leaving a strip uncovered.
    /// </summary>
    [Theory]
    // portrait reference on a 1080 × 2340 screen: scale 1.44
    [InlineData(1080, 2340, 750, 1624, 1.44f)]
    // landscape reference on a 1920 × 1080 window: matched on width
    [InlineData(1920, 1080, 1624, 750, 1920f / 1624f)]
    [InlineData(1624, 750, 1624, 750, 1f)]
    public void Canvas_scales_by_width_and_covers_the_screen(int w, int h, float refW, float refH, float scale)
    {
        var canvas = Canvas(w, h, new Vector2(refW, refH));
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.scaleFactor, 4);
        var r = canvas.Rect().worldRect;
        Assert.Equal(0f, r.x, 2);
        Assert.Equal(0f, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
        Assert.Equal(w / scale, canvas.Rect().rect.width, 2);
    }

    /// <summary>
    /// The scale is in general the smaller of w / refW and h / refH: for 1400 × 900 in portrait,
    /// 1.87 against 0.554, so the height decides. A fraction of a pixel lost to rounding does not
    /// switch sides: at 449 × 972 the width's scale needs 972.25 pixels of height, and the width
    /// still decides. Four missing pixels, at 750 × 1620, do switch it.
    /// </summary>
    [Theory]
    // the reference shapes, also scaled to a monitor with both sides rounded: matched on width
    [InlineData(750, 1624, 750, 1624, 1f)]
    [InlineData(449, 972, 750, 1624, 449f / 750f)]
    [InlineData(1624, 750, 1624, 750, 1f)]
    [InlineData(1299, 600, 1624, 750, 1299f / 1624f)]
    // a portrait screen dragged wide, or four pixels short of its shape: the height decides
    [InlineData(1400, 900, 750, 1624, 900f / 1624f)]
    [InlineData(750, 1620, 750, 1624, 1620f / 1624f)]
    // a portrait screen drawn taller: the width still decides, the canvas grows in height
    [InlineData(600, 1600, 750, 1624, 600f / 750f)]
    // landscape dragged wider, or tall
    [InlineData(2400, 750, 1624, 750, 1f)]
    [InlineData(1200, 1400, 1624, 750, 1200f / 1624f)]
    // a tiny window in both shapes
    [InlineData(120, 80, 750, 1624, 80f / 1624f)]
    [InlineData(120, 80, 1624, 750, 120f / 1624f)]
    public void CanvasFitsTheWholeReferenceIntoAnyWindow(int w, int h, float refW, float refH, float scale)
    {
        var canvas = Canvas(w, h, new Vector2(refW, refH));
        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.scaleFactor, 5);
        // the canvas covers the window and holds the reference rectangle, give or take the rounding of a side
        var r = canvas.Rect().worldRect;
        Assert.Equal(new Rect(0f, 0f, w, h), Rounded(r));
        var units = canvas.Rect().rect;
        // Multiplied by the scale, both sides are in pixels, so the slack is the same on screen
        // for a large and a tiny window.
        Assert.True(units.width * scale >= refW * scale - 1f && units.height * scale >= refH * scale - 1.5f,
            $"{units.width} × {units.height} units do not hold {refW} × {refH}");
    }

    /// <summary>
    /// An axis gets its size from the span between the anchors plus sizeDelta, and the pivot is the
    /// point of the element that sits at anchor plus position. Stretched case: 750 - 40 = 710 wide
    /// around 375, so the left edge is 375 - 355 = 20. Centred case: 375 - 100 = 275 and 812 - 40 =
    /// 772.
    /// </summary>
    [Theory]
    // anchor top-left, pivot top-left, 100 right and 50 down: element 200 × 80
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 100f, -50f, 200f, 80f, 100f, 1624f - 50f - 80f, 200f, 80f)]
    // centred anchor, centre pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 80f, 275f, 772f, 200f, 80f)]
    // stretched across the width with 20 inset each side, bottom anchored, pivot bottom centre
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, -40f, 60f, 20f, 10f, 710f, 60f)]
    public void Anchors_pivot_and_size_give_the_screen_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float width, float height)
    {
        var canvas = Canvas(750, 1624, CanvasScaler.Portrait);
        var rt = UiKit.Element(canvas, "E").Rect();
        rt.anchorMin = new(minX, minY);
        rt.anchorMax = new(maxX, maxY);
        rt.pivot = new(pivotX, pivotY);
        rt.sizeDelta = new(sizeX, sizeY);
        rt.anchoredPosition = new(posX, posY);
        Assert.Equal(new Rect(x, y, width, height), Rounded(rt.worldRect));
    }

    [Fact]
    public void Scaled_canvas_and_nested_elements_follow_the_screen_and_the_parent()
    {
        var canvas = Canvas(1500, 3248, CanvasScaler.Portrait); // scale 2
        var panel = UiKit.Element(canvas, "Panel").Place(new(0.5f, 0.5f), new(100f, 0f), new(300f, 400f));
        // In units the child's left is 325 + 10 = 335, its bottom 612 + 40 = 652, its width 300 -
        // 30 = 270 and its height 400 - 70 = 330; doubled, these are the pixels expected below.
        var child = UiKit.Element(panel, "Child").Stretch(left: 10f, right: 20f, top: 30f, bottom: 40f);
        // panel: centre (375+100, 812) in units, 300 × 400 → pixels × 2
        Assert.Equal(new Rect(650f, 1224f, 600f, 800f), Rounded(panel.Rect().worldRect));
        Assert.Equal(new Rect(670f, 1304f, 540f, 660f), Rounded(child.Rect().worldRect));

        // the screen turns to landscape: same reference, new scale; the child follows its parent
        Screen.width = 3248;
        Screen.height = 1500;
        // The scale stays 3248 / 1624 = 2 while the canvas becomes 1624 × 750 units, so the
        // panel's left edge is 812 + 100 - 150 = 762 units, or 1524 pixels.
        canvas.GetComponent<CanvasScaler>()!.referenceResolution = CanvasScaler.Landscape;
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.scaleFactor, 4);
        Assert.Equal(new Rect(1524f, 350f, 600f, 800f), Rounded(panel.Rect().worldRect));
    }

    [Fact]
    public void Moving_the_transform_from_outside_moves_the_anchored_position()
    {
        var canvas = Canvas(750, 1624, CanvasScaler.Portrait);
        var bar = UiKit.Element(canvas, "Bar").Place(new(0f, 0.5f), new(-715f, 0f), new(100f, 100f), new(0.5f, 0.5f));
        // The bar starts at -375 - 715 = -1090 from the canvas centre. Writing -890 moves it 200
        // to the right, and the anchored position must follow from -715 to -515.
        bar.transform.localPosition = new Vector3(-890f, 0f, 0f);
        // local position is measured from the canvas centre; the anchor point is the left edge
        Assert.Equal(new Vector2(-890f + 375f, 0f), bar.Rect().anchoredPosition);
        // keeping world position under a new parent keeps the screen rectangle
        var before = bar.Rect().worldRect;
        // Differs from the canvas in place and size, so the bar's position has to be worked out
        // anew to stay put on screen.
        var other = UiKit.Element(canvas, "Other").Place(new(1f, 1f), new(-50f, -50f), new(40f, 40f));
        bar.SetParent(other, true);
        Assert.Equal(Rounded(before), Rounded(bar.Rect().worldRect));
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fits_content_height()
    {
        var canvas = Canvas(750, 1624, CanvasScaler.Portrait);
        var content = UiKit.Element(canvas, "Content").Place(new(0.5f, 1f), Vector2.Zero, new(600f, 0f), new(0.5f, 1f));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10f, 10f, 20f, 30f);
        group.spacing = 5f;
        group.childAlignment = TextAnchor.UpperCenter;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var items = Enumerable.Range(0, 3).Select(i => UiKit.Element(content, $"Item{i}").Place(new(0.5f, 0.5f), Vector2.Zero, new(200f, 100f + i * 10f))).ToList();
        items[1].SetActive(false); // inactive children take no room

        // Must come after SetActive, so that the height and the positions leave the inactive item
        // out.
        LayoutRebuilder.Rebuild(content.Rect());

        Assert.Equal(20f + 100f + 5f + 120f + 30f, content.Rect().rect.height, 3);
        var top = content.Rect().worldRect.yMax;
        Assert.Equal(new Rect(275f, top - 20f - 100f, 200f, 100f), Rounded(items[0].Rect().worldRect));
        // The 125 is padding 20, first item 100 and one gap of 5. The x of 275 centres a width of
        // 200 in the canvas's 750.
        Assert.Equal(new Rect(275f, top - 125f - 120f, 200f, 120f), Rounded(items[2].Rect().worldRect));
    }

    [Fact]
    public void Vertical_layout_controlling_width_stretches_and_force_expand_shares_height()
    {
        var canvas = Canvas(750, 1624, CanvasScaler.Portrait);
        var box = UiKit.Element(canvas, "Box").Place(new(0f, 0f), Vector2.Zero, new(300f, 500f), Vector2.Zero);
        var g = box.AddComponent<VerticalLayoutGroup>();
        // With control and force expand both on, the group sets the children's sizes and hands out
        // the free room, so A and B need no size of their own.
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = g.childForceExpandHeight = true;
        g.spacing = 10f;
        var a = UiKit.Element(box, "A");
        a.AddComponent<LayoutElement>().preferredHeight = 90f;
        var b = UiKit.Element(box, "B");
        b.AddComponent<LayoutElement>().preferredHeight = 10f;

        LayoutRebuilder.Rebuild(box.Rect());

        // free height 500 - 10 - 100 = 390 shared equally
        Assert.Equal(new Rect(0f, 500f - 285f, 300f, 285f), Rounded(a.Rect().worldRect));
        // Each child gets 195 on top of its preferred height: 285 for A and 205 for B, which with
        // the gap of 10 fill the 500 exactly.
        Assert.Equal(new Rect(0f, 0f, 300f, 205f), Rounded(b.Rect().worldRect));
    }

    /// <summary>
    /// Index 4 in three columns gives column 4 mod 3 = 1 and row 4 / 3 = 1, both counted from zero.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, 4, 1, 1)]   // fifth item: second row, second column
    [InlineData(GridCorner.UpperRight, 4, 1, 1)]
    public void Grid_fills_rows_from_the_start_corner_with_fixed_columns(GridCorner corner, int index, int column, int row)
    {
        var canvas = Canvas(750, 1624, CanvasScaler.Portrait);
        var content = UiKit.Element(canvas, "GridContent").Place(new(0f, 1f), Vector2.Zero, new(750f, 0f), new(0f, 1f));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new(200f, 300f);
        grid.spacing = new(30f, 40f);
        grid.padding = new RectOffset(25f, 25f, 10f, 10f);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.startCorner = corner;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var items = Enumerable.Range(0, 7).Select(i => UiKit.Element(content, $"Cell{i}")).ToList();

        LayoutRebuilder.Rebuild(content.Rect());

        // three rows: 10 + 3 × 300 + 2 × 40 + 10
        Assert.Equal(1000f, content.Rect().rect.height, 3);
        int col = corner == GridCorner.UpperRight ? 2 - column : column;
        var r = items[index].Rect().worldRect;
        // A column step is 200 + 30 and a row step 300 + 40, so the cell lies at x = 25 + 230 =
        // 255 and y = 1624 - 10 - 340 - 300 = 974.
        Assert.Equal(25f + col * 230f, r.x, 2);
        Assert.Equal(1624f - 10f - row * 340f - 300f, r.y, 2);
        Assert.Equal(new Vector2(200f, 300f), r.size);
    }

    /// <summary>
    /// Two decimals hide the float error that an exact comparison of two Rect values would trip
    /// over.
    /// </summary>
    private static Rect Rounded(Rect r) =>
        new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
}
