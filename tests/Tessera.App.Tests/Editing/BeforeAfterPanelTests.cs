/*
 * Drives the before/after comparison of the editing screen with simulated taps, drags and keys,
 * and checks that the room and its tools come back afterwards. A test builds its screen through
 * Rig, changes the floor's look with the rotate tool or a catalogue plan, and opens the panel
 * through OpenMenu or directly with Open. All but the first test then end it, by key, by button or
 * by destroying the camera. Input, undo list and session are reached through statics, so keys must
 * be released and the rig disposed before the next test.
 */
using System.Numerics;
using Tessera.App.App.Session;
using Tessera.App.Design.Viewing;
using Tessera.App.Paving;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Viewer;
using Tessera.Engine;
using Tessera.Engine.Input;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Tests.Editing;

/// <summary>Before and after in the room, as the editing screen's menu opens it and the user drives it.</summary>
public sealed class BeforeAfterPanelTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Held in world space rather than pixels, so the same value serves before and after the view
    /// has been turned.
    /// </summary>
    private static readonly Vector3 OnFloor = new(0.5f, 0.5f, 0f);

    /// <summary>The editing screen over the fixture room, its camera turned by drags over the room.</summary>
    private static AppRig Rig(ServiceFixture service, bool signIn = false)
    {
        var rig = AppRig.Editing(service, signIn);
        var look = rig.Camera.AddComponent<DragLook>();
        // Drags reach the camera through this link; without it the yaw checks would have nothing
        // to measure.
        rig.Manager.tbDragTarget!.GetComponent<TBDragTarget>()!.dragViewTarget = look;
        return rig;
    }

    private static BeforeAfterPanel Panel(AppRig rig) => rig.Screen.beforeAfterPanel;
    private static Button CompareBtn(AppRig rig) => rig.Screen.menuPanel.MenuBackGround.CompareBtn;

    /// <summary>Opens the menu; the before/after button as it is offered then.</summary>
    private static Button OpenMenu(AppRig rig)
    {
        rig.Tap(rig.Screen.menuPanel.Menu);
        // The tap only starts the opening, so 0.6 s of frames pass before a caller reads or taps
        // the button.
        rig.Loop.RunFor(0.6f);
        return CompareBtn(rig);
    }

    /// <summary>
    /// The press belongs to one input frame: BeginFrame opens it, Step lets the screen read it, and
    /// the second BeginFrame ends it so that a later Step does not count the same press again.
    /// </summary>
    private static void Press(AppRig rig, Key key)
    {
        EngineInput.BeginFrame();
        EngineInput.PressKey(key);
        rig.Loop.Step();
        EngineInput.BeginFrame();
    }

    /// <summary>
    /// Wrapping to the half turn either side of zero makes a small turn to the left read as such:
    /// 350° becomes -10°, so Math.Abs gives the amount turned.
    /// </summary>
    private static float Yaw(AppRig rig) => EngineMath.Wrap180(rig.Camera.transform.localEulerAngles.Y);

    [Fact]
    public void The_menu_offers_the_compare_only_once_the_room_looks_otherwise_than_when_it_opened()
    {
        using var rig = Rig(service);

        var offered = OpenMenu(rig);
        Assert.Equal(MenuPanel.CompareCaption, offered.gameObject.Find("Text")!.GetComponent<Text>()!.text);
        Assert.False(offered.IsInteractable());
        Assert.Equal(MenuBackGround.FadedAlpha, offered.GetComponent<CanvasGroup>()!.alpha);
        // A tap on the faded button must do nothing, which shows that it is disabled and not
        // merely drawn pale.
        rig.Tap(offered);
        Assert.False(Panel(rig).IsOpen);
        rig.Tap(rig.Screen.menuPanel.Mask);
        rig.Loop.RunFor(0.6f);

        // a quarter turn of the floor's own pattern is a change of look
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));
        rig.Tap(OnFloor);
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));

        offered = OpenMenu(rig);
        Assert.True(offered.IsInteractable());
        Assert.Equal(1f, offered.GetComponent<CanvasGroup>()!.alpha);
        rig.Tap(offered);
        Assert.True(Panel(rig).IsOpen);
        Assert.NotNull(rig.Camera.GetComponent<BeforeAfter>());
    }

    [Fact]
    public void While_comparing_taps_lay_nothing_the_view_turns_beside_the_divider_and_Esc_gives_the_screen_back()
    {
        using var rig = Rig(service);
        var rotate = rig.Tool(ButtonClick.RotateTilesBtn);
        rig.Tap(rotate);
        rig.Tap(OnFloor);
        var designed = rig.Floor.mesh!.uv;
        int records = RepealControl.instance!.listUndo.Count;
        var panel = Panel(rig);
        // Opened without the menu; the quarter turn above is what makes Open succeed.
        Assert.True(panel.Open());
        var compare = rig.Camera.GetComponent<BeforeAfter>()!;
        Assert.Equal(0.5f, compare.Split);
        Assert.False(rig.Screen.leftFunctionBarPanel.gameObject.activeSelf);
        Assert.False(rig.Screen.rightFunctionBarPanel.gameObject.activeSelf);
        Assert.False(rig.Screen.menuPanel.gameObject.activeSelf);

        // the rotate tool is off: a tap on the floor turns nothing
        Assert.False(rotate.isClick);
        rig.Tap(OnFloor);
        Assert.Equal(designed, rig.Floor.mesh!.uv);
        Assert.Equal(records, RepealControl.instance!.listUndo.Count);

        // a drag over the room beside the divider turns the view
        rig.Drag(new Vector2(300f, 375f), new Vector2(500f, 375f), steps: 20);
        // The view gets a second to come to rest, because this yaw is compared again after the
        // divider has moved.
        rig.Loop.RunFor(1f);
        float turned = Yaw(rig);
        Assert.True(Math.Abs(turned) > 5f, $"the view turned {turned}°");

        // a drag on the divider moves it, and only it
        var handle = AppRig.Centre(panel.Divider.gameObject);
        rig.Drag(handle, new Vector2(1624f * 0.25f, handle.Y), steps: 20);
        rig.Loop.RunFor(1f);
        Assert.Equal(0.25f, panel.Divider.Position, 2);
        Assert.Equal(0.25f, compare.Split, 2);
        Assert.Equal(turned, Yaw(rig), 1);

        // and so do the arrow keys, a step a press and five with Shift
        Press(rig, Key.Right);
        Assert.Equal(0.25f + DividerHandle.KeyStep, compare.Split, 3);
        EngineInput.SetKey(Key.LeftShift, true);
        Press(rig, Key.Left);
        EngineInput.SetKey(Key.LeftShift, false);
        // One step right and five left from 0.25 leave the split four steps below it.
        Assert.Equal(0.25f - 4 * DividerHandle.KeyStep, compare.Split, 3);
        Assert.True(panel.OwnChip.activeSelf && panel.DesignChip.activeSelf);
        // at the edge the narrow side's name would not fit
        EngineInput.SetKey(Key.LeftShift, true);
        // Two more Shift presses ask for ten further steps, beyond the edge, so the split must
        // stop at Margin.
        Press(rig, Key.Left);
        Press(rig, Key.Left);
        EngineInput.SetKey(Key.LeftShift, false);
        Assert.Equal(DividerHandle.Margin, compare.Split, 3);
        Assert.Equal((false, true), (panel.OwnChip.activeSelf, panel.DesignChip.activeSelf));

        Press(rig, Key.Escape);
        rig.Loop.Step();
        Assert.False(panel.IsOpen);
        Assert.Null(rig.Camera.GetComponent<BeforeAfter>());
        Assert.True(rig.Screen.leftFunctionBarPanel.gameObject.activeSelf);
        Assert.True(rig.Screen.rightFunctionBarPanel.gameObject.activeSelf);
        Assert.True(rig.Screen.menuPanel.gameObject.activeSelf);
        Assert.Equal((Function.None, true), (rig.Manager.function, rig.Manager.tbDragTarget!.activeSelf));

        // the tools work again
        rig.Tap(rotate);
        rig.Tap(OnFloor);
        // Counted from before the comparison, so exactly one more record also proves that opening,
        // dragging and closing added none.
        Assert.Equal(records + 1, RepealControl.instance!.listUndo.Count);
    }

    [Fact]
    public void A_floor_paved_from_the_catalogue_is_compared_and_the_button_ends_it()
    {
        using var rig = Rig(service, signIn: true);
        rig.OpenPlans("1");
        rig.PickPlan("常用平铺");
        rig.FillSlot(0);
        // A chosen plan and a filled slot alone change nothing in the room, so there is nothing to
        // compare until the floor is paved.
        Assert.False(BeforeAfterPanel.Available);
        rig.Tap(rig.Screen.sureUsePavingBtn);
        rig.Tap(OnFloor);
        // Waits for the downloads and for the laying itself; a session without an Application also
        // passes the second condition.
        rig.Until(() => EditingSession.Current.LastFetches.IsCompleted && EditingSession.Current.Application is not { Awaited: > 0 }, "the plan was not laid");
        var paved = rig.Floor.currentMaterial!;
        var tile = paved.mainTexture;
        rig.Tap(OpenMenu(rig));
        Assert.True(Panel(rig).IsOpen);
        rig.Loop.Step(3);
        rig.Tap(Panel(rig).EndBtn);
        rig.Loop.Step();

        Assert.False(Panel(rig).IsOpen);
        // Compared by reference: the floor must get back the very material it had, still holding
        // the same texture, not an equal copy.
        Assert.Same(paved, rig.Floor.GetComponent<Tessera.Engine.Rendering.MeshRenderer>()!.sharedMaterial);
        Assert.Same(tile, paved.mainTexture);
        Assert.Equal((Function.None, true), (rig.Manager.function, rig.Manager.tbDragTarget!.activeSelf));
    }

    [Fact]
    public void A_room_closed_while_it_is_compared_gives_the_screen_back()
    {
        using var rig = Rig(service);
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));
        rig.Tap(OnFloor);
        Assert.True(Panel(rig).Open());

        // The compare component sits on the camera's object and goes with it, so the panel has to
        // notice the loss and close without any key or button.
        Tessera.Engine.Scene.SceneObject.Destroy(rig.Camera.gameObject);
        rig.Loop.Step(2);

        Assert.False(Panel(rig).IsOpen);
        Assert.False(Panel(rig).gameObject.activeSelf);
        Assert.True(rig.Screen.leftFunctionBarPanel.gameObject.activeSelf);
        Assert.True(rig.Screen.menuPanel.gameObject.activeSelf);
    }
}
