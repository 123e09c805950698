using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;

namespace Tessera.Content.Rooms;

/// <summary>A window as a light: the rectangle of its opening from a corner along two edges, and the way into the room.</summary>
internal readonly record struct WindowLight(Vector3 Corner, Vector3 Across, Vector3 Up, Vector3 Inward);

/// <summary>
/// Bakes a room's light into its vertex colours by casting rays through the room's own geometry:
/// ambient light shaded by how much of the room is close by (corners, where wall meets floor,
/// under and beside furniture), daylight from each window's opening and lamp light from above,
/// each only where the way to it is clear. A few dozen rays per vertex with a short reach keep a
/// room's bake to a fraction of a second; every vertex is baked on its own, so the work runs in
/// parallel and gives the same colours on every run.
/// </summary>
internal sealed class LightBake
{
    // Rays per vertex for the ambient shading, and how far they look for something close by.
    private const int AmbientRays = 20;
    private const float Reach = 1.0f;
    // Points of each window opening and each lamp that a vertex looks for.
    private const int WindowColumns = 3, WindowRows = 2;
    private const float LampSize = 0.3f;
    // Off the surface and in from its rim before casting, so a ray neither meets the triangle it
    // starts on nor starts on the wall or floor the rim meets.
    private const float Lift = 0.002f;

    // Light in linear values: what bounces about the room, daylight through an opening, and a lamp.
    private static readonly Vector3 Ambient = new(0.45f, 0.45f, 0.45f);
    private static readonly Vector3 Daylight = new Vector3(0.96f, 0.99f, 1.04f) * 10f;
    private static readonly Vector3 LampLight = new Vector3(1.04f, 0.99f, 0.92f) * 2f;
    private const float Exposure = 0.8f;

    private static readonly Vector3[] Hemisphere = CosineDirections(AmbientRays);

    private readonly MeshBvh _room;
    private readonly IReadOnlyList<WindowLight> _windows;
    private readonly IReadOnlyList<Vector3> _lamps;

