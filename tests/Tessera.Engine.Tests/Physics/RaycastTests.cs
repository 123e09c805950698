/*
 * Checks ray casts against mesh colliders: order and limits of hits, layers, disabled objects,
 * transforms, edges, and changes to a mesh after its first cast. Tests begin with NewWorld,
 * because casts read the current world, then place surfaces and compare hits with positions worked
 * out by hand. Many use AlongZ, which starts at z = -10, so a surface at z is met at distance z +
 * 10. The last test compares a cast made before the mesh hierarchy is ready with one made
 * afterwards.
 */
using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using static Tessera.Engine.Tests.Physics.PhysicsWorld;

namespace Tessera.Engine.Tests.Physics;

using Physics = Tessera.Engine.Physics.Physics;

[Collection(PhysicsWorld.Name)]
public class RaycastTests
{
    private static string[] HitNames(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers) =>
        Physics.RaycastAll(ray, maxDistance, layerMask).Select(h => h.gameObject!.name).ToArray();

    [Fact]
    public void All_hits_come_nearest_first_one_per_object_and_raycast_returns_the_nearest()
    {
        NewWorld();
        var quad = Quad(4);
        // The surfaces are added out of order, so a result in order of creation would fail.
        Surface("far", quad, new Vector3(0, 0, 8));
        Surface("near", quad, new Vector3(0, 0, 2));
        Surface("middle", quad, new Vector3(0, 0, 5));
        // The clone has to bring its own working collider, and at its new position z = 6 it must
        // count as a separate object.
        var copy = SceneObject.Instantiate(World.Current.Find("middle")!);
        copy.name = "copy";
        copy.transform.position = new Vector3(0, 0, 6);

        var hits = Physics.RaycastAll(AlongZ);
        Assert.Equal(["near", "middle", "copy", "far"], hits.Select(h => h.gameObject!.name));
        Assert.Equal([12f, 15f, 16f, 18f], hits.Select(h => h.distance));
        Assert.True(Physics.Raycast(AlongZ, out var nearest));
        Assert.Equal("near", nearest.gameObject!.name);
        Assert.Equal(new Vector3(0.1f, 0.2f, 2f), nearest.point);
        // Middle lies at exactly 15, so the maximum distance is inclusive.
        Assert.Equal(["near", "middle"], HitNames(AlongZ, maxDistance: 15f));
        // a direction that is not unit length still measures world distances
        Assert.Equal([12f, 15f, 16f, 18f], Physics.RaycastAll(AlongZ with { direction = new Vector3(0, 0, 3) }).Select(h => h.distance));
    }

    public enum Switch { ObjectInactive, ParentInactive, ColliderDisabled, ObjectDestroyed }

    [Theory]
    [InlineData(Switch.ObjectInactive)]
    [InlineData(Switch.ParentInactive)]
    [InlineData(Switch.ColliderDisabled)]
    [InlineData(Switch.ObjectDestroyed)]
    public void Inactive_disabled_and_destroyed_colliders_are_not_hit(Switch how)
    {
        var loop = NewWorld();
        var parent = new SceneObject("parent");
        var front = Surface("front", Quad(4), new Vector3(0, 0, 1));
        front.SetParent(parent);
        Surface("back", Quad(4), new Vector3(0, 0, 3));

        switch (how)
        {
            case Switch.ObjectInactive: front.SetActive(false); break;
            case Switch.ParentInactive: parent.SetActive(false); break;
            case Switch.ColliderDisabled: front.GetComponent<MeshCollider>()!.enabled = false; break;
            // The loop is stepped before the cast, so nothing is claimed about a cast made right
            // after Destroy in the same frame.
            case Switch.ObjectDestroyed: SceneObject.Destroy(front); loop.Step(); break;
        }
        Assert.Equal(["back"], HitNames(AlongZ));

        // A destroyed object cannot be switched on again. The other cases undo all three switches,
        // whichever was used, and expect the collider to return.
        if (how == Switch.ObjectDestroyed) return;
        front.SetActive(true);
        parent.SetActive(true);
        front.GetComponent<MeshCollider>()!.enabled = true;
        Assert.Equal(["front", "back"], HitNames(AlongZ));
    }

