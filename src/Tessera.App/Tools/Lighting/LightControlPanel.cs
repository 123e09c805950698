/*
 * Lets the user set two strengths of a room's picture overlay with sliders and shows them as
 * percentages. Open finds the overlay of the current room and SetData copies its values into the
 * sliders; from then on the listeners attached in Awake carry slider moves back into the overlay
 * held in picture. Build creates the controls and hands them to the component before it is added,
 * so Awake finds them set.
 */
using System.Globalization;
using System.Numerics;
using Tessera.App.Design.Viewing;
using Tessera.App.Paving;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Style;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Lighting;

/// <summary>
/// The lighting panel: two sliders for the room overlay's reflection and shadow strengths. It
/// writes nothing to the scene-state document; a save reads the two sliders.
/// </summary>
public sealed class LightControlPanel : Component
{
    public Button CloseBtn = null!;
    public Slider ReflectiveSlider = null!;
    public Slider LightValueSlider = null!;
    public Text LightValueSliderText = null!;
    public Text ReflectiveSliderText = null!;
    /// <summary>
    /// Null until SetData binds an overlay, and again when a room has none; the sliders then still
    /// move and update their texts, but change no picture.
    /// </summary>
    public PictureOverlay? picture;

    protected override void Awake()
    {
        // This slider belongs to intensityR and ReflectiveSlider to intensityS, against what the
        // names suggest. SetData uses the same pairing, and the two must stay in step.
        LightValueSlider.onValueChanged.AddListener(v =>
        {
            if (picture != null) picture.intensityR = v;
            LightValueSliderText.text = Percent(LightValueSlider);
        });
        ReflectiveSlider.onValueChanged.AddListener(v =>
        {
            if (picture != null) picture.intensityS = v;
            ReflectiveSliderText.text = Percent(ReflectiveSlider);
        });
        CloseBtn.onClick.AddListener(Close);
    }

    /// <summary>Shows the panel bound to the open room's overlay.</summary>
    public void Open()
    {
        gameObject.SetActive(true);
        // Looked up afresh on each opening, because the room may have changed. Inactive objects
        // are included, so a hidden overlay is found too.
        SetData(Tessera.App.App.GlobalData.ObjNewScene?.GetComponentInChildren<PictureOverlay>(includeInactive: true));
    }

    public void SetData(PictureOverlay? pictureOverlay)
    {
        picture = pictureOverlay;
        if (pictureOverlay != null)
        {
            // Set without notifying, so that loading the values does not write them straight back
            // into the overlay.
            LightValueSlider.SetValueWithoutNotify(pictureOverlay.intensityR);
            ReflectiveSlider.SetValueWithoutNotify(pictureOverlay.intensityS);
        }
        // The listeners stayed silent above, so the texts are refreshed here; without an overlay
        // they show the positions the sliders already had.
        LightValueSliderText.text = Percent(LightValueSlider);
        ReflectiveSliderText.text = Percent(ReflectiveSlider);
    }

    /// <summary>"{0}%" of the slider's value over its maximum, rounded half to even.</summary>
    public static string Percent(Slider slider) => Percent(slider.value, slider.maxValue);

    /// <summary>
    /// A maximum of 0 gives "0%" instead of a division by zero. Halves go to the even number: 0.125
    /// of 1 is 12.5 and shows "12%", 0.375 is 37.5 and shows "38%".
    /// </summary>
    public static string Percent(float value, float max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", max == 0f ? 0 : Math.Round(value / max * 100.0, MidpointRounding.ToEven));

    /// <summary>
    /// The sliders and the bound overlay stay as they are; the next Open binds again.
    /// </summary>
    private void Close()
    {
        ButtonClick.SetTool(Function.None, cameraDragging: true);
        gameObject.GetComponentInParent<SceneUIRoot>()?.ResetBtnState();
        gameObject.SetActive(false);
    }

    /// <summary>Builds the panel, hidden, among the editing screen's windows.</summary>
    public static LightControlPanel Build(SceneObject pages)
    {
        var panel = ShellKit.Window(pages, "LightControlPanel", "灯光", new Vector2(-330f, 80f), new Vector2(440f, 300f), out var close);
        // the light-value slider drives the overlay's reflection strength, the reflective one its shadow
        var light = LabelledSlider(panel, "LightValueSlider", "反射", 40f, out var lightText);
        var reflective = LabelledSlider(panel, "ReflectiveSlider", "阴影", -60f, out var reflectiveText);
        panel.SetActive(false);
        return panel.AddComponent(new LightControlPanel
        {
            CloseBtn = close, LightValueSlider = light, ReflectiveSlider = reflective,
            LightValueSliderText = lightText, ReflectiveSliderText = reflectiveText,
        }) as LightControlPanel ?? throw new InvalidOperationException();
    }

    private static Slider LabelledSlider(SceneObject parent, string name, string caption, float y, out Text value)
    {
        ShellKit.Label(parent, name + "Caption", caption, ShellStyle.Body, ShellStyle.Ink)
            .gameObject.Place(new Vector2(0.5f), new Vector2(-150f, y), new Vector2(90f, 44f));
        var slider = UiKit.Slider(parent, name, 0f, 1f, 1f);
        slider.gameObject.Place(new Vector2(0.5f), new Vector2(10f, y), new Vector2(220f, 44f));
        // These paths must match the child names UiKit.Slider creates; a missing child ends in a
        // null reference exception while the panel is being built.
        slider.gameObject.Find("Background")!.GetComponent<Image>()!.color = ShellStyle.Line;
        slider.gameObject.Find("Fill Area/Fill")!.GetComponent<Image>()!.color = ShellStyle.Accent;
        var handle = slider.gameObject.Find("Handle Slide Area/Handle")!.GetComponent<Image>()!;
        handle.color = ShellStyle.Accent;
        handle.sprite = Icons.Rounded(10);
        handle.type = ImageType.Sliced;
        // The text "100%" is a starting value that stays until SetData or a slider listener
        // replaces it.
        value = ShellKit.Label(parent, name + "Text", "100%", ShellStyle.Body, ShellStyle.Accent, TextAnchor.MiddleRight);
        value.gameObject.Place(new Vector2(0.5f), new Vector2(170f, y), new Vector2(80f, 44f));
        return slider;
    }
}
