/*
 * Shows the user's saved designs as a two-column grid of cards and opens the one that is tapped.
 * Open and Search raise the waiting overlay and ask SavedDesignPages for page one, while scrolling
 * asks for later pages. The answer comes back through Arrived or Failed, and both take the overlay
 * down. Arrived makes a card from the "SaveSceneItem" template for each record, filling it with
 * SetData and then SetDesign. That template has to be registered under its name before the first
 * answer arrives.
 */
using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.App.Ui.Viewer;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SavedDesigns;

/// <summary>
/// The saved designs of the signed-in salesperson, with a search by text, page by page as the
/// list is scrolled (<see cref="SavedDesignPages"/>); a tap on a design opens it (<see cref="DesignOpening"/>).
/// </summary>
public sealed class MySaveScene : Component
{
    /// <summary>What the screen is called, in its header and wherever the user is sent to it.</summary>
    public const string Title = "我的保存";

    public Button Return = null!;
    public InputField SearchInput = null!;
    public Button SureSearchButton = null!;
    public ScrollRect MySaveSceneScrollView = null!;
    /// <summary>Picture addresses of the items; kept, not consulted.</summary>
    public List<string> url = [];

    private SavedDesignPages? _pages;
    /// <summary>
    /// Created on first use, because Build assigns the scroll view after the component exists and a
    /// field initialiser would capture null. The one instance then holds the search text and page
    /// number that later pages continue from.
    /// </summary>
    private SavedDesignPages Pages => _pages ??= new SavedDesignPages(MySaveSceneScrollView, Arrived, Failed);

    /// <summary>Designs the last answer said match, on every page.</summary>
    public int Count => Pages.Count;

    private SceneObject Content => MySaveSceneScrollView.content!.gameObject;
    /// <summary>
    /// Found by name at each use, so the label made in Build has to keep the name "Empty".
    /// </summary>
    private SceneObject Empty => gameObject.Find("Empty")!;

    /// <summary>
    /// Read from the live children at each call, so it follows whatever Clear and Add have done;
    /// children without the component are skipped.
    /// </summary>
    public IEnumerable<SaveSceneButtonData> Items =>
        Content.children.Select(c => c.GetComponent<SaveSceneButtonData>()).OfType<SaveSceneButtonData>();

    protected override void Awake()
    {
        // Going back hides this screen and shows the scene selection panel; with no current
        // UserUIRoot it just hides.
        Return.onClick.AddListener(() =>
        {
            gameObject.SetActive(false);
            UserUIRoot.Current?.SelectScenePanel.gameObject.SetActive(true);
        });
        SearchInput.onEndEdit.AddListener(Search);
        // The scroll value is ignored, since SavedDesignPages measures the content's position
        // itself. This fires on every movement, and the request in flight is what keeps one scroll
        // from asking twice.
        MySaveSceneScrollView.onValueChanged.AddListener(_ => NextPageWhenDue());
    }

    /// <summary>Shows the screen over the browser with all designs.</summary>
    public void Open()
    {
        // The old cards go before the request is made, so a reopened screen does not show the
        // previous list while it waits. The empty text asks for all designs.
        Waiting.ShowOverlay();
        gameObject.SetActive(true);
        Clear();
        Pages.First("");
    }

    /// <summary>Lists the designs matching the text; an empty text does nothing.</summary>
    public void Search(string text)
    {
        // The cards on show stay until page one of the new search arrives, so a failed search
        // leaves the earlier list in place.
        if (string.IsNullOrEmpty(text)) return;
        Waiting.ShowOverlay();
        Pages.First(text);
    }

    /// <summary>Asks for the next page once the list has been scrolled near its end and more designs match.</summary>
    public void NextPageWhenDue()
    {
        // The overlay goes up when a request was really made; without one, neither Arrived nor
        // Failed would come to take it down.
        if (Pages.NextWhenDue()) Waiting.ShowOverlay();
    }

    /// <summary>
    /// Pages count from 1: the first replaces the list, later ones are appended below it.
    /// </summary>
    private void Arrived(int page, IReadOnlyList<SaveSceneDataList> designs)
    {
        if (page == 1)
        {
            Clear();
            // Back to the top, since the offset of the old list would start the new one part-way
            // down and could count as near its end, asking for page two at once.
            MySaveSceneScrollView.content!.anchoredPosition = Vector2.Zero;
        }
        foreach (var design in designs) Add(design);
        // Judged by the cards present and not by this answer's length, so an empty later page does
        // not put the hint over a filled list.
        Empty.SetActive(!Items.Any());
        Waiting.HideOverlay();
    }

