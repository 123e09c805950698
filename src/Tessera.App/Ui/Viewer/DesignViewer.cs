using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Device;
using Tessera.App.Design.Panorama;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Viewer;

/// <summary>
/// The full-window viewer of a saved design's panorama: drag to look around, wheel to zoom, with
/// the design's name, model number, room and save time. A second design can be put beside it
/// (turned together) or either side of a divider, and the panorama exported to the photo album.
/// The window turns to landscape while it is open; the screens under it are hidden and the room
/// camera (if a room is open) rests, each as it was when it closes.
/// </summary>
public sealed class DesignViewer : UIPanel
{
    public const string PanelName = "DesignViewer";
    public static readonly IReadOnlyList<string> FaceNames = ["前", "右", "后", "左", "下", "上"];
    public const string SomeFacesFailed = "以下画面未能加载：";
    public const string NoFacesLoaded = "全景画面未能加载，请检查网络后重试";

    public Button Return = null!;
    /// <summary>Opens the design's room with the design on it; there only while the editing screen is not.</summary>
    public Button ContinueBtn = null!;
    public Button CompareBtn = null!;
    public Button ExportBtn = null!;
    public Button SideBySideBtn = null!;
    public Button DividerBtn = null!;
    public Button EndCompareBtn = null!;
    public Text TitleTxt = null!;
    public Text DetailTxt = null!;
    public Text SecondTitleTxt = null!;
    public Text SecondDetailTxt = null!;
    public Text MessageTxt = null!;
    public SceneObject MainBar = null!;
    public SceneObject CompareBar = null!;
    public DividerHandle Divider = null!;
    public ComparePicker Picker = null!;
    public TBDragTarget DragArea = null!;

    /// <summary>The stage while the viewer is shown, else null.</summary>
    public PanoramaStage? Stage { get; private set; }
    /// <summary>The design shown, and the one compared with it (null when none).</summary>
    public SaveSceneDataList? Design { get; private set; }
    public SaveSceneDataList? Second { get; private set; }

    private readonly Texture2D?[,] _pictures = new Texture2D?[2, PanoramaMath.FaceCount];
    private readonly List<int>[] _failed = [new(), new()];
    private readonly int[] _pending = new int[2];
    private readonly int[] _generation = new int[2];
    private Camera? _restingCamera;
    private ScreenOrientation _orientationBefore;

    public static DesignViewer? Current => UIManager.GetPanel<DesignViewer>(PanelName);

    public static void Register() => UIManager.Register(PanelName, Build);

    /// <summary>Opens the viewer on a design (in front of every screen, under the overlay and the message boxes).</summary>
    public static DesignViewer Open(SaveSceneDataList design)
    {
        var viewer = UIManager.OpenPanel<DesignViewer>(PanelName, PanelLevel.PopUp);
        viewer.gameObject.SetSiblingIndex(0);
        viewer.Show(design);
        return viewer;
    }

    /// <summary>Whether every face of a panorama (0 or 1) has been fetched or given up.</summary>
    public bool Settled(int set) => _pending[set] == 0;

    /// <summary>The faces of a panorama that could not be fetched, in face order.</summary>
    public IReadOnlyList<int> FailedFaces(int set) => _failed[set];

    public void Show(SaveSceneDataList design)
    {
        Design = design;
        TitleTxt.text = Title(design);
        DetailTxt.text = Detail(design);
        EndCompare();
        Load(0, design);
    }

    /// <summary>Puts a second design beside the first, both turned together.</summary>
    public void Compare(SaveSceneDataList second)
    {
        Picker.Hide();
        Second = second;
        SecondTitleTxt.text = Title(second);
        SecondDetailTxt.text = Detail(second);
        SecondTitleTxt.gameObject.SetActive(true);
        SecondDetailTxt.gameObject.SetActive(true);
        MainBar.SetActive(false);
        CompareBar.SetActive(true);
        Load(1, second);
        Arrange(StageLayout.SideBySide);
    }

