namespace Tessera.Engine.Raylib.Gpu;

/// <summary>
/// An off-screen framebuffer: an sRGB colour texture that pictures are read from, and for scenes
/// a multisampled colour and 24-bit depth buffer drawn into and resolved into the texture, so
/// edges come out smooth in every picture a camera draws.
/// </summary>
internal sealed unsafe class RenderTarget : IDisposable
{
    /// <param name="samples">Samples per pixel of the scene buffer; 1 draws straight into the texture.</param>
    /// <param name="mipmapped">The texture is read blurred too: its smaller levels are made by <see cref="MakeMipmaps"/>.</param>
    /// <param name="smoothWhenReduced">Its <see cref="Reduced"/> picture keeps the samples (see there).</param>
    public RenderTarget(int width, int height, int samples = 1, bool mipmapped = false, bool smoothWhenReduced = false)
    {
        Width = width;
        Height = height;
        Samples = Math.Max(1, samples);
        _smoothWhenReduced = smoothWhenReduced;
        Framebuffer = Gl.GenOne(Gl.GenFramebuffers);
        ColorTexture = Gl.GenOne(Gl.GenTextures);
        Depth = Gl.GenOne(Gl.GenRenderbuffers);
        Gl.BindTexture(Gl.TEXTURE_2D, ColorTexture);
        // drawn pictures hold screen (sRGB) values, as the tile pictures do: read decoded the same way
        Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.SRGB8_ALPHA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, null);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, mipmapped ? Gl.LINEAR_MIPMAP_LINEAR : Gl.LINEAR);
        // software GL pays for every level it makes: none coarser than a 32nd of the height, the
        // widest blur reads texels of about 3 % of it
        if (mipmapped) Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAX_LEVEL, Math.Max(0, (int)Math.Log2(Math.Max(1, height)) - 4));
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, Gl.CLAMP_TO_EDGE);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, Gl.CLAMP_TO_EDGE);
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, Depth);
        Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, Samples > 1 ? Samples : 0, Gl.DEPTH_COMPONENT24, width, height);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, Framebuffer);
        Gl.FramebufferTexture2D(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.TEXTURE_2D, ColorTexture, 0);
        if (Samples == 1) Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, Depth);
        var status = Cleared();
        if (status == Gl.FRAMEBUFFER_COMPLETE && Samples > 1)
        {
            DrawFramebuffer = Gl.GenOne(Gl.GenFramebuffers);
            Color = Gl.GenOne(Gl.GenRenderbuffers);
            Gl.BindRenderbuffer(Gl.RENDERBUFFER, Color);
            Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, Samples, Gl.SRGB8_ALPHA8, width, height);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, DrawFramebuffer);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.COLOR_ATTACHMENT0, Gl.RENDERBUFFER, Color);
            Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, Depth);
            status = Cleared();
        }
        else DrawFramebuffer = Framebuffer;
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        // its levels exist from the start, so it reads as drawn even before any are made from a picture
        if (mipmapped && status == Gl.FRAMEBUFFER_COMPLETE) MakeMipmaps();
        if (status != Gl.FRAMEBUFFER_COMPLETE)
        {
            Dispose();
            throw new InvalidOperationException($"a {width}x{height} render target with {Samples} samples is not supported (status 0x{status:X})");
        }
    }

    /// <summary>Read before any camera drew into it, the bound framebuffer is transparent black, not old video memory.</summary>
    private static uint Cleared()
    {
        var status = Gl.CheckFramebufferStatus(Gl.FRAMEBUFFER);
        if (status != Gl.FRAMEBUFFER_COMPLETE) return status;
        Gl.ClearColor(0, 0, 0, 0);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT);
        return status;
    }

    public int Width { get; }
    public int Height { get; }
    public uint Framebuffer { get; private set; }
    public uint ColorTexture { get; private set; }
    public uint Depth { get; private set; }
    public int Samples { get; }

    /// <summary>Where scenes are drawn: the multisampled buffer, or <see cref="Framebuffer"/> with one sample.</summary>
    public uint DrawFramebuffer { get; private set; }
    private uint Color { get; set; }

    /// <summary>
    /// Brings what a scene drew within <paramref name="area"/> into the colour texture, or into
    /// another framebuffer of the same size (0 is the window's).
    /// </summary>
    public void Resolve(PixelRect area, uint into)
    {
        if (DrawFramebuffer == into || area.IsEmpty) return;
        Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, DrawFramebuffer);
        Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, into);
        Gl.BlitFramebuffer(area.X0, area.Y0, area.X1, area.Y1, area.X0, area.Y0, area.X1, area.Y1, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
    }

    /// <summary>
    /// Where a scene is drawn with one sample: straight into the colour texture, over a depth buffer
    /// of its own made on first use (a multisampled target's texture has none). The same as
    /// <see cref="DrawFramebuffer"/> with one sample.
    /// </summary>
    public uint SingleSampleFramebuffer()
    {
        if (Samples == 1 || _singleSampleDepth != 0) return Framebuffer;
        _singleSampleDepth = Gl.GenOne(Gl.GenRenderbuffers);
        Gl.BindRenderbuffer(Gl.RENDERBUFFER, _singleSampleDepth);
        Gl.RenderbufferStorageMultisample(Gl.RENDERBUFFER, 0, Gl.DEPTH_COMPONENT24, Width, Height);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, Framebuffer);
        Gl.FramebufferRenderbuffer(Gl.FRAMEBUFFER, Gl.DEPTH_ATTACHMENT, Gl.RENDERBUFFER, _singleSampleDepth);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        return Framebuffer;
    }
    private uint _singleSampleDepth;

    /// <summary>
    /// The pixels last drawn with one sample into a multisampled target (<see cref="SingleSampleFramebuffer"/>)
    /// and not yet drawn again with all of them: there the texture holds the rough picture, and the
    /// multisampled buffer an old one.
    /// </summary>
    public PixelRect Rough { get; set; }

    /// <summary>The camera that last drew a scene into it, to draw it again smooth (see <see cref="Rough"/>).</summary>
    public Tessera.Engine.Rendering.Camera? DrawnBy { get; set; }

    /// <summary>The frame (<see cref="Tessera.Engine.Loop.Time.frameCount"/>) in which what it shows last changed.</summary>
    public int ChangedInFrame { get; set; } = int.MinValue;

    /// <summary>Makes the texture's smaller levels from what it holds (a target made mipmapped).</summary>
    public void MakeMipmaps()
    {
        Gl.BindTexture(Gl.TEXTURE_2D, ColorTexture);
        Gl.GenerateMipmap(Gl.TEXTURE_2D);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
    }

    /// <summary>
    /// A mirror camera's mirror image, drawn before its picture and read blurred while drawing it:
    /// the same size and samples, made on first use and freed with this target.
    /// </summary>
    public RenderTarget MirrorImage => _mirrorImage ??= new RenderTarget(Width, Height, Samples, mipmapped: true);
    private RenderTarget? _mirrorImage;

    /// <summary>
    /// A mirror camera's image across a glossy wall, as <see cref="MirrorImage"/> but half the size
    /// each way: a second mirrored draw of the room is cheap only so.
    /// </summary>
    public RenderTarget WallImage => _wallImage ??= new RenderTarget((Width + 1) / 2, (Height + 1) / 2, Samples, mipmapped: true);
    private RenderTarget? _wallImage;

    /// <summary>
    /// Where a moving picture is drawn: half the size each way, made on first use and freed with
    /// this target. While <see cref="ShowsReduced"/> it is what the picture is read as
    /// (<see cref="Shown"/>), filtered up by whoever reads it. One sample for an off-screen picture,
    /// which is read soft; the window's own picture keeps its samples, so its edges scale up smooth
    /// rather than stair-stepped.
    /// </summary>
    public RenderTarget Reduced => _reduced ??= new RenderTarget((Width + 1) / 2, (Height + 1) / 2, _smoothWhenReduced ? Samples : 1);
    private RenderTarget? _reduced;
    private readonly bool _smoothWhenReduced;

    /// <summary>The last picture was drawn whole into <see cref="Reduced"/>; the colour texture holds an older one.</summary>
    public bool ShowsReduced { get; private set; }

    /// <summary>The texture the picture is read from.</summary>
    public uint Shown => ShowsReduced ? Reduced.ColorTexture : ColorTexture;

    /// <summary>The framebuffer that holds the picture at this size: the reduced one filtered up into it first when that is what it shows.</summary>
    public uint ReadFramebuffer()
    {
        if (ShowsReduced)
        {
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, Reduced.Framebuffer);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, Framebuffer);
            Gl.BlitFramebuffer(0, 0, Reduced.Width, Reduced.Height, 0, 0, Width, Height, Gl.COLOR_BUFFER_BIT, Gl.LINEAR);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        }
        return Framebuffer;
    }

    /// <summary>What the picture in it was drawn from; null when that is not known (a pass drew it).</summary>
    public PictureInputs? DrawnFrom { get; private set; }

    /// <summary>Raised each time something is drawn into it, for pictures that read it as a texture.</summary>
    public int Generation { get; private set; }

    /// <summary>The pixels the last drawing into it changed.</summary>
    public PixelRect LastDrawn { get; private set; }

    /// <summary>
    /// Records a new picture, changed within <paramref name="area"/>: drawn from
    /// <paramref name="inputs"/>, or from something untracked when null; whole into
    /// <see cref="Reduced"/> when <paramref name="reduced"/>.
    /// </summary>
    public void Drawn(PictureInputs? inputs, PixelRect area, bool reduced = false)
    {
        DrawnFrom = inputs;
        ShowsReduced = reduced;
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
        if (DrawFramebuffer != Framebuffer) Gl.DeleteOne(Gl.DeleteFramebuffers, DrawFramebuffer);
        Gl.DeleteOne(Gl.DeleteRenderbuffers, Color);
        Gl.DeleteOne(Gl.DeleteRenderbuffers, _singleSampleDepth);
        _mirrorImage?.Dispose();
        _mirrorImage = null;
        _wallImage?.Dispose();
        _wallImage = null;
        _reduced?.Dispose();
        _reduced = null;
        Framebuffer = ColorTexture = Depth = DrawFramebuffer = Color = _singleSampleDepth = 0;
    }
}