    /// <summary>
    /// Leaves the cards alone: after a failed later page the user keeps what was already loaded.
    /// </summary>
    private static void Failed()
    {
        Waiting.HideOverlay();
        Waiting.Tell(ShellMessages.SavedDesignsFailed);
    }

    private void Clear()
    {
        Empty.SetActive(false);
        // The children are copied first because destroying one changes the collection being
        // walked. Destruction has to be immediate, as Arrived counts Items in the same call and
        // old cards would otherwise hide the empty hint.
        foreach (var item in Content.children.ToArray()) SceneObject.DestroyImmediate(item);
        url.Clear();
    }

    private void Add(SaveSceneDataList design)
    {
        var item = UiTemplates.Instantiate(SaveSceneButtonData.TemplateName, Content).GetComponent<SaveSceneButtonData>()!;
        // The brand serves as the card's name and the model as its number. A design without a
        // scene gets a null file path and scene id 0.
        item.SetData(design.model, design.scene?.sceneAndroidModelFileId, design.scene?.sceneId ?? 0, design.brand,
            design.imgs, design.sceneData, design.id);
        // SetData binds the tap but does not pass the record on; until this call the card has
        // nothing to open.
        item.SetDesign(design);
        // Designs without a picture add nothing, so positions in this list need not match those of
        // the cards.
        if (!string.IsNullOrEmpty(design.imgs)) url.Add(design.imgs);
    }

    internal static MySaveScene Build(SceneObject parent)
    {
        var o = UiKit.Element(parent, "MySaveScene").Stretch();
        // Inactive before the component is added, because Awake uses the button, field and scroll
        // view that are assigned at the end of this method.
        o.SetActive(false);
        UiKit.Image(o, "Page", ShellStyle.Page).gameObject.Stretch();
        var header = ShellKit.Header(o, Title);
        var back = ShellKit.IconButton(header, "Return", Icon.Back, ShellStyle.Ink);
        back.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(88f), new Vector2(0f, 0.5f));

        var bar = UiKit.Image(o, "SearchBar", ShellStyle.Card).gameObject.TopBand(ShellStyle.HeaderHeight, 128f);
        // The right inset keeps typed text clear of the button placed inside the field: 110 wide
        // plus 20 from the edge makes 130, within the 140.
        var search = ShellKit.Field(bar, "SearchInput", "搜索型号或名称，回车确认", Icon.Search, rightInset: 140f);
        search.gameObject.Stretch(ShellStyle.Margin, ShellStyle.Margin, 16f, 16f);
        var sure = ShellKit.TextButton(search.gameObject, "SureSearchButton", "搜索", ShellStyle.Body);
        sure.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(110f, 80f), new Vector2(1f, 0.5f));

        // Two cells of 335, a gap of 16 and side padding of 32 each make a width of 750; a change
        // to Cell has to keep that sum in mind.
        var scroll = ShellKit.GridScroll(o, "MySaveSceneScrollView", SaveSceneButtonData.Cell, new Vector2(16f, 22f), new RectOffset(32f, 32f, 24f, 48f), 2);
        // Starts below the header and the search bar, whose height is the same 128.
        scroll.gameObject.Stretch(top: ShellStyle.HeaderHeight + 128f);
        var content = scroll.content!.gameObject;

        var empty = ShellKit.Label(o, "Empty", "暂无保存的设计\n在场景中完成铺贴后保存，即可在这里看到", ShellStyle.Body - 2,
            ShellStyle.Muted, TextAnchor.MiddleCenter);
        empty.lineSpacing = 1.4f;
        empty.gameObject.TopBand(ShellStyle.HeaderHeight + 320f, 140f, 60f, 60f);
        empty.gameObject.SetActive(false);

        var screen = o.AddComponent<MySaveScene>();
        screen.Return = back;
        screen.SearchInput = search;
        screen.SureSearchButton = sure;
        screen.MySaveSceneScrollView = scroll;
        return screen;
    }
}

/// <summary>One saved design (template "SaveSceneItem"): its picture, name, model number and save time; a tap opens it.</summary>
public sealed class SaveSceneButtonData : Component
{
    public const string TemplateName = "SaveSceneItem";
    /// <summary>
    /// Shared by the grid in Build and the template's root, so the two cannot drift apart; the
    /// bands in BuildTemplate are laid out to fit its height of 420.
    /// </summary>
    public static readonly Vector2 Cell = new(335f, 420f);

