/*
 * Pages through the room list as the user scrolls and owns the two contents, list and grid, of
 * which one is active at a time. ToggleMgr begins each list with StartNewList, which returns a new
 * generation number, and passes the rooms of page 1 to Add. After that every scroll change runs
 * ScrollRectEvent, which requests the next page, and PageEnded reopens paging when the request
 * finishes. The page number, page count and filters live in GlobalData, shared with ToggleMgr.
 * Answers carrying an outdated generation are ignored, so a rebuild may start while a page is
 * still loading.
 */
using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SceneBrowser;

/// <summary>
/// The scrolling room list in its two layouts, and the paging by scrolling: near the end of the
/// content the next page is asked for, one request at a time.
/// </summary>
public sealed class SceneListRoot : Component
{
    /// <summary>Content scrolled past this share of its height asks for the next page.</summary>
    public const float ListPagingShare = 0.8f, GridPagingShare = 0.45f;
    public const float Deceleration = 0.135f;
    public const float ListItemHeight = 700f;
    /// <summary>
    /// Two columns fill a width of 750: 2 * 335 for the cells, 16 between them and 32 of padding on
    /// each side.
    /// </summary>
    public static readonly Vector2 GridCell = new(335f, 490f);
    /// <summary>Room below the last item, so the floating reload button never covers its button.</summary>
    private const float BottomClearance = 200f;
    public const string NoRoomsText = "没有符合条件的场景\n换个筛选条件试试";

    public ScrollRect scrollRect = null!;
    public RectTransform VerticalContent = null!;
    public RectTransform GridContent = null!;
    /// <summary>The list layout's object; the list layout is in use exactly while it is active.</summary>
    public SceneObject parent = null!;
    /// <summary>Said over an empty list once its first page has come back without rooms.</summary>
    public Text NoRooms = null!;

    /// <summary>
    /// Kept in a field because RemoveListener has to be given the same delegate that AddListener
    /// received.
    /// </summary>
    private readonly Action<Vector2> _onScroll;
    private bool _attached;
    private bool _pageInFlight;

    public SceneListRoot() => _onScroll = _ => ScrollRectEvent();

    /// <summary>
    /// Asks activeSelf, so the answer also holds while the whole panel is hidden. Build points
    /// parent at VerticalContent's object, and SelectScenePanel.ApplyLayout must switch both
    /// contents and scrollRect.content together, since paging measures the one and Add fills the
    /// other.
    /// </summary>
    public bool ListLayout => parent.activeSelf;
    public RectTransform ActiveContent => ListLayout ? VerticalContent : GridContent;
    /// <summary>
    /// Evaluated anew on each enumeration; children without a ButtonData are skipped.
    /// </summary>
    public IEnumerable<ButtonData> Items(RectTransform content) =>
        content.gameObject.children.Select(c => c.GetComponent<ButtonData>()).OfType<ButtonData>();

    /// <summary>Bumped by every rebuild: answers of an older list are dropped.</summary>
    internal int Generation { get; private set; }

    protected override void Awake() => AddScrollRectEvent();

    /// <summary>
    /// Called by Awake and again when ToggleMgr's rebuild timer runs out, so the flag keeps the
    /// listener from being added twice.
    /// </summary>
    public void AddScrollRectEvent()
    {
        if (_attached) return;
        scrollRect.onValueChanged.AddListener(_onScroll);
        _attached = true;
    }

    public void RemoveScrollRectEvent()
    {
        scrollRect.onValueChanged.RemoveListener(_onScroll);
        _attached = false;
    }

    /// <summary>
    /// Must run before page 1 is requested; the caller keeps the returned number and compares it
    /// with Generation when the answer arrives.
    /// </summary>
    internal int StartNewList()
    {
        // A page of the old list no longer clears this flag itself, because PageEnded returns
        // early for an old generation; left set, it would block paging in the new list.
        _pageInFlight = false;
        scrollRect.StopMovement();
        scrollRect.decelerationRate = Deceleration;
        ActiveContent.anchoredPosition = Vector2.Zero;
        NoRooms.gameObject.SetActive(false);
        return ++Generation;
    }

    /// <summary>Destroys every item of a layout's content.</summary>
    public static void Clear(RectTransform content)
    {
        // Iterates over a copy, since destroying an item changes the children collection.
        foreach (var item in content.gameObject.children.ToArray()) SceneObject.DestroyImmediate(item);
    }

    /// <summary>Adds one item per room to the active layout.</summary>
    internal void Add(IEnumerable<SceneData> scenes)
    {
        var content = ActiveContent;
        var template = ListLayout ? SceneTemplates.SceneItem : SceneTemplates.GridSceneItem;
        foreach (var scene in scenes)
            UiTemplates.Instantiate(template, content.gameObject).GetComponent<ButtonData>()!.SetData(scene);
        // Looks at the whole content, not just the rooms passed in, so an empty later page does
        // not bring up the text above existing items.
        NoRooms.gameObject.SetActive(!Items(content).Any());
    }

