/*
 * Checks the controls around the room: tool buttons, window resets, the sliding menu, lighting,
 * undo and redo, keyboard shortcuts, dialogs and the ways out. Most tests tap through a rig made
 * without signing in and let the loop run about 0.6 seconds where a slide must finish. Keyboard
 * tests feed the engine's input directly, frame by frame. The tests of the companion app replace
 * static platform and session state, and restore it in a finally block.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Lighting;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Input;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Tests.Editing;

/// <summary>The tool buttons, the window resets, the menu and the lighting panel of the editing screen.</summary>
public sealed class ToolBarTests(Shared<ServiceFixture> shared) : IClassFixture<Shared<ServiceFixture>>
{
    private readonly ServiceFixture service = shared.Value;

    [Theory]
    [InlineData(ButtonClick.SureUsePavingBtn, Function.Change)]
    [InlineData(ButtonClick.EditBrickSeamsBtn, Function.AddTileGap)]
    [InlineData(ButtonClick.AlignBrickSeamsBtn, Function.Move)]
    [InlineData(ButtonClick.RotateTilesBtn, Function.Rotate)]
    [InlineData(ButtonClick.EditSectionBtn, Function.CreateFlowerPieces)]
    public void A_tool_button_selects_its_tool_and_a_second_press_returns_to_none(string name, Function tool)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var button = rig.Tool(name);

        rig.Tap(button);
        // Compares button, tool and camera target together: while a tool is on, the camera target
        // is off, so a drag belongs to the tool and not to the view.
        Assert.Equal((true, tool, false), (button.isClick, rig.Manager.function, rig.Manager.tbDragTarget!.activeSelf));
        // The predicate form of Single fails on none and on two, so no other function button may
        // stay pressed.
        Assert.Single(rig.Screen.FunctionButton, b => b.isClick);
        AssertLook(button, on: true);

        rig.Tap(button);
        Assert.Equal((false, Function.None, true), (button.isClick, rig.Manager.function, rig.Manager.tbDragTarget!.activeSelf));
        AssertLook(button, on: false);
    }

    /// <summary>
    /// Checks the look of either kind of button. The confirm button swaps its background and text
    /// colours; the others exchange their sprite and colour the title.
    /// </summary>
    private static void AssertLook(ButtonClick button, bool on)
    {
        if (button.gameObject.name == ButtonClick.SureUsePavingBtn)
        {
            Assert.Equal(on ? ButtonClick.ActiveBlue : Color.white, button.GetComponent<Image>()!.color);
            Assert.Equal(on ? Color.white : ButtonClick.ActiveBlue, button.gameObject.Find("Text30")!.GetComponent<Text>()!.color);
            return;
        }
        Assert.Same(on ? button.ChangeMap : button.DefaultMap, button.gameObject.Find("Sprite")!.GetComponent<Image>()!.sprite);
        Assert.Equal(on ? ButtonClick.ActiveBlue : Color.black, button.gameObject.Find("Title")!.GetComponent<Text>()!.color);
    }

    [Fact]
    public void Rotation_after_grout_switches_the_grout_tool_off_and_closes_its_panel()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        rig.Tap(rig.Tool(ButtonClick.EditBrickSeamsBtn));
        // The grout panel opens only on a tap on a surface, not with the button, so this tap is
        // needed before its closing can be tested.
        rig.Tap(new System.Numerics.Vector3(0.5f, 0.5f, 0f));
        Assert.True(rig.Screen.editBrickSeamsPanel.gameObject.activeSelf);

        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));

        Assert.False(rig.Tool(ButtonClick.EditBrickSeamsBtn).isClick);
        Assert.False(rig.Screen.editBrickSeamsPanel.gameObject.activeSelf);
        Assert.Equal(Function.Rotate, rig.Manager.function);
    }

    [Fact]
    public void The_brightness_button_never_stays_on_and_binds_the_panel_again()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var overlay = rig.Room.Root.AddComponent<Tessera.App.Design.Viewing.PictureOverlay>();
        // Gives the overlay a value other than the one set later, so the text at the end shows
        // which of the two the panel read.
        overlay.intensityR = 0.8f;
        rig.Tap(rig.Tool(ButtonClick.AlignBrickSeamsBtn));
        var brightness = rig.Tool(ButtonClick.TileBrightnessBtn);

        // Although it is no tool itself, the brightness button releases the active one and sets
        // the function back to None.
        rig.Tap(brightness);
        Assert.False(rig.Tool(ButtonClick.AlignBrickSeamsBtn).isClick);
        Assert.Equal(Function.None, rig.Manager.function);
        // The value changes behind the open panel; only a panel that binds again on the second tap
        // can show 50%.
        overlay.intensityR = 0.5f;
        rig.Tap(brightness);

        var panel = rig.Screen.lightControlPanel;
        Assert.True(panel.gameObject.activeSelf);
        Assert.False(brightness.isClick);
        // The panel holds the room's own overlay, so a slider writes straight into it, as the 0.25
        // below shows.
        Assert.Same(overlay, panel.picture);
        Assert.Equal(("50%", "100%"), (panel.LightValueSliderText.text, panel.ReflectiveSliderText.text));
        panel.ReflectiveSlider.value = 0.25f;
        Assert.Equal(0.25f, overlay.intensityS);

        rig.Tap(panel.CloseBtn);
        Assert.False(panel.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("LightValueSlider", "反射")]
    [InlineData("ReflectiveSlider", "阴影")]
    public void Each_lighting_slider_is_labelled_with_what_it_changes(string slider, string caption)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var overlay = rig.Room.Root.AddComponent<Tessera.App.Design.Viewing.PictureOverlay>();
        rig.Tap(rig.Tool(ButtonClick.TileBrightnessBtn));
        var panel = rig.Screen.lightControlPanel.gameObject;

        panel.Find(slider)!.GetComponent<Slider>()!.value = 0.3f;

        // Finds out which intensity the slider really changed, then compares that with the
        // caption. The exact float comparison holds because the value is the same 0.3f constant,
        // and the word nothing makes a dead slider fail readably.
        string changed = overlay.intensityR == 0.3f ? "反射" : overlay.intensityS == 0.3f ? "阴影" : "nothing";
        Assert.Equal(caption, changed);
        Assert.Equal(caption, panel.Find(slider + "Caption")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(0.8f, 1f, "80%")]
    [InlineData(0.125f, 1f, "12%")]
    [InlineData(0.135f, 1f, "14%")]
    [InlineData(0.5f, 2f, "25%")]
    [InlineData(1f, 1f, "100%")]
    public void The_lighting_texts_are_percent_of_the_maximum_rounded_half_to_even(float value, float max, string text)
    {
        // Halves go to the even neighbour: 0.125 is 12.5 percent and becomes 12, while 0.135 is
        // 13.5 and becomes 14. The value is first divided by the maximum, so 0.5 of 2 gives 25%.
        Assert.Equal(text, LightControlPanel.Percent(value, max));
    }

    // windows: 0 menu, 1 plan library, 2 catalogue sheet, 3 product pop-up, 5 lighting, 6 grout (the board is not built)
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 2 })]
    [InlineData(3, new[] { 3 })]
    [InlineData(5, new[] { 5 })]
    [InlineData(6, new[] { 6 })]
    [InlineData(7, new int[0])]
    [InlineData(8, new[] { 0, 1, 2, 3, 5, 6 })]
    [InlineData(-1, new[] { 0, 1, 2, 3, 5, 6 })]
    public void A_window_reset_keeps_only_the_window_its_command_names(int command, int[] open)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var s = rig.Screen;
        // Maps each command number to a probe for its window. The probes run only after the reset,
        // and the entries stand in ascending order because the result is compared with the
        // expected array in order.
        var windows = new Dictionary<int, Func<bool>>
        {
            [0] = () => s.menuPanel.Menu.isOn,
            [1] = () => s.pavingPlanPanel.gameObject.activeSelf,
            [2] = () => s.productList.gameObject.activeSelf,
            [3] = () => s.productPop.gameObject.activeSelf,
            [5] = () => s.lightControlPanel.gameObject.activeSelf,
            [6] = () => s.editBrickSeamsPanel.gameObject.activeSelf,
        };
        // Set without notification because opening the menu normally closes the plan library and
        // the catalogue sheet, and this test needs every listed window open at the start.
        s.menuPanel.Menu.SetIsOnWithoutNotify(true);
        foreach (var w in new[] { s.pavingPlanPanel.gameObject, s.productList.gameObject, s.productPop.gameObject,
                     s.lightControlPanel.gameObject, s.editBrickSeamsPanel.gameObject })
            w.SetActive(true);

        s.ResetWindows(command);

        // A number with a window keeps that one alone, 7 closes them all, and 8 and -1 leave them
        // all as they were.
        Assert.Equal(open, windows.Where(w => w.Value()).Select(w => w.Key));
    }

    [Fact]
    public void The_menu_closes_the_library_and_sheet_slides_in_and_a_menu_button_slides_it_out()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var s = rig.Screen;
        // Both are opened directly, so their closing can only come from the menu tap.
        s.pavingPlanPanel.gameObject.SetActive(true);
        s.productList.gameObject.SetActive(true);
        var sheet = s.menuPanel.MenuBackGround.transform;

        rig.Tap(s.menuPanel.Menu);
        rig.Loop.RunFor(0.25f);
        // After 0.25 seconds the sheet must be strictly between its two ends, which rules out a
        // jump; after 0.55 in total it must have arrived.
        Assert.InRange(sheet.localPosition.X, MenuPanel.HiddenX + 1f, MenuPanel.ShownX - 1f);
        rig.Loop.RunFor(0.3f);
        Assert.Equal(MenuPanel.ShownX, sheet.localPosition.X, 2);
        Assert.False(s.pavingPlanPanel.gameObject.activeSelf);
        Assert.False(s.productList.gameObject.activeSelf);

        rig.Tap(s.menuPanel.MenuBackGround.SaveSceneBtn);
        rig.Loop.RunFor(0.6f);
        // Choosing an item also switches the menu toggle off, and that slides the sheet back out.
        Assert.False(s.menuPanel.Menu.isOn);
        Assert.Equal(MenuPanel.HiddenX, sheet.localPosition.X, 2);
    }

    [Fact]
    public void Hiding_the_tools_twice_brings_them_back()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var menu = rig.Screen.menuPanel;
        var caption = menu.MenuBackGround.HideToolsBtn.gameObject.Find("Text21")!.GetComponent<Text>()!;
        var tools = rig.Screen.rightFunctionBarPanel.FunctionBtnPanel.transform;

        // Calls the method itself and not the menu button, so the sheet's own sliding plays no
        // part here.
        menu.HideOrShowTools();
        rig.Loop.RunFor(0.6f);
        // The caption names what the next press will do, so it offers to show the tools while they
        // are hidden.
        Assert.Equal((MenuPanel.ShowToolsCaption, RightFunctionBarPanel.HiddenX), (caption.text, tools.localPosition.X));
        menu.HideOrShowTools();
        rig.Loop.RunFor(0.6f);
        Assert.Equal((MenuPanel.HideToolsCaption, RightFunctionBarPanel.ShownX), (caption.text, tools.localPosition.X));
        Assert.Equal(LeftFunctionBarPanel.ShownX, rig.Screen.leftFunctionBarPanel.SureUsePavingBtn.Rect().anchoredPosition.X, 2);
        Assert.Equal(RightFunctionBarPanel.ShownY, rig.Screen.rightFunctionBarPanel.ReductionBtn.transform.localPosition.Y, 2);
    }

    [Fact]
    public void Hiding_the_tools_takes_every_control_of_both_bars_out_of_the_window_and_showing_them_puts_each_back()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var s = rig.Screen;
        var left = s.leftFunctionBarPanel;
        var right = s.rightFunctionBarPanel;
        // Covers both bars. The quantities button is a child of the function panel and is listed
        // on its own, since a child could still reach into the window after its parent has left.
        var controls = new[]
        {
            left.PlanBtn, left.ChooseProductBackGround.gameObject, left.SureUsePavingBtn, right.FunctionBtnPanel,
            right.FunctionBtnPanel.Find(Tessera.App.Tools.Quantities.QuantitiesPanel.ButtonName)!, right.RevokeBtn, right.ReductionBtn,
        };
        // Taken before anything moves; these rectangles are what the controls must come back to.
        var shown = controls.Select(c => c.Rect().worldRect).ToArray();
        var window = new Rect(0f, 0f, Tessera.Engine.Rendering.Screen.width, Tessera.Engine.Rendering.Screen.height);
        // Guards the premise: a control that was outside from the start would pass the hidden
        // check without moving.
        Assert.All(shown, r => Assert.True(r.Intersect(window).width > 0f));

        // Goes through the menu as a user would, and lets the sheet come in before its button is
        // tapped.
        void HideOrShow()
        {
            rig.Tap(s.menuPanel.Menu);
            rig.Loop.RunFor(0.6f);
            rig.Tap(s.menuPanel.MenuBackGround.HideToolsBtn);
            rig.Loop.RunFor(0.6f);
        }

        HideOrShow();
        // The undo and redo buttons leave vertically, so the check relies on Intersect giving zero
        // width whenever the rectangles do not meet.
        Assert.All(controls, c => Assert.True(c.Rect().worldRect.Intersect(window).width == 0f, c.name + " is still in the window"));
        HideOrShow();
        for (int i = 0; i < controls.Length; i++)
        {
            var back = controls[i].Rect().worldRect;
            // Half a pixel of tolerance absorbs what the slide leaves over; the message names the
            // control and both positions.
            Assert.True(Vector2.Distance(shown[i].position, back.position) < 0.5f, $"{controls[i].name} at {back.position}, was at {shown[i].position}");
        }
    }

    [Fact]
    public void Undoing_the_last_operation_turns_undo_black_and_redo_blue()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));
        rig.Tap(new System.Numerics.Vector3(0.5f, 0.5f, 0f));
        // The two buttons show that they are usable in different ways: undo has a white picture
        // with a blue label, redo has both in blue.
        Assert.Equal((Color.white, "3372E1"), (rig.Screen.revokeBtn.picture!.color, rig.Screen.revokeBtn.label!.color.ToHexRgb()));

        rig.Tap(rig.Screen.revokeBtn);

        Assert.Equal((Color.black, Color.black), (rig.Screen.revokeBtn.picture!.color, rig.Screen.revokeBtn.label!.color));
        Assert.Equal(("3372E1", "3372E1"), (rig.Screen.reductionBtn.picture!.color.ToHexRgb(), rig.Screen.reductionBtn.label!.color.ToHexRgb()));
    }

    [Fact]
    public void Ctrl_Z_undoes_Ctrl_Y_and_Ctrl_Shift_Z_redo_but_not_behind_a_dialog()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));
        rig.Tap(new System.Numerics.Vector3(0.5f, 0.5f, 0f));
        var repeal = RepealControl.instance!;
        (int, int) Lists() => (repeal.listUndo.Count, repeal.listRedo.Count);
        // Presses one shortcut as a keyboard would: the modifiers are down before the key, one
        // frame handles it, and a second frame releases them so that the next chord starts clean.
        void Chord(bool shift, Key key)
        {
            EngineInput.BeginFrame();
            EngineInput.SetKey(Key.LeftControl, true);
            if (shift) EngineInput.SetKey(Key.LeftShift, true);
            EngineInput.PressKey(key);
            rig.Loop.Step();
            EngineInput.BeginFrame();
            EngineInput.SetKey(Key.LeftControl, false);
            EngineInput.SetKey(Key.LeftShift, false);
            rig.Loop.Step();
        }
        // The pair is undo count, then redo count: the rotation gives (1, 0), Ctrl+Z moves the
        // record to (0, 1), and Ctrl+Y moves it back.
        Assert.Equal((1, 0), Lists());

        Chord(false, Key.Z);
        Assert.Equal((0, 1), Lists());
        Chord(false, Key.Y);
        Assert.Equal((1, 0), Lists());
        // Undoes first so that Ctrl+Shift+Z has something to redo. If Shift were ignored, the
        // second chord would be another undo and the lists would stay at (0, 1).
        Chord(false, Key.Z);
        Chord(true, Key.Z);
        Assert.Equal((1, 0), Lists());

        // the save dialog lies over the buttons: the keys do what a click would, nothing
        rig.Tap(rig.Screen.menuPanel.Menu);
        rig.Loop.RunFor(0.6f);
        rig.Tap(rig.Screen.menuPanel.MenuBackGround.SaveSceneBtn);
        rig.Loop.RunFor(0.6f);
        Assert.True(rig.Screen.menuPanel.SaveScenePanel!.activeInHierarchy);
        Chord(false, Key.Z);
        // Unchanged lists show that the shortcut was swallowed; an undo would have given (0, 1).
        Assert.Equal((1, 0), Lists());
    }

    [Fact]
    public void Escape_cancels_the_save_dialog_and_the_leave_question_once_no_field_takes_the_key()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var menu = rig.Screen.menuPanel;
        // Sends a single key press and then an empty frame, so one press cannot be seen twice.
        void Press(Key key)
        {
            EngineInput.BeginFrame();
            EngineInput.PressKey(key);
            rig.Loop.Step();
            EngineInput.BeginFrame();
            rig.Loop.Step();
        }
        // Opens the menu and taps one item, waiting after each tap so that the sheet is in place
        // before and gone after.
        void FromMenu(Button item)
        {
            rig.Tap(menu.Menu);
            rig.Loop.RunFor(0.6f);
            rig.Tap(item);
            rig.Loop.RunFor(0.6f);
        }

        FromMenu(menu.MenuBackGround.SaveSceneBtn);
        var save = menu.SaveScenePanel!;
        var name = save.GetComponent<SaveScenePanel>()!.ScneNameInputField;
        // The field must hold the focus first, otherwise the first Escape would go to the dialog.
        rig.Tap(name);
        Assert.True(name.isFocused);
        // the first Escape is the field's: it ends the edit and the dialog stays
        Press(Key.Escape);
        Assert.True(save.activeInHierarchy);
        Assert.False(name.isFocused);
        Press(Key.Escape);
        Assert.False(save.activeInHierarchy);

        FromMenu(menu.MenuBackGround.ReturnSceneBtn);
        Assert.True(menu.ReturnScenePanel.gameObject.activeInHierarchy);
        Press(Key.Escape);
        Assert.False(menu.ReturnScenePanel.gameObject.activeInHierarchy);
        // Cancelling the question only closes it; the editing screen stays open.
        Assert.True(rig.Screen.gameObject.activeSelf);
    }

    [Fact]
    public void The_notice_after_a_save_sends_the_user_to_the_screen_by_the_name_the_browser_s_menu_gives_it()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        // Builds the browser's real menu and reads the entry's text from it, so renaming the entry
        // there without changing the notice makes this test fail.
        var home = UiKit.Canvas("Home", new Vector2(750f, 1624f));
        var browserMenu = Tessera.App.Ui.SceneBrowser.InfoToggle.Build(UiKit.Element(home, "Header"), home);
        var entry = browserMenu.MySaveSceneBtn.gameObject.Find("Text")!.GetComponent<Text>()!.text;

        // Read straight from the panel's text, without saving anything first.
        var notice = rig.Screen.menuPanel.SaveTipsPanel.gameObject.Find("Box/Message")!.GetComponent<Text>()!.text;

        Assert.Contains("在" + entry + "中", notice);
    }

    [Fact]
    public void The_save_dialog_opened_while_the_quantities_sheet_is_open_lies_over_it()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var quantities = rig.Screen.quantitiesPanel;
        rig.Tap(rig.Screen.rightFunctionBarPanel.FunctionBtnPanel.Find(Tessera.App.Tools.Quantities.QuantitiesPanel.ButtonName)!);
        rig.Loop.RunFor(0.6f);
        // Confirms that the sheet is open before the dialog comes up, or the overlap would not be
        // tested.
        Assert.True(quantities.gameObject.activeInHierarchy);
        var menu = rig.Screen.menuPanel;
        rig.Tap(menu.Menu);
        rig.Loop.RunFor(0.6f);
        rig.Tap(menu.MenuBackGround.SaveSceneBtn);
        rig.Loop.RunFor(0.6f);
        var save = menu.SaveScenePanel!.GetComponent<SaveScenePanel>()!;

        // the sheet stays open under the dialog: a tap on the model field is the field's, not the sheet's
        Assert.True(quantities.gameObject.activeInHierarchy);
        // The tap goes to the model field's place on the screen; the thickness field must not gain
        // focus from it.
        rig.Tap(save.ProductNumberInputField);
        Assert.True(save.ProductNumberInputField.isFocused);
        Assert.False(quantities.ThicknessField.isFocused);
        EngineInput.BeginFrame();
        // Text and Tab arrive in the same frame: the text must still go to the field that had the
        // focus, and only then does the focus move on to the name.
        EngineInput.AddText("TS-01");
        EngineInput.PressKey(Key.Tab);
        rig.Loop.Step();
        EngineInput.BeginFrame();
        Assert.True(save.ScneNameInputField.isFocused);
        Assert.Equal("TS-01", save.ProductNumberInputField.text);
    }

    [Fact]
    public void Leaving_and_reopening_starts_again_from_plain_paving_with_one_empty_slot()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        // Plants a plan that differs from the plain one in name, type, tile count and rotation, so
        // each reset value below is a real change.
        GlobalData.cutPaveMaterialData = new CutPave { pavesName = "凡尔赛拼", pavesType = "LAYOUT", pavesColorCount = 4, rotate = ["_r90"] };
        rig.Screen.leftFunctionBarPanel.ChooseProductBackGround.ResetSlots(4);
        var rotate = GlobalData.cutPaveMaterialData.rotate;

        // Hiding the panel is what leaving comes down to, and it does the reset without a tap on
        // the menu.
        UIManager.HidePanel(Panels.SceneUIRoot);
        var plan = GlobalData.cutPaveMaterialData;
        Assert.Equal((EditingSession.PlainPlanName, "QIEGE", 1, 1, 1), (plan.pavesName, plan.pavesType, plan.cutX, plan.cutY, plan.pavesColorCount));
        // The rotation list is the exception: the plain plan carries over the same array and does
        // not get a new one.
        Assert.Same(rotate, plan.rotate);
        Assert.Equal([true, false, false, false, false, false],
            rig.Screen.leftFunctionBarPanel.ChooseProductBackGround.chooseProductBtns.Select(b => b.gameObject.activeSelf));
        // The product search is reset as well; pages count from 1, so the first page is 1 while
        // the type and the total go to 0.
        Assert.Equal((0, "", 1, 0), (GlobalData.currentProductTypeId, GlobalData.currentProductWH, GlobalData.productCurrentPage, GlobalData.productTotal));

        UIManager.ShowPanel(Panels.SceneUIRoot);
        // On reopening, the image list has exactly one entry, matching the single slot that is
        // shown.
        Assert.Single(GlobalData.cutPaveMaterialData.materialImgId!);
    }

    /// <summary>Records the links it is given; <see cref="Takes"/> says whether a program took them.</summary>
    private sealed class RecordingOpener(bool takes = true) : Tessera.Engine.Platform.IUrlOpener
    {
        public readonly List<Uri> Opened = [];
        public bool Takes { get; } = takes;

        /// <summary>
        /// Records the link before it answers, and the answer is a finished task, so the caller has
        /// nothing to wait for.
        /// </summary>
        public Task<bool> Open(Uri url)
        {
            Opened.Add(url);
            return Task.FromResult(Takes);
        }
    }

    [Fact]
    public void Leaving_a_room_woken_by_the_companion_app_hands_back_to_it_and_quits()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var opener = new RecordingOpener();
        // The opener is static and shared by the whole process, so the previous one is kept and
        // put back in the finally block even when a check fails.
        var before = Tessera.Engine.Platform.Device.UrlOpener;
        Tessera.Engine.Platform.Device.UrlOpener = opener;
        try
        {
            // This state marks the room as opened from the companion app, which makes Leave hand
            // back to that app.
            ConfigureData.AppState = ConfigureData.AwakenedState;
            rig.Screen.menuPanel.ReturnScenePanel.Leave();
            rig.Loop.Step();

            Assert.Equal([new Uri(SaveTipsPanel.DesignListLink)], opener.Opened);
            // Leaving only raises the loop's quit request, which the test can read without ending
            // the process; the editing screen is still active, as the browser is not returned to.
            Assert.True(rig.Loop.Loop.QuitRequested);
            Assert.True(rig.Screen.gameObject.activeSelf);
        }
        finally
        {
            Tessera.Engine.Platform.Device.UrlOpener = before;
            ConfigureData.AppState = "";
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_companion_app_its_links_are_told_and_leaving_a_woken_room_returns_to_the_browser(bool leave)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        var opener = new RecordingOpener(takes: false);
        var before = Tessera.Engine.Platform.Device.UrlOpener;
        Tessera.Engine.Platform.Device.UrlOpener = opener;
        try
        {
            ConfigureData.AppState = ConfigureData.AwakenedState;
            // Two ways lead to the same link: leaving the room, and confirming the notice after a
            // save. Both must cope with an opener that answers false.
            if (leave) rig.Screen.menuPanel.ReturnScenePanel.Leave();
            else rig.Screen.menuPanel.SaveTipsPanel.SureBtn.onClick.Invoke();
            rig.Loop.Step();

            // The link is tried once in either case, before the message tells the user that the
            // app is not there.
            Assert.Equal([new Uri(SaveTipsPanel.DesignListLink)], opener.Opened);
            Assert.Equal(Tessera.App.Ui.Home.ShellMessages.NoCompanionApp, Tessera.App.Ui.MessagePanel.Current.messageBox.messageText.text);
            Assert.True(Tessera.App.Ui.MessagePanel.Current.messageBox.gameObject.activeSelf);
            Assert.False(rig.Loop.Loop.QuitRequested);
            // Leaving still closes the editing screen and does not quit, so the user is not stuck
            // in the room; confirming the notice leaves the screen open.
            Assert.Equal(!leave, rig.Screen.gameObject.activeSelf);
        }
        finally
        {
            Tessera.Engine.Platform.Device.UrlOpener = before;
            ConfigureData.AppState = "";
        }
    }
}