    public void EndCompare()
    {
        Second = null;
        Release(1);
        SecondTitleTxt.gameObject.SetActive(false);
        SecondDetailTxt.gameObject.SetActive(false);
        MainBar.SetActive(true);
        CompareBar.SetActive(false);
        Arrange(StageLayout.Single);
        ShowMessage();
    }

    /// <summary>Side by side, or one over the other with the divider (which starts in the middle).</summary>
    public void Arrange(StageLayout layout)
    {
        Stage?.Arrange(layout, 0.5f);
        Divider.gameObject.SetActive(layout == StageLayout.Divider);
        Divider.MoveTo(0.5f);
    }

    /// <summary>Exports the first design's panorama once all its faces are there, and tells how it went.</summary>
    public async Task<bool> Export()
    {
        var outcome = await PanoramaExport.Export(Design?.vr_id ?? "",
            Enumerable.Range(0, PanoramaMath.FaceCount).Select(f => _pictures[0, f]).ToList());
        NativeCall.ShowToast(outcome.Message);
        return outcome.Written;
    }

    protected internal override void OnShow()
    {
        _orientationBefore = Device.Orientation;
        UiRoot.SetOrientation(ScreenOrientation.Landscape);
        // the screens under the viewer would be drawn over its panorama
        UIManager.SetLevelVisible(PanelLevel.Common, false);
        // the open room's camera rests under the viewer: nothing of it shows, so nothing of it is drawn
        _restingCamera = Camera.main;
        if (_restingCamera != null) _restingCamera.enabled = false;
        // in a room, the viewer shows what was just saved there: there is nothing to carry on
        ContinueBtn.gameObject.SetActive(UIManager.GetPanel(Panels.SceneUIRoot) is not { gameObject.activeSelf: true });
        LayOut(MainBar);
        Stage = PanoramaStage.Create();
        DragArea.dragViewTarget = Stage.Look;
        DragArea.pinchZoomTarget = Stage.Zoom;
        Stage.Look.turn = true;
    }

    protected internal override void OnHide()
    {
        Picker.Hide();
        Release(0);
        Release(1);
        DragArea.dragViewTarget = null;
        DragArea.pinchZoomTarget = null;
        if (Stage != null) SceneObject.Destroy(Stage.gameObject);
        Stage = null;
        Design = Second = null;
        if (_restingCamera is { IsDestroyed: false }) _restingCamera.enabled = true;
        _restingCamera = null;
        UIManager.SetLevelVisible(PanelLevel.Common, true);
        UiRoot.SetOrientation(_orientationBefore);
    }

    private void Load(int set, SaveSceneDataList design)
    {
        Release(set);
        int generation = ++_generation[set];
        var faces = design.faces ?? [];
        _pending[set] = PanoramaMath.FaceCount;
        Waiting.ShowOverlay();
        for (int face = 0; face < PanoramaMath.FaceCount; face++)
        {
            var url = face < faces.Count ? faces[face] : "";
            if (string.IsNullOrEmpty(url) || NetWorkRequest.instance is not { } net) Fetched(set, face, generation, null);
            else _ = Fetch(net, set, face, url, generation);
        }
    }

    private async Task Fetch(NetWorkRequest net, int set, int face, string url, int generation)
    {
        Texture2D? picture = null;
        await net.GetSprite(url, texture => picture = texture, "全景面图 " + FaceNames[face]);
        Fetched(set, face, generation, picture);
    }

    private void Fetched(int set, int face, int generation, Texture2D? picture)
    {
        if (generation != _generation[set] || Stage == null)
        {
            picture?.Dispose();
            return;
        }
        if (picture == null) _failed[set].Add(face);
        else
        {
            _pictures[set, face] = picture;
            Stage.SetFace(set, face, picture);
        }
        if (--_pending[set] > 0) return;
        _failed[set].Sort();
        if (_pending[1 - set] == 0) Waiting.HideOverlay();
        ShowMessage();
    }

