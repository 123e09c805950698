using Tessera.Engine.Rendering;

namespace Tessera.App.Design.Capture;

/// <summary>Reads what a camera shows at a multiple of the screen's resolution, through an off-screen target.</summary>
public static class ScreenCapture
{
    /// <summary>Renders the camera into a render texture of <paramref name="factor"/> × the screen and reads it back; the camera's own target is left as it was.</summary>
    public static CapturedFrame Read(Camera camera, int factor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        int width = Screen.width * factor, height = Screen.height * factor;
        var previous = camera.targetTexture;
        using var target = new RenderTexture(width, height);
        camera.targetTexture = target;
        try
        {
            camera.Render();
            return new CapturedFrame(width, height, Graphics.ReadPixels(target));
        }
        finally
        {
            camera.targetTexture = previous;
        }
    }
}
