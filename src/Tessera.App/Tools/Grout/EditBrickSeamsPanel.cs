/*
 * Builds and runs a window in which the user picks a grout width and colour for a tiled surface.
 * Build makes the toggles and hands them to the component, and Awake ties them to Apply, which
 * passes a value to TileGap together with GlobalData.CurrentClickSceneObject. OpenFor goes the
 * other way: it reads the surface's material, or takes starting values for a new surface, and
 * SetData switches on the matching toggles. Those switches run through the same listeners as a
 * tap, so GlobalData.CurrentClickSceneObject must already be the surface given to OpenFor.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Style;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Grout;

/// <summary>
/// The grout editor: four widths and eight colours, each choice written at once into the surface
/// last tapped. A colour toggle stands for the colour of its "Background" image.
/// </summary>
public sealed class EditBrickSeamsPanel : Component
{
    /// <summary>The grout colour a surface opened for the first time is shown with: RGB 242, 240, 241.</summary>
    public static readonly Color FirstColor = new(0.9490196f, 0.9411765f, 0.94509804f, 1f);

    /// <summary>The eight grout shades, in the order of the colour toggles.</summary>
    public static readonly (string Toggle, string Name, Color Color)[] Shades =
    [
        ("LightGreyToggle", "浅灰", FirstColor),
        ("OrangeToggle", "橙色", Color.FromBytes(0xE0, 0x7B, 0x39)),
        ("BlackToggle", "黑色", Color.FromBytes(0x1A, 0x1A, 0x1A)),
        ("CharcoalAshToggle", "炭灰", Color.FromBytes(0x4A, 0x4A, 0x48)),
        ("DarkGreyToggle", "深灰", Color.FromBytes(0x80, 0x80, 0x80)),
        ("LightYellowToggle", "浅黄", Color.FromBytes(0xEF, 0xE2, 0xB4)),
        ("WhiteToggle", "白色", Color.white),
        ("DarkYellowToggle", "深黄", Color.FromBytes(0xB8, 0x8A, 0x2E)),
    ];

    /// <summary>
    /// The controls are null until Build's object initializer fills them, which happens before
    /// AddComponent, so Awake can use them without checks.
    /// </summary>
    public Button CloseBtn = null!;
    public Toggle ZeroToggle = null!;
    public Toggle OneToggle = null!;
    public Toggle TwoToggle = null!;
    public Toggle ThreToggle = null!;
    public Toggle LightGreyToggle = null!;
    public Toggle OrangeToggle = null!;
    public Toggle BlackToggle = null!;
    public Toggle CharcoalAshToggle = null!;
    public Toggle DarkGreyToggle = null!;
    public Toggle LightYellowToggle = null!;
    public Toggle WhiteToggle = null!;
    public Toggle DarkYellowToggle = null!;
    /// <summary>
    /// Awake and SetData go through this list, not the eight named fields. Build fills it with the
    /// same objects; a toggle missing here would get no colour listener.
    /// </summary>
    public List<Toggle> ColorToggle = [];

    /// <summary>
    /// The index is the width in millimetres for both Awake and SetData, so the order must stay 0,
    /// 1, 2, 3.
    /// </summary>
    private Toggle[] Widths => [ZeroToggle, OneToggle, TwoToggle, ThreToggle];

    protected override void Awake()
    {
        var widths = Widths;
        for (int w = 0; w < widths.Length; w++)
        {
            // A new variable in each pass: a listener that captured w itself would see its final
            // value, 4, whichever toggle changed.
            float width = w;
            widths[w].onValueChanged.AddListener(_ => Apply(0, width, default));
        }
        foreach (var toggle in ColorToggle)
        {
            var t = toggle;
            // The colour is read from the image when the toggle changes, not when the listener is
            // attached, so a later change of the image's colour is picked up.
            t.onValueChanged.AddListener(_ => Apply(1, 0f, BackgroundColor(t)));
        }
        CloseBtn.onClick.AddListener(Close);
    }

    /// <summary>
    /// With command 0 TileGap ignores the colour and with 1 the width, so the filler arguments in
    /// Awake never reach the material. Without a current surface nothing is written.
    /// </summary>
    private static void Apply(int command, float width, Color color)
    {
        if (GlobalData.CurrentClickSceneObject is { } surface) TileGap.instance.ManagerTileGap(surface, command, width, color);
    }

    /// <summary>
    /// A toggle without that child, or a child without an Image, gives Color.clear instead of an
    /// exception.
    /// </summary>
    public static Color BackgroundColor(Toggle toggle) =>
        toggle.gameObject.Find("Background")?.GetComponent<Image>()?.color ?? Color.clear;

    /// <summary>
    /// Shows a width and colour: the matching toggles are switched on, which writes them into the
    /// surface when they were off. Values with no toggle leave the toggles as they are.
    /// </summary>
    public void SetData(float width, Color color)
    {
        var widths = Widths;
        for (int w = 0; w < widths.Length; w++)
        {
            // The comparison is exact: a stored 2 selects TwoToggle, while 1.5 equals no index and
            // selects nothing.
            if (width != w) continue;
            widths[w].isOn = true;
            break;
        }
        foreach (var toggle in ColorToggle)
            if (SameColor(BackgroundColor(toggle), color)) toggle.isOn = true;
    }

    /// <summary>The engine's colour equality: squared distance below 1e-10.</summary>
    public static bool SameColor(Color a, Color b)
    {
        // The limit is a distance of 0.00001, which only absorbs float rounding. One byte step in
        // one channel is 1/255, about 0.0039, and its square of about 0.000015 is far above the
        // limit. Alpha counts like the other channels.
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>Opens the editor for a tapped surface (the grout tool's tap).</summary>
    public void OpenFor(SceneObject surface)
    {
        // Must be read before Add, which puts the surface into the same list and would make it
        // look known.
        bool known = TileGap.instance.tileGapObjetList.Contains(surface);
        if (!known) TileGap.instance.Add(surface);
        if (VRSceneManager.instance is { } manager) manager.function = Function.TileGapManager;
        // Activated before SetData, so that if Awake waits for the first activation, its listeners
        // are attached when the toggles change.
        gameObject.SetActive(true);
        // A known surface shows what its material holds. A new one, or one without a material,
        // starts from 0 mm and FirstColor, which match ZeroToggle and LightGreyToggle.
        if (known && surface.GetComponent<MeshRenderer>()?.sharedMaterial is { } material)
            SetData(material.GetFloat(TileGap.WidthProperty), material.GetColor(TileGap.ColorProperty));
        else
            SetData(0f, FirstColor);
    }

    /// <summary>
    /// Gives up the grout tool that OpenFor selected. The parent search comes before hiding, so it
    /// does not depend on whether inactive objects are searched.
    /// </summary>
    private void Close()
    {
        ButtonClick.SetTool(Function.None, cameraDragging: true);
        gameObject.GetComponentInParent<SceneUIRoot>()?.ResetBtnState();
        gameObject.SetActive(false);
    }

    /// <summary>Builds the editor, hidden, among the editing screen's windows.</summary>
    public static EditBrickSeamsPanel Build(SceneObject pages)
    {
        var panel = ShellKit.Window(pages, "EditBrickSeamsPanel", "砖缝", new Vector2(-330f, 40f), new Vector2(440f, 470f), out var close);
        ShellKit.Label(panel, "WidthCaption", "宽度", ShellStyle.Body, ShellStyle.Ink)
            .gameObject.Place(new Vector2(0.5f, 1f), new Vector2(-150f, -104f), new Vector2(80f, 40f));
        // Sits on the panel itself; the colours get a group on their own element, so choosing a
        // colour leaves the width chosen.
        var widthGroup = panel.AddComponent<ToggleGroup>();
        var widths = new Toggle[4];
        string[] widthNames = ["ZeroToggle", "OneToggle", "TwoToggle", "ThreToggle"];
        for (int w = 0; w < 4; w++)
        {
            // Centres fall at -138, -46, 46 and 138; with chips 84 wide that leaves gaps of 8.
            widths[w] = Chip(panel, widthNames[w], w + "mm", new Vector2(-138f + w * 92f, -150f), widthGroup);
        }
        ShellKit.Label(panel, "ColorCaption", "颜色", ShellStyle.Body, ShellStyle.Ink)
            .gameObject.Place(new Vector2(0.5f, 1f), new Vector2(-150f, -210f), new Vector2(80f, 40f));
        var colours = UiKit.Element(panel, "Colours");
        colours.Place(new Vector2(0.5f, 1f), new Vector2(0f, -254f), new Vector2(400f, 208f), new Vector2(0.5f, 1f));
        var colourGroup = colours.AddComponent<ToggleGroup>();
        var swatches = new List<Toggle>();
        for (int i = 0; i < Shades.Length; i++)
        {
            // The order of Shades decides which named field a swatch ends up in below, so
            // reordering one means reordering the other.
            var (toggleName, shadeName, colour) = Shades[i];
            // Four to a row: i = 6 gives column 2 and row 1, so x = 50 and y = -106.
            swatches.Add(Swatch(colours, toggleName, shadeName, colour, new Vector2(-150f + (i % 4) * 100f, -(i / 4) * 106f), colourGroup));
        }
        panel.SetActive(false);
        return panel.AddComponent(new EditBrickSeamsPanel
        {
            CloseBtn = close, ZeroToggle = widths[0], OneToggle = widths[1], TwoToggle = widths[2], ThreToggle = widths[3],
            LightGreyToggle = swatches[0], OrangeToggle = swatches[1], BlackToggle = swatches[2], CharcoalAshToggle = swatches[3],
            DarkGreyToggle = swatches[4], LightYellowToggle = swatches[5], WhiteToggle = swatches[6], DarkYellowToggle = swatches[7],
            ColorToggle = swatches,
        }) as EditBrickSeamsPanel ?? throw new InvalidOperationException();
    }

    private static Toggle Chip(SceneObject parent, string name, string caption, Vector2 at, ToggleGroup group)
    {
        var o = UiKit.Element(parent, name);
        o.Place(new Vector2(0.5f, 1f), at, new Vector2(84f, 48f));
        var background = ShellKit.Rounded(o, "Background", ShellStyle.Field, 22f);
        background.gameObject.Stretch();
        var check = ShellKit.Rounded(o, "Checkmark", ShellStyle.Accent, 22f);
        check.gameObject.Stretch();
        // The checkmark covers the whole chip, so it must let taps through to the background.
        check.raycastTarget = false;
        var label = ShellKit.Label(o, "Label", caption, ShellStyle.Small, ShellStyle.Ink, TextAnchor.MiddleCenter);
        label.gameObject.Stretch();
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = check;
        // Runs on changes only; until the first one the label keeps the ink colour it was made
        // with.
        toggle.onValueChanged.AddListener(on => label.color = on ? Color.white : ShellStyle.Ink);
        toggle.group = group;
        return toggle;
    }

    /// <summary>A colour toggle: its "Background" is the grout colour; a blue ring shows it is chosen.</summary>
    private static Toggle Swatch(SceneObject parent, string name, string caption, Color colour, Vector2 at, ToggleGroup group)
    {
        var o = UiKit.Element(parent, name);
        o.Place(new Vector2(0.5f, 1f), at, new Vector2(92f, 100f));
        // The ring is 72 wide, the edge 62 and the colour 58, with tops at 0, -5 and -7, so the
        // ring shows as an even band of 5 and the edge as a line of 2.
        var ring = ShellKit.Rounded(o, "Checkmark", ShellStyle.Accent, 14f);
        ring.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(72f, 72f), new Vector2(0.5f, 1f));
        ring.raycastTarget = false;
        var edge = ShellKit.Rounded(o, "Edge", ShellStyle.Line, 11f);
        edge.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -5f), new Vector2(62f, 62f), new Vector2(0.5f, 1f));
        edge.raycastTarget = false;
        // BackgroundColor finds this image by its name and takes its colour as the grout colour,
        // so neither can change for looks alone.
        var background = UiKit.Image(o, "Background", colour, Icons.Rounded(10));
        background.type = ImageType.Sliced;
        background.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -7f), new Vector2(58f, 58f), new Vector2(0.5f, 1f));
        ShellKit.Label(o, "Label", caption, ShellStyle.Tiny, ShellStyle.Muted, TextAnchor.MiddleCenter)
            .gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(92f, 26f), new Vector2(0.5f, 0f));
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = ring;
        toggle.group = group;
        return toggle;
    }
}