    /// <summary>Asks for the next page once the content has been scrolled far enough.</summary>
    public void ScrollRectEvent()
    {
        var content = scrollRect.content;
        if (content == null || _pageInFlight) return;
        float y = content.anchoredPosition.Y, h = content.rect.height;
        // Measured against the full content height: at h = 7000 the list layout is due from y =
        // 5600 and the grid from y = 3150.
        bool due = y >= (ListLayout ? ListPagingShare : GridPagingShare) * h;
        // ToggleMgr sets SceneMaxPage from the answer to page 1; on the last page scrolling
        // requests nothing more.
        if (!due || GlobalData.currentPage >= GlobalData.SceneMaxPage) return;
        if (NetWorkRequest.instance is not { } net) return;

        // Set only after all the early returns, so a scroll that sends nothing cannot leave paging
        // blocked.
        _pageInFlight = true;
        Waiting.ShowOverlay();
        // Held at zero while the page loads; PageEnded restores it, or StartNewList if a rebuild
        // comes first.
        scrollRect.decelerationRate = 0f;
        GlobalData.currentPage = Math.Min(GlobalData.currentPage + 1, GlobalData.SceneMaxPage);
        int generation = Generation;
        var end = new RequestEnd();
        var request = net.GetSceneList(ConfigureData.Token, GlobalData.currentPage.ToString(CultureInfo.InvariantCulture), "",
            GlobalData.sceneType, end.Answered<StateCode, SceneListData>((state, answer) =>
            {
                if (generation == Generation && state.isSuccess == StateCode.Success && answer.data is { } data) Add(data.list);
            }), GlobalData.functionID, GlobalData.styleID);
        _ = end.Unanswered(request, () => Waiting.Tell(ShellMessages.SceneListFailed));
        _ = PageEnded(request, generation);
    }

    private async Task PageEnded(Task request, int generation)
    {
        await request;
        // A newer list may already have its own page in flight and its own overlay up, so a late
        // end must touch neither.
        if (generation != Generation) return;
        _pageInFlight = false;
        Waiting.HideOverlay();
        scrollRect.decelerationRate = Deceleration;
    }

    internal static SceneListRoot Build(SceneObject parent, float top)
    {
        var scroll = UiKit.ScrollView(parent, "SceneListRoot");
        scroll.gameObject.Stretch(top: top);
        scroll.decelerationRate = Deceleration;
        var viewport = scroll.viewport!.gameObject;

        var vertical = scroll.content!;
        vertical.gameObject.name = "VerticalContent";
        var list = vertical.gameObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 24f;
        list.padding = new RectOffset(32f, 32f, 24f, BottomClearance);
        list.childAlignment = TextAnchor.UpperCenter;
        vertical.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        // Stretched across the viewport and hung from its top edge, with the height left to the
        // size fitter; the Y offset is thus 0 at the top, as StartNewList and ScrollRectEvent
        // assume.
        var grid = UiKit.Element(viewport, "GridContent").Rect();
        grid.anchorMin = new Vector2(0f, 1f);
        grid.anchorMax = new Vector2(1f, 1f);
        grid.pivot = new Vector2(0.5f, 1f);
        grid.sizeDelta = Vector2.Zero;
        var cells = grid.gameObject.AddComponent<GridLayoutGroup>();
        cells.cellSize = GridCell;
        cells.spacing = new Vector2(16f, 22f);
        cells.padding = new RectOffset(32f, 32f, 24f, BottomClearance);
        cells.constraint = GridConstraint.FixedColumnCount;
        cells.constraintCount = 2;
        cells.childAlignment = TextAnchor.UpperCenter;
        grid.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        // The list is the starting layout, matching scroll.content, which is still the vertical
        // content.
        grid.gameObject.SetActive(false);

        var noRooms = ShellKit.Label(scroll.gameObject, "NoRooms", NoRoomsText, ShellStyle.Body - 2,
            ShellStyle.Muted, TextAnchor.MiddleCenter);
        noRooms.lineSpacing = 1.4f;
        noRooms.raycastTarget = false;
        noRooms.gameObject.TopBand(240f, 140f, 60f, 60f);
        noRooms.gameObject.SetActive(false);

        // Awake reads scrollRect, which is assigned only below, so it must not run before then;
        // SelectScenePanel.Build passes a parent that it has already switched off.
        var root = scroll.AddComponent<SceneListRoot>();
        root.NoRooms = noRooms;
        root.scrollRect = scroll;
        root.VerticalContent = vertical;
        root.GridContent = grid;
        root.parent = vertical.gameObject;
        return root;
    }
}