    public RawImage thumbnailSprite = null!;
    public Text sceneNumber = null!;
    public Text sceneNameTxt = null!;
    public Text saveTimeTxt = null!;
    public int sceneId;
    public string? sceneName;
    public string? sceneImageFileId;
    public string? sceneFilePath;
    public string? saveSceneData;
    public int saveSceneID;
    /// <summary>The design as the list answered it, handed to whatever opens it.</summary>
    public SaveSceneDataList? design;

    public void SetData(string? number, string? scenefilePath, int id, string? scenename, string? sceneimageFileId,
        string? savesceneData, int savesceneID)
    {
        sceneNumber.text = number ?? "";
        sceneNameTxt.text = scenename ?? "";
        // Without a picture address no request is made and the placeholder stays. The answer can
        // come after Clear has destroyed the card, hence the check before the image is touched.
        if (!string.IsNullOrEmpty(sceneimageFileId))
            _ = NetWorkRequest.instance?.GetSprite(sceneimageFileId, texture =>
            {
                if (!IsDestroyed) ShellKit.ShowCovered(thumbnailSprite, texture);
            }, "我的保存缩略图");
        sceneFilePath = scenefilePath;
        sceneId = id;
        sceneName = scenename;
        sceneImageFileId = sceneimageFileId;
        saveSceneData = savesceneData;
        saveSceneID = savesceneID;
        // The button sits on the "Card" child, not on this object. Earlier listeners are removed
        // so that filling a card twice does not open the design twice on one tap.
        var row = GetComponentInChildren<Button>()!;
        row.onClick.RemoveAllListeners();
        row.onClick.AddListener(() =>
        {
            // The field is read at the tap, not when the listener is added, which lets SetDesign
            // follow SetData.
            if (design is { } shown) _ = DesignOpening.Open(shown);
        });
    }

    /// <summary>Keeps the design for the tap and shows when it was saved.</summary>
    public void SetDesign(SaveSceneDataList saved)
    {
        design = saved;
        // The time is in Unix seconds and shown in local time without the year: 1700000000 reads
        // "11-14 22:13" where local time is UTC. Zero or less leaves the label blank.
        saveTimeTxt.text = saved.saved_at > 0
            ? DateTimeOffset.FromUnixTimeSeconds(saved.saved_at).ToLocalTime().ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)
            : "";
    }

    internal static SceneObject BuildTemplate()
    {
        var o = UiKit.Element(null, TemplateName);
        o.Rect().sizeDelta = Cell;
        var card = ShellKit.Rounded(o, "Card", ShellStyle.Card, 22f);
        card.gameObject.Stretch();
        var button = card.AddComponent<Button>();
        button.targetGraphic = card;
        // From top to bottom: picture 12 to 312, name 322 to 366, number and time sharing 368 to
        // 402, all inside the cell's 420.
        var frame = UiKit.Image(card.gameObject, "Frame", ShellStyle.Field).gameObject.TopBand(12f, 300f, 12f, 12f);
        ShellKit.IconImage(frame, "Placeholder", Icon.Picture, ShellStyle.Placeholder, 80f).gameObject
            .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(80f));
        var thumbnail = UiKit.RawImage(frame, "thumbnailSprite");
        thumbnail.gameObject.Stretch();
        // Transparent at first, so the placeholder beneath shows through until a picture is set.
        // It takes no pointer input, leaving the tap to the card.
        thumbnail.color = Tessera.Engine.Rendering.Color.clear;
        thumbnail.raycastTarget = false;
        var name = ShellKit.Label(card.gameObject, "sceneNameTxt", "", ShellStyle.Body, ShellStyle.Ink, style: FontStyle.Bold);
        name.gameObject.TopBand(322f, 44f, 24f, 24f);
        var number = ShellKit.Label(card.gameObject, "sceneNumber", "", ShellStyle.Tiny, ShellStyle.Muted);
        number.gameObject.TopBand(368f, 34f, 24f, 130f);
        var time = ShellKit.Label(card.gameObject, "saveTimeTxt", "", ShellStyle.Tiny, ShellStyle.Muted, TextAnchor.MiddleRight);
        time.gameObject.TopBand(368f, 34f, 190f, 24f);

        var data = o.AddComponent<SaveSceneButtonData>();
        data.thumbnailSprite = thumbnail;
        data.sceneNumber = number;
        data.sceneNameTxt = name;
        data.saveTimeTxt = time;
        return o;
    }
}
