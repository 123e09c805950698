/*
 * Tests the UI controls by driving them as a user would, with pointer moves, presses, wheel turns,
 * typed text and keys sent through a UiHarness. Each class makes its own harness, and xUnit builds
 * a new instance for each test, so canvas and clipboard start afresh. The first class covers
 * toggles, sliders, button shading and templates, the second scrolling and the third text input.
 * Listeners collect what the controls report, so the tests check the number and order of events as
 * well as the final state. Positions and sizes are canvas units, and expected values are worked
 * out from them.
 */
using System.Numerics;
using Tessera.Engine.Input;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.Engine.Tests.Ui;

public class ControlTests
{
    private readonly UiHarness _ui = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// The listener is added after the toggle has been built with its initial state, so that state
    /// is not logged. The entries are later changes, including those a group makes to its other
    /// members.
    /// </summary>
    private Toggle Tab(string name, ToggleGroup? group, bool on = false)
    {
        var t = UiKit.Toggle(_ui.Canvas, name, name, group, on);
        t.onValueChanged.AddListener(v => _log.Add($"{name}={v}"));
        return t;
    }

    [Fact]
    public void Switching_on_in_a_group_switches_the_previous_off_first()
    {
        var group = UiKit.Element(_ui.Canvas, "ToggleMgr").AddComponent<ToggleGroup>();
        var all = Tab("AllToggle", group, on: true);
        var latest = Tab("LatestToggle", group);
        var activity = Tab("ActivityToggle", group);

        // AllToggle gives way before LatestToggle reports, so a handler for the new tab runs when
        // the old one has already closed.
        latest.isOn = true;
        latest.isOn = true;           // unchanged: no handler
        activity.isOn = false;        // unchanged: no handler
        Assert.Equal(["AllToggle=False", "LatestToggle=True"], _log);
        Assert.False(all.isOn);
        Assert.False(all.graphic!.enabled);
        Assert.True(latest.graphic!.enabled);

        _log.Clear();
        latest.isOn = false;          // the last one on stays on, and nothing fires
        Assert.True(latest.isOn);
        Assert.Empty(_log);

        // With this set, the group accepts having no toggle on, and the same assignment that was
        // ignored above now takes effect and fires.
        group.allowSwitchOff = true;
        latest.isOn = false;
        Assert.Equal(["LatestToggle=False"], _log);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Click_flips_a_toggle_and_joining_a_group_while_on_switches_the_others_off()
    {
        var group = UiKit.Element(_ui.Canvas, "Layout").AddComponent<ToggleGroup>();
        var first = Tab("全部", group, on: true);
        first.gameObject.Place(Vector2.Zero, new(0f, 0f), new(200f, 60f), Vector2.Zero);
        var loose = Tab("Loose", null);
        loose.gameObject.Place(Vector2.Zero, new(0f, 300f), new(200f, 60f), Vector2.Zero);

        // Without a group, a toggle goes on and off again by clicks.
        _ui.Click(UiHarness.Centre(loose.gameObject));
        _ui.Click(UiHarness.Centre(loose.gameObject));
        Assert.Equal(["Loose=True", "Loose=False"], _log);

        _log.Clear();
        _ui.Click(UiHarness.Centre(first.gameObject));  // the only one on in its group: stays on
        Assert.Empty(_log);

        // Made directly and not through Tab, so it has no logging listener; the one entry below
        // comes from the toggle it pushes out.
        var fresh = UiKit.Toggle(_ui.Canvas, "12", "x", null, isOn: true);
        fresh.group = group;
        Assert.Equal(["全部=False"], _log);
        Assert.Same(fresh, group.GetFirstActiveToggle());
    }

    [Fact]
    public void Slider_clamps_rounds_and_fires_only_on_change_and_follows_the_drag()
    {
        var slider = UiKit.Slider(_ui.Canvas, "LightValueSlider", 0f, 10f, 2f);
        slider.gameObject.Place(Vector2.Zero, Vector2.Zero, new(420f, 40f), Vector2.Zero);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // Three assignments, two reports: 2 is the current value, 25 is clamped to the maximum 10,
        // and 3.6 is rounded to 4 once whole numbers are on. On the range 0 to 10 that gives a
        // normalized value of 0.4.
        slider.value = 2f;
        slider.value = 25f;
        slider.wholeNumbers = true;
        slider.value = 3.6f;
        Assert.Equal([10f, 4f], values);
        Assert.Equal(0.4f, slider.normalizedValue, 4);
        Assert.Equal(0.4f, slider.fillRect!.anchorMax.X, 4);

        // the handle area is inset 10 each side: 400 wide from x 10
        values.Clear();
        slider.wholeNumbers = false;
        // Goes from x 110 to x 330. The press itself already moves the value, so the first report
        // is 2.5, a quarter of the range, and the end point gives 8.
        _ui.Drag(new Vector2(10f + 400f * 0.25f, 20f), new Vector2(10f + 400f * 0.8f, 20f), steps: 2);
        Assert.Equal(2.5f, values[0], 3);
        Assert.Equal(8f, slider.value, 3);
        Assert.Equal(0.8f, slider.handleRect!.anchorMin.X, 3);
    }

    [Fact]
    public void A_control_shades_while_hovered_and_deeper_while_held_but_not_when_it_cannot_be_used()
    {
        var button = UiKit.Button(_ui.Canvas, "Button", "确定");
        button.gameObject.Place(Vector2.Zero, Vector2.Zero, new(200f, 80f), Vector2.Zero);
        var look = button.targetGraphic!;
        var seen = new List<Color>();
        // Reads the tint right after each step, so the list holds one colour for every pointer
        // state in turn.
        void See() => seen.Add(look.stateTint);

        _ui.MoveTo(new(100f, 40f)); See();
        _ui.Down(new(100f, 40f)); See();
        // The pointer is still over the button after the release, so the tint goes back to hover
        // and not to white.
        _ui.Up(); See();
        _ui.MoveTo(new(600f, 600f)); See();
        button.interactable = false;
        _ui.MoveTo(new(100f, 40f)); See();

        Assert.Equal([Selectable.HoverTint, Selectable.PressedTint, Selectable.HoverTint, Color.white, Color.white], seen);
        // The shading lives in stateTint, and the graphic's own colour is left as it was.
        Assert.Equal(Color.white, look.color);
    }

    [Theory]
    // the handle area is 400 wide from x 10; range 0.1 to 6, steps of 0.1 from the minimum
    [InlineData(0.52f, 3.2f)]
    [InlineData(0.191f, 1.2f)]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 6f)]
    public void A_stepped_slider_lands_on_whole_steps_from_its_minimum(float at, float expected)
    {
        var slider = UiKit.Slider(_ui.Canvas, "CenterLengthSlider", 0.1f, 6f, 1f);
        slider.gameObject.Place(Vector2.Zero, Vector2.Zero, new(420f, 40f), Vector2.Zero);
        slider.step = 0.1f;

        _ui.Click(new Vector2(10f + 400f * at, 20f));

        // Compared without a tolerance, so the result must be the very float written in the row.
        // At 0.52 the raw value is 0.1 + 0.52 × 5.9 = 3.168, which is 30.68 steps above the
        // minimum; rounded to 31 steps it becomes 3.2. At 0.191 it is 11.27 steps, rounded to 11,
        // which gives 1.2.
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Templates_are_built_fresh_by_name_under_the_parent()
    {
        int built = 0;
        // The factory runs again on each Instantiate. It builds its item without a parent and
        // under a throwaway name; Instantiate gives it the template's name and the parent and
        // keeps its placement.
        UiTemplates.Register("SceneItem", () =>
        {
            built++;
            var item = UiKit.Element(null, "x").Place(new(0.5f, 1f), new(0f, -10f), new(300f, 120f));
            UiKit.Text(item, "sceneNumber", "", 24);
            return item;
        });
        var content = UiKit.Element(_ui.Canvas, "VerticalContent");
        var a = UiTemplates.Instantiate("SceneItem", content);
        var b = UiTemplates.Instantiate("SceneItem", content);

        Assert.Equal(2, built);
        Assert.NotSame(a, b);
        Assert.Equal("SceneItem", a.name);
        Assert.Same(content, a.parent);
        Assert.Equal(new Vector2(0f, -10f), a.Rect().anchoredPosition);
        Assert.NotNull(a.Find("sceneNumber")?.GetComponent<Text>());
        // An unknown name throws, and the message must contain the name so that the missing
        // template can be identified.
        var e = Assert.Throws<KeyNotFoundException>(() => UiTemplates.Instantiate("NoSuchPanel", content));
        Assert.Contains("NoSuchPanel", e.Message);
    }
}

