using System.Numerics;
using Tessera.App.Paving;
using Tessera.Content.Rooms;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Service.Admin.Rooms;

/// <summary>
/// The browser's picture of a checked room, drawn the way the sample catalogue draws its rooms'
/// (<see cref="Thumbnail"/>) from the template the application would open: its camera, its drawn
/// meshes with their colours, pictures and baked light.
/// </summary>
internal static class RoomPicture
{
    // the engine mirrors glTF's z on loading; the thumbnail is drawn in glTF's own space
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static byte[] Draw(SceneObject template)
    {
        var camera = RoomDefaults.MainCamera(template) ?? throw new InvalidOperationException("a checked room has a camera");
        Matrix4x4.Invert(template.transform.localToWorldMatrix, out var toRoom);
        var pictures = new Dictionary<Texture2D, ThumbnailPicture>();
        var meshes = new List<ThumbnailMesh>();
        foreach (var renderer in template.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var obj = renderer.gameObject;
            if (obj.layer != 0 || obj.GetComponent<MeshFilter>()?.sharedMesh is not { vertexCount: > 0 } mesh) continue;
            var material = renderer.sharedMaterial;
            var colour = material?.color ?? Color.white;
            ThumbnailPicture? picture = null;
            if (material?.mainTexture is { IsDisposed: false } texture && !pictures.TryGetValue(texture, out picture))
                picture = pictures[texture] = ThumbnailPicture.Pixels(texture.width, texture.height, texture.Pixels.ToArray());
            meshes.Add(Split(mesh, obj.transform.localToWorldMatrix * toRoom * Mirror,
                new Vector4(colour.r, colour.g, colour.b, colour.a), picture, Part(obj, mesh)));
        }
        var view = Mirror * camera.transform.localToWorldMatrix * toRoom * Mirror;
        return Thumbnail.Draw(meshes, view, camera.fieldOfView, Thumbnail.Width, Thumbnail.Height);
    }

    /// <summary>Light falling from above and one side, for a mesh that brings no baked light: else every wall would show the same flat colour.</summary>
    private static IEnumerable<Vector4> Shade(Mesh mesh, Matrix4x4 toRoom)
    {
        Matrix4x4.Invert(toRoom, out var inverse);
        var toNormal = Matrix4x4.Transpose(inverse);
        var light = Vector3.Normalize(new Vector3(0.4f, 1, 0.7f));
        return mesh.normals.Select(n =>
        {
            float l = 0.6f + 0.4f * MathF.Abs(Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(n, toNormal)), light));
            return new Vector4(l, l, l, 1);
        });
    }

    /// <summary>No triangle edge longer than this: the thumbnail leaves out a triangle reaching behind the camera, so the piece left out stays small.</summary>
    private const float LongestEdge = 0.3f;

    /// <summary>The mesh in the room's space, its long triangles split into short ones.</summary>
    private static ThumbnailMesh Split(Mesh mesh, Matrix4x4 toRoom, Vector4 colour, ThumbnailPicture? picture, RoomPart part)
    {
        var positions = new List<Vector3>();
        foreach (var v in mesh.Vertices) positions.Add(Vector3.Transform(v, toRoom));
        var uvs = new List<Vector2>(mesh.Uv.Length == positions.Count ? mesh.Uv.ToArray() : new Vector2[positions.Count]);
        var colours = new List<Vector4>(mesh.Colors.Length == positions.Count
            ? mesh.Colors.ToArray().Select(c => new Vector4(c.r, c.g, c.b, c.a))
            : Shade(mesh, toRoom));

        int Middle(int a, int b)
        {
            positions.Add((positions[a] + positions[b]) / 2);
            uvs.Add((uvs[a] + uvs[b]) / 2);
            colours.Add((colours[a] + colours[b]) / 2);
            return positions.Count - 1;
        }

        var triangles = new List<int>();
        var pending = new Stack<(int, int, int)>();
        var loaded = mesh.Triangles;
        // the loader turned every triangle round with the mirror: back to glTF's own winding
        for (int i = loaded.Length - 3; i >= 0; i -= 3) pending.Push((loaded[i], loaded[i + 2], loaded[i + 1]));
        while (pending.Count > 0)
        {
            var (a, b, c) = pending.Pop();
            float ab = Vector3.DistanceSquared(positions[a], positions[b]);
            float bc = Vector3.DistanceSquared(positions[b], positions[c]);
            float ca = Vector3.DistanceSquared(positions[c], positions[a]);
            float longest = MathF.Max(ab, MathF.Max(bc, ca));
            if (longest <= LongestEdge * LongestEdge)
            {
                triangles.AddRange([a, b, c]);
                continue;
            }
            // halve the longest edge; both halves keep the winding
            if (longest == ab) { int m = Middle(a, b); pending.Push((a, m, c)); pending.Push((m, b, c)); }
            else if (longest == bc) { int m = Middle(b, c); pending.Push((a, b, m)); pending.Push((a, m, c)); }
            else { int m = Middle(c, a); pending.Push((a, b, m)); pending.Push((m, b, c)); }
        }
        return new ThumbnailMesh(Matrix4x4.Identity, positions, triangles, uvs, colours, colour, picture, part);
    }

    private static RoomPart Part(SceneObject obj, Mesh mesh) => obj.GetComponent<MaterialOperation>() switch
    {
        null => RoomPart.Inside,
        _ when RoomDefaults.FlatNormal(mesh) is null => RoomPart.Inside,
        { classify_model: Classify_Model.dimian or Classify_Model.qiangmian or Classify_Model.beijingqiang } => RoomPart.Shell,
        _ => RoomPart.OnShell,
    };
}
