using System.Numerics;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.SavedDesigns;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Viewer;

/// <summary>
/// The sheet that picks the design to compare with: the salesperson's saved designs but the one
/// shown, each a row with its name, model number and room, page by page as the list is scrolled;
/// a tap starts the comparison.
/// </summary>
public sealed class ComparePicker : Component
{
    public const string Failed = "设计列表获取失败,请检查网络后重试";
    public const string NoneOther = "没有其他保存的设计可以对比";
    public static readonly Vector2 RowSize = new(720f, 96f);

    public DesignViewer viewer = null!;
    public ScrollRect List = null!;
    public Text EmptyTxt = null!;

    private SceneObject Content => List.content!.gameObject;

    /// <summary>The rows listed, in order.</summary>
    public IEnumerable<Button> Rows => Content.children.Select(c => c.GetComponent<Button>()).OfType<Button>();

    /// <summary>The designs the rows stand for, in order.</summary>
    public List<SaveSceneDataList> Designs { get; } = new();

    private SaveSceneDataList? _shown;
    private SavedDesignPages? _pages;
    private SavedDesignPages Pages => _pages ??= new SavedDesignPages(List, Arrived, Unavailable);

    /// <summary>Designs the last answer said there are, the one shown among them.</summary>
    public int Count => Pages.Count;

    public void Open(SaveSceneDataList? shown)
    {
        gameObject.SetActive(true);
        Clear();
        EmptyTxt.gameObject.SetActive(false);
        _shown = shown;
        Waiting.ShowOverlay();
        if (!Pages.First("")) Waiting.HideOverlay();
    }

    /// <summary>Asks for the next page once the list has been scrolled near its end and more designs are saved.</summary>
    public void NextPageWhenDue()
    {
        if (Pages.NextWhenDue()) Waiting.ShowOverlay();
    }

    private void Arrived(int page, IReadOnlyList<SaveSceneDataList> designs)
    {
        Waiting.HideOverlay();
        if (page == 1) Clear();
        foreach (var design in designs)
            if (_shown == null || design.id != _shown.id) Add(design);
        EmptyTxt.text = NoneOther;
        EmptyTxt.gameObject.SetActive(Designs.Count == 0);
    }

    private void Unavailable()
    {
        Waiting.HideOverlay();
        // rows already listed stay; a list that never came says so in its place
        if (Designs.Count > 0)
        {
            Waiting.Tell(Failed);
            return;
        }
        EmptyTxt.text = Failed;
        EmptyTxt.gameObject.SetActive(true);
    }

    public void Hide()
    {
        Clear();
        gameObject.SetActive(false);
    }

    private void Clear()
    {
        Designs.Clear();
        foreach (var row in Content.children.ToArray()) SceneObject.DestroyImmediate(row);
    }

    private void Add(SaveSceneDataList design)
    {
        var image = ShellKit.Rounded(Content, "Design" + design.id, ShellStyle.Field, 16f);
        var button = image.AddComponent<Button>();
        button.targetGraphic = image;
        ShellKit.Label(image.gameObject, "Name", DesignViewer.Title(design), ShellStyle.Body, ShellStyle.Ink, style: FontStyle.Bold)
            .gameObject.TopBand(8f, 44f, 28f, 28f);
        ShellKit.Label(image.gameObject, "Detail", DesignViewer.Detail(design), ShellStyle.Tiny, ShellStyle.Muted)
            .gameObject.TopBand(52f, 36f, 28f, 28f);
        button.onClick.AddListener(() => viewer.Compare(design));
        Designs.Add(design);
    }

    internal static ComparePicker Build(SceneObject parent, DesignViewer viewer)
    {
        var scrim = ShellKit.Scrim(parent, "ComparePicker");
        var card = ShellKit.Rounded(scrim.gameObject, "Card", ShellStyle.Card, 24f).gameObject;
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(RowSize.X + 64f, 620f));
        ShellKit.Label(card, "Title", "选择要对比的设计", ShellStyle.Heading, ShellStyle.Ink, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.TopBand(0f, 96f, 100f, 100f);
        var close = ShellKit.IconButton(card, "CloseBtn", Icon.Close, ShellStyle.Muted);
        close.gameObject.Place(new Vector2(1f, 1f), new Vector2(-8f, -4f), new Vector2(88f), new Vector2(1f, 1f));
        var scroll = ShellKit.GridScroll(card, "List", RowSize, new Vector2(0f, 12f), new RectOffset(32f, 32f, 0f, 12f), 1);
        scroll.gameObject.Stretch(0f, 0f, 96f, 24f);
        var content = scroll.content!.gameObject;
        var empty = ShellKit.Label(card, "EmptyTxt", "", ShellStyle.Body, ShellStyle.Muted, TextAnchor.MiddleCenter);
        empty.gameObject.Stretch(40f, 40f, 200f, 200f);
        empty.gameObject.SetActive(false);

        var picker = scrim.AddComponent<ComparePicker>();
        picker.viewer = viewer;
        picker.List = scroll;
        picker.EmptyTxt = empty;
        scroll.onValueChanged.AddListener(_ => picker.NextPageWhenDue());
        close.onClick.AddListener(picker.Hide);
        scrim.gameObject.SetActive(false);
        return picker;
    }
}