public class ScrollRectTests
{
    private readonly UiHarness _ui = new();

    /// <summary>A 400 × 800 vertical list whose content is 4000 units high.</summary>
    private ScrollRect List(MovementType movement = MovementType.Elastic)
    {
        var scroll = UiKit.ScrollView(_ui.Canvas, "ProductScrollRect");
        scroll.gameObject.Place(Vector2.Zero, Vector2.Zero, new(400f, 800f), Vector2.Zero);
        scroll.movementType = movement;
        // With the view 800 high, 3200 units are hidden; the positions expected below follow from
        // that.
        scroll.content!.sizeDelta = new Vector2(0f, 4000f);
        _ui.Frame();
        return scroll;
    }

    [Fact]
    public void Inertia_decays_by_the_deceleration_rate_per_second_and_zero_stops_at_once()
    {
        var scroll = List();
        scroll.velocity = new Vector2(0f, 1000f);
        // Repeats the control's own steps: the speed decays first and the content then moves by
        // the reduced speed. With the two swapped, the distance would come out slightly larger.
        float v = 1000f, y = 0f, dt = _ui.Loop.StepSeconds;
        for (int i = 0; i < 30; i++)
        {
            _ui.Frame();
            v *= MathF.Pow(0.135f, dt);
            y += v * dt;
        }
        Assert.Equal(v, scroll.velocity.Y, 2);
        Assert.Equal(y, scroll.content!.anchoredPosition.Y, 1);
        // half a second at 0.135: about 0.37 of the speed is left
        Assert.Equal(MathF.Sqrt(0.135f) * 1000f, scroll.velocity.Y, 1);

        // A rate of 0 takes away all speed in the next frame, before the content moves.
        scroll.decelerationRate = 0f;
        var stoppedAt = scroll.content.anchoredPosition.Y;
        _ui.Frame();
        Assert.Equal(0f, scroll.velocity.Y);
        Assert.Equal(stoppedAt, scroll.content.anchoredPosition.Y);

        // Restoring the rate does not bring the motion back, because the speed itself is gone.
        scroll.decelerationRate = 0.135f;
        _ui.Frame();
        Assert.Equal(stoppedAt, scroll.content.anchoredPosition.Y);
    }

