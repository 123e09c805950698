/*
 * Checks how the event system turns pointer moves, presses and wheel turns into handler calls on
 * interface elements: who gets an event, in what order, and what blocks it. A test builds elements
 * on the harness canvas, drives the pointer through UiHarness, then asserts on click counters,
 * scroll offsets, ray cast hits or the log that Box wires into its recorders. xUnit makes a new
 * instance for each test, so harness and log start fresh.
 */
using System.Numerics;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.Engine.Tests.Ui;

public class EventSystemTests
{
    private readonly UiHarness _ui = new();

    private readonly List<string> _log = new();

    /// <summary>
    /// Anchor and pivot are both zero, so x and y give the box's bottom-left corner measured from
    /// the parent's. With record false the box can still be hit but writes nothing to the log.
    /// </summary>
    private SceneObject Box(SceneObject parent, string name, float x, float y, float size = 100f, bool record = true)
    {
        var o = UiKit.Image(parent, name).gameObject.Place(Vector2.Zero, new(x, y), new(size, size), Vector2.Zero);
        if (record) o.AddComponent<EventRecorder>().log = _log;
        return o;
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_handler_and_bubbles_from_children()
    {
        int clicks = 0;
        var button = UiKit.Button(_ui.Canvas, "Btn", "OK", () => clicks++);
        button.gameObject.Place(Vector2.Zero, new(100f, 100f), new(200f, 80f), Vector2.Zero);
        var other = Box(_ui.Canvas, "Other", 400f, 100f);

        _ui.Click(new(200f, 140f)); // on the caption text: bubbles to the button
        Assert.Equal(1, clicks);

        // The press belongs to the button, which spans 100 to 300 by 100 to 180, while the release
        // comes over Other at (450, 150), so no click is counted.
        _ui.Down(new(200f, 140f));
        _ui.MoveTo(UiHarness.Centre(other)); // far: but nothing drags here, so no drag starts
        _ui.Up();
        Assert.Equal(1, clicks);
        // up goes to the pressed handler, never to what lies under the pointer at release
        Assert.Equal(["Other:enter"], _log.Where(e => e.StartsWith("Other")));

        button.interactable = false;
        _ui.Click(new(200f, 140f));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    public void Drag_starts_at_the_threshold_and_then_there_is_no_click(float distance, bool drags)
    {
        var item = Box(_ui.Canvas, "Item", 100f, 100f, 200f);
        var start = new Vector2(150f, 150f);
        // Two steps of 5 reach the threshold of 10 on the second one, which sends begin and drag
        // together. Two steps of 4.5 stop at 9, so the press stays a click.
        _ui.Drag(start, start + new Vector2(0f, distance), steps: 2);
        var expected = drags
            ? new[] { "Item:enter", "Item:down", "Item:begin", "Item:drag", "Item:up", "Item:drop", "Item:end" }
            : new[] { "Item:enter", "Item:down", "Item:up", "Item:click" };
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Press_on_a_button_inside_a_scroll_view_then_drag_scrolls_and_does_not_click()
    {
        int clicks = 0;
        var scroll = ListWithItems(10, out var items);
        var button = items[0].AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        var p = UiHarness.Centre(items[0]);
        // Ten items make 1000 units of content in an 800-high view, leaving 200 to scroll, so the
        // clamp does not cut the 150 expected.
        _ui.Drag(p, p + new Vector2(0f, 200f), steps: 4);
        Assert.Equal(0, clicks);
        // the drag moves the content from where it began: 200 less the first 50-pixel step
        Assert.InRange(scroll.content!.anchoredPosition.Y, 149f, 151f);
    }

    /// <summary>A list item that makes an icon on a sideways start and hands an upright drag to its scroll view.</summary>
    private sealed class IconDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Chosen in OnBeginDrag and kept until the next start, so the later events of one drag go
        /// the same way even if the pointer changes direction.
        /// </summary>
        public bool iconDrag;
        public int iconMoves;

        public void OnBeginDrag(PointerEventData e)
        {
            // The movement of the starting step decides; equal sideways and upright amounts count
            // as upright and go to the parent.
            iconDrag = MathF.Abs(e.delta.X) > MathF.Abs(e.delta.Y);
            if (!iconDrag) ExecuteEvents.PassToParent(this, e, ExecuteEvents.beginDragHandler);
        }

        public void OnDrag(PointerEventData e)
        {
            if (iconDrag) iconMoves++;
            else ExecuteEvents.PassToParent(this, e, ExecuteEvents.dragHandler);
        }

        /// <summary>
        /// The parent gets the end only for a drag whose begin it also got, so its begin and end
        /// stay paired.
        /// </summary>
        public void OnEndDrag(PointerEventData e)
        {
            if (!iconDrag) ExecuteEvents.PassToParent(this, e, ExecuteEvents.endDragHandler);
        }
    }

    [Theory]
    [InlineData(0f, 300f, false)]
    [InlineData(300f, 20f, true)]
    public void List_item_passes_an_upright_drag_to_its_scroll_view(float dx, float dy, bool makesIcon)
    {
        var scroll = ListWithItems(20, out var items);
        var drag = items[2].AddComponent<IconDrag>();
        var p = UiHarness.Centre(items[2]);
        // Upright, six steps of 50: the first one starts the drag, leaving 300 - 50 = 250 of
        // scrolling. Sideways, a step is 50 by about 3.3, so it starts as an icon; the starting
        // step also sends a drag, hence six icon moves.
        _ui.Drag(p, p + new Vector2(dx, dy), steps: 6);
        Assert.Equal(makesIcon, drag.iconDrag);
        Assert.Equal(makesIcon ? 6 : 0, drag.iconMoves);
        if (makesIcon) Assert.Equal(0f, scroll.content!.anchoredPosition.Y);
        else Assert.InRange(scroll.content!.anchoredPosition.Y, 249f, 251f); // less the first step
    }

    [Fact]
    public void Canvas_group_that_blocks_stops_taps_and_lets_them_through_when_it_does_not()
    {
        int clicks = 0;
        UiKit.Button(_ui.Canvas, "Btn", "", () => clicks++).gameObject.Place(Vector2.Zero, new(100f, 100f), new(200f, 80f), Vector2.Zero);
        // Made after the button, so it lies on top of it and takes the pointer first.
        var overlay = UiKit.Image(_ui.Canvas, "BackGround", new(0f, 0f, 0f, 0.5f)).gameObject.Stretch();
        var group = overlay.AddComponent<CanvasGroup>();

        _ui.Click(new(150f, 130f));
        Assert.Equal(0, clicks);
        Assert.True(_ui.Events.IsPointerOverGameObject());

        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        _ui.Click(new(150f, 130f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Raycast_lists_topmost_first_by_sort_order_then_hierarchy()
    {
        // The harness canvas sorts between these two, so High1 must come first and Low1 last,
        // although both canvases were made after it.
        var low = UiKit.Canvas("Low", CanvasScaler.Portrait, sortingOrder: -1);
        var high = UiKit.Canvas("High", CanvasScaler.Portrait, sortingOrder: 10);
        Box(_ui.Canvas, "A", 0f, 0f, 300f, record: false);
        var b = Box(_ui.Canvas, "B", 0f, 0f, 300f, record: false);
        Box(b, "BChild", 0f, 0f, 300f, record: false);
        Box(low, "Low1", 0f, 0f, 300f, record: false);
        Box(high, "High1", 0f, 0f, 300f, record: false);
        var off = Box(_ui.Canvas, "NoTarget", 0f, 0f, 300f, record: false);
        off.GetComponent<Image>()!.raycastTarget = false;
        Box(_ui.Canvas, "Away", 400f, 400f, 100f, record: false);

        var hits = _ui.Events.RaycastAll(new(50f, 50f));

        Assert.Equal(["High1", "BChild", "B", "A", "Low1"], hits.Select(h => h.gameObject!.name));
        Assert.All(hits, h => Assert.Equal(SceneObject.UiLayer, h.gameObject!.layer));
        Assert.Equal(10, hits[0].sortingOrder);

        // the engine's pointer ray cast gets the same elements from the canvases, in the same order
        var pointer = Tessera.Engine.Physics.PointerRaycast.RaycastAll(new(50f, 50f));
        Assert.Equal(hits.Select(h => h.gameObject), pointer.Select(h => h.gameObject));
        Assert.All(pointer, h => Assert.True(h.isUi));
    }

    [Fact]
    public void Masks_clip_hits_to_the_viewport()
    {
        var scroll = ListWithItems(10, out var items);
        // item 9 lies below the viewport's bottom edge: drawn nowhere, hit nowhere
        var below = UiHarness.Centre(items[9]);
        // Item 9 is centred 950 below the top of the content, past the list's height of 800; this
        // guards the premise of the next check.
        Assert.True(below.Y < scroll.viewport!.worldRect.yMin);
        Assert.DoesNotContain(_ui.Events.RaycastAll(below), h => h.gameObject == items[9]);
        Assert.Contains(_ui.Events.RaycastAll(UiHarness.Centre(items[0])), h => h.gameObject == items[0]);
    }

    [Fact]
    public void Enter_exit_follow_the_pointer_and_drop_goes_to_the_element_under_it()
    {
        var source = Box(_ui.Canvas, "Source", 0f, 0f);
        var target = Box(_ui.Canvas, "Target", 300f, 0f);
        var inner = Box(target, "Inner", 0f, 0f, 50f);
        // Steps of (90, -10) pass (140, 40) and (230, 30), outside the boxes, and end at (320,
        // 20), inside Inner and so inside Target too.
        _ui.Drag(new(50f, 50f), new(320f, 20f), steps: 3);
        _ui.MoveTo(new(600f, 600f));

        Assert.Equal(1, _log.Count(e => e == "Target:enter"));
        Assert.Equal(1, _log.Count(e => e == "Inner:enter"));
        Assert.Contains("Inner:drop", _log);        // the nearest drop handler up from the element hit
        Assert.DoesNotContain("Target:drop", _log);
        Assert.Equal(["Inner:exit", "Target:exit"], _log.TakeLast(2));
        Assert.True(_log.IndexOf("Inner:drop") < _log.IndexOf("Source:end"));
    }

    [Fact]
    public void Wheel_scroll_goes_to_the_nearest_scroll_handler()
    {
        var parent = Box(_ui.Canvas, "Parent", 0f, 0f, 300f);
        // Plain lies under the pointer but has no scroll handler, so the wheel event climbs to
        // Parent.
        UiKit.Image(parent, "Plain").gameObject.Place(Vector2.Zero, Vector2.Zero, new(100f, 100f), Vector2.Zero);
        _ui.MoveTo(new(50f, 50f));
        _ui.Frame(wheel: 1f);
        Assert.Equal("Parent:scroll", _log.Last());
    }

    [Fact]
    public void Rich_text_link_click_gives_the_link_id()
    {
        var text = UiKit.Text(_ui.Canvas, "Terms", "read <link=\"terms\">terms</link>", 20, alignment: TextAnchor.MiddleLeft);
        text.gameObject.Place(Vector2.Zero, Vector2.Zero, new(400f, 100f), Vector2.Zero);
        var links = text.AddComponent<RichTextLinks>();
        var opened = new List<string>();
        links.onLinkClick.AddListener(opened.Add);

        _ui.Click(new(10f, 50f));   // on "read"
        _ui.Click(new(70f, 50f));   // on "terms"
        // One entry after two clicks: the click on plain text reports nothing.
        Assert.Equal(["terms"], opened);
    }

    /// <summary>
    /// Builds a 400 by 800 list in the canvas's bottom-left corner. Items are 100 high without
    /// gaps, so 20 items give 2000 units of content.
    /// </summary>
    private ScrollRect ListWithItems(int count, out List<SceneObject> items)
    {
        var scroll = UiKit.ScrollView(_ui.Canvas, "SceneListRoot");
        scroll.gameObject.Place(Vector2.Zero, Vector2.Zero, new(400f, 800f), Vector2.Zero);
        // Clamping without inertia leaves the content where the last drag step put it, so the
        // tests can check offsets closely.
        scroll.movementType = MovementType.Clamped;
        scroll.inertia = false;
        var content = scroll.content!.gameObject;
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.spacing = 0f;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        // ToList creates the items once, here; a lazy sequence would add new ones each time it was
        // enumerated.
        items = Enumerable.Range(0, count).Select(i =>
        {
            var item = UiKit.Image(content, $"Item{i}").gameObject;
            item.Rect().sizeDelta = new(400f, 100f);
            return item;
        }).ToList();
        // Runs a frame so that the layout group and the fitter have placed the items before a test
        // asks for their centres.
        _ui.Frame();
        return scroll;
    }
}