    /// <summary>Says which faces are missing, for either design; hidden while none is.</summary>
    private void ShowMessage()
    {
        var parts = new List<string>();
        for (int set = 0; set < 2; set++)
        {
            if (_failed[set].Count == 0 || (set == 1 && Second == null)) continue;
            var text = _failed[set].Count == PanoramaMath.FaceCount
                ? NoFacesLoaded
                : SomeFacesFailed + string.Join("、", _failed[set].Select(f => FaceNames[f]));
            parts.Add(Second == null ? text : (set == 0 ? "左：" : "右：") + text);
        }
        MessageTxt.text = string.Join("\n", parts);
        MessageTxt.transform.parent!.gameObject.SetActive(parts.Count > 0);
    }

    /// <summary>Drops a panorama's pictures (the viewer owns them) and anything still arriving for it.</summary>
    private void Release(int set)
    {
        _generation[set]++;
        if (_pending[set] > 0 && _pending[1 - set] == 0) Waiting.HideOverlay();
        _pending[set] = 0;
        _failed[set].Clear();
        Stage?.ClearFaces(set);
        for (int face = 0; face < PanoramaMath.FaceCount; face++)
        {
            _pictures[set, face]?.Dispose();
            _pictures[set, face] = null;
        }
    }

    public static string Title(SaveSceneDataList design) =>
        string.IsNullOrEmpty(design.model) ? design.brand ?? "" : $"{design.brand}  ·  {design.model}";

    /// <summary>The room's name and the save time, in the machine's time zone.</summary>
    public static string Detail(SaveSceneDataList design)
    {
        var room = design.scene?.sceneName is { Length: > 0 } name ? name : "房间 " + design.sceneID;
        if (design.saved_at <= 0) return room;
        var saved = DateTimeOffset.FromUnixTimeSeconds(design.saved_at).ToLocalTime();
        return room + "  ·  保存于 " + saved.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>The see-through dark of the bars and buttons over a view.</summary>
    internal static readonly Color Bar = new(0.05f, 0.06f, 0.08f, 0.62f);
    private static readonly Color Soft = new(1f, 1f, 1f, 0.78f);

    private static DesignViewer Build()
    {
        var o = UiKit.Panel(null, PanelName);
        var viewer = o.AddComponent<DesignViewer>();
        var drag = UiKit.Image(o, "DragArea", Color.clear);
        drag.gameObject.Stretch();
        viewer.DragArea = drag.AddComponent<TBDragTarget>();

        viewer.Divider = DividerHandle.Build(o);
        viewer.Divider.moved = position => viewer.Stage?.Arrange(StageLayout.Divider, position);

        var top = UiKit.Image(o, "TopBar", Bar).gameObject.TopBand(0f, 116f);
        viewer.Return = ShellKit.IconButton(top, "Return", Icon.Back, ShellStyle.White);
        viewer.Return.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(88f), new Vector2(0f, 0.5f));
        viewer.Return.onClick.AddListener(() => UIManager.HidePanel(PanelName));
        viewer.TitleTxt = ShellKit.Label(top, "TitleTxt", "", ShellStyle.Body, ShellStyle.White, style: FontStyle.Bold);
        viewer.TitleTxt.gameObject.TopBand(16f, 44f, 120f, 832f);
        viewer.DetailTxt = ShellKit.Label(top, "DetailTxt", "", ShellStyle.Tiny, Soft);
        viewer.DetailTxt.gameObject.TopBand(64f, 36f, 120f, 832f);
        viewer.SecondTitleTxt = ShellKit.Label(top, "SecondTitleTxt", "", ShellStyle.Body, ShellStyle.White,
            TextAnchor.MiddleRight, FontStyle.Bold);
        viewer.SecondTitleTxt.gameObject.TopBand(16f, 44f, 832f, 32f);
        viewer.SecondDetailTxt = ShellKit.Label(top, "SecondDetailTxt", "", ShellStyle.Tiny, Soft, TextAnchor.MiddleRight);
        viewer.SecondDetailTxt.gameObject.TopBand(64f, 36f, 832f, 32f);
        foreach (var text in new[] { viewer.TitleTxt, viewer.DetailTxt, viewer.SecondTitleTxt, viewer.SecondDetailTxt })
            text.horizontalOverflow = HorizontalWrapMode.Wrap;

        var chip = ShellKit.Rounded(o, "Message", Bar, 20f).gameObject.TopBand(136f, 64f, 420f, 420f);
        viewer.MessageTxt = ShellKit.Label(chip, "MessageTxt", "", ShellStyle.Small, ShellStyle.White, TextAnchor.MiddleCenter);
        viewer.MessageTxt.gameObject.Stretch(20f, 20f, 6f, 6f);
        chip.SetActive(false);

        viewer.MainBar = Row(o, "MainBar", 3);
        viewer.ContinueBtn = BarButton(viewer.MainBar, "ContinueBtn", "继续编辑", 0);
        viewer.ContinueBtn.onClick.AddListener(() =>
        {
            if (viewer.Design is { } design) DesignContinuation.Continue(design);
        });
        viewer.CompareBtn = BarButton(viewer.MainBar, "CompareBtn", "对比设计", 1);
        viewer.CompareBtn.onClick.AddListener(() => viewer.Picker.Open(viewer.Design));
        viewer.ExportBtn = BarButton(viewer.MainBar, "ExportBtn", "导出全景图", 2);
        viewer.ExportBtn.onClick.AddListener(() => _ = viewer.Export());

        viewer.CompareBar = Row(o, "CompareBar", 3);
        viewer.SideBySideBtn = BarButton(viewer.CompareBar, "SideBySideBtn", "并排", 0);
        viewer.SideBySideBtn.onClick.AddListener(() => viewer.Arrange(StageLayout.SideBySide));
        viewer.DividerBtn = BarButton(viewer.CompareBar, "DividerBtn", "分割对比", 1);
        viewer.DividerBtn.onClick.AddListener(() => viewer.Arrange(StageLayout.Divider));
        viewer.EndCompareBtn = BarButton(viewer.CompareBar, "EndCompareBtn", "结束对比", 2);
        viewer.EndCompareBtn.onClick.AddListener(viewer.EndCompare);

        viewer.Picker = ComparePicker.Build(o, viewer);
        o.SetActive(false);
        return viewer;
    }

