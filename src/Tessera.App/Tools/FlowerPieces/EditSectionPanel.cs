/*
 * Edits the flower piece selected in GlobalData.objHPGameObject by passing each slider move, typed
 * value or deletion on to HPFuntion. Build lays out the controls, fills the fields and adds the
 * component hidden; Awake then ties the controls to their handlers and registers the panel with
 * HPFuntion. Show opens it for the selection and picks the ring control that suits the group's
 * member count. After an edit, Refresh reads the size back from the piece's HP_Flag, so the
 * controls show what the piece has and not what was asked for.
 */
using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// The section panel for the selected flower piece: its length and width (metres) by slider or
/// typed value, the width of the ring around the core of a border-line group (mm), and deletion.
/// </summary>
public sealed class EditSectionPanel : Component
{
    /// <summary>Slider range of length and width, metres.</summary>
    public const float MinSize = 0.1f, MaxSize = 6f;
    /// <summary>A slider moves the size in tens of centimetres, about three pixels each; a typed value may be any size.</summary>
    public const float SizeStep = 0.1f;

    public Button CloseBtn = null!, DeleteBtn = null!;
    /// <summary>Part of the layout; nothing moves flower pieces, so it takes no presses.</summary>
    public Button MoveBtn = null!;
    public Slider CenterLengthSlider = null!, CenterWidthSlider = null!;
    public InputField CenterLengthInputField = null!, CenterWidthInputField = null!;
    public SceneObject BottomBar = null!;
    public Text Title = null!;
    /// <summary>Ring width of the single-, double- and triple-layer border lines; each holds a "ValueInputField".</summary>
    public SceneObject SingleLayer = null!, DoubleLayer = null!, ThreeLayer = null!;

    /// <summary>
    /// Looked up at each use, so the handlers reach whichever instance is current when they run.
    /// </summary>
    private static HPFuntion Functions => HPFuntion.instance;

    protected override void Awake()
    {
        CloseBtn.onClick.AddListener(Hide);
        DeleteBtn.onClick.AddListener(DeleteSelected);
        // Refresh sets the controls without notifying, so calling it from a slider's own handler
        // does not set that handler off again.
        CenterLengthSlider.onValueChanged.AddListener(v => { Functions.SliderLongTextValue(v); Refresh(); });
        CenterWidthSlider.onValueChanged.AddListener(v => { Functions.SliderWidthTextValue(v); Refresh(); });
        CenterLengthInputField.onEndEdit.AddListener(t => Typed(t, CenterLengthSlider));
        CenterWidthInputField.onEndEdit.AddListener(t => Typed(t, CenterWidthSlider));
        // The digit ending each method name is the group's member count, core included: the
        // single-layer control serves groups of two, the triple-layer one groups of four. Keep
        // these pairs in step with the counts tested in Show.
        Ring(SingleLayer).onEndEdit.AddListener(t => RingTyped(t, Functions.secondLayerAddOnClick2));
        Ring(DoubleLayer).onEndEdit.AddListener(t => RingTyped(t, Functions.secondLayerAddOnClick3));
        Ring(ThreeLayer).onEndEdit.AddListener(t => RingTyped(t, Functions.secondLayerAddOnClick4));
        Functions.sectionPanel = this;
    }

    /// <summary>
    /// Throws while Awake is wiring the panel if the child or its input field is missing, so a
    /// renamed element shows up at once.
    /// </summary>
    private static InputField Ring(SceneObject layer) =>
        layer.Find("ValueInputField")?.GetComponent<InputField>() ?? throw new InvalidOperationException("a layer element holds a ValueInputField");

    /// <summary>Opens the panel for the selection, showing its size and the ring control its group has.</summary>
    public void Show()
    {
        // Without a selected piece that carries an HP_Flag, the panel stays as it was, open or
        // closed.
        if (GlobalData.objHPGameObject?.GetComponent<HP_Flag>() is not { } flag) return;
        gameObject.SetActive(true);
        // A piece without a group counts as one member. The core is a member too, so a count of 2
        // means one border line; any count outside 2 to 4 is titled as a single piece and shows no
        // ring control.
        int members = flag.Group?.Count ?? 1;
        Title.text = members switch { 2 => "单层波打线", 3 => "双层波打线", 4 => "三层波打线", _ => "单片" };
        SingleLayer.SetActive(members == 2);
        DoubleLayer.SetActive(members == 3);
        ThreeLayer.SetActive(members == 4);
        Refresh();
    }

    /// <summary>
    /// Leaves the selection alone, so Show can open the panel again for the same piece.
    /// </summary>
    public void Hide() => gameObject.SetActive(false);

    // the panel belongs to the section tool: another tool closes it
    protected override void Update()
    {
        // With no scene manager the pattern does not match and the panel stays open.
        if (VRSceneManager.instance is { function: not Function.CreateFlowerPieces }) Hide();
    }

