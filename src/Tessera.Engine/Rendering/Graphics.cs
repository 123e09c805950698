namespace Tessera.Engine.Rendering;

/// <summary>What the engine needs from whatever draws: the window backend, or nothing when headless.</summary>
public interface IGraphicsBackend
{
    /// <summary>Draws the world as the camera sees it into its target texture (or the screen).</summary>
    void RenderCamera(Camera camera);

    /// <summary>RGBA pixels of a render texture, rows top to bottom.</summary>
    byte[] ReadPixels(RenderTexture texture);

    /// <summary>Frees the GPU side of a render texture.</summary>
    void Release(RenderTexture texture);
}

/// <summary>The active graphics backend; headless until a window backend installs itself.</summary>
public static class Graphics
{
    public static IGraphicsBackend Backend { get; set; } = new HeadlessGraphics();

    public static byte[] ReadPixels(RenderTexture texture) => Backend.ReadPixels(texture);
}

/// <summary>
/// Draws nothing. Read-back gives a solid image of the right size, so capture code runs the same
/// with no window.
/// </summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    public Color ReadBackColor { get; set; } = Color.gray;
    public int CamerasRendered { get; private set; }

    public void RenderCamera(Camera camera) => CamerasRendered++;

    public byte[] ReadPixels(RenderTexture texture) => Texture2D.SolidPixels(texture.width, texture.height, ReadBackColor);

    public void Release(RenderTexture texture) { }
}

/// <summary>Size of the drawing surface in pixels; the window backend keeps it current.</summary>
public static class Screen
{
    public static int width { get; set; } = 1624;
    public static int height { get; set; } = 750;
}
