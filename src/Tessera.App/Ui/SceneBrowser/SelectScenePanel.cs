using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SceneBrowser;

/// <summary>How the initial load was reached: a password sign-in, or a link from the companion app.</summary>
public enum InitialLoad { SignIn, DeepLink }

/// <summary>
/// The scene browser: header with the user menu, layout switch and filter; the tabs; the list;
/// the reload button; the filter sheet.
/// </summary>
public sealed class SelectScenePanel : Component
{
    public Toggle ArrayBtn = null!;
    public ToggleMgr ToggleMgr = null!;
    public Button FilterBtn = null!;
    public SceneListRoot SceneListRoot = null!;
    public Button TopBtn = null!;
    public InfoToggle InfoToggle = null!;
    public FilterPanelBackGround FilterPanelBackGround = null!;

    protected override void Awake()
    {
        ArrayBtn.onValueChanged.AddListener(SwitchLayout);
        FilterBtn.onClick.AddListener(() => FilterPanelBackGround.gameObject.SetActive(true));
        TopBtn.onClick.AddListener(ToggleMgr.FireActiveTab);
    }

    /// <summary>On: grid layout; off: list layout. The list is rebuilt from page 1 in the new layout.</summary>
    private void SwitchLayout(bool grid)
    {
        ApplyLayout(grid);
        ToggleMgr.FireActiveTab();
    }

    private void ApplyLayout(bool grid)
    {
        if (ArrayBtn.targetGraphic is { } image) image.color = image.color with { a = grid ? 0f : 1f };
        var list = SceneListRoot;
        list.VerticalContent.gameObject.SetActive(!grid);
        list.GridContent.gameObject.SetActive(grid);
        list.scrollRect.content = grid ? list.GridContent : list.VerticalContent;
        SceneListRoot.Clear(grid ? list.VerticalContent : list.GridContent);
    }

    /// <summary>
    /// The initial load once the token is known: the filters, the first page of all rooms and the
    /// product types and sizes, asked for at once.
    /// </summary>
    public void FirstRequest(InitialLoad path)
    {
        if (string.IsNullOrEmpty(ConfigureData.Token) || NetWorkRequest.instance is not { } net) return;
        // a later sign-in link starts from a fresh browser: all rooms, no filter, list layout
        ArrayBtn.SetIsOnWithoutNotify(false);
        ApplyLayout(grid: false);
        ToggleMgr.DeleteAllScene();
        ToggleMgr.ResetToAll();
        FilterPanelBackGround.ResetFilters();

        var end = new RequestEnd();
        var filters = net.GetSceneFilter(ConfigureData.Token, end.Answered<StateCode, SceneFilter>((state, answer) =>
        {
            if (state.isSuccess == StateCode.Success)
            {
                if (answer.data is { } data) FilterPanelBackGround.AddFilters(data);
                ShowBrowser(path);
            }
            else FiltersFailed(path, state.isSuccess == StateCode.TransferFailed ? ShellMessages.NetworkRetry : ShellMessages.InfoRetry);
        }));
        _ = end.Unanswered(filters, () => FiltersFailed(path, ShellMessages.InfoRetry));

        GlobalData.currentPage = 1;
        GlobalData.sceneType = "-1";
        ToggleMgr.RequestFirstPage("-1", 0, 0, rebuild: false);
        _ = DataCenter.instance?.RequestProductTypeAndSpecificationData();
    }

    private void ShowBrowser(InitialLoad path)
    {
        gameObject.SetActive(true);
        if (path == InitialLoad.SignIn) UserUIRoot.Current?.LoginSelection.gameObject.SetActive(false);
    }

    /// <summary>
    /// Without filters the browser still works with "全部" only: after a password sign-in it is
    /// shown all the same; after a link the user may only sign in again.
    /// </summary>
    private void FiltersFailed(InitialLoad path, string message)
    {
        Waiting.HideOverlay();
        if (path == InitialLoad.DeepLink)
        {
            Waiting.Ask(message, ShellMessages.SignInAgain, Device.Quit);
            return;
        }
        Log.Info("获取场景筛选条件失败");
        ShowBrowser(path);
    }

    internal static SelectScenePanel Build(SceneObject parent)
    {
        var o = UiKit.Element(parent, "SelectScenePanel").Stretch();
        o.SetActive(false);
        UiKit.Image(o, "Page", ShellStyle.Page).gameObject.Stretch();

        const float tabsTop = ShellStyle.HeaderHeight, listTop = ShellStyle.HeaderHeight + 96f;
        var list = SceneListRoot.Build(o, listTop);
        var header = ShellKit.Header(o, "场景库");
        var tabs = ToggleMgr.Build(o, tabsTop, list);

        var arrayArea = UiKit.Image(header, "ArrayBtn", ShellStyle.Ink, Icons.Get(Icon.Grid));
        arrayArea.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-116f, 0f), new Vector2(46f), new Vector2(1f, 0.5f));
        var listIcon = ShellKit.IconImage(arrayArea.gameObject, "ListIcon", Icon.List, ShellStyle.Ink, 46f);
        listIcon.gameObject.Stretch();
        var arrayHit = UiKit.Image(arrayArea.gameObject, "Hit", Tessera.Engine.Rendering.Color.clear);
        arrayHit.gameObject.Stretch(-21f, -21f, -21f, -21f);
        var array = arrayArea.AddComponent<Toggle>();
        array.targetGraphic = arrayArea;
        array.graphic = listIcon;

        var filter = ShellKit.IconButton(header, "FilterBtn", Icon.Filter, ShellStyle.Ink);
        filter.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(88f), new Vector2(1f, 0.5f));

        var top = ShellKit.Rounded(o, "TopBtn", ShellStyle.Accent, 48f);
        top.gameObject.Place(new Vector2(1f, 0f), new Vector2(-36f, 60f), new Vector2(104f), new Vector2(1f, 0f));
        var reload = top.AddComponent<Button>();
        reload.targetGraphic = top;
        ShellKit.IconImage(top.gameObject, "Icon", Icon.Refresh, ShellStyle.White, 52f).gameObject
            .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(52f));

        var sheet = FilterPanelBackGround.Build(o, tabs);
        var menu = InfoToggle.Build(header, o);

        var panel = o.AddComponent<SelectScenePanel>();
        panel.ArrayBtn = array;
        panel.ToggleMgr = tabs;
        panel.FilterBtn = filter;
        panel.SceneListRoot = list;
        panel.TopBtn = reload;
        panel.InfoToggle = menu;
        panel.FilterPanelBackGround = sheet;
        return panel;
    }
}
