/*
 * Lets the user narrow the room list by one function and one style, chosen as chips in two toggle
 * groups. Build gives each group its "全部" chip, AddFilters appends the service's choices, and
 * ResetFilters takes them out again. A chip's object name carries its id, which is how SureEvent
 * gets from the active toggles back to numbers, with 0 for no restriction. SureEvent stores both
 * ids in GlobalData and has ToggleMgr rebuild the list. AddFilters does not clear earlier choices,
 * so ResetFilters belongs between two fillings.
 */
using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SceneBrowser;

/// <summary>One filter group of the sheet: its caption and the toggle group of its choices.</summary>
public sealed class FilterTypeTitle : Component
{
    /// <summary>
    /// Its object is also the parent of the chips, so filling and resetting work on its children.
    /// </summary>
    public ToggleGroup Layout = null!;
}

/// <summary>
/// The filter sheet: one group of room functions and one of styles, each with "全部" for no
/// restriction. Confirming stores the chosen ids and rebuilds the list with them.
/// </summary>
public sealed class FilterPanelBackGround : Component
{
    /// <summary>The name of the choice that stands for no restriction.</summary>
    public const string All = "全部";

    public Text SelectSceneText = null!;
    public FilterTypeTitle FuncTypeTitleText = null!;
    public FilterTypeTitle StyleTypeTitleText = null!;
    public Button SureBtn = null!;
    public ToggleMgr ToggleMgr = null!;
    public List<Toggle> typeList = [];
    public List<Toggle> styleTypeList = [];
    /// <summary>
    /// Last confirmed ids, 0 for no restriction; they change in SureEvent, not while chips are
    /// being tapped.
    /// </summary>
    public int type;
    public int style;

    protected override void Awake()
    {
        // The button is the dimmed backdrop itself: tapping beside the sheet closes it without
        // storing ids or rebuilding the list.
        GetComponent<Button>()!.onClick.AddListener(() => gameObject.SetActive(false));
        SureBtn.onClick.AddListener(SureEvent);
    }

    /// <summary>
    /// Puts the service's functions and styles in after "全部", which stays on: the first page is
    /// asked for with no restriction, and the sheet says so.
    /// </summary>
    internal void AddFilters(SceneFilterData data)
    {
        Fill(FuncTypeTitleText.Layout, data.fun.Select(f => (f.function_id, f.name)));
        Fill(StyleTypeTitleText.Layout, data.sty.Select(s => (s.style_id, s.name)));
    }

    /// <summary>Takes out the service's choices and puts "全部" on again, with no restriction stored.</summary>
    internal void ResetFilters()
    {
        foreach (var layout in new[] { FuncTypeTitleText.Layout, StyleTypeTitleText.Layout })
        {
            // Walks a copy, as destroying a child changes the collection. The "全部" chip is spared
            // by its name, since Build makes it once and AddFilters does not add another.
            foreach (var child in layout.gameObject.children.ToArray())
                if (child.name != All) SceneObject.DestroyImmediate(child);
            // Set through isOn and not silently, so the listener from Build recolours the label
            // too.
            if (layout.gameObject.Find(All)?.GetComponent<Toggle>() is { } all) all.isOn = true;
        }
        // Clears the stored restriction but does not rebuild the list; that is left to the caller.
        GlobalData.functionID = 0;
        GlobalData.styleID = 0;
    }

    private static void Fill(ToggleGroup layout, IEnumerable<(int id, string? name)> choices)
    {
        foreach (var (id, name) in choices)
        {
            var o = UiTemplates.Instantiate(SceneTemplates.SceneTypeToggle, layout.gameObject);
            // The name is the id's only store on the chip: id 7 is named "7" and IdOf parses it
            // back. Renaming these objects would break confirming.
            o.name = id.ToString(CultureInfo.InvariantCulture);
            o.Find("Label")!.GetComponent<Text>()!.text = name ?? "";
            var toggle = o.GetComponent<Toggle>()!;
            var colour = o.GetComponent<ItemChangeColor>()!;
            toggle.group = layout;
            toggle.onValueChanged.AddListener(_ => colour.ChangeColor());
            toggle.isOn = false;
            // Called directly as well, so the label has its off colour even if the assignment
            // above changed nothing and raised no event.
            colour.ChangeColor();
        }
    }

