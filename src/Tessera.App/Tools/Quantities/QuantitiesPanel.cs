/*
 * Builds a bottom-sheet window that lists the tile order for the paved design and redraws it as
 * the figures change. Build lays out the hidden controls, hands them to the component and puts the
 * opening button on the tool bar. Update polls the counter, the counter raises Updated once it has
 * a new sheet, and Show then throws away the rows and lays them out again from that sheet. Edits
 * to waste, thickness or offcut reuse are saved to preferences and assigned to Counter.Settings,
 * which sums again at once and so reaches Show by the same event. Product pictures are fetched as
 * rows first need them, and each arrival runs Show again.
 */
using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Device;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Style;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// The quantities window of the editing screen: each paved group's products with their area, whole
/// and cut tiles, tiles with waste, boxes and price, then the totals; it follows the design while
/// open and exports the order sheet. Counting runs off the main thread; a small turning ring says a
/// count is under way while the last figures stay.
/// </summary>
public sealed class QuantitiesPanel : Component
{
    public const string PanelName = "QuantitiesPanel";
    public const string ButtonName = "QuantitiesBtn";
    public const string Counting = "计算中…";
    public const string NothingPaved = "还没有铺贴的面：铺贴后这里列出用量。";
    /// <summary>
    /// Stored as a whole number of tenths of a percent, so 12.5 % is kept as 125. SetWaste
    /// multiplies by 10 and Awake divides by 10; change both together.
    /// </summary>
    public const string WasteKey = "Quantities.WastePerMille";
    /// <summary>
    /// Stored in tenths of a millimetre: 9.5 mm is kept as 95.
    /// </summary>
    public const string ThicknessKey = "Quantities.ThicknessTenthsMm";
    public const string ReuseKey = "Quantities.ReuseOffcuts";

    private const float RowHeight = 60f, GroupHeight = 44f, Width = 1180f, Height = 372f;
    /// <summary>
    /// Left edge of each text column, shared by the header labels and the row cells so that they
    /// line up. The index is that of OrderSheetText.Columns and Cells, so a column added there
    /// needs an entry here, or the lookup runs out of range.
    /// </summary>
    private static readonly float[] ColumnX = [96f, 276f, 420f, 560f, 650f, 780f, 890f, 990f];

    public QuantityCounter Counter { get; } = new();
    public InputField WasteField = null!;
    /// <summary>The tile thickness grout is reckoned with where a product does not say its own.</summary>
    public InputField ThicknessField = null!;
    public Toggle ReuseToggle = null!;
    public Image Spinner = null!;
    public Text TotalsText = null!;
    public Button CloseBtn = null!, PdfBtn = null!, CsvBtn = null!;
    /// <summary>
    /// The scroll view's content. Show removes every child of it on each redraw, so nothing lasting
    /// can be put here.
    /// </summary>
    public SceneObject Rows = null!;

    /// <summary>
    /// A null value means the picture was already looked up and there is none to draw yet; a
    /// missing key means nobody has looked. The panel owns the textures and disposes of them in
    /// OnDestroy.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _pictures = [];
    private readonly Action _show;

    public QuantitiesPanel() => _show = Show;

    /// <summary>The product pictures fetched for the rows, by product; the order sheet draws them too.</summary>
    public IReadOnlyDictionary<string, Texture2D?> Pictures => _pictures;

