/*
 * Checks the triangle hierarchy used for ray casts in two ways. Random rays through random meshes
 * must give the same answer as MeshBvh.RaycastBruteForce, which serves as the reference. A second
 * test follows the hierarchy that MeshBvh.For keeps for a mesh and checks which edits to the mesh
 * make it build a new one.
 */
using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Tests.Physics;

[Collection(nameof(MeshBvhTests))]
public class MeshBvhTests
{
    /// <summary>Triangles of random size and direction scattered through a box, some of them long slivers.</summary>
    private static Mesh RandomMesh(Random random, int triangles)
    {
        var vertices = new Vector3[triangles * 3];
        for (int t = 0; t < triangles; t++)
        {
            // Centres lie within 10 units of the origin on each axis. About one triangle in ten
            // gets corner offsets of up to 6 instead of 0.8, which makes large, overlapping
            // bounds.
            var centre = RandomVector(random) * 10f;
            float size = random.NextSingle() < 0.1f ? 6f : 0.8f;
            for (int k = 0; k < 3; k++) vertices[t * 3 + k] = centre + RandomVector(random) * size;
        }
        return new Mesh("random") { vertices = vertices, triangles = Enumerable.Range(0, vertices.Length).ToArray() };
    }

    /// <summary>
    /// Components run from -1 up to but not including 1; the result is not a unit vector.
    /// </summary>
    private static Vector3 RandomVector(Random random) =>
        new(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 20)]
    [InlineData(42, 5000)]
    public void Hierarchy_agrees_with_testing_every_triangle(int seed, int triangles)
    {
        // The fixed seed makes a failing ray repeatable by its number.
        var random = new Random(seed);
        var mesh = RandomMesh(random, triangles);
        var bvh = MeshBvh.Build(mesh);
        Assert.Equal(triangles, bvh.TriangleCount);

        int hits = 0;
        for (int r = 0; r < 3000; r++)
        {
            var origin = RandomVector(random) * 15f;
            // unnormalised directions: distances are in their units
            var direction = RandomVector(random) * (0.5f + random.NextSingle() * 2);
            // About one ray in five gets a limit below 5, so cutting off by distance is compared
            // as well.
            float maxDistance = random.NextSingle() < 0.2f ? random.NextSingle() * 5f : float.PositiveInfinity;

            bool expected = MeshBvh.RaycastBruteForce(mesh, origin, direction, maxDistance, out var want);
            bool actual = bvh.Raycast(origin, direction, maxDistance, out var got);
            Assert.True(expected == actual, $"ray {r}: brute force {expected}, hierarchy {actual}");
            if (!expected) continue;
            hits++;
            Assert.Equal(want.distance, got.distance, 5);
            // two triangles can be met at the same distance; any other answer must be the same triangle
            if (want.triangleIndex != got.triangleIndex) Assert.Equal(want.distance, got.distance);
        }
        // Keeps the comparison from passing on misses alone; tiny meshes are exempt because few
        // rays meet them.
        Assert.True(hits > 100 || triangles < 100, $"only {hits} rays hit: the test rays miss the mesh");
    }

    [Fact]
    public void Hierarchy_is_rebuilt_only_when_the_meshs_shape_changes()
    {
        var mesh = RandomMesh(new Random(3), 100);
        var first = MeshBvh.For(mesh);
        Assert.Same(first, MeshBvh.For(mesh));
        // Texture coordinates and normals do not move a triangle, so the same hierarchy must come
        // back.
        mesh.uv = new Vector2[mesh.vertexCount];
        mesh.RecalculateNormals();
        Assert.Same(first, MeshBvh.For(mesh));
        mesh.vertices = mesh.vertices.Select(v => v + Vector3.UnitX).ToArray();
        var moved = MeshBvh.For(mesh);
        Assert.NotSame(first, moved);
        // Dropping the first three indices removes one triangle and leaves the vertices alone, so
        // index changes must count too.
        mesh.triangles = mesh.triangles[3..];
        var fewer = MeshBvh.For(mesh);
        Assert.NotSame(moved, fewer);
        Assert.Equal(mesh.ShapeVersion, fewer.ShapeVersion);
    }
}