    private const float ButtonWidth = 260f, ButtonGap = 24f;

    /// <summary>A row for buttons at the bottom middle of a view.</summary>
    internal static SceneObject Row(SceneObject parent, string name, int buttons)
    {
        var row = UiKit.Element(parent, name);
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(buttons * ButtonWidth + (buttons - 1) * ButtonGap, 84f),
            new Vector2(0.5f, 0f));
        return row;
    }

    /// <summary>Centres a row's shown buttons, side by side.</summary>
    private static void LayOut(SceneObject row)
    {
        var shown = row.children.Where(c => c.activeSelf).ToList();
        row.Rect().sizeDelta = new Vector2(shown.Count * ButtonWidth + Math.Max(0, shown.Count - 1) * ButtonGap, 84f);
        for (int i = 0; i < shown.Count; i++) shown[i].Rect().anchoredPosition = new Vector2(i * (ButtonWidth + ButtonGap), 0f);
    }

    /// <summary>The <paramref name="index"/>-th button of a row over a view.</summary>
    internal static Button BarButton(SceneObject row, string name, string caption, int index)
    {
        var image = ShellKit.Rounded(row, name, Bar, 36f);
        image.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(index * (ButtonWidth + ButtonGap), 0f), new Vector2(ButtonWidth, 84f),
            new Vector2(0f, 0.5f));
        var button = image.AddComponent<Button>();
        button.targetGraphic = image;
        ShellKit.Label(image.gameObject, "Text", caption, ShellStyle.Body, ShellStyle.White, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.Stretch();
        return button;
    }
}
