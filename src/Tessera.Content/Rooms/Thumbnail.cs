using System.Numerics;
using SkiaSharp;
using Tessera.Content.Pictures;
using Tessera.Engine.Rendering;

namespace Tessera.Content.Rooms;

/// <summary>
/// One mesh as a room thumbnail draws it, in the room's space (metres, y up, right-handed as glTF):
/// positions placed by <paramref name="World"/>, triangles counter-clockwise seen from their front,
/// texture coordinates and baked light per vertex, the material's colour and picture.
/// </summary>
public sealed record ThumbnailMesh(Matrix4x4 World, IReadOnlyList<Vector3> Positions, IReadOnlyList<int> Triangles,
    IReadOnlyList<Vector2> Uvs, IReadOnlyList<Vector4> Colors, Vector4 Colour, ThumbnailPicture? Picture, RoomPart Part);

/// <summary>A material's picture for a thumbnail: an encoded image, or RGBA rows from the top.</summary>
public sealed class ThumbnailPicture
{
    private readonly Func<SKImage?> _open;

    private ThumbnailPicture(Func<SKImage?> open) => _open = open;

    public static ThumbnailPicture Encoded(byte[] image) => new(() => SKImage.FromEncodedData(image));

    public static ThumbnailPicture Pixels(int width, int height, byte[] rgba) => new(() =>
        SKImage.FromPixelCopy(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), rgba));

    internal SKImage? Open() => _open();
}

/// <summary>
/// Draws the room as its camera sees it: every triangle projected, with its material's picture and
/// baked light. The view from outside the windows comes first, then the
/// room's shell and what lies on it, which from inside the box hide nothing, then what stands in
/// the room, far triangles first, and glass last. Good enough for a catalogue thumbnail.
/// </summary>
public static class Thumbnail
{
    /// <summary>The size of a room's picture in the browser.</summary>
    public const int Width = 640, Height = 360;

    private const float Near = 0.05f;
    private const float OverlayLead = 0.3f;

    /// <summary>
    /// A JPEG of the meshes seen by a camera placed by <paramref name="camera"/> (looking along its
    /// −z, y up) with a vertical field of view in degrees.
    /// </summary>
    public static byte[] Draw(IReadOnlyList<ThumbnailMesh> meshes, Matrix4x4 camera, float verticalFov, int width, int height)
    {
        Matrix4x4.Invert(camera, out var view);
        float focal = height / 2f / MathF.Tan(verticalFov * MathF.PI / 360);
        var triangles = new List<(int Stage, float Depth, ThumbnailMesh Mesh, int First)>();
        var projected = new Dictionary<ThumbnailMesh, (SKPoint[] Points, float[] Depths)>();
        foreach (var m in meshes)
        {
            var toView = m.World * view;
            var points = new SKPoint[m.Positions.Count];
            var depths = new float[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                var v = Vector3.Transform(m.Positions[i], toView);
                depths[i] = -v.Z;
                points[i] = depths[i] > Near
                    ? new SKPoint(width / 2f + focal * v.X / depths[i], height / 2f - focal * v.Y / depths[i])
                    : default;
            }
            projected[m] = (points, depths);
            var idx = m.Triangles;
            for (int t = 0; t < idx.Count; t += 3)
            {
                float a = depths[idx[t]], b = depths[idx[t + 1]], c = depths[idx[t + 2]];
                if (a <= Near || b <= Near || c <= Near) continue;
                // Faces turned away are not drawn: counter-clockwise in front becomes clockwise on a y-down picture.
                SKPoint p0 = points[idx[t]], p1 = points[idx[t + 1]], p2 = points[idx[t + 2]];
                if (m.Colour.W >= 1 && (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) >= 0) continue;
                // Pieces lying on others are drawn as if a little nearer than what they lie on.
                triangles.Add((Stage(m), (a + b + c) / 3 - (m.Part == RoomPart.OnInside ? OverlayLead : 0), m, t));
            }
        }
        triangles.Sort((x, y) => x.Stage != y.Stage ? x.Stage.CompareTo(y.Stage) : y.Depth.CompareTo(x.Depth));

        var images = meshes.Select(m => m.Picture).OfType<ThumbnailPicture>().Distinct()
            .Select(p => (Picture: p, Image: p.Open())).Where(p => p.Image is not null)
            .ToDictionary(p => p.Picture, p => p.Image!);
        try
        {
            return PictureWriter.Draw(width, height, SKEncodedImageFormat.Jpeg, canvas =>
            {
                canvas.Clear(new SKColor(0xCC, 0xDD, 0xF0));
                var shaders = images.ToDictionary(p => p.Key, p => SKShader.CreateImage(p.Value, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat));
                using var plain = new SKPaint { IsAntialias = true };
                try
                {
                    foreach (var (_, _, mesh, first) in triangles)
                    {
                        var (points, _) = projected[mesh];
                        var positions = new SKPoint[3];
                        var colours = new SKColor[3];
                        var texs = new SKPoint[3];
                        for (int k = 0; k < 3; k++)
                        {
                            int i = mesh.Triangles[first + k];
                            positions[k] = points[i];
                            var c = (i < mesh.Colors.Count ? mesh.Colors[i] : Vector4.One) * mesh.Colour;
                            var colour = new Color(c.X, c.Y, c.Z, mesh.Colour.W);
                            colours[k] = new SKColor(colour.R8, colour.G8, colour.B8, colour.A8);
                            texs[k] = mesh.Picture is { } pic && images.TryGetValue(pic, out var image) && i < mesh.Uvs.Count
                                ? new SKPoint(mesh.Uvs[i].X * image.Width, mesh.Uvs[i].Y * image.Height)
                                : default;
                        }
                        using var vertices = SKVertices.CreateCopy(SKVertexMode.Triangles, positions, texs, colours);
                        if (mesh.Picture is { } picture && shaders.TryGetValue(picture, out var shader))
                        {
                            using var paint = new SKPaint { IsAntialias = true, Shader = shader };
                            canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
                        }
                        else
                        {
                            canvas.DrawVertices(vertices, SKBlendMode.Dst, plain);
                        }
                    }
                }
                finally
                {
                    foreach (var s in shaders.Values) s.Dispose();
                }
            });
        }
        finally
        {
            foreach (var image in images.Values) image.Dispose();
        }
    }

    /// <summary>The order of drawing by part; glass goes last so that it tints what lies behind it.</summary>
    private static int Stage(ThumbnailMesh m) => m.Colour.W < 1 ? 4 : m.Part switch
    {
        RoomPart.Outside => 0,
        RoomPart.Shell => 1,
        RoomPart.OnShell => 2,
        _ => 3,
    };
}
