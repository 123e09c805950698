namespace Tessera.Engine.Rendering;

/// <summary>RGBA pixels, rows top to bottom, straight alpha.</summary>
public sealed record CapturedImage(int Width, int Height, byte[] Rgba);

/// <summary>Off-screen captures of a camera's view, larger than the screen by a super-sampling factor.</summary>
public static class Capture
{
    /// <summary>Largest factor taken; beyond it render targets get bigger than GPUs allow.</summary>
    public const int MaxSuperSample = 8;

    /// <summary>
    /// Renders the camera's view at <paramref name="superSample"/> times its pixel size into a
    /// render texture and reads it back. The camera's own target is left as it was.
    /// </summary>
    public static CapturedImage Frame(Camera camera, int superSample = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(superSample, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(superSample, MaxSuperSample);
        int width = camera.pixelWidth * superSample, height = camera.pixelHeight * superSample;
        return Frame(camera, width, height);
    }

    /// <summary>Renders the camera's view at an exact size (a square panorama face, say).</summary>
    public static CapturedImage Frame(Camera camera, int width, int height)
    {
        var previous = camera.targetTexture;
        using var target = new RenderTexture(width, height);
        camera.targetTexture = target;
        try
        {
            camera.Render();
            return new CapturedImage(width, height, Graphics.ReadPixels(target));
        }
        finally
        {
            camera.targetTexture = previous;
        }
    }
}
