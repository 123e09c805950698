using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tessera.Engine.Rendering;

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// RGBA image in CPU memory (rows top to bottom, 4 bytes a pixel, straight alpha). The window
/// backend keeps a GPU copy keyed by the texture and drops it when the texture is disposed or the
/// last material or image holding it lets go.
/// </summary>
public class Texture2D : IDisposable
{
    // Decoded pictures come and go by the hundred (cache hits, thumbnails, restores): the pixel
    // buffers of disposed ones are reused rather than fresh megabytes each time. Buffers up to
    // 8 MiB (a 1400-pixel square), at most 16 and 32 MiB held back.
    private static readonly PixelBuffers PixelPool = new(8 << 20, 32 << 20, 16);

    // The most pixels a decoded picture may have: far more than any tile, room or panorama picture
    // (and than the service stores by default), and well inside one buffer.
    private const long MaxPixels = 64_000_000;

    private byte[]? _pixels;
    // the buffer came from the pool and goes back on dispose
    private bool _pooled;
    private int _holders;
    private bool _inSprite;

    public Texture2D(int width, int height, byte[]? rgba = null, string name = "")
        : this(width, height, Sized(width, height, rgba), name, pooled: false)
    {
    }

    private Texture2D(int width, int height, byte[] pixels, string name, bool pooled)
    {
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = pixels;
        _pooled = pooled;
        Assets.Track(this);
    }

    private static byte[] Sized(int width, int height, byte[]? rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba != null && rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        return rgba ?? new byte[width * height * 4];
    }

    /// <summary>Key of the backend's GPU copy.</summary>
    public long Id { get; } = Assets.NextId();
    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Raised on every pixel change so the backend uploads again.</summary>
    public int Version { get; private set; }
    public bool IsDisposed => _pixels == null;

    /// <summary>Bytes of memory the pixels take while the picture lives (0 once disposed).</summary>
    public long HeldBytes => _pixels?.LongLength ?? 0;

    /// <summary>The pixels; the backend reads them for upload. Empty once disposed.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public void SetPixels(byte[] rgba)
    {
        ObjectDisposedException.ThrowIf(_pixels == null, this);
        if (rgba.Length != width * height * 4) throw new ArgumentException("wrong pixel count", nameof(rgba));
        var old = _pixels;
        _pixels = rgba;
        GiveBack(old);
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        ObjectDisposedException.ThrowIf(_pixels == null, this);
        int i = (y * width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public static Texture2D Solid(int width, int height, Color c, string name = "") =>
        new(width, height, SolidPixels(width, height, c), name);

    /// <summary>RGBA pixels of a picture in one colour: its four bytes made once and repeated.</summary>
    public static byte[] SolidPixels(int width, int height, Color c)
    {
        var px = new byte[width * height * 4];
        MemoryMarshal.Cast<byte, uint>(px.AsSpan()).Fill(BitConverter.ToUInt32([c.R8, c.G8, c.B8, c.A8]));
        return px;
    }

    /// <summary>Decodes PNG, JPEG, WebP or BMP bytes; null when they are not an image.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        using var data = SKData.CreateCopy(encoded);
        return Decode(data, name);
    }

    /// <summary>
    /// Decodes a PNG, JPEG, WebP or BMP file, read by the codec straight from the file (no copy of
    /// its bytes in managed memory); null when it is not an image or cannot be read.
    /// </summary>
    public static Texture2D? DecodeFile(string path, string name = "")
    {
        using var data = SKData.Create(path);
        return data is null ? null : Decode(data, name);
    }

    private static Texture2D? Decode(SKData data, string name)
    {
        using var codec = SKCodec.Create(data);
        if (codec == null) return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // a header may claim gigabytes of pixels for a few MB of one colour, or more than one buffer
        // holds, where the size would wrap round and the codec write past the buffer's end
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return null;
        // the codec writes every byte: the buffer is not cleared first
        var px = PixelPool.Rent(info.Width * info.Height * 4);
        unsafe
        {
            fixed (byte* p = px)
            {
                // a truncated file (a half-written cache entry) is not a picture
                if (codec.GetPixels(info, (IntPtr)p) != SKCodecResult.Success)
                {
                    PixelPool.Return(px);
                    return null;
                }
            }
        }
        return new Texture2D(info.Width, info.Height, px, name, pooled: true);
    }

    /// <summary>A material or image took this picture.</summary>
    internal void Hold() => Interlocked.Increment(ref _holders);

    /// <summary>
    /// A material or image let go of this picture. When the last one does, the GPU copy is freed at
    /// once (a tile replaced by the next plan) rather than whenever the collector finds the picture;
    /// the pixels stay, so a picture drawn again later is simply uploaded again. Pictures that ever
    /// went into a sprite are left to the collector: sprites are not counted.
    /// </summary>
    internal void LetGo()
    {
        if (Interlocked.Decrement(ref _holders) == 0 && !_inSprite && !IsDisposed) Assets.Release(this);
    }

    internal void MarkInSprite() => _inSprite = true;

    /// <summary>Frees the pixels and, through the backend, the GPU copy.</summary>
    public void Dispose()
    {
        if (_pixels == null) return;
        var pixels = _pixels;
        _pixels = null;
        GiveBack(pixels);
        Assets.Release(this);
        GC.SuppressFinalize(this);
    }

    // a buffer of the pool goes back once this texture no longer reads it
    private void GiveBack(byte[] pixels)
    {
        if (!_pooled) return;
        _pooled = false;
        PixelPool.Return(pixels);
    }

    public override string ToString() => $"{name} {width}x{height}";
}
