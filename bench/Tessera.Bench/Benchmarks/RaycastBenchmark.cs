using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// Ray casts from points inside a finely tessellated room (floor, ceiling, four walls with a little
/// relief, over 200,000 triangles) through the collider and its hierarchy, against testing every
/// triangle of the same mesh with the same rays. Then the hierarchy builds at 10k, 100k and 1M
/// triangles: their time and its growth, the bytes a build allocates per triangle, and the longest
/// the main thread waits when a room's collider is enabled and tapped at once, before its build ends.
/// </summary>
public sealed class RaycastBenchmark : IBenchmark
{
    private const double MinSpeedUp = 50;
    private static readonly TimeSpan MaxPerCast = TimeSpan.FromMilliseconds(0.2);
    private static readonly TimeSpan MaxPause = TimeSpan.FromMilliseconds(20);
    private const long MaxBytesPerTriangle = 100;

    public string Name => "raycast";
    public string Description => "ray casts against a 200,000-triangle room: hierarchy vs every triangle; builds at 10k/100k/1M triangles off the main thread";

    public void Run(BenchReport report)
    {
        var mesh = Room(new Vector3(10f, 3f, 8f), cell: 0.05f);
        var room = new SceneObject("room");
        room.AddComponent<MeshFilter>().sharedMesh = mesh;
        room.AddComponent<MeshCollider>();
        var rays = Rays();

        report.Info("triangles", $"{mesh.Triangles.Length / 3:N0}");
        var bvh = MeshBvh.For(mesh);
        report.Info("hierarchy nodes", $"{bvh.NodeCount:N0}");

        int disagreements = 0;
        for (int i = 0; i < 256; i++)
        {
            bool a = Physics.Raycast(rays[i], out var hit);
            bool b = MeshBvh.RaycastBruteForce(mesh, rays[i].origin, rays[i].direction, float.PositiveInfinity, out var reference);
            if (a != b || (a && MathF.Abs(hit.distance - reference.distance) > 1e-4f)) disagreements++;
        }

        var perBvh = BenchReport.PerCall(20_000, i => Physics.Raycast(rays[i & 4095], out _));
        var perBrute = BenchReport.PerCall(200, i =>
            MeshBvh.RaycastBruteForce(mesh, rays[i & 4095].origin, rays[i & 4095].direction, float.PositiveInfinity, out _), rounds: 3);
        double ratio = perBrute / perBvh;

        report.Time("Physics.Raycast (hierarchy) per cast", perBvh);
        report.Time("every triangle per cast (baseline)", perBrute);
        report.Ratio("speed-up", ratio);
        report.Target("hierarchy and every-triangle casts agree on 256 rays", disagreements == 0);
        report.Target($"speed-up at least {MinSpeedUp}x", ratio >= MinSpeedUp);
        report.Target($"hierarchy cast under {BenchReport.Format(MaxPerCast)}", perBvh < MaxPerCast);
        SceneObject.DestroyImmediate(room);

        Builds(report, rays);
    }

    private static void Builds(BenchReport report, Ray[] rays)
    {
        TimeSpan? first = null;
        long worstBytes = 0;
        var worstPause = TimeSpan.Zero;
        foreach (var (label, cell) in new[] { ("10k", 0.2315f), ("100k", 0.0732f), ("1M", 0.02315f) })
        {
            var mesh = Room(new Vector3(10f, 3f, 8f), cell);
            int triangles = mesh.Triangles.Length / 3;
            MeshBvh.Build(mesh); // JIT and the pool's arrays
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            var build = BenchReport.Once(() => MeshBvh.Build(mesh));
            long perTriangle = (GC.GetAllocatedBytesForCurrentThread() - allocated) / triangles;
            worstBytes = Math.Max(worstBytes, perTriangle);
            first ??= build;

            // room entry and a tap in the next frame: the collider starts the build, the cast cannot wait for it
            var fresh = mesh.Clone();
            var obj = new SceneObject("room");
            obj.AddComponent<MeshFilter>().sharedMesh = fresh;
            var enable = BenchReport.Once(() => obj.AddComponent<MeshCollider>());
            bool pending = MeshBvh.TryGet(fresh) is null;
            var tap = BenchReport.Once(() => Physics.Raycast(rays[0], out _));
            var pause = enable > tap ? enable : tap;
            worstPause = pause > worstPause ? pause : worstPause;
            MeshBvh.For(fresh);
            SceneObject.DestroyImmediate(obj);

            report.Info($"{label}: {triangles:N0} triangles",
                $"build {BenchReport.Format(build)} ({build / first.Value:0.0}x the 10k build), {perTriangle} B a triangle; " +
                $"main thread: enable {BenchReport.Format(enable)}, tap during the build{(pending ? "" : " (already built)")} {BenchReport.Format(tap)}");
        }
        report.Target($"no main-thread pause over {BenchReport.Format(MaxPause)} from a build", worstPause <= MaxPause);
        report.Target($"a build allocates at most {MaxBytesPerTriangle} B a triangle", worstBytes <= MaxBytesPerTriangle);
    }

    private static Ray[] Rays()
    {
        var random = new Random(1234);
        var rays = new Ray[4096];
        for (int i = 0; i < rays.Length; i++)
        {
            var origin = new Vector3(random.NextSingle() * 9f + 0.5f, random.NextSingle() * 2f + 0.5f, random.NextSingle() * 7f + 0.5f);
            Vector3 direction;
            do direction = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            while (direction.LengthSquared() is > 1f or < 1e-4f);
            rays[i] = new Ray(origin, Vector3.Normalize(direction));
        }
        return rays;
    }

    /// <summary>The inside of a box from the origin to <paramref name="size"/>, in square cells, walls gently rippled.</summary>
    private static Mesh Room(Vector3 size, float cell)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        void Face(Vector3 corner, Vector3 across, Vector3 up, Vector3 inward)
        {
            int nu = (int)MathF.Round(across.Length() / cell), nv = (int)MathF.Round(up.Length() / cell);
            int first = vertices.Count;
            for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                float s = (float)i / nu, t = (float)j / nv;
                float relief = 0.01f * MathF.Sin(s * 40f) * MathF.Cos(t * 25f);
                vertices.Add(corner + across * s + up * t + inward * relief);
            }
            for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = first + j * (nu + 1) + i, b = a + nu + 1;
                triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }
        var x = new Vector3(size.X, 0, 0);
        var y = new Vector3(0, size.Y, 0);
        var z = new Vector3(0, 0, size.Z);
        Face(Vector3.Zero, x, z, Vector3.UnitY);   // floor
        Face(y, x, z, -Vector3.UnitY);             // ceiling
        Face(Vector3.Zero, x, y, Vector3.UnitZ);   // back wall
        Face(z, x, y, -Vector3.UnitZ);             // front wall
        Face(Vector3.Zero, z, y, Vector3.UnitX);   // left wall
        Face(x, z, y, -Vector3.UnitX);             // right wall
        return new Mesh("room") { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
    }
}
