using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>Where a ray met a collider, in world space.</summary>
public readonly record struct RaycastHit
{
    public MeshCollider? collider { get; init; }
    public SceneObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;

    public Vector3 point { get; init; }
    /// <summary>Unit surface normal at the hit, turned to face the ray's origin (surfaces are hit from both sides).</summary>
    public Vector3 normal { get; init; }
    /// <summary>World distance from the ray's origin.</summary>
    public float distance { get; init; }
    /// <summary>Index of the triangle hit: its corners are triangles[3i], [3i+1], [3i+2].</summary>
    public int triangleIndex { get; init; }
    /// <summary>Weights of the triangle's three corners at the hit point.</summary>
    public Vector3 barycentricCoordinate { get; init; }
    /// <summary>The mesh's uv at the hit point; zero when the mesh has no uv.</summary>
    public Vector2 textureCoord { get; init; }
}
