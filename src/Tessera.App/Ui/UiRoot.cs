using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// The user-interface root: one screen canvas with the reference resolution 750 × 1624 in portrait
/// (home screens) and 1624 × 750 in landscape (an open room), fitted to the window, with the two
/// panel levels below it.
/// </summary>
public static class UiRoot
{
    internal static SceneObject Create(string name) =>
        UiKit.Canvas(name, ReferenceResolution(Device.Orientation));

    internal static SceneObject CreateLevel(SceneObject root, string name) => UiKit.Panel(root, name);

    public static System.Numerics.Vector2 ReferenceResolution(ScreenOrientation orientation) =>
        orientation == ScreenOrientation.Portrait ? CanvasScaler.Portrait : CanvasScaler.Landscape;

    /// <summary>Turns the screen and the canvas's reference resolution together.</summary>
    public static void SetOrientation(ScreenOrientation orientation)
    {
        Device.Orientation = orientation;
        if (World.Current.Find(UIManager.RootName)?.GetComponent<CanvasScaler>() is { } scaler)
            scaler.referenceResolution = ReferenceResolution(orientation);
    }
}