    /// <summary>
    /// Bit n of the mask admits layer n. Shifts bind tighter than |, so 1 &lt;&lt; 8 | 1 &lt;&lt; 5
    /// is 256 + 32 = 288 and admits layers 8 and 5; a mask of 0 admits none.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, new[] { "default", "ui", "eight" })]
    [InlineData(1 << 0, new[] { "default" })]
    [InlineData(1 << 8 | 1 << 5, new[] { "ui", "eight" })]
    [InlineData(~(1 << SceneObject.UiLayer), new[] { "default", "eight" })]
    [InlineData(0, new string[0])]
    public void Layer_mask_selects_layers(int mask, string[] expected)
    {
        NewWorld();
        Surface("default", Quad(4), new Vector3(0, 0, 1));
        Surface("ui", Quad(4), new Vector3(0, 0, 2), layer: SceneObject.UiLayer);
        Surface("eight", Quad(4), new Vector3(0, 0, 3), layer: 8);
        Assert.Equal(expected, HitNames(AlongZ, layerMask: mask));
    }

    /// <summary>
    /// The expected normal faces the side the ray comes from: a ray along -z that hits from behind
    /// expects +z, and mirroring, which reverses the winding, still gives -z. For the floor, a ray
    /// going down from (2, 5, 3) meets y = -1 at (2, -1, 3), 6 units away.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Ray, Vector3, Vector3> Transformed => new()
    {
        // name, position, euler, scale, ray, expected point, expected normal
        { "moved", new(3, 1, 5), Vector3.Zero, Vector3.One,
            new(new(3.2f, 1.1f, 0), Vector3.UnitZ), new(3.2f, 1.1f, 5), -Vector3.UnitZ },
        { "turned to face +x", new(4, 0, 0), new(0, 90, 0), Vector3.One,
            new(new(0, 0.3f, 0.2f), Vector3.UnitX), new(4, 0.3f, 0.2f), -Vector3.UnitX },
        { "laid down as a floor", new(0, -1, 0), new(90, 0, 0), new(10, 10, 1),
            new(new(2, 5, 3), -Vector3.UnitY), new(2, -1, 3), Vector3.UnitY },
        // the quad is 1 wide: stretched to 6 a ray at x = 2.5 still meets it
        { "stretched", new(0, 0, 2), Vector3.Zero, new(6, 1, 1),
            new(new(2.5f, 0, 0), Vector3.UnitZ), new(2.5f, 0, 2), -Vector3.UnitZ },
        { "hit from behind", new(0, 0, 2), Vector3.Zero, Vector3.One,
            new(new(0.1f, 0, 9), -Vector3.UnitZ), new(0.1f, 0, 2), Vector3.UnitZ },
        { "mirrored", new(0, 0, 2), Vector3.Zero, new(-1, 1, 1),
            new(new(0.1f, 0, 0), Vector3.UnitZ), new(0.1f, 0, 2), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Transformed))]
    public void Hits_are_reported_in_world_space_through_the_transform(string name, Vector3 position, Vector3 euler, Vector3 scale,
        Ray ray, Vector3 point, Vector3 normal)
    {
        NewWorld();
        var o = Surface(name, Quad(1));
        // The transform is set after the collider was added, so the cast has to use the current
        // transform and not one remembered from that moment.
        o.transform.position = position;
        o.transform.eulerAngles = euler;
        o.transform.localScale = scale;

        Assert.True(Physics.Raycast(ray, out var hit));
        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal);
        Assert.Equal(Vector3.Distance(ray.origin, point), hit.distance, 4);
    }

    [Fact]
    public void Normal_stays_perpendicular_to_the_surface_under_uneven_scale_of_a_parent()
    {
        NewWorld();
        // a slope x + y = 1 in local space; the parent stretches x by 2, so in the world it is x/2 + y = 1
        var slope = new Mesh("slope")
        {
            vertices = [new(1, 0, -5), new(1, 0, 5), new(0, 1, 5), new(0, 1, -5), new(2, -1, -5), new(2, -1, 5)],
            triangles = [0, 1, 2, 0, 2, 3, 4, 5, 1, 4, 1, 0],
        };
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(2, 1, 1);
        // With false the slope takes on its parent's stretch, which the expected point and normal
        // rely on.
        Surface("slope", slope).SetParent(parent, worldPositionStays: false);

        var ray = new Ray(new Vector3(0, -3, 0), Vector3.UnitY);
        Assert.True(Physics.Raycast(ray, out var hit));
        AssertNear(new Vector3(0, 1, 0), hit.point);
        // The normal of x/2 + y = 1 is along (0.5, 1, 0), negated because the ray comes from
        // below. Stretching the local normal (1, 1, 0) like a point would give (2, 1, 0), which is
        // not perpendicular to the slope's direction (2, -1, 0): their product is 3, not 0.
        AssertNear(-Vector3.Normalize(new Vector3(0.5f, 1, 0)), hit.normal);
    }

    [Fact]
    public void Mesh_changes_are_picked_up()
    {
        NewWorld();
        var mesh = Quad(1);
        var o = Surface("changing", mesh, new Vector3(0, 0, 1));
        // x = 3 lies outside the first quad, which ends at 0.5, and inside the one scaled by 10,
        // which ends at 5.
        var far = new Ray(new Vector3(3, 0, -1), Vector3.UnitZ);
        Assert.False(Physics.Raycast(far, out _));

        mesh.vertices = mesh.vertices.Select(v => v * 10).ToArray();
        Assert.True(Physics.Raycast(far, out var grown));
        Assert.Equal(2f, grown.distance, 5);

        // The replacement ends at x = 0.25, so a hit here would mean the old mesh was still in
        // use.
        o.GetComponent<MeshFilter>()!.sharedMesh = Quad(0.5f);
        Assert.False(Physics.Raycast(far, out _));

        // a mesh given to the collider wins over the mesh filter's
        o.GetComponent<MeshCollider>()!.sharedMesh = Quad(8);
        // Quad(8) reaches x = 4 while the filter still holds the small quad, so only the
        // collider's own mesh can give this hit.
        Assert.True(Physics.Raycast(far, out _));
    }

    [Theory]
    [InlineData(0f, 0f)]   // in the plane, through the middle
    [InlineData(1f, 0f)]   // in the plane, along an edge
    [InlineData(0f, 0.5f)] // above the plane, parallel to it
    public void Rays_parallel_to_a_surface_miss_it(float y, float z)
    {
        NewWorld();
        // The square spans -1 to 1, so the first two rays lie in its plane and touch it. They
        // still count as misses, since a parallel ray has no single crossing point.
        Surface("wall", Quad(2));
        Assert.False(Physics.Raycast(new Ray(new Vector3(-5, y, z), Vector3.UnitX), out _));
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]   // the shared diagonal of the two triangles
    [InlineData(0f, 0f)]       // the centre, on that diagonal
    [InlineData(0.5f, 0.5f)]   // a corner used by both triangles
    [InlineData(-0.5f, 0.1f)]  // the outer edge
    [InlineData(0.5f, -0.5f)]  // a corner used by one triangle
    public void Rays_exactly_on_edges_and_corners_hit(float x, float y)
    {
        NewWorld();
        Surface("quad", Quad(1), new Vector3(0, 0, 1));
        // The quad ends at exactly 0.5, so the edge tests must include their limits; a strict
        // comparison would lose the corners and the outer edge.
        Assert.True(Physics.Raycast(new Ray(new Vector3(x, y, -1), Vector3.UnitZ), out var hit));
        AssertNear(new Vector3(x, y, 1), hit.point);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 3f)]      // a grid corner shared by six triangles
    [InlineData(-4f, 1.5f)]   // the outer edges
    [InlineData(4f, -1f)]
    [InlineData(4f, 4f)]      // the outer corner
    [InlineData(0.25f, 3f)]   // along a grid line
    [InlineData(3.75f, 0.25f)]
    public void Rays_on_grid_lines_of_a_fine_mesh_never_slip_between_its_triangles(float x, float y)
    {
        NewWorld();
        // Cells are 8 / 32 = 0.25 wide, a value floats hold exactly, so the rays truly lie on the
        // lines: x = 2 is column (2 + 4) / 0.25 = 24. Neighbouring triangles must not both reject
        // such a ray.
        Surface("grid", Grid(cells: 32, size: 8f), new Vector3(0, 0, 1));
        Assert.True(Physics.Raycast(new Ray(new Vector3(x, y, -1), Vector3.UnitZ), out var hit));
        AssertNear(new Vector3(x, y, 1), hit.point);
    }

    /// <summary>A flat square of cells × cells quads, each split on its diagonal, centred on the origin.</summary>
    private static Mesh Grid(int cells, float size)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
            vertices.Add(new Vector3(i * size / cells - size / 2, j * size / cells - size / 2, 0));
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            // A row holds cells + 1 vertices, so b sits directly above a. With 32 cells, j = 1 and
            // i = 0 give a = 33 and b = 66, and the two triangles share the diagonal from a to b +
            // 1.
            int a = j * (cells + 1) + i, b = a + cells + 1;
            triangles.AddRange([a, b, b + 1, a, b + 1, a + 1]);
        }
        return new Mesh("grid") { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
    }

    [Fact]
    public void Hit_carries_triangle_weights_and_texture_coordinate()
    {
        NewWorld();
        Surface("quad", Quad(1), new Vector3(0, 0, 1));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.25f, -0.1f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(1, hit.triangleIndex); // corners 0, 2, 3: the lower right half
        Assert.Equal(1f, hit.barycentricCoordinate.X + hit.barycentricCoordinate.Y + hit.barycentricCoordinate.Z, 5);
        // The quad maps its corners from -0.5..0.5 to 0..1, so the coordinate is the position plus
        // 0.5: 0.25 gives 0.75 and -0.1 gives 0.4.
        AssertNear(new Vector3(0.75f, 0.4f, 0), new Vector3(hit.textureCoord, 0));

        // a pattern slid after the first cast: the next hit reads the new coordinates
        var mesh = Quad(1);
        // At z = 0.5 this quad lies in front of the first one, so it is the nearest hit.
        Surface("slid", mesh, new Vector3(0, 0, 0.5f));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.25f, -0.1f, 0), Vector3.UnitZ), out _));
        mesh.uv = mesh.uv.Select(uv => uv + new Vector2(0.5f, 0)).ToArray();
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.25f, -0.1f, 0), Vector3.UnitZ), out hit));
        // 0.75 + 0.5 = 1.25: the coordinate is reported as it is, without wrapping into 0..1.
        AssertNear(new Vector3(1.25f, 0.4f, 0), new Vector3(hit.textureCoord, 0));
    }

    [Fact]
    public void Triangles_with_corners_outside_the_vertex_list_are_left_out()
    {
        NewWorld();
        var mesh = Quad(1);
        // The quad has four vertices, so index 99 points at none. Only the second triangle may
        // disappear: the upper left half is still hit and the lower right half is missed, without
        // an exception.
        mesh.triangles = [0, 1, 2, 0, 2, 99];
        Surface("broken", mesh, new Vector3(0, 0, 1));
        Assert.True(Physics.Raycast(new Ray(new Vector3(-0.25f, 0.1f, 0), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.25f, -0.1f, 0), Vector3.UnitZ), out _));
    }

    /// <summary>
    /// Rotation and scale leave small rounding errors, so points are compared by distance and not
    /// for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    [Fact]
    public void A_tap_while_the_hierarchy_is_still_being_built_hits_what_it_will_hit_once_built()
    {
        NewWorld();
        // a fine grid, a few hundred thousand triangles, whose build takes far longer than one cast
        const int cells = 400;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        // i runs on through both loops, so vertices are stored row by row, 401 to a row. The grid
        // spans -2 to 2, which puts AlongZ at (0.1, 0.2) well inside.
        for (int y = 0, i = 0; y <= cells; y++)
        for (int x = 0; x <= cells; x++, i++)
            vertices[i] = new Vector3(x * 0.01f - 2f, y * 0.01f - 2f, 0.02f * MathF.Sin(x * 0.3f) * MathF.Cos(y * 0.2f));
        var triangles = new List<int>();
        for (int y = 0; y < cells; y++)
        for (int x = 0; x < cells; x++)
        {
            int a = y * (cells + 1) + x, b = a + 1, c = a + cells + 1;
            // Two triangles per cell, 400 × 400 × 2 = 320,000 in all, sharing the diagonal from b
            // to c.
            triangles.AddRange([a, c, b, b, c, c + 1]);
        }
        var mesh = new Mesh("fine") { vertices = vertices, triangles = [.. triangles] };
        Surface("fine", mesh, new Vector3(0, 0, 2));

        // enabling the collider started the build; the cast neither waits for it nor misses
        Assert.Null(MeshBvh.TryGet(mesh));
        Assert.True(Physics.Raycast(AlongZ, out var during));
        // For returns a finished hierarchy, so the second cast can use it; without this call the
        // timing of the build would decide which way that cast goes.
        MeshBvh.For(mesh);
        Assert.NotNull(MeshBvh.TryGet(mesh));
        Assert.True(Physics.Raycast(AlongZ, out var after));
        // Index and distance are compared without tolerance, so the cast made during the build
        // must agree exactly with the one through the hierarchy.
        Assert.Equal(after.triangleIndex, during.triangleIndex);
        Assert.Equal(after.distance, during.distance);
    }
}
