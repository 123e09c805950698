using Tessera.Engine.Rendering;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// A headless backend whose read-back is a photo-like picture (smooth gradients with fine grain)
/// instead of a solid colour, so encoding it costs what encoding a real room costs.
/// </summary>
public sealed class PhotoLikeGraphics : IGraphicsBackend
{
    private readonly Dictionary<(int, int), byte[]> _pictures = new();

    public void RenderCamera(Camera camera) { }

    public byte[] ReadPixels(RenderTexture texture) => (byte[])Picture(texture.width, texture.height).Clone();

    public void Release(RenderTexture texture) { }

    public byte[] Picture(int width, int height)
    {
        if (_pictures.TryGetValue((width, height), out var made)) return made;
        var px = new byte[width * height * 4];
        var random = new Random(width * 31 + height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4, grain = random.Next(24);
            px[i] = (byte)(120 + x * 100 / width + grain);
            px[i + 1] = (byte)(110 + y * 90 / height + grain);
            px[i + 2] = (byte)(100 + grain);
            px[i + 3] = 255;
        }
        return _pictures[(width, height)] = px;
    }
}