    protected override void Awake()
    {
        // Subscribed before the settings are loaded below: if the stored values differ from the
        // counter's defaults, assigning them raises Updated and Show runs inside Awake, so the
        // controls must be set by then.
        Counter.Updated += _show;
        CloseBtn.onClick.AddListener(() => gameObject.SetActive(false));
        WasteField.onEndEdit.AddListener(text => SetWaste(text));
        ThicknessField.onEndEdit.AddListener(text => SetThickness(text));
        ReuseToggle.onValueChanged.AddListener(on =>
        {
            Save(ReuseKey, on ? 1 : 0);
            Counter.Settings = Counter.Settings with { ReuseOffcuts = on };
        });
        PdfBtn.onClick.AddListener(() => _ = Tell(OrderSheetExport.Pdf(this)));
        CsvBtn.onClick.AddListener(() => _ = Tell(OrderSheetExport.Csv(this)));
        // a preferences file edited by hand may hold anything
        var waste = Math.Clamp(Read(WasteKey, 100) / 10.0, 0, 100);
        // The same bounds as SetThickness: a stored 95 gives 9.5 mm, a stored 0 is raised to 1 and
        // a stored 9000 is cut to 50.
        var thickness = Math.Clamp(Read(ThicknessKey, 100) / 10.0, 1, 50);
        bool reuse = Read(ReuseKey, 0) == 1;
        // One assignment for all three values, so the counter sums at most once. With nothing
        // stored they come to 10 %, no reuse and 10 mm, which equal the record's defaults, and the
        // setter returns without raising Updated.
        Counter.Settings = Counter.Settings with { WastePercent = waste, ReuseOffcuts = reuse, DefaultThicknessMm = thickness };
        WasteField.SetTextWithoutNotify(Figure(waste));
        ThicknessField.SetTextWithoutNotify(Figure(thickness));
        // Set silently, or the listener above would write the value just read back to preferences.
        ReuseToggle.SetIsOnWithoutNotify(reuse);
    }

    private static async Task Tell(Task<OrderSheetExport.Outcome> export) => NativeCall.ShowToast((await export).Message);

    protected override void OnDestroy()
    {
        // A count still on its worker thread finishes after the panel is gone and raises Updated
        // then; it must not reach this panel.
        Counter.Updated -= _show;
        foreach (var t in _pictures.Values) t?.Dispose();
        _pictures.Clear();
    }

    public void Open()
    {
        gameObject.SetActive(true);
        gameObject.SetSiblingIndex(int.MaxValue);
        // Needed even when no count has finished: with default settings Awake raises no update, so
        // this call is what first fills the rows, the totals text and the state of the export
        // buttons.
        Show();
    }

    public void Toggle()
    {
        if (gameObject.activeSelf) gameObject.SetActive(false);
        else Open();
    }

