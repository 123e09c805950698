namespace Tessera.Engine.Rendering;

/// <summary>An off-screen target a camera renders into; read back with <see cref="Graphics.ReadPixels"/>.</summary>
public sealed class RenderTexture : IDisposable
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    public long Id { get; } = Assets.NextId();
    public int width { get; }
    public int height { get; }
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Shown on screen as it is, as the window's own picture is, rather than read softly by an
    /// effect (as the shadow and reflection pictures are): while it moves it may be drawn rough,
    /// but never at a reduced size.
    /// </summary>
    public bool shownAsIs { get; init; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Graphics.Backend.Release(this);
    }
}
