using System.Globalization;
using Tessera.App.Design.Viewing;
using Tessera.App.Paving;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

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
    public PictureOverlay? picture;

    protected override void Awake()
    {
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
        SetData(Tessera.App.App.GlobalData.ObjNewScene?.GetComponentInChildren<PictureOverlay>(includeInactive: true));
    }

    public void SetData(PictureOverlay? pictureOverlay)
    {
        picture = pictureOverlay;
        if (pictureOverlay != null)
        {
            LightValueSlider.SetValueWithoutNotify(pictureOverlay.intensityR);
            ReflectiveSlider.SetValueWithoutNotify(pictureOverlay.intensityS);
        }
        LightValueSliderText.text = Percent(LightValueSlider);
        ReflectiveSliderText.text = Percent(ReflectiveSlider);
    }

    /// <summary>"{0}%" of the slider's value over its maximum, rounded half to even.</summary>
    public static string Percent(Slider slider) => Percent(slider.value, slider.maxValue);

    public static string Percent(float value, float max) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", max == 0f ? 0 : Math.Round(value / max * 100.0, MidpointRounding.ToEven));

    private void Close()
    {
        ButtonClick.SetTool(Function.None, cameraDragging: true);
        gameObject.GetComponentInParent<SceneUIRoot>()?.ResetBtnState();
        gameObject.SetActive(false);
    }
}