    protected override void Update()
    {
        // Cheap to call while nothing changes: the counter compares a fingerprint of the surfaces
        // with the last one and returns if they match. A null scene is skipped, and the last
        // figures stay.
        Counter.Poll(GlobalData.ObjNewScene, EditingSession.Current.Document);
        Spinner.enabled = Counter.Counting;
        // The angle comes from the clock and is not added up per frame, so the speed does not
        // depend on the frame rate.
        if (Counter.Counting) Spinner.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.time * 6f);
    }

    /// <summary>Takes the waste allowance as typed: a number from 0 to 100; anything else puts the last one back.</summary>
    public void SetWaste(string text)
    {
        // Typing "12.34%" drops the sign, parses 12.34 and rounds to 12.3, which is saved as 123.
        // "150", "abc" and "12,5" all give null, and the setting is left alone.
        if (Number(text, 0, 100) is { } percent)
        {
            // Rounded before the cast, because the cast truncates and a product a hair under a
            // whole number would lose a tenth.
            Save(WasteKey, (int)Math.Round(percent * 10));
            Counter.Settings = Counter.Settings with { WastePercent = percent };
        }
        // Runs for accepted text too, so the field shows the value in use: "12.34%" becomes
        // "12.3".
        WasteField.SetTextWithoutNotify(Figure(Counter.Settings.WastePercent));
    }

    /// <summary>Takes the default tile thickness as typed: 1 to 50 mm; anything else puts the last one back.</summary>
    public void SetThickness(string text)
    {
        if (Number(text, 1, 50) is { } mm)
        {
            Save(ThicknessKey, (int)Math.Round(mm * 10));
            // Only the grout weight can change: the sheet falls back on this thickness for
            // surfaces where no laid product gives its own. The surfaces are not counted again,
            // only summed.
            Counter.Settings = Counter.Settings with { DefaultThicknessMm = mm };
        }
        ThicknessField.SetTextWithoutNotify(Figure(Counter.Settings.DefaultThicknessMm));
    }

    // a number to a tenth, within bounds, as typed in a field (a trailing unit or "%" allowed)
    private static double? Number(string text, double min, double max) =>
        double.TryParse(text.Trim().TrimEnd('%', 'm', ' '), NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
        && value >= min && value <= max ? Math.Round(value, 1) : null;

    /// <summary>
    /// Invariant culture, as in Number, so text written here can be read back under any system
    /// language: 10 gives "10", 12.5 gives "12.5".
    /// </summary>
    private static string Figure(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);

    private void Show()
    {
        if (IsDestroyed) return;
        // Looped over a copy, so that removing rows cannot disturb the list being walked.
        foreach (var old in Rows.children.ToList())
        {
            // hidden now, gone at the frame's end: old and new rows never show together
            old.SetActive(false);
            SceneObject.Destroy(old);
        }
        var sheet = Counter.Sheet;
        // Distance from the top of the content to the next free spot; each Place call moves it
        // down. A group with two products and one problem takes 44 + 2 × 60 + 40 = 204.
        float y = 0;
        if (sheet.Groups.Count == 0)
        {
            // The counter clears Counting before it raises Updated, so a finished count that found
            // no surfaces reads NothingPaved.
            var empty = ShellKit.Label(Rows, "Empty", Counter.Counting ? Counting : NothingPaved, ShellStyle.Small, ShellStyle.Muted,
                TextAnchor.MiddleCenter);
            Place(empty.gameObject, ref y, 120f);
        }
        foreach (var group in sheet.Groups)
        {
            var head = ShellKit.Rounded(Rows, "Group", ShellStyle.Page, 10f).gameObject;
            Place(head, ref y, GroupHeight);
            ShellKit.Label(head, "Name", group.Group, ShellStyle.Small, ShellStyle.Ink, style: FontStyle.Bold).gameObject.Stretch(left: 16f);
            ShellKit.Label(head, "Summary", OrderSheetText.GroupSummary(group), ShellStyle.Tiny, ShellStyle.Muted, TextAnchor.MiddleRight)
                .gameObject.Stretch(right: 16f);
            foreach (var line in group.Products) ProductRow(line, ref y);
            foreach (var problem in group.Problems)
                Place(ShellKit.Label(Rows, "Problem", problem, ShellStyle.Tiny, ShellStyle.Danger).gameObject, ref y, 40f, left: 24f);
        }
        // One row per product over all groups. Waste and boxes are rounded afresh on the summed
        // tiles, so these figures can differ from the group rows added up.
        if (sheet.Totals.Count > 0)
        {
            var head = ShellKit.Rounded(Rows, "TotalsHead", ShellStyle.AccentSoft, 10f).gameObject;
            Place(head, ref y, GroupHeight);
            ShellKit.Label(head, "Name", "合计", ShellStyle.Small, ShellStyle.Accent, style: FontStyle.Bold).gameObject.Stretch(left: 16f);
            foreach (var line in sheet.Totals) ProductRow(line, ref y);
        }
        // The content is made as tall as the rows laid out, which sets how far the list scrolls;
        // its width is kept.
        Rows.Rect().sizeDelta = new Vector2(Rows.Rect().sizeDelta.X, y);
        TotalsText.text = OrderSheetText.Totals(sheet);
        // Groups holding nothing but problems give no totals, so there is no order to export and
        // both buttons stay off.
        PdfBtn.interactable = CsvBtn.interactable = sheet.Totals.Count > 0;
    }

    private void ProductRow(ProductLine line, ref float y)
    {
        var row = UiKit.Element(Rows, "Product");
        Place(row, ref y, RowHeight);
        UiKit.Image(row, "Line", ShellStyle.Line).gameObject.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Width - 80f, 1f),
            new Vector2(0.5f, 0f));
        var picture = UiKit.RawImage(row, "Picture", PictureOf(line.Product.Key));
        picture.raycastTarget = false;
        picture.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(52f, 52f), new Vector2(0f, 0.5f));
        var cells = OrderSheetText.Cells(line);
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = ShellKit.Label(row, OrderSheetText.Columns[i], cells[i], ShellStyle.Tiny, ShellStyle.Ink);
            // A cell ends 8 short of the next column, and the last one short of Width - 60: the
            // first is 276 - 96 - 8 = 172 wide, the last 1120 - 990 - 8 = 122.
            float right = i + 1 < ColumnX.Length ? ColumnX[i + 1] : Width - 60f;
            cell.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(ColumnX[i], 0f), new Vector2(right - ColumnX[i] - 8f, RowHeight),
                new Vector2(0f, 0.5f));
        }
    }

    private Texture2D? PictureOf(string key)
    {
        if (_pictures.TryGetValue(key, out var known)) return known;
        // Marked before the request goes out, so redraws while it is pending do not ask again, and
        // a picture that arrives is not overwritten by this null.
        _pictures[key] = null;
        // Products the sheet made up for an unknown slot have keys starting with "slot:", which
        // are no address, so nothing is requested for them.
        if (key.Contains("://", StringComparison.Ordinal) && NetWorkRequest.instance is { } net)
            _ = net.GetSprite(key, texture =>
            {
                // OnDestroy has already emptied the dictionary, so a texture arriving now has no
                // other owner to dispose of it.
                if (IsDestroyed)
                {
                    texture.Dispose();
                    return;
                }
                _pictures[key] = texture;
                // The same product may stand in several groups and in the totals; a full redraw
                // gives all its rows the picture.
                Show();
            }, "用量清单产品图片");
        return null;
    }

    /// <summary>
    /// Lays an element across the parent's full width at depth y, then moves y past it. The pivot
    /// is in the middle, so an indent narrows the element by left and shifts it by half: with 24 it
    /// is 24 narrower and moved 12 right, leaving the right edge flush.
    /// </summary>
    private static void Place(SceneObject o, ref float y, float height, float left = 0f)
    {
        var rt = o.Rect();
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-left, height);
        rt.anchoredPosition = new Vector2(left / 2f, -y);
        y += height;
    }

    /// <summary>
    /// Before the device has started there are no preferences to read, so the fallback is used;
    /// Save then does nothing, and the setting lasts only as long as the panel.
    /// </summary>
    private static int Read(string key, int fallback) => Device.IsStarted ? Device.Preferences.GetInt(key, fallback) : fallback;

    private static void Save(string key, int value)
    {
        if (Device.IsStarted) Device.Preferences.SetInt(key, value);
    }

    // ---- the window ---------------------------------------------------------------------------

    /// <summary>A caption, a small number field and its unit in a row, from <paramref name="x"/>.</summary>
    private static InputField NumberField(SceneObject row, string name, string caption, string unit, float x)
    {
        ShellKit.Label(row, name + "Caption", caption, ShellStyle.Small, ShellStyle.Ink)
            .gameObject.Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(52f, 44f), new Vector2(0f, 0.5f));
        var back = ShellKit.Rounded(row, name + "Field", ShellStyle.Field, 14f);
        back.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(x + 52f, 0f), new Vector2(72f, 44f), new Vector2(0f, 0.5f));
        var text = ShellKit.Label(back.gameObject, "Text", "", ShellStyle.Small, ShellStyle.Ink, TextAnchor.MiddleCenter);
        text.gameObject.Stretch(6f, 6f);
        var field = back.AddComponent<InputField>();
        field.targetGraphic = back;
        field.textComponent = text;
        // Room for "100.0" or "9.5mm".
        field.characterLimit = 5;
        ShellKit.Label(row, name + "Unit", unit, ShellStyle.Small, ShellStyle.Muted)
            .gameObject.Place(new Vector2(0f, 0.5f), new Vector2(x + 130f, 0f), new Vector2(44f, 44f), new Vector2(0f, 0.5f));
        return field;
    }

    /// <summary>
    /// Builds the window (hidden) as a sheet along the bottom between the side bars, so the room stays
    /// in sight above it while a plan is slid or turned, and the tool bar's button that opens and closes it.
    /// </summary>
    public static QuantitiesPanel Build(SceneObject root, SceneObject toolBar, Vector2 buttonAt)
    {
        var window = ShellKit.Rounded(root, PanelName, ShellStyle.Card, 16f).gameObject;
        window.Place(new Vector2(0.5f, 0f), new Vector2(-45f, 2f), new Vector2(Width, Height), new Vector2(0.5f, 0f));
        var top = UiKit.Element(window, "Top");
        top.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(Width - 40f, 56f), new Vector2(0.5f, 1f));
        ShellKit.Label(top, "Title", "用量清单", ShellStyle.Body, ShellStyle.Ink, style: FontStyle.Bold)
            .gameObject.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(150f, 56f), new Vector2(0f, 0.5f));
        var spinner = UiKit.Image(top, "Spinner", Color.white, ToolIcons.Get(ToolIcon.Rotate, ShellStyle.Accent));
        spinner.raycastTarget = false;
        spinner.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(165f, 0f), new Vector2(30f, 30f));
        var waste = NumberField(top, "Waste", "损耗", "%", 196f);
        var reuse = ShellKit.CheckToggle(top, "ReuseToggle", "余料复用", false);
        reuse.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(356f, 0f), new Vector2(180f, 44f), new Vector2(0f, 0.5f));
        var thickness = NumberField(top, "Thickness", "砖厚", "mm", 540f);
        var csv = ShellKit.SecondaryButton(top, "CsvBtn", "导出CSV");
        csv.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-250f, 0f), new Vector2(150f, 52f), new Vector2(1f, 0.5f));
        var pdf = ShellKit.PrimaryButton(top, "PdfBtn", "导出PDF");
        pdf.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-88f, 0f), new Vector2(150f, 52f), new Vector2(1f, 0.5f));
        var close = ShellKit.IconButton(top, "CloseBtn", Icon.Close, ShellStyle.Muted, 56f, 28f);
        close.gameObject.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(56f, 56f), new Vector2(1f, 0.5f));

        var header = UiKit.Image(window, "Header", ShellStyle.Page).gameObject;
        header.Place(new Vector2(0.5f, 1f), new Vector2(0f, -68f), new Vector2(Width - 40f, 36f), new Vector2(0.5f, 1f));
        ShellKit.Label(header, "图片", "图片", ShellStyle.Tiny, ShellStyle.Muted)
            .gameObject.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(70f, 36f), new Vector2(0f, 0.5f));
        for (int i = 0; i < OrderSheetText.Columns.Length; i++)
            ShellKit.Label(header, OrderSheetText.Columns[i], OrderSheetText.Columns[i], ShellStyle.Tiny, ShellStyle.Muted)
                .gameObject.Place(new Vector2(0f, 0.5f), new Vector2(ColumnX[i], 0f), new Vector2(120f, 36f), new Vector2(0f, 0.5f));

        var scroll = UiKit.ScrollView(window, "Scroll");
        // What the other bands leave: 106 at the top for the tool row and column header, 52 at the
        // bottom for the totals, so 372 - 106 - 52 = 214.
        scroll.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -106f), new Vector2(Width - 40f, Height - 106f - 52f),
            new Vector2(0.5f, 1f));
        var rows = scroll.content!.gameObject;

        var totals = ShellKit.Label(window, "Totals", "", ShellStyle.Small, ShellStyle.Ink, style: FontStyle.Bold);
        totals.gameObject.Place(new Vector2(0f, 0f), new Vector2(28f, 26f), new Vector2(Width - 56f, 44f), new Vector2(0f, 0.5f));
        window.SetActive(false);

        // The controls are assigned in the initialiser, before AddComponent takes the panel, so
        // Awake finds them set whenever it runs.
        var panel = window.AddComponent(new QuantitiesPanel
        {
            WasteField = waste, ThicknessField = thickness, ReuseToggle = reuse, Spinner = spinner, TotalsText = totals, CloseBtn = close, PdfBtn = pdf,
            CsvBtn = csv, Rows = rows,
        }) as QuantitiesPanel ?? throw new InvalidOperationException();

        // Placed on the tool bar and not in the window, so it remains usable while the window is
        // hidden.
        var button = ShellKit.Rounded(toolBar, ButtonName, ShellStyle.Card, 16f);
        button.gameObject.Place(new Vector2(0.5f), buttonAt, new Vector2(230f, 64f));
        var glyph = UiKit.Image(button.gameObject, "Icon", Color.white, ToolIcons.Get(ToolIcon.Quantities, ShellStyle.Accent));
        glyph.raycastTarget = false;
        glyph.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(36f, 36f), new Vector2(0f, 0.5f));
        ShellKit.Label(button.gameObject, "Title", "用量清单", ShellStyle.Small, ShellStyle.Ink, TextAnchor.MiddleCenter)
            .gameObject.Stretch(left: 40f);
        var tap = button.AddComponent<Button>();
        tap.targetGraphic = button;
        tap.onClick.AddListener(panel.Toggle);
        return panel;
    }
}
