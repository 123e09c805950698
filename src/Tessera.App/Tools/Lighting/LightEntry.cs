using Tessera.App.App;
using Tessera.App.Design;
using Tessera.App.Design.Viewing;
using Tessera.Engine.Logging;

namespace Tessera.App.Tools.Lighting;

/// <summary>The lighting entry of the scene-state document, written when a design is saved, and its restore step.</summary>
public static class LightEntry
{
    public const string Key = "Light";
    public const int Command = 2;

    /// <summary>"ReflectiveSlider:" + r + "LightValueSlider:" + l, each in the document's number form.</summary>
    public static string Text(float reflective, float lightValue) =>
        "ReflectiveSlider:" + EntryText.Number(reflective) + "LightValueSlider:" + EntryText.Number(lightValue);

    /// <summary>Puts the lighting entry's values on the open room's reflection overlay.</summary>
    public static void Restore(int command, string data)
    {
        if (command != Command) return;
        Log.Info("当前光照数据是：" + data);
        if (!EntryText.TryParseLighting(data, out float reflective, out float lightValue))
        {
            Log.Warning("光照数据无法读取，已跳过：" + data);
            return;
        }
        if (GlobalData.ObjNewScene?.GetComponentInChildren<PictureOverlay>(includeInactive: true) is not { } overlay) return;
        // the light panel's brightness slider drives the reflection strength, its reflective slider the shadow's
        overlay.intensityR = lightValue;
        overlay.intensityS = reflective;
    }
}
