using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SceneBrowser;

/// <summary>The tab bar (all, latest, activity) and the rebuild of the list from its first page.</summary>
public sealed class ToggleMgr : Component
{
    /// <summary>How long a rebuild keeps the overlay up and the paging off, at most.</summary>
    public const float RebuildSeconds = 3f;

    public ToggleGroup group = null!;
    public Toggle AllToggle = null!;
    public Toggle LatestToggle = null!;
    public Toggle ActivityToggle = null!;
    public SceneListRoot SceneListRoot = null!;

    private DelayedCall? _rebuildTimer;

    public IReadOnlyList<Toggle> Tabs => [AllToggle, LatestToggle, ActivityToggle];

    /// <summary>The tab's value sent as the list's type.</summary>
    public string TabValue(Toggle tab) => tab == LatestToggle ? "1" : tab == ActivityToggle ? "2" : "-1";

    protected override void Awake()
    {
        foreach (var tab in Tabs)
            tab.onValueChanged.AddListener(on =>
            {
                if (on) TabOn(tab);
            });
        ColourLabels(group.GetFirstActiveToggle() ?? AllToggle);
    }

    /// <summary>A tab switched on (or fired again): its value is taken and the list rebuilt with the stored filter.</summary>
    public void TabOn(Toggle tab)
    {
        GlobalData.sceneType = TabValue(tab);
        ColourLabels(tab);
        CreateSceneList(GlobalData.sceneType, GlobalData.functionID, GlobalData.styleID);
    }

    /// <summary>Fires the tab that is on again, as if it had just been switched on.</summary>
    public void FireActiveTab() => TabOn(group.GetFirstActiveToggle() ?? AllToggle);

    /// <summary>Puts the "all" tab on without a rebuild (the initial load sends its own first page).</summary>
    internal void ResetToAll()
    {
        AllToggle.SetIsOnWithoutNotify(true);
        LatestToggle.SetIsOnWithoutNotify(false);
        ActivityToggle.SetIsOnWithoutNotify(false);
        ColourLabels(AllToggle);
    }

    private void ColourLabels(Toggle on)
    {
        foreach (var tab in Tabs)
            if (tab.gameObject.Find("Label")?.GetComponent<Text>() is { } label)
                label.color = tab == on ? ShellStyle.Accent : ShellStyle.TabIdle;
    }

    public void DeleteAllScene()
    {
        if (SceneListRoot.VerticalContent.gameObject.activeSelf) SceneListRoot.Clear(SceneListRoot.VerticalContent);
        if (SceneListRoot.GridContent.gameObject.activeSelf) SceneListRoot.Clear(SceneListRoot.GridContent);
    }

    /// <summary>Rebuilds the active layout from page 1; paging stays off and the overlay up for a while.</summary>
    public void CreateSceneList(string sceneType, int functionID, int styleID)
    {
        DeleteAllScene();
        Waiting.ShowOverlay();
        SceneListRoot.RemoveScrollRectEvent();
        _rebuildTimer?.Cancel();
        _rebuildTimer = Frame.After(RebuildSeconds, () =>
        {
            SceneListRoot.AddScrollRectEvent();
            Waiting.HideOverlay();
        });
        GlobalData.currentPage = 1;
        GlobalData.sceneType = sceneType;
        RequestFirstPage(sceneType, functionID, styleID, rebuild: true);
    }

    /// <summary>Asks for page 1 into the active layout; a newer list drops this one's answer.</summary>
    internal void RequestFirstPage(string sceneType, int functionID, int styleID, bool rebuild)
    {
        if (NetWorkRequest.instance is not { } net) return;
        int generation = SceneListRoot.StartNewList();
        var end = new RequestEnd();
        var request = net.GetSceneList(ConfigureData.Token, "1", "", sceneType, end.Answered<StateCode, SceneListData>((state, answer) =>
        {
            if (generation != SceneListRoot.Generation) return;
            if (state.isSuccess != StateCode.Success || answer.data is not { } data)
            {
                if (!rebuild) Waiting.HideOverlay();
                return;
            }
            GlobalData.SceneMaxPage = data.maxPage;
            GlobalData.SceneTotal = data.count;
            SceneListRoot.Add(data.list);
            if (!rebuild || data.list.Count == 0) Waiting.HideOverlay();
        }), functionID, styleID);
        _ = end.Unanswered(request, () =>
        {
            if (generation != SceneListRoot.Generation) return;
            Waiting.HideOverlay();
            Waiting.Tell(ShellMessages.SceneListFailed);
        });
    }

    internal static ToggleMgr Build(SceneObject parent, float top, SceneListRoot list)
    {
        var bar = UiKit.Image(parent, "ToggleMgr", ShellStyle.Card).gameObject.TopBand(top, 96f);
        UiKit.Image(bar, "Rule", ShellStyle.Line).gameObject.BottomBand(0f, 2f);
        var group = bar.AddComponent<ToggleGroup>();
        Toggle Tab(string name, string caption, int index)
        {
            var o = UiKit.Element(bar, name);
            var rt = o.Rect();
            rt.anchorMin = new Vector2(index / 3f, 0f);
            rt.anchorMax = new Vector2((index + 1) / 3f, 1f);
            rt.sizeDelta = Vector2.Zero;
            var hit = o.AddComponent<Image>();
            hit.color = Tessera.Engine.Rendering.Color.clear;
            ShellKit.Label(o, "Label", caption, ShellStyle.Body + 2, ShellStyle.TabIdle, TextAnchor.MiddleCenter, FontStyle.Bold)
                .gameObject.Stretch(bottom: 8f);
            var underline = ShellKit.Rounded(o, "Underline", ShellStyle.Accent, 3f);
            underline.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(56f, 7f), new Vector2(0.5f, 0f));
            underline.raycastTarget = false;
            var toggle = o.AddComponent<Toggle>();
            toggle.targetGraphic = hit;
            toggle.graphic = underline;
            toggle.SetIsOnWithoutNotify(index == 0);
            toggle.group = group;
            return toggle;
        }
        var all = Tab("AllToggle", "全部", 0);
        var latest = Tab("LatestToggle", "最新", 1);
        var activity = Tab("ActivityToggle", "活动", 2);

        var mgr = bar.AddComponent<ToggleMgr>();
        mgr.group = group;
        mgr.AllToggle = all;
        mgr.LatestToggle = latest;
        mgr.ActivityToggle = activity;
        mgr.SceneListRoot = list;
        return mgr;
    }
}