    public void SureEvent()
    {
        typeList = FuncTypeTitleText.Layout.ActiveToggles().ToList();
        styleTypeList = StyleTypeTitleText.Layout.ActiveToggles().ToList();
        // Zeroed first, so a group without an active toggle counts as unrestricted. Should several
        // be active, the last one decides.
        type = 0;
        style = 0;
        foreach (var toggle in typeList) type = IdOf(toggle);
        foreach (var toggle in styleTypeList) style = IdOf(toggle);
        // Stored before the rebuild, so code reading GlobalData during it sees the new choice.
        GlobalData.functionID = type;
        GlobalData.styleID = style;
        gameObject.SetActive(false);
        ToggleMgr.CreateSceneList(GlobalData.sceneType, type, style);
    }

    /// <summary>
    /// "全部" gives 0 and "12" gives 12; any other name that is not a whole number throws, so each
    /// chip in a group must be named by its id.
    /// </summary>
    private static int IdOf(Toggle toggle) =>
        toggle.gameObject.name == All ? 0 : int.Parse(toggle.gameObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static FilterPanelBackGround Build(SceneObject parent, ToggleMgr tabs)
    {
        var scrim = ShellKit.Scrim(parent, "FilterPanelBackGround");
        var o = scrim.gameObject;
        o.SetActive(false);
        var backdrop = o.AddComponent<Button>();
        backdrop.targetGraphic = scrim;

        // The band reaches 40 below the screen's edge, more than the corner radius of 32, so the
        // lower rounded corners stay out of sight and 860 of the 900 show.
        var sheet = ShellKit.Rounded(o, "Sheet", ShellStyle.Card, 32f).gameObject.BottomBand(-40f, 900f);
        // The sheet lies inside the backdrop's button, so it has to absorb taps between the chips;
        // otherwise they would close the panel.
        sheet.AddComponent<ClickSink>();
        var caption = ShellKit.Label(sheet, "SelectSceneText", "筛选场景", ShellStyle.Heading, ShellStyle.Ink,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        caption.gameObject.TopBand(28f, 64f, 40f, 40f);

        // Builds one captioned group with its "全部" chip already on. At 290 high, the groups fill
        // 120 to 410 and 430 to 720, leaving the confirm button clear at 760.
        FilterTypeTitle Group(string name, string title, float top)
        {
            var element = UiKit.Element(sheet, name).TopBand(top, 290f, 40f, 40f);
            ShellKit.Label(element, "Title", title, ShellStyle.Body, ShellStyle.Ink, style: FontStyle.Bold).gameObject.TopBand(0f, 48f);
            var layout = UiKit.Element(element, "Layout").Stretch(top: 64f);
            var grid = layout.AddComponent<GridLayoutGroup>();
            // Four columns of 152 with three gaps of 14 take 650 in width.
            grid.cellSize = new Vector2(152f, 64f);
            grid.spacing = new Vector2(14f, 18f);
            grid.constraint = GridConstraint.FixedColumnCount;
            grid.constraintCount = 4;
            var group = layout.AddComponent<ToggleGroup>();
            var all = UiTemplates.Instantiate(SceneTemplates.SceneTypeToggle, layout);
            all.name = All;
            all.Find("Label")!.GetComponent<Text>()!.text = All;
            var toggle = all.GetComponent<Toggle>()!;
            var colour = all.GetComponent<ItemChangeColor>()!;
            toggle.onValueChanged.AddListener(_ => colour.ChangeColor());
            // Switched on silently before it joins the group, so no listener runs and the label's
            // colour has to be set by hand below.
            toggle.SetIsOnWithoutNotify(true);
            toggle.group = group;
            colour.ChangeColor();
            var title_ = element.AddComponent<FilterTypeTitle>();
            title_.Layout = group;
            return title_;
        }
        var functions = Group("FuncTypeTitleText", "空间功能", 120f);
        var styles = Group("StyleTypeTitleText", "装修风格", 430f);

        var sure = ShellKit.PrimaryButton(sheet, "SureBtn", "确 定");
        sure.gameObject.TopBand(760f, ShellStyle.ButtonHeight, 40f, 40f);

        var panel = o.AddComponent<FilterPanelBackGround>();
        panel.SelectSceneText = caption;
        panel.FuncTypeTitleText = functions;
        panel.StyleTypeTitleText = styles;
        panel.SureBtn = sure;
        panel.ToggleMgr = tabs;
        return panel;
    }
}
