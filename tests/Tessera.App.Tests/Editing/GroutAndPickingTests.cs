/*
 * Drives the editing screen with simulated taps, drags and wheel turns, and checks what reaches
 * the floor and the wall of a room: grout, rotation, pattern sliding, camera turning, picking and
 * dropped list items. Each test builds a rig with AppRig.Editing, selects a tool if it needs one,
 * acts at a screen point worked out from a position in the room, and reads the outcome from
 * surfaces, panels and the manager. Results also sit in static state such as GlobalData,
 * TileGap.instance, RepealControl.instance and DropMe, which outlives a single rig variable.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Paving;
using Tessera.App.Paving.Picking;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.Grout;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Editing;

/// <summary>Taps and drags on the room routed by the tool, and the grout editor they open.</summary>
public sealed class GroutAndPickingTests(Shared<ServiceFixture> shared) : IClassFixture<Shared<ServiceFixture>>
{
    /// <summary>
    /// xUnit creates this class anew for each test but keeps the class fixture, so the tests here
    /// run against one and the same service.
    /// </summary>
    private readonly ServiceFixture service = shared.Value;

    /// <summary>
    /// Both points lie in the plane z = 0 at height 0.5, so X alone decides the surface: 0.5 falls
    /// on the floor, -0.7 on the wall.
    /// </summary>
    private static readonly Vector3 OnFloor = new(0.5f, 0.5f, 0f);
    private static readonly Vector3 OnWall = new(-0.7f, 0.5f, 0f);

    /// <summary>
    /// Hands out the shared material itself, so a test can read what the panel wrote and can also
    /// plant values for the panel to read back.
    /// </summary>
    private static Material Grout(MaterialOperation s) => s.GetComponent<MeshRenderer>()!.sharedMaterial!;

    [Fact]
    public void Opening_the_editor_on_a_new_surface_writes_its_grout_and_a_second_tap_does_not_refill_it()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        rig.Tap(rig.Tool(ButtonClick.EditBrickSeamsBtn));
        rig.Tap(OnFloor);

        var panel = rig.Screen.editBrickSeamsPanel;
        // The first tap alone does three things: it registers the floor, writes the default grout
        // (width 0, F2F0F1) to its material, and records the same pair under the floor's name.
        Assert.Contains(rig.Floor.gameObject, TileGap.instance.tileGapObjetList);
        // Choosing a tool switches the camera target off; once the editor is open it is on again,
        // so the view can be turned while grout is chosen.
        Assert.True(rig.Manager.tbDragTarget!.activeSelf);
        Assert.True(panel.ZeroToggle.isOn);
        Assert.True(panel.LightGreyToggle.isOn);
        Assert.Equal("F2F0F1", Grout(rig.Floor).GetColor(TileGap.ColorProperty).ToHexRgb());
        Assert.Contains(new KeyValuePair<int, string>(SceneDocument.TileGap, "Width:0,Color:F2F0F1"), rig.Manager.objectData[rig.Floor.gameObject.name]);

        // in tool 6 a tap on another surface only makes it the target of the next choice
        rig.Tap(panel.ThreToggle);
        // The panel goes on showing the floor's 3 and the wall stays unregistered, because a tap
        // in this state writes nothing by itself.
        rig.Tap(OnWall);
        Assert.Equal(Function.TileGapManager, rig.Manager.function);
        Assert.True(panel.ThreToggle.isOn);
        Assert.DoesNotContain(rig.Wall.gameObject, TileGap.instance.tileGapObjetList);
        // The colour goes to the surface tapped last, the wall, while the floor keeps the width of
        // 3 it was given before.
        rig.Tap(panel.BlackToggle);
        Assert.Equal("1A1A1A", Grout(rig.Wall).GetColor(TileGap.ColorProperty).ToHexRgb());
        Assert.Equal(3f, Grout(rig.Floor).GetFloat(TileGap.WidthProperty));
    }

    [Fact]
    public void Reopening_shows_what_the_surface_was_left_with_and_closing_returns_to_none()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var panel = rig.Screen.editBrickSeamsPanel;
        rig.Tap(rig.Tool(ButtonClick.EditBrickSeamsBtn));
        rig.Tap(OnFloor);
        rig.Tap(panel.TwoToggle);
        rig.Tap(panel.OrangeToggle);
        rig.Tap(panel.CloseBtn);
        Assert.Equal(Function.None, rig.Manager.function);
        Assert.False(panel.gameObject.activeSelf);
        // The toggles are moved away from two and orange while the panel is closed. Otherwise the
        // checks after reopening could pass on state left in the panel, without the surface being
        // read.
        panel.OneToggle.isOn = true;
        panel.WhiteToggle.isOn = true;
        // The floor's material is set after the toggles, so it holds width 2 and the orange shade
        // whatever the toggle handlers did.
        Grout(rig.Floor).SetFloat(TileGap.WidthProperty, 2f);
        Grout(rig.Floor).SetColor(TileGap.ColorProperty, EditBrickSeamsPanel.Shades[1].Color);

        rig.Tap(rig.Tool(ButtonClick.EditBrickSeamsBtn));
        rig.Tap(OnFloor);

        Assert.True(panel.TwoToggle.isOn);
        Assert.True(panel.OrangeToggle.isOn);
        // Single fails on a second entry with the grout key, so writing the grout again must
        // replace the recorded value and not append to it.
        Assert.Equal("Width:2,Color:E07B39", rig.Manager.objectData[rig.Floor.gameObject.name].Single(e => e.Key == SceneDocument.TileGap).Value);
    }

    [Fact]
    public void The_eight_grout_shades_have_their_own_colours()
    {
        // Counts distinct colours, not entries: among eight shades, two that shared a colour would
        // give 7.
        Assert.Equal(8, EditBrickSeamsPanel.Shades.Select(s => s.Color).Distinct().Count());
        Assert.Equal("F2F0F1", EditBrickSeamsPanel.Shades.Single(s => s.Toggle == "LightGreyToggle").Color.ToHexRgb());
        Assert.Equal("FFFFFF", EditBrickSeamsPanel.Shades.Single(s => s.Toggle == "WhiteToggle").Color.ToHexRgb());
    }

    [Fact]
    public void A_second_tap_while_the_plan_images_load_does_not_lay_it_again()
    {
        using var rig = AppRig.Editing(service);
        rig.OpenPlans("1");
        rig.PickPlan("常用平铺");
        rig.FillSlot(0);
        rig.Tap(rig.Screen.sureUsePavingBtn);

        rig.Tap(OnFloor);
        // Nothing between the two taps waits for the images; the wait comes only after both.
        rig.Tap(OnFloor);
        // The pattern also matches when Application is null, so the wait ends both when an
        // application has nothing left to await and when there is none.
        rig.Until(() => EditingSession.Current.LastFetches.IsCompleted && EditingSession.Current.Application is not { Awaited: > 0 }, "the plan was not laid");

        Assert.Single(RepealControl.instance!.listUndo);
        Assert.Equal(1, rig.Floor.CutPaveIndex);
    }

    [Theory]
    [InlineData(true, 1)]
    // a curved surface keeps its pattern and records nothing
    [InlineData(false, 0)]
    public void Rotation_turns_flat_surfaces_only(bool flat, int records)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var surface = flat ? rig.Floor : rig.Wall;
        // Mesh type 2 makes the wall count as curved for the rotate tool; the floor keeps the type
        // it was built with.
        if (!flat) surface.intMeshType = 2;
        var before = surface.mesh!.uv;
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));

        rig.Tap(flat ? OnFloor : OnWall);

        // A flat surface gives one undo record, 45 degrees and changed texture coordinates; a
        // curved one must fail all three, so a refused rotation cannot leave an empty undo step.
        Assert.Equal(records, RepealControl.instance!.listUndo.Count);
        Assert.Equal(flat ? 45f : 0f, surface.degree);
        Assert.Equal(!flat, before.SequenceEqual(surface.mesh!.uv));
    }

    [Fact]
    public void A_pattern_drag_is_measured_on_the_surface_where_it_began()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        rig.Tap(rig.Tool(ButtonClick.AlignBrickSeamsBtn));
        var start = rig.ScreenPoint(new Vector3(0.3f, 0.5f, 0f));

        // the pattern follows from where the drag began, a few pixels from the press
        rig.Drag(start, rig.ScreenPoint(new Vector3(0.7f, 0.5f, 0f)));
        Assert.Same(rig.Floor.gameObject, GlobalData.nowMouseControlObjForFloor);
        float moved = rig.Floor.localPos.X;
        // Press and release are 0.7 - 0.3 = 0.4 apart on the floor. The slide may fall short by up
        // to 0.1 for the pixels before the drag began, but may not exceed 0.4.
        Assert.InRange(moved, 0.3f, 0.4f);
        Assert.Equal(0f, rig.Floor.localPos.Y, 3);

        // a drag that leaves the floor for the wall stops where it left the floor
        rig.Drag(rig.ScreenPoint(new Vector3(0.1f, 0.5f, 0f)), rig.ScreenPoint(OnWall), steps: 20);
        // Following the pointer to the wall would slide the pattern back by 0.1 + 0.7 = 0.8. Only
        // the stretch that lies on the floor counts, so the loss is at most 0.1.
        Assert.InRange(rig.Floor.localPos.X, moved - 0.1f, moved);
        Assert.Equal(0f, rig.Wall.localPos.X);
    }

    [Fact]
    public void With_the_camera_target_on_a_drag_turns_the_view_and_the_wheel_zooms()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var look = rig.Camera.AddComponent<Tessera.App.Design.Viewing.DragLook>();
        var zoom = rig.Camera.AddComponent<Tessera.App.Design.Viewing.PinchZoom>();
        var target = rig.Manager.tbDragTarget!.GetComponent<Tessera.App.Design.Viewing.TBDragTarget>()!;
        // The target passes drags and wheel turns to whatever is wired here, so both components
        // must be set before the first input.
        target.dragViewTarget = look;
        target.pinchZoomTarget = zoom;
        var floorUv = rig.Floor.mesh!.uv;

        // DragLook turns 45 degrees for 300 pixels by default, so 400 pixels ask for 60, which is
        // also the pitch limit; the run-out after the release cannot carry it further.
        rig.Drag(rig.ScreenPoint(OnFloor), rig.ScreenPoint(OnFloor) + new Vector2(0f, 400f), steps: 20);
        // Each notch narrows the view by five degrees, so two notches bring a view of 60 to the 50
        // checked below. The next frame carries no wheel, so they count once.
        rig.Frame(rig.ScreenPoint(OnFloor), false, wheel: 2f);
        rig.Frame(rig.ScreenPoint(OnFloor), false);
        rig.Loop.RunFor(2f);

        Assert.Equal(60f, Tessera.Engine.EngineMath.Wrap180(rig.Camera.transform.localEulerAngles.X), 1);
        Assert.Equal(50f, rig.Camera.fieldOfView, 1);
        // Equal texture coordinates show that the drag went to the camera alone and did not slide
        // the floor's pattern.
        Assert.True(floorUv.SequenceEqual(rig.Floor.mesh!.uv));
    }

    [Theory]
    // the camera's own drag: off the bar it would turn the view
    [InlineData(null)]
    // the slide tool: off the bar it would slide the floor's pattern
    [InlineData(ButtonClick.AlignBrickSeamsBtn)]
    public void A_drag_begun_on_the_tool_bar_and_carried_into_the_room_turns_nothing_and_slides_nothing(string? tool)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var look = rig.Camera.AddComponent<Tessera.App.Design.Viewing.DragLook>();
        rig.Manager.tbDragTarget!.GetComponent<Tessera.App.Design.Viewing.TBDragTarget>()!.dragViewTarget = look;
        if (tool is not null) rig.Tap(rig.Tool(tool));
        // The press lands on the rotate button, a real control, so the interface and not the room
        // owns the drag from its first frame.
        var bar = AppRig.Centre(rig.Tool(ButtonClick.RotateTilesBtn).gameObject);

        rig.Drag(bar, rig.ScreenPoint(OnFloor), steps: 20);
        rig.Loop.RunFor(1f);

        Assert.Equal(Vector3.Zero, rig.Camera.transform.localEulerAngles);
        Assert.Equal(Vector3.Zero, rig.Floor.localPos);
        // Releasing away from the button is no click: Rotate is not selected and the tool stays
        // what it was before the drag.
        Assert.Equal(tool is null ? Function.None : Function.Move, rig.Manager.function);

        // the same drag begun in the room does both, as the tool says
        rig.Drag(rig.ScreenPoint(OnFloor) + new Vector2(0f, 100f), rig.ScreenPoint(OnFloor), steps: 20);
        rig.Loop.RunFor(1f);
        Assert.Equal(tool is null, rig.Camera.transform.localEulerAngles != Vector3.Zero);
        Assert.Equal(tool is not null, rig.Floor.localPos != Vector3.Zero);
    }

    [Theory]
    // the screen's panels cover the whole window; where they draw nothing the room takes the tap
    [InlineData(false)]
    // a picture drawn there keeps the tap from the room
    [InlineData(true)]
    public void A_tap_on_the_floor_behind_an_empty_area_of_a_panel_reaches_the_floor(bool drawn)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));
        var point = rig.ScreenPoint(OnFloor);
        var panel = UiKit.Element(rig.Screen.gameObject, "Panel");
        panel.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1600f, 740f));
        if (drawn) UiKit.Image(panel, "Picture", new Color(1f, 1f, 1f, 0.5f)).gameObject.Stretch();
        rig.Loop.Step();
        // Guards the premise. If the point lay outside either rectangle, the undrawn case would
        // pass without testing anything.
        Assert.True(rig.Screen.gameObject.Rect().worldRect.Contains(point) && panel.Rect().worldRect.Contains(point));

        rig.Tap(point);

        // One tap with the rotate tool turns the floor by 45 degrees, so 0 means that the picture
        // kept the tap.
        Assert.Equal(drawn ? 0f : 45f, rig.Floor.degree);
    }

    [Fact]
    public void The_centre_of_a_flower_piece_behind_a_surface_is_the_one_picked()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var centre = rig.Room.Surface(ScenePick.CenterName, FixtureRoom.Plane(1f, 1f));
        // The floor lies at z = 0 and the centre piece at 0.5 behind it, so a pick by nearest hit
        // alone would return the floor.
        centre.transform.position = new Vector3(0f, 0f, 0.5f);
        rig.Loop.Step();
        rig.Frame(rig.ScreenPoint(OnFloor), false);
        var pointer = EventSystem.current!.pointer!;

        // One pointer position gives three answers: Picked prefers the centre piece, Surface still
        // gives the floor, and On gives an empty hit for a wall that is not under the pointer.
        Assert.Same(centre.gameObject, pointer.Picked().gameObject);
        Assert.Same(rig.Floor.gameObject, pointer.Surface().gameObject);
        Assert.Null(pointer.On(rig.Wall.gameObject).gameObject);
    }

    [Theory]
    // a sideways start drags the item's icon out and drops it on the floor
    [InlineData(300f, 0f, true)]
    // an upward start scrolls the list and makes no icon
    [InlineData(0f, 300f, false)]
    public void A_list_item_drags_an_icon_sideways_and_scrolls_up_or_down(float dx, float dy, bool dropped)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        // The static keeps the surface of an earlier drop, and the scrolling case expects null at
        // the end.
        DropMe.materialOperation = null;
        var list = UiKit.ScrollView(rig.Screen.gameObject, "List");
        list.gameObject.Place(new Vector2(0.5f), new Vector2(0f, -200f), new Vector2(300f, 300f));
        var content = list.content!.gameObject;
        // Content 900 high in a view of 300 leaves 600 to scroll; without that surplus the upward
        // drag could not move the list.
        content.Rect().sizeDelta = new Vector2(0f, 900f);
        var toggle = UiKit.Toggle(content, "Item", "花片");
        toggle.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(300f, 300f), new Vector2(0.5f, 1f));
        var item = UiKit.Image(toggle.gameObject, "Picture", Color.white);
        item.gameObject.Stretch();
        var drag = item.gameObject.AddComponent(new DragMe { _scrollRect = list }) as DragMe;
        rig.Loop.Step();
        var from = AppRig.Centre(item.gameObject);
        var floorMaterial = Grout(rig.Floor);
        // Grey differs from both the highlight and the white that a drop leaves, so each later
        // colour check can tell which step took place.
        floorMaterial.color = new Color(0.3f, 0.3f, 0.3f);
        var to = dropped ? rig.ScreenPoint(OnFloor) : from + new Vector2(dx, dy);

        rig.Frame(from, false);
        rig.Frame(from, true);
        // This first move, a tenth of the way or 30 pixels, already settles by its direction
        // whether an icon is made or the list scrolls.
        rig.Frame(from + new Vector2(dx, dy) * 0.1f, true);
        Assert.Equal(dropped, drag!.m_DraggingIcon != null);
        for (int i = 1; i <= 10; i++) rig.Frame(Vector2.Lerp(from, to, i / 10f), true);
        // While the icon hangs over the floor its material wears the highlight; the drop then sets
        // it to white, so the highlight must not remain.
        if (dropped) Assert.Equal(new DropMe().highlightColor, floorMaterial.color);
        rig.Frame(to, false);
        rig.Frame(to, false);

        Assert.Null(drag.m_DraggingIcon);
        Assert.False(DragMe.isDrag);
        Assert.Equal(dropped, toggle.isOn);
        Assert.Equal(dropped ? Color.white : new Color(0.3f, 0.3f, 0.3f), floorMaterial.color);
        Assert.Equal(dropped ? rig.Floor : null, DropMe.materialOperation);
        // Dragging up by 300 pixels must scroll the content by more than 100, while a sideways
        // drag must leave the list about where it was.
        Assert.Equal(!dropped, content.Rect().anchoredPosition.Y > 100f);
    }
}
