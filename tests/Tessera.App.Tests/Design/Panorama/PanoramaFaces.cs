using System.Numerics;
using Tessera.App.Design.Panorama;

namespace Tessera.App.Tests.Design.Panorama;

/// <summary>Six faces painted from a smooth colour of the direction: every seam and corner has one right colour.</summary>
public static class PanoramaFaces
{
    /// <summary>Red, green and blue follow x, y and z of the direction, 0…255.</summary>
    public static (byte R, byte G, byte B) ColourOf(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        return ((byte)MathF.Round((d.X + 1f) * 127.5f), (byte)MathF.Round((d.Y + 1f) * 127.5f), (byte)MathF.Round((d.Z + 1f) * 127.5f));
    }

    /// <summary>The six RGBA faces (rows top first) of the smooth colour.</summary>
    public static List<byte[]> Smooth(int side) => Enumerable.Range(0, 6).Select(face =>
    {
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        for (int x = 0; x < side; x++)
        {
            var (r, g, b) = ColourOf(CubeFaces.Direction(new FacePoint(face, (x + 0.5f) / side, (y + 0.5f) / side)));
            int i = (y * side + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }
        return rgba;
    }).ToList();
}
