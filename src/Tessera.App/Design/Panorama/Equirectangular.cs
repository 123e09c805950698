using System.Numerics;

namespace Tessera.App.Design.Panorama;

/// <summary>
/// The panorama unrolled as one picture twice as wide as high: longitude across (the front in the
/// middle, the right face three quarters along), latitude down (straight up on the top row).
/// Positions are in pixels with pixel centres at half steps, as pictures are sampled.
/// </summary>
public static class Equirectangular
{
    /// <summary>Widest picture written: what common 360° viewers and sharing sites all open.</summary>
    public const int MaxWidth = 4096;

    /// <summary>Width and height for faces of this side: four faces around, at most <see cref="MaxWidth"/>, 2:1, even.</summary>
    public static (int Width, int Height) Size(int faceSide)
    {
        int width = Math.Min(MaxWidth, Math.Max(2, faceSide * 4)) & ~1;
        return (width, width / 2);
    }

    /// <summary>Where a direction lands in a picture of that size (x across, y down).</summary>
    public static Vector2 PixelOf(Vector3 direction, int width, int height)
    {
        var d = Vector3.Normalize(direction);
        float longitude = MathF.Atan2(d.X, d.Z), latitude = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        return new Vector2((longitude / (2f * MathF.PI) + 0.5f) * width, (0.5f - latitude / MathF.PI) * height);
    }

    /// <summary>The unit direction through a position of the picture.</summary>
    public static Vector3 DirectionOf(Vector2 pixel, int width, int height)
    {
        float longitude = (pixel.X / width - 0.5f) * 2f * MathF.PI, latitude = (0.5f - pixel.Y / height) * MathF.PI;
        float across = MathF.Cos(latitude);
        return new Vector3(across * MathF.Sin(longitude), MathF.Sin(latitude), across * MathF.Cos(longitude));
    }

    /// <summary>
    /// The equirectangular picture (RGBA, rows top first) of six square faces of one side (RGBA,
    /// rows top first, in face order). Each pixel samples its face between the four nearest face
    /// pixels; at a face's border it keeps to that face's own edge pixels, which show the same line
    /// of the room as the neighbouring face's edge, so no seam appears. Rows run in parallel.
    /// </summary>
    public static byte[] FromFaces(IReadOnlyList<byte[]> faces, int side, int width, int height)
    {
        if (faces.Count != 6) throw new ArgumentException("a cube panorama has six faces", nameof(faces));
        foreach (var face in faces)
            if (face.Length != side * side * 4) throw new ArgumentException($"a face is not {side} × {side} RGBA", nameof(faces));
        var result = GC.AllocateUninitializedArray<byte>(width * height * 4);
        // longitudes repeat on every row: worked out once
        var sines = new float[width];
        var cosines = new float[width];
        for (int x = 0; x < width; x++)
        {
            float longitude = ((x + 0.5f) / width - 0.5f) * 2f * MathF.PI;
            (sines[x], cosines[x]) = MathF.SinCos(longitude);
        }
        Parallel.For(0, height, y =>
        {
            var (up, across) = MathF.SinCos((0.5f - (y + 0.5f) / height) * MathF.PI);
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                var point = CubeFaces.Locate(new Vector3(across * sines[x], up, across * cosines[x]));
                Sample(faces[point.Face], side, point.U * side - 0.5f, point.V * side - 0.5f, result, row + x * 4);
            }
        });
        return result;
    }

    /// <summary>Bilinear sample of a face at a pixel position (centres on whole numbers), clamped to its edges.</summary>
    private static void Sample(byte[] face, int side, float fx, float fy, byte[] into, int at)
    {
        float max = side - 1;
        fx = Math.Clamp(fx, 0f, max);
        fy = Math.Clamp(fy, 0f, max);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, side - 1), y1 = Math.Min(y0 + 1, side - 1);
        float tx = fx - x0, ty = fy - y0;
        int a = (y0 * side + x0) * 4, b = (y0 * side + x1) * 4, c = (y1 * side + x0) * 4, d = (y1 * side + x1) * 4;
        for (int k = 0; k < 3; k++)
        {
            float top = face[a + k] + (face[b + k] - face[a + k]) * tx;
            float bottom = face[c + k] + (face[d + k] - face[c + k]) * tx;
            into[at + k] = (byte)(top + (bottom - top) * ty + 0.5f);
        }
        into[at + 3] = 255;
    }
}
