namespace Tessera.App.Design.Capture;

/// <summary>The lighting entry of the scene-state document, written when a design is saved.</summary>
public static class LightEntry
{
    public const string Key = "Light";
    public const int Command = 2;

    /// <summary>"ReflectiveSlider:" + r + "LightValueSlider:" + l, each in the document's number form.</summary>
    public static string Text(float reflective, float lightValue) =>
        "ReflectiveSlider:" + EntryText.Number(reflective) + "LightValueSlider:" + EntryText.Number(lightValue);
}
