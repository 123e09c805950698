/*
 * Lets the user choose a paving plan offered by the service and makes it the current one. Open
 * shows the library and asks for the first tab's plans; a tab change asks again, and the answer to
 * the latest request becomes rows. A row loads its own picture, and a click on it writes the plan
 * to GlobalData, updates the plan button and brings up either the product slots or the board.
 * Panel and rows reach the other windows through the SceneUIRoot above them. Show disables the
 * plan button, and Close or a row click enables it again.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Tools.Board;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Net;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Plans;

/// <summary>The plan button of the left bar: the current plan's picture and name.</summary>
public sealed class PlanBtn : Component
{
    public const string DefaultName = "常用铺贴";
    /// <summary>The smallest size a long plan name is set in to fit the button.</summary>
    public const int SmallestNameSize = 14;

    public Text PlanNameTxt = null!;
    public RawImage PlanPicture = null!;
    /// <summary>
    /// The picture ResetData goes back to. SetData leaves this field alone, so choosing a plan does
    /// not lose it.
    /// </summary>
    public Texture2D? Texture2D;
    public Button button = null!;

    public void SetData(Texture2D? texture, string planName)
    {
        PlanPicture.texture = texture;
        PlanNameTxt.text = planName;
        // Starting again from the full size lets a short name that follows a long one grow back.
        // The loop below takes off one step at a time and stops at 14, even if the text is still
        // too tall.
        PlanNameTxt.fontSize = ShellStyle.Small;
        // the left column is narrow: a long name ("大板连纹 6片方") is set smaller rather than cut
        while (PlanNameTxt.fontSize > SmallestNameSize && PlanNameTxt.preferredHeight > PlanNameTxt.rectTransform.rect.height)
            PlanNameTxt.fontSize--;
    }

    public void ResetData() => SetData(Texture2D, DefaultName);
}

/// <summary>
/// The plan library: the service's plans of one, two or many tiles in three tabs. Only the answer
/// to the latest request fills the list.
/// </summary>
public sealed class PavingPlanPanel : Component
{
    public const string ListFailedMessage = "铺贴方案加载失败,请检查网络后重试";
    public const float MessageSeconds = 3f;

    public Button ClosePanelBtn = null!;
    public Toggle Single = null!;
    public Toggle Double = null!;
    public Toggle Many = null!;
    public ScrollRect PavingPlanScrollView = null!;
    public SceneObject Viewport = null!;
    public SceneObject Content = null!;

    private SceneUIRoot? _rootFound;
    private int _latest;

    /// <summary>
    /// Looked up on first use and then kept; a failed lookup throws and stores nothing.
    /// </summary>
    private SceneUIRoot _root => _rootFound ??= gameObject.GetComponentInParent<SceneUIRoot>()
        ?? throw new InvalidOperationException("The plan library is not on the editing screen.");

    /// <summary>The request of the list now shown or awaited; done when it has ended.</summary>
    public Task LastRequest { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        ClosePanelBtn.onClick.AddListener(Close);
        foreach (var (tab, style) in new[] { (Single, "1"), (Double, "2"), (Many, "3") })
        {
            tab.onValueChanged.AddListener(on =>
            {
                // When one tab replaces another, the tab going off also gets here. It changes its
                // label colour but sends nothing, so a switch costs one request.
                if (on) Request(style);
                if (tab.gameObject.Find("Label")?.GetComponent<Text>() is { } label)
                    label.color = on ? FilterColors.Selected : FilterColors.Unselected;
            });
        }
    }

    /// <summary>The plan button's click: the other edit windows close and the library opens on its first tab.</summary>
    public void Open()
    {
        _root.productList.Hide();
        if (_root.menuPanel.Menu.isOn) _root.menuPanel.Close();
        _root.PuzzleBackGround?.SetActive(false);
        _root.lightControlPanel.gameObject.SetActive(false);
        _root.editBrickSeamsPanel.gameObject.SetActive(false);
        gameObject.SetActive(true);
        // Asked for here because Show sends nothing itself when Single is already on. If Show does
        // switch Single on, its listener asks for style 1 again and the higher ticket retires this
        // request.
        Request("1");
        Show();
    }

    public void Show()
    {
        _root.planBtn.button.interactable = false;
        gameObject.SetActive(true);
        Single.isOn = true;
        Double.isOn = false;
        Many.isOn = false;
    }

    /// <summary>
    /// A request still running is not cancelled. Its ticket stays the latest, so its answer still
    /// fills the hidden list and takes the overlay down.
    /// </summary>
    public void Close()
    {
        _root.planBtn.button.interactable = true;
        gameObject.SetActive(false);
    }

    public void DeletePavingItem()
    {
        // Walks a copy, because destroying a row changes the list of children.
        foreach (var row in Content.children.ToArray()) SceneObject.DestroyImmediate(row);
    }

    private void Request(string style)
    {
        Waiting.ShowOverlay();
        DeletePavingItem();
        // Numbers the requests so that late answers can be told apart. If Double takes ticket 5
        // and Many then takes 6, the answer to 5 finds _latest at 6 and is dropped, whichever
        // arrives first.
        int ticket = ++_latest;
        var end = new RequestEnd();
        var net = NetWorkRequest.instance ?? throw new InvalidOperationException("The request component is not running.");
        var request = net.GetProductProgramData(ConfigureData.Token, ConfigureData.NetInternet + NetInterface.PavesList,
            new WebForm().Add("pavesStyle", style), end.Answered<StateCode, CutPaveList>((state, list) =>
            {
                // An outdated answer leaves the overlay up, since it now belongs to the newer
                // request.
                if (ticket != _latest || IsDestroyed) return;
                if (state.isSuccess == StateCode.Success) Fill(list.data);
                Waiting.HideOverlay();
                if (state.isSuccess != StateCode.Success) Waiting.Tell(ListFailedMessage, MessageSeconds);
            }));
        // Covers a request that ends without an answer. The same ticket test keeps the failure of
        // an abandoned tab from hiding the newer request's overlay or showing a message over it.
        LastRequest = end.Unanswered(request, () =>
        {
            if (ticket != _latest) return;
            Waiting.HideOverlay();
            Waiting.Tell(ListFailedMessage, MessageSeconds);
        });
    }

    private void Fill(List<CutPave> plans)
    {
        DeletePavingItem();
        foreach (var plan in plans)
        {
            var row = UiTemplates.Instantiate(EditingTemplates.PavingItem, Content).GetComponent<PavingItemData>()!;
            row.SetData(plan.pavesName ?? "", plan.pavesImageId ?? "", plan);
        }
    }

    /// <summary>Builds the library, hidden, on the editing screen.</summary>
    public static PavingPlanPanel Build(SceneObject root)
    {
        var panel = ShellKit.Window(root, "PavingPlanPanel", "铺贴方案", new Vector2(-380f, 0f), new Vector2(440f, 710f), out var close);
        var tabs = UiKit.Element(panel, "Tabs");
        tabs.Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(400f, 52f), new Vector2(0.5f, 1f));
        var group = tabs.AddComponent<ToggleGroup>();
        Toggle Tab(string name, string caption, float x)
        {
            var o = UiKit.Image(tabs, name, Color.clear).gameObject;
            o.Place(new Vector2(0.5f), new Vector2(x, 0f), new Vector2(128f, 52f));
            var line = UiKit.Image(o, "Underline", ShellStyle.Accent);
            line.gameObject.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(60f, 4f), new Vector2(0.5f, 0f));
            line.raycastTarget = false;
            ShellKit.Label(o, "Label", caption, ShellStyle.Body, FilterColors.Unselected, TextAnchor.MiddleCenter).gameObject.Stretch();
            var toggle = o.AddComponent<Toggle>();
            toggle.targetGraphic = o.GetComponent<Image>();
            toggle.graphic = line;
            toggle.group = group;
            return toggle;
        }
        // Tabs 128 wide at a spacing of 134 leave gaps of 6 and take 396 of the strip's 400.
        var single = Tab("Single", "单砖", -134f);
        var twin = Tab("Double", "双砖", 0f);
        var many = Tab("Many", "多砖", 134f);

        var scroll = ShellKit.GridScroll(panel, "PavingPlanScrollView", EditingTemplates.PavingItemSize, new Vector2(16f), new RectOffset(16f, 16f, 4f, 12f), 2);
        // The tabs end 144 below the window's top (92 + 52). The list starts at 156 and ends at
        // 696, inside the height of 710.
        scroll.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -156f), new Vector2(420f, 540f), new Vector2(0.5f, 1f));
        var content = scroll.content!.gameObject;
        panel.SetActive(false);
        // The fields are set before the component is added, so Awake finds the button and tabs it
        // attaches listeners to.
        return panel.AddComponent(new PavingPlanPanel
        {
            ClosePanelBtn = close, Single = single, Double = twin, Many = many, PavingPlanScrollView = scroll,
            Viewport = scroll.viewport!.gameObject, Content = content,
        }) as PavingPlanPanel ?? throw new InvalidOperationException();
    }
}

/// <summary>One row of the plan library (template "PavingItem").</summary>
public sealed class PavingItemData : Component
{
    /// <summary>Marks a large-slab continuous plan in its name.</summary>
    public const string LargeSlabMark = "大板连纹";

    /// <summary>A large-slab plan is composed on the board, not from the paving slots.</summary>
    public static bool IsLargeSlab(string? planName) => planName?.Contains(LargeSlabMark) == true;

    public string pavingName = "";
    /// <summary>
    /// Null until the picture has arrived; a click before that passes null to the plan button.
    /// </summary>
    public Texture2D? pavingTexture2D;
    public CutPave pavingData = new();
    public Text pavingNameText = null!;
    public RawImage pavingSprite = null!;
    public Button pavingButton = null!;

    public void SetData(string name, string spritePath, CutPave data)
    {
        pavingName = name;
        // Not awaited: the row is usable at once and ShowPicture fills the picture in later. An
        // empty path sends no request.
        if (NetWorkRequest.instance is { } net && spritePath.Length > 0)
            _ = net.GetSprite(spritePath, ShowPicture, "当前请求的是单张的铺贴方案图片,名字是：" + name);
        pavingData = data;
        pavingNameText.text = name;
        // Clearing first keeps one click handler when SetData is called again on the same row.
        pavingButton.onClick.RemoveAllListeners();
        pavingButton.onClick.AddListener(ClickEvent);
    }

    private void ShowPicture(Texture2D texture)
    {
        // A tab change can destroy the row while its picture is still loading. Nothing would hold
        // the texture then, so it is released here.
        if (gameObject.IsDestroyed)
        {
            texture.Dispose();
            return;
        }
        pavingTexture2D = texture;
        pavingSprite.texture = texture;
    }

    /// <summary>Picks this row's plan: it becomes the current plan with empty tiles, and its slots are shown.</summary>
    public void ClickEvent()
    {
        var root = gameObject.GetComponentInParent<SceneUIRoot>();
        if (root == null) return;
        root.ResetWindows(0);
        root.planBtn.button.interactable = true;
        var board = root.PuzzleBackGround?.GetComponent<PuzzleBackGround>();
        board?.ResetBoard();

        var plan = pavingData;
        // A negative count would make the array allocations below throw, so it becomes 0 and gives
        // empty arrays.
        int count = Math.Max(plan.pavesColorCount, 0);
        // The four arrays run in parallel, one entry per tile colour: a count of 3 gives three
        // null image ids and rotations and three zero widths and heights. They are new on each
        // click, so choices from an earlier pick do not carry over.
        plan.materialImgId = new string[count];
        plan.rotate = new string[count];
        plan.materialWidth = new int[count];
        plan.materialHeight = new int[count];
        GlobalData.cutPaveMaterialData = plan;

        var bar = root.leftFunctionBarPanel;
        root.planBtn.SetData(pavingTexture2D, pavingName);
        if (IsLargeSlab(pavingName))
        {
            // products left in the hidden slots would otherwise fill the tiles the board leaves empty
            bar.ChooseProductBackGround.ResetAll();
            bar.ChooseProductBackGround.gameObject.SetActive(false);
            board?.OpenForPlan(plan);
            bar.SureUsePavingBtn.Rect().anchoredPosition = SceneUIRoot.ConfirmAtBoard;
        }
        else
        {
            // Takes the same count as the arrays above, so slots and entries match in number.
            bar.ChooseProductBackGround.ResetSlots(count);
            bar.ChooseProductBackGround.gameObject.SetActive(true);
            bar.EditPuzzleBtn.SetActive(false);
            bar.SureUsePavingBtn.Rect().anchoredPosition = SceneUIRoot.ConfirmAtSlots;
        }
    }
}
