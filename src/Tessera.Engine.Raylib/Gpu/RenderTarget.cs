namespace Tessera.Engine.Raylib.Gpu;

/// <summary>An off-screen framebuffer: RGBA8 colour texture and a 24-bit depth buffer.</summary>
internal sealed unsafe class RenderTarget : IDisposable
{
    public RenderTarget(int width, int height)
    {
        Width = width;
        Height = height;
        Framebuffer = Gl.GenOne(Gl.GenFramebuffers);
        ColorTexture = Gl.GenOne(Gl.GenTextures);
        Depth = Gl.GenOne(Gl.GenRenderbuffers);
        Gl.BindTexture(Gl.TEXTURE_2D, ColorTexture);
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.RGBA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, Depth);
        Gl.RenderbufferStorage(Gl.RENDERBUFFER, Gl.DEPTH_COMPONENT24, width, height);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, Framebuffer);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, ColorTexture, 0);
        Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, Depth);
        var status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        if (status == Gl.FRAMEBUFFER_COMPLETE)
        {
            // read before any camera drew into it, it is transparent black, not old video memory
            Gl.ClearColor(0, 0, 0, 0);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        if (status != Gl.FRAMEBUFFER_COMPLETE)
        {
            Dispose();
            throw new InvalidOperationException($"a {width}x{height} render target is not supported (status 0x{status:X})");
        }
    }

    public int Width { get; }
    public int Height { get; }
    public uint Framebuffer { get; private set; }
    public uint ColorTexture { get; private set; }
    public uint Depth { get; private set; }

    /// <summary>What the picture in it was drawn from; null when that is not known (a pass drew it).</summary>
    public PictureInputs? DrawnFrom { get; private set; }

    /// <summary>Raised each time something is drawn into it, for pictures that read it as a texture.</summary>
    public int Generation { get; private set; }

    /// <summary>The pixels the last drawing into it changed.</summary>
    public PixelRect LastDrawn { get; private set; }

    /// <summary>
    /// Records a new picture, changed within <paramref name="area"/>: drawn from
    /// <paramref name="inputs"/>, or from something untracked when null.
    /// </summary>
    public void Drawn(PictureInputs? inputs, PixelRect area)
    {
        DrawnFrom = inputs;
        LastDrawn = area;
        Generation++;
    }

    /// <summary>RGBA rows top to bottom of a framebuffer (0 is the window's back buffer).</summary>
    public static byte[] Read(uint framebuffer, int width, int height)
    {
        var bottomUp = new byte[width * height * 4];
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, framebuffer);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = bottomUp) Gl.ReadPixels(0, 0, width, height, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        var topDown = new byte[bottomUp.Length];
        int row = width * 4;
        for (int y = 0; y < height; y++)
            bottomUp.AsSpan(y * row, row).CopyTo(topDown.AsSpan((height - 1 - y) * row, row));
        return topDown;
    }

    public void Dispose()
    {
        Gl.DeleteOne(Gl.DeleteFramebuffers, Framebuffer);
        Gl.DeleteOne(Gl.DeleteTextures, ColorTexture);
        Gl.DeleteOne(Gl.DeleteRenderbuffers, Depth);
        Framebuffer = ColorTexture = Depth = 0;
    }
}