    [Fact]
    public void Normalized_position_maps_the_hidden_length_and_every_movement_reports_once()
    {
        var scroll = List();
        var reports = new List<Vector2>();
        scroll.onValueChanged.AddListener(reports.Add);

        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);   // at the top
        scroll.verticalNormalizedPosition = 0f;                    // bottom: 4000 - 800 hidden
        Assert.Equal(3200f, scroll.content!.anchoredPosition.Y, 2);
        // 1 is the top and 0 the bottom, so 0.25 hides 0.75 × 3200 = 2400 units above the view.
        // Two assignments before one frame give a single report, with the last value.
        scroll.verticalNormalizedPosition = 0.25f;
        Assert.Equal(2400f, scroll.content.anchoredPosition.Y, 2);
        _ui.Frame();
        Assert.Single(reports);
        Assert.Equal(0.25f, reports[0].Y, 3);

        reports.Clear();
        scroll.verticalNormalizedPosition = 1f;
        _ui.Frame();
        var p = new Vector2(200f, 400f);
        _ui.Down(p);
        for (int i = 1; i <= 5; i++) _ui.MoveTo(p + new Vector2(0f, 20f * i));
        _ui.Frame(); // the pointer rests: no movement, no report
        Assert.Equal(5, reports.Count);  // the position change, then four drag frames past the threshold
        // The pointer moves up and takes the content with it towards the end of the list, so each
        // normalized position is smaller than the one before.
        Assert.True(reports.Zip(reports.Skip(1)).All(r => r.Second.Y < r.First.Y));
        _ui.Up();
    }

    [Fact]
    public void Wheel_moves_the_content_and_elastic_content_springs_back_inside_its_limits()
    {
        var scroll = List();
        scroll.scrollSensitivity = 60f;
        _ui.MoveTo(new Vector2(200f, 400f));
        // Two notches at a sensitivity of 60 make 120 units.
        _ui.Frame(wheel: -2f);   // towards the user: further down the list
        Assert.Equal(120f, scroll.content!.anchoredPosition.Y, 2);

        // Five notches back are 300 units, more than the 120 scrolled so far, so the content is
        // carried beyond its start and Y turns negative.
        _ui.Frame(wheel: 5f);    // past the top: springs back to 0 without overshooting
        Assert.True(scroll.content.anchoredPosition.Y < 0f);
        for (int i = 0; i < 120; i++) _ui.Frame();
        Assert.Equal(0f, scroll.content.anchoredPosition.Y, 2);

        // Lies over the same area, so the pointer resting at (200, 400) is above this list too. It
        // starts at the top, and the same wheel turn must leave it there.
        var clamped = List(MovementType.Clamped);
        _ui.Frame(wheel: 5f);
        Assert.Equal(0f, clamped.content!.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Releasing_a_drag_flings_the_content_on()
    {
        var scroll = List();
        _ui.Drag(new(200f, 200f), new(200f, 500f), steps: 6);
        var released = scroll.content!.anchoredPosition.Y;
        // The speed of the drag has to survive the release, because it carries the content on in
        // the frames that follow.
        Assert.True(scroll.velocity.Y > 100f);
        for (int i = 0; i < 10; i++) _ui.Frame();
        Assert.True(scroll.content.anchoredPosition.Y > released);
    }
}

public class InputFieldTests
{
    private readonly UiHarness _ui = new();
    private readonly InputField _field;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    /// <summary>
    /// Puts the field at the origin, 400 by 60, so a click at (200, 30) hits its middle and (600,
    /// 1200) is well outside. The listeners are attached before any test acts, so changes made from
    /// code are recorded as well.
    /// </summary>
    public InputFieldTests()
    {
        _field = UiKit.InputField(_ui.Canvas, "UserInputField", "请输入手机号");
        _field.gameObject.Place(Vector2.Zero, Vector2.Zero, new(400f, 60f), Vector2.Zero);
        _field.onValueChanged.AddListener(_changes.Add);
        _field.onEndEdit.AddListener(_ends.Add);
        _ui.Frame();
    }

    [Fact]
    public void Click_focuses_then_typing_editing_and_enter_end_the_edit()
    {
        Assert.True(_field.placeholder!.enabled);
        _ui.Click(new(200f, 30f));
        Assert.True(_field.isFocused);

        // The text grows to 13800138, Backspace takes the 8, and "+" goes in at the start. End and
        // Left then put the caret before the final 3, which Delete removes. Caret moves add
        // nothing to the list of changes.
        _ui.Frame("13800");
        _ui.Frame("138");
        _ui.Keys(Key.Backspace);
        _ui.Keys(Key.Home);
        _ui.Frame("+");
        _ui.Keys(Key.End);
        _ui.Keys(Key.Left);
        _ui.Keys(Key.Delete);
        Assert.Equal("+138001", _field.text);
        Assert.Equal(["13800", "13800138", "1380013", "+1380013", "+138001"], _changes);
        Assert.False(_field.placeholder.enabled);
        Assert.Equal("+138001", _field.textComponent!.text);

        _ui.Keys(Key.Enter);
        Assert.False(_field.isFocused);
        Assert.Equal(["+138001"], _ends);
        _ui.Frame("9");
        Assert.Equal("+138001", _field.text); // not focused: typing goes nowhere
    }

    [Fact]
    public void Presses_gathered_by_a_slow_frame_all_count_in_that_frame()
    {
        _ui.Click(new(200f, 30f));
        _ui.Frame("138000");
        // Three presses arrive in one frame and each removes a character; the two Left presses
        // likewise move the caret from 3 to 1, so "+" lands after the 1.
        _ui.Keys(Key.Backspace, Key.Backspace, Key.Backspace);
        Assert.Equal("138", _field.text);
        _ui.Keys(Key.Left, Key.Left);
        _ui.Frame("+");
        Assert.Equal("1+38", _field.text);
    }

    [Fact]
    public void Paste_honours_the_limit_and_keeps_emoji_and_cjk_whole()
    {
        // The limit counts characters as a reader sees them. The pasted text loses its line break
        // and is then exactly six: two ideographs, two emoji, one of them with a skin tone, and
        // two letters. It fits whole, and the "c" typed afterwards is refused.
        _field.characterLimit = 6;
        _ui.Click(new(200f, 30f));
        _ui.Clipboard = "瓷砖\r\n😀👍🏽ab";
        EngineKeys(Key.LeftControl, Key.V);
        Assert.Equal("瓷砖😀👍🏽ab", _field.text);
        _ui.Frame("c");
        Assert.Equal("瓷砖😀👍🏽ab", _field.text);
        _ui.Keys(Key.Left);
        _ui.Keys(Key.Left);
        _ui.Keys(Key.Backspace); // removes the whole emoji with its skin tone
        Assert.Equal("瓷砖😀ab", _field.text);
        // The caret counts whole characters too: it stands after the two ideographs and the first
        // emoji, although that emoji takes two chars in the string.
        Assert.Equal(3, _field.caretPosition);
    }

    [Fact]
    public void Password_shows_stars_per_character_and_press_elsewhere_ends_the_edit()
    {
        _field.contentType = ContentType.Password;
        _ui.Click(new(200f, 30f));
        _ui.Frame("pä😀ss");
        Assert.Equal("pä😀ss", _field.text);
        // One star per visible character: the emoji counts once.
        Assert.Equal("*****", _field.textComponent!.text);

        _field.contentType = ContentType.Standard; // the show-password button
        _ui.Frame();
        Assert.Equal("pä😀ss", _field.textComponent.text);

        _ui.Click(new(600f, 1200f));
        Assert.False(_field.isFocused);
        Assert.Equal(["pä😀ss"], _ends);
    }

    [Fact]
    public void Escape_restores_the_text_it_had_when_focused()
    {
        // Setting the text from code also reports a change, which is the first "abc" in the list
        // below. Escape puts that text back, reports it as another change, and ends the edit with
        // the restored text.
        _field.text = "abc";
        _ui.Click(new(200f, 30f));
        _ui.Frame("def");
        _ui.Keys(Key.Escape);
        Assert.Equal("abc", _field.text);
        Assert.Equal(["abc"], _ends);
        Assert.Equal(["abc", "abcdef", "abc"], _changes);
    }

    [Fact]
    public void Caret_goes_where_the_pointer_presses_and_is_drawn_there()
    {
        _field.text = "aaaa";
        _ui.Click(new(200f, 30f));
        // text starts 10 in; each 'a' is 0.55 × 28 = 15.4 wide: between the 2nd and 3rd
        _ui.Click(new(10f + 15.4f * 2f + 3f, 30f));
        // The press at x 43.8 is 3 past the gap after the second letter, at 40.8, and 12.4 short
        // of the next, so the caret takes the nearer gap.
        Assert.Equal(2, _field.caretPosition);
        var caret = _field.textComponent!.gameObject.Find("Caret")!.GetComponent<Image>()!;
        Assert.True(caret.enabled);
        Assert.Equal(10f + 15.4f * 2f, caret.rectTransform.worldRect.center.X, 2);
    }

    [Theory]
    [InlineData("S+Left S+Left", "abcdef", "ef", "Z")]
    [InlineData("Home S+Right S+End", "abcdef", "abcdef", "Z")]
    [InlineData("C+A Left S+Right", "abcdef", "a", "Z")]
    [InlineData("S+Home Right", "abcdef", "", "Z")]
    [InlineData("S+Left S+Left 'xy'", "abcdxy", "", "Z")]
    [InlineData("C+A Backspace", "", "", "Z")]
    [InlineData("Home S+Right Delete", "bcdef", "", "Z")]
    [InlineData("S+Left S+Left C+X", "abcd", "", "ef")]
    [InlineData("C+A C+C", "abcdef", "abcdef", "abcdef")]
    [InlineData("Home S+Right S+Right C+V", "Zcdef", "", "Z")]
    public void Shift_arrows_and_control_keys_select_copy_cut_and_replace(string keys, string text, string selected, string clipboard)
    {
        _field.text = "abcdef";
        _ui.Clipboard = "Z";
        // The text ends near x 102, so this press leaves the caret behind the last letter, where
        // all the key rows begin. Two Shift+Left presses thus select "ef". A plain arrow drops a
        // selection and goes to its edge on that side, as in the row where Left after Control+A
        // leads to "a". A clipboard still holding "Z" shows that nothing was copied.
        _ui.Click(new(200f, 30f));

        Press(keys);

        Assert.Equal((text, selected, clipboard), (_field.text, _field.selectedText, _ui.Clipboard));
    }

    [Fact]
    public void A_password_is_neither_copied_nor_cut_out()
    {
        _field.contentType = ContentType.Password;
        _field.text = "secret";
        _ui.Clipboard = "Z";
        _ui.Click(new(200f, 30f));

        // Everything is selected first, so copy and cut have something to act on and still change
        // neither the clipboard nor the text.
        Press("C+A C+C C+X");

        Assert.Equal(("secret", "Z"), (_field.text, _ui.Clipboard));
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_while_escape_and_a_press_elsewhere_only_end_it()
    {
        var submits = new List<string>();
        _field.onSubmit.AddListener(submits.Add);
        _ui.Click(new(200f, 30f));
        // Three edits follow. Escape undoes "12" and ends with an empty text, the press outside
        // ends the second edit unchanged, and Enter both submits and ends the third with "3". That
        // makes three ends but one submit.
        _ui.Frame("12");
        _ui.Keys(Key.Escape);
        _ui.Click(new(200f, 30f));
        _ui.Click(new(600f, 1200f));
        _ui.Click(new(200f, 30f));
        _ui.Frame("3");
        _ui.Keys(Key.Enter);

        Assert.Equal(["3"], submits);
        Assert.Equal(["", "", "3"], _ends);
    }

    [Fact]
    public void Text_typed_in_the_frame_of_the_focusing_press_reaches_the_field()
    {
        // the event system updates after the field, as it does for a field built before it
        _ui.Events.enabled = false;
        _ui.Frame();
        _ui.Events.enabled = true;

        // The letter arrives in the very frame of the press, when the field has had its update
        // before the event system gives it the focus. It must still come first in the text, ahead
        // of what the next frame types.
        _ui.Down(new(200f, 30f), typed: "D");
        _ui.Up();
        _ui.Frame("L66");

        Assert.Equal("DL66", _field.text);
    }

    [Fact]
    public void Long_text_slides_to_keep_the_caret_in_its_area_and_shows_its_start_out_of_the_edit()
    {
        var area = _field.gameObject.Find("Text Area")!.Rect().worldRect;
        // A function and not a value, because the caret is measured again after each key.
        var caret = () => _field.textComponent!.gameObject.Find("Caret")!.Rect().worldRect.center.X;
        _ui.Click(new(200f, 30f));

        // At about 15 units a letter this is some 600 wide, more than the field, so the text has
        // to shift left for the caret to stay visible.
        _ui.Frame(new string('w', 40));
        Assert.InRange(caret(), area.xMin, area.xMax);
        Assert.True(_field.textComponent!.rectTransform.worldRect.xMin < area.xMin);

        _ui.Keys(Key.Home);
        Assert.Equal(area.xMin, caret(), 1);
        _ui.Keys(Key.End);
        Assert.InRange(caret(), area.xMax - 10f, area.xMax);

        // The caret was at the end, yet once the edit is over the text slides back to show its
        // beginning.
        _ui.Click(new(600f, 1200f));
        Assert.Equal(area.xMin, _field.textComponent.rectTransform.worldRect.xMin, 1);
    }

    [Fact]
    public void A_drag_selects_and_a_double_press_selects_all()
    {
        _field.text = "abcdef";
        // Focuses the field before the drag. The drag then runs from the text's left edge to the
        // gap after the third letter, which selects "abc".
        _ui.Click(new(200f, 30f));
        // text starts 10 in; each letter is about 0.55 × 28 wide
        _ui.Drag(new(10f, 30f), new(10f + 15.4f * 3f, 30f));
        Assert.Equal("abc", _field.selectedText);

        _ui.Click(new(30f, 30f));
        _ui.Click(new(30f, 30f));
        Assert.Equal("abcdef", _field.selectedText);
    }

    /// <summary>Space-separated presses: "Left", "S+Left" (Shift held), "C+A" (Control held), 'text' typed.</summary>
    private void Press(string keys)
    {
        // Tokens are split at spaces, so a quoted text cannot contain one. Take "S+Left S+Left
        // 'xy'": two presses with Shift held, then x and y typed together in one frame.
        foreach (var token in keys.Split(' '))
        {
            if (token.StartsWith('\'')) { _ui.Frame(token.Trim('\'')); continue; }
            var parts = token.Split('+');
            // The last part must be the exact name of a Key member; a misspelt one throws and
            // fails the test. Any prefix other than S counts as Control.
            var key = Enum.Parse<Key>(parts[^1]);
            if (parts.Length == 1) { _ui.Keys(key); continue; }
            EngineKeys(parts[0] == "S" ? Key.LeftShift : Key.LeftControl, key);
        }
    }

    /// <summary>
    /// Holds one key down while the other is pressed for a frame, then lets it go so that the next
    /// press comes without it.
    /// </summary>
    private void EngineKeys(Key held, Key pressed)
    {
        // The full name is needed because inside this namespace a bare Input means the namespace
        // Tessera.Engine.Input and not the class in it.
        Tessera.Engine.Input.Input.SetKey(held, true);
        _ui.Keys(pressed);
        Tessera.Engine.Input.Input.SetKey(held, false);
    }
}
