using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Viewer;

/// <summary>
/// The sheet that picks the design to compare with: the salesperson's saved designs but the one
/// shown, each a row with its name, model number and room; a tap starts the comparison.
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

    public void Open(SaveSceneDataList? shown)
    {
        gameObject.SetActive(true);
        Clear();
        EmptyTxt.gameObject.SetActive(false);
        if (NetWorkRequest.instance is not { } net) return;
        Waiting.ShowOverlay();
        var end = new RequestEnd();
        var request = net.GetMySaveSceneList(ConfigureData.Token, "1", end.Answered<StateCode, MySaveSceneData>((_, answer) =>
        {
            Waiting.HideOverlay();
            Clear();
            foreach (var design in answer.data?.list ?? [])
                if (shown == null || design.id != shown.id) Add(design);
            EmptyTxt.text = NoneOther;
            EmptyTxt.gameObject.SetActive(Designs.Count == 0);
        }), "");
        _ = end.Unanswered(request, () =>
        {
            Waiting.HideOverlay();
            EmptyTxt.text = Failed;
            EmptyTxt.gameObject.SetActive(true);
        });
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
        close.onClick.AddListener(picker.Hide);
        scrim.gameObject.SetActive(false);
        return picker;
    }
}
