using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>
/// Makes its object's triangles hittable by ray casts, through the object's transform (rotation,
/// translation and any scale). The mesh is the one given, else the object's
/// <see cref="MeshFilter.sharedMesh"/>; changes to the mesh are picked up by its version.
/// Both faces of every triangle are hit.
/// </summary>
public sealed class MeshCollider : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh collided with: the one set here, else the object's mesh filter's.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh ?? GetComponent<MeshFilter>()?.sharedMesh;
        set => _mesh = value;
    }

    /// <summary>World-space box around the mesh; empty when there is no mesh.</summary>
    public Bounds bounds
    {
        get
        {
            if (sharedMesh is not { vertexCount: > 0 } mesh) return default;
            WorldBox(mesh.bounds, transform.localToWorldMatrix, out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// Casts against this collider alone, whether or not it is enabled. The ray's direction is
    /// taken as a unit vector: distances are measured along it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (sharedMesh is not { vertexCount: > 0 } mesh) return false;
        var toWorld = transform.localToWorldMatrix;
        WorldBox(mesh.bounds, toWorld, out var boxMin, out var boxMax);
        if (!RayEntersBox(ray, boxMin, boxMax, maxDistance)) return false;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false; // squashed flat by a zero scale

        // The local direction keeps the world length, so the ray parameter stays a world distance.
        var localOrigin = Vector3.Transform(ray.origin, toLocal);
        var localDirection = Vector3.TransformNormal(ray.direction, toLocal);
        // while the hierarchy is still being built, every triangle is tried: the frame never waits for a build
        bool met = MeshBvh.TryGet(mesh) is { } bvh
            ? bvh.Raycast(localOrigin, localDirection, maxDistance, out var local)
            : MeshBvh.RaycastBruteForce(mesh, localOrigin, localDirection, maxDistance, out local);
        if (!met) return false;

        var indices = mesh.Triangles;
        var vertices = mesh.Vertices;
        int i0 = indices[local.triangleIndex * 3], i1 = indices[local.triangleIndex * 3 + 1], i2 = indices[local.triangleIndex * 3 + 2];
        var faceNormal = Vector3.Cross(vertices[i1] - vertices[i0], vertices[i2] - vertices[i0]);
        // Normals go through the inverse transpose, which keeps them perpendicular under uneven scale.
        var normal = Vector3.Normalize(Vector3.TransformNormal(faceNormal, Matrix4x4.Transpose(toLocal)));
        if (Vector3.Dot(normal, ray.direction) > 0f) normal = -normal;

        // The triangle test lets hits through a hair outside the edges; report weights inside it.
        float u = Math.Clamp(local.u, 0f, 1f), v = Math.Clamp(local.v, 0f, 1f);
        if (u + v > 1f) { float s = u + v; u /= s; v /= s; }
        var weights = new Vector3(1f - u - v, u, v);
        var uv = mesh.Uv;
        var textureCoord = uv.Length == vertices.Length
            ? uv[i0] * weights.X + uv[i1] * weights.Y + uv[i2] * weights.Z
            : Vector2.Zero;

        hit = new RaycastHit
        {
            collider = this,
            point = ray.GetPoint(local.distance),
            normal = normal,
            distance = local.distance,
            triangleIndex = local.triangleIndex,
            barycentricCoordinate = weights,
            textureCoord = textureCoord,
        };
        return true;
    }

    protected internal override void OnEnable()
    {
        Physics.Register(this);
        PrepareHierarchy();
    }

    // a mesh swapped in or reshaped later (an object's own copy made on first use) gets its build started here
    protected internal override void Update() => PrepareHierarchy();

    /// <summary>Starts the background build of the mesh's ray-cast hierarchy, so the first tap finds it ready.</summary>
    private void PrepareHierarchy()
    {
        if (sharedMesh is { vertexCount: > 0 } mesh) MeshBvh.Prepare(mesh);
    }
    protected internal override void OnDisable() => Physics.Unregister(this);

    private static void WorldBox(Bounds local, Matrix4x4 toWorld, out Vector3 min, out Vector3 max)
    {
        // centre and half extents through the matrix: the box of the transformed box, without its 8 corners
        var center = Vector3.Transform(local.center, toWorld);
        var e = local.extents;
        var half = new Vector3(
            MathF.Abs(toWorld.M11) * e.X + MathF.Abs(toWorld.M21) * e.Y + MathF.Abs(toWorld.M31) * e.Z,
            MathF.Abs(toWorld.M12) * e.X + MathF.Abs(toWorld.M22) * e.Y + MathF.Abs(toWorld.M32) * e.Z,
            MathF.Abs(toWorld.M13) * e.X + MathF.Abs(toWorld.M23) * e.Y + MathF.Abs(toWorld.M33) * e.Z);
        // a flat mesh has a flat box; give it some thickness so edge-on rays are still tested
        half += new Vector3(1e-5f * (half.X + half.Y + half.Z) + 1e-6f);
        min = center - half;
        max = center + half;
    }

    private static bool RayEntersBox(Ray ray, Vector3 min, Vector3 max, float maxDistance)
    {
        float enter = 0f, exit = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis], d = ray.direction[axis];
            if (d == 0f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
            if (enter > exit) return false;
        }
        return true;
    }
}