    /// <param name="occluders">The meshes that stop light, each with its transform to the room.</param>
    public LightBake(IEnumerable<(MeshData Mesh, Matrix4x4 World)> occluders, IReadOnlyList<WindowLight> windows, IReadOnlyList<Vector3> lamps)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (mesh, world) in occluders)
        {
            int first = vertices.Count;
            vertices.AddRange(mesh.Positions.Select(p => Vector3.Transform(p, world)));
            triangles.AddRange(mesh.Indices.Select(i => first + i));
        }
        _room = MeshBvh.Build(new Mesh("room light") { vertices = [.. vertices], triangles = [.. triangles] });
        _windows = windows;
        _lamps = lamps;
    }

    /// <summary>Sets every vertex colour of the mesh to the light falling on it.</summary>
    public void Bake(MeshData mesh, Matrix4x4 world)
    {
        // which way each vertex's own surface lies: towards the corners it shares triangles with
        var around = new Vector3[mesh.Positions.Count];
        for (int t = 0; t + 2 < mesh.Indices.Count; t += 3)
        for (int k = 0; k < 3; k++)
        {
            int i = mesh.Indices[t + k];
            around[i] += mesh.Positions[mesh.Indices[t + (k + 1) % 3]] + mesh.Positions[mesh.Indices[t + (k + 2) % 3]] - 2 * mesh.Positions[i];
        }
        Parallel.For(0, mesh.Positions.Count, i =>
        {
            var p = Vector3.Transform(mesh.Positions[i], world);
            var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], world));
            var inwards = Vector3.TransformNormal(around[i], world);
            if (inwards.LengthSquared() > 1e-12f) p += Vector3.Normalize(inwards) * Lift;
            var light = LightAt(p, n, (uint)i);
            mesh.Colors[i] = new Vector4(Encode(light.X), Encode(light.Y), Encode(light.Z), 1);
        });
    }

    /// <summary>The light falling on a point facing <paramref name="n"/>, in linear values.</summary>
    public Vector3 LightAt(Vector3 p, Vector3 n, uint salt)
    {
        var origin = p + n * Lift;
        return Ambient * Openness(origin, n, salt) + Windows(origin, n) + Lamps(origin, n);
    }

    /// <summary>1 where nothing is near, falling towards 0 the more of the view close by is taken by the room.</summary>
    private float Openness(Vector3 origin, Vector3 n, uint salt)
    {
        // a frame about the normal, turned by a per-vertex angle so neighbours do not band alike
        var t = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        var b = Vector3.Cross(n, t);
        float turn = Hash(salt) * MathF.Tau;
        float c = MathF.Cos(turn), s = MathF.Sin(turn);
        float shade = 0;
        foreach (var d in Hemisphere)
        {
            float x = c * d.X - s * d.Y, y = s * d.X + c * d.Y;
            var direction = t * x + b * y + n * d.Z;
            if (_room.Raycast(origin, direction, Reach, out var hit)) shade += 1 - hit.distance * hit.distance / (Reach * Reach);
        }
        return 1 - shade / Hemisphere.Length;
    }

    private Vector3 Windows(Vector3 origin, Vector3 n)
    {
        var sum = Vector3.Zero;
        foreach (var w in _windows)
        {
            float area = w.Across.Length() * w.Up.Length() / (WindowColumns * WindowRows);
            for (int j = 0; j < WindowRows; j++)
            for (int i = 0; i < WindowColumns; i++)
            {
                var q = w.Corner + w.Across * ((i + 0.5f) / WindowColumns) + w.Up * ((j + 0.5f) / WindowRows);
                var d = q - origin;
                float d2 = d.LengthSquared(), dist = MathF.Sqrt(d2);
                float facing = Vector3.Dot(n, d) / dist, through = -Vector3.Dot(w.Inward, d) / dist;
                if (facing <= 0 || through <= 0 || Blocked(origin, d, dist)) continue;
                sum += Daylight * (area * facing * through / (MathF.PI * (d2 + 0.05f)));
            }
        }
        return sum;
    }

    private Vector3 Lamps(Vector3 origin, Vector3 n)
    {
        var sum = Vector3.Zero;
        foreach (var lamp in _lamps)
        for (int k = 0; k < 4; k++)
        {
            var q = lamp + new Vector3((k % 2 - 0.5f) * LampSize, 0, (k / 2 - 0.5f) * LampSize);
            var d = q - origin;
            float d2 = d.LengthSquared(), dist = MathF.Sqrt(d2);
            float facing = Vector3.Dot(n, d) / dist;
            if (facing <= 0 || Blocked(origin, d, dist)) continue;
            sum += LampLight * (facing / (4 * (d2 + 0.4f)));
        }
        return sum;
    }

    // the light itself lies on the far end, so the ray stops a hair short of it
    private bool Blocked(Vector3 origin, Vector3 towards, float distance) =>
        _room.Raycast(origin, towards / distance, distance - 0.01f, out _);

    /// <summary>A soft shoulder into 0…1, written as the sRGB value the shaders read vertex colours as; never quite black.</summary>
    private static float Encode(float linear)
    {
        float v = 1 - MathF.Exp(-Exposure * linear);
        float srgb = v <= 0.0031308f ? 12.92f * v : 1.055f * MathF.Pow(v, 1 / 2.4f) - 0.055f;
        return Math.Clamp(srgb, 0.2f, 1f);
    }

    /// <summary>Directions spread evenly over the hemisphere about +z, denser towards it as light falls (cosine-weighted).</summary>
    private static Vector3[] CosineDirections(int count)
    {
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        return [.. Enumerable.Range(0, count).Select(i =>
        {
            float r = MathF.Sqrt((i + 0.5f) / count), a = i * golden;
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), MathF.Sqrt(1 - r * r));
        })];
    }

    private static float Hash(uint x)
    {
        unchecked
        {
            x ^= x >> 16; x *= 0x7feb352du;
            x ^= x >> 15; x *= 0x846ca68bu;
            x ^= x >> 16;
        }
        return (x & 0xFFFFFF) / 16777216f;
    }
}