    /// <summary>Shows the selection's present length and width without moving it.</summary>
    private void Refresh()
    {
        if (GlobalData.objHPGameObject?.GetComponent<HP_Flag>() is not { } flag) return;
        // The marker holds millimetres and the controls show metres: 1250 becomes 1.25, and 2000
        // is written as "2".
        float length = flag.x_OriginSize / 1000f, width = flag.y_OriginSize / 1000f;
        CenterLengthSlider.SetValueWithoutNotify(length);
        CenterWidthSlider.SetValueWithoutNotify(width);
        CenterLengthInputField.SetTextWithoutNotify(length.ToString("0.###", CultureInfo.InvariantCulture));
        CenterWidthInputField.SetTextWithoutNotify(width.ToString("0.###", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Sends an accepted length or width through the slider, whose listener from Awake does the
    /// resizing, so typing and dragging share one path.
    /// </summary>
    private void Typed(string text, Slider slider)
    {
        // Both bounds are included. The invariant culture wants a point as decimal mark: "1.25" is
        // taken, while "1,25", "7" and "abc" are refused.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float metres) && metres >= MinSize && metres <= MaxSize)
            slider.value = metres;
        // Runs for refused input too, putting the piece's present size back in place of the typed
        // text.
        Refresh();
    }

    private void RingTyped(string text, Action<float> setRing)
    {
        // Zero is accepted; negative or unreadable text leaves the ring unchanged.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float mm) && mm >= 0f)
            setRing(mm);
        Refresh();
    }

    private void DeleteSelected()
    {
        // The selection is handed over before it is cleared; once it is null, Show and Refresh
        // return early and do not touch the deleted piece.
        Functions.DeleteFlowerPieces(GlobalData.objHPGameObject);
        GlobalData.objHPGameObject = null;
        Hide();
    }

    /// <summary>Builds the panel, hidden, under <paramref name="parent"/> (the editing screen), left of the right tool bar.</summary>
    public static EditSectionPanel Build(SceneObject parent)
    {
        var root = ShellKit.Rounded(parent, "EditSectionPanel", ShellStyle.Card);
        root.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-250f, 40f), new Vector2(460f, 480f), new Vector2(1f, 0.5f));
        var o = root.gameObject;
        var title = ShellKit.Label(o, "Title", "单片", ShellStyle.Body, ShellStyle.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(360f, 50f), new Vector2(0.5f, 1f));
        var close = ShellKit.TextButton(o, "CloseBtn", "×", ShellStyle.Body, ShellStyle.Muted);
        close.gameObject.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(56f, 56f), new Vector2(1f, 1f));

        InputField Field(SceneObject under, string name, string unit)
        {
            var f = UiKit.InputField(under, name, unit, ContentType.Standard, ShellStyle.Small);
            f.GetComponent<Image>()!.color = ShellStyle.Field;
            return f;
        }
        (Slider, InputField) SizeRow(string label, string slider, string field, float y)
        {
            ShellKit.Label(o, label + "Label", label + "（m）", ShellStyle.Small, ShellStyle.Ink).gameObject
                .Place(new Vector2(0f, 1f), new Vector2(24f, y), new Vector2(112f, 50f), new Vector2(0f, 1f));
            // The starting value of 1 m only lasts until Show calls Refresh.
            var s = UiKit.Slider(o, slider, MinSize, MaxSize, 1f);
            s.step = SizeStep;
            // The slider is 40 high beside a label and field of 50, so it sits 5 lower to share
            // their centre line.
            s.gameObject.Place(new Vector2(0f, 1f), new Vector2(140f, y - 5f), new Vector2(172f, 40f), new Vector2(0f, 1f));
            s.gameObject.Find("Background")!.GetComponent<Image>()!.color = ShellStyle.Line;
            s.fillRect!.GetComponent<Image>()!.color = ShellStyle.Accent;
            s.handleRect!.GetComponent<Image>()!.color = ShellStyle.Accent;
            var f = Field(o, field, "m");
            f.gameObject.Place(new Vector2(1f, 1f), new Vector2(-24f, y), new Vector2(110f, 50f), new Vector2(1f, 1f));
            return (s, f);
        }
        var (lengthSlider, lengthField) = SizeRow("长", "CenterLengthSlider", "CenterLengthInputField", -90f);
        var (widthSlider, widthField) = SizeRow("宽", "CenterWidthSlider", "CenterWidthInputField", -160f);

        // The three ring rows lie on the same spot, which works because Show activates at most one
        // of them.
        SceneObject Layer(string name)
        {
            var layer = UiKit.Element(o, name);
            layer.Place(new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(412f, 60f), new Vector2(0.5f, 1f));
            ShellKit.Label(layer, "Label", "内圈宽度（mm）", ShellStyle.Small, ShellStyle.Ink).gameObject
                .Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(260f, 50f), new Vector2(0f, 0.5f));
            // Ring looks this child up by name, so the two strings must stay equal.
            Field(layer, "ValueInputField", "mm").gameObject
                .Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(110f, 50f), new Vector2(1f, 0.5f));
            return layer;
        }
        var single = Layer("SingleLayer");
        var dbl = Layer("DoubleLayer");
        var three = Layer("ThreeLayer");

        var bar = UiKit.Element(o, "BottomBar");
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(412f, 64f), new Vector2(0.5f, 0f));
        var move = ShellKit.SecondaryButton(bar, "MoveBtn", "移动", ShellStyle.Muted);
        move.gameObject.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(196f, 64f), new Vector2(0f, 0.5f));
        move.interactable = false;
        var delete = ShellKit.PrimaryButton(bar, "DeleteBtn", "删除", ShellStyle.Danger);
        delete.gameObject.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(196f, 64f), new Vector2(1f, 0.5f));

        var panel = new EditSectionPanel
        {
            CloseBtn = close, MoveBtn = move, DeleteBtn = delete, BottomBar = bar, Title = title,
            CenterLengthSlider = lengthSlider, CenterLengthInputField = lengthField,
            CenterWidthSlider = widthSlider, CenterWidthInputField = widthField,
            SingleLayer = single, DoubleLayer = dbl, ThreeLayer = three,
        };
        // Awake dereferences the controls, so the fields must be filled before the component is
        // added.
        o.AddComponent(panel);
        o.SetActive(false);
        return panel;
    }
}
