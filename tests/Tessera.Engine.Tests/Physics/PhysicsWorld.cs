using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Physics;

/// <summary>Ray casts read the current world, so these tests never run beside others that replace it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsWorld
{
    public const string Name = "Physics world";

    /// <summary>A fresh current world for one test.</summary>
    public static TestLoop NewWorld() => new();

    /// <summary>A square of side <paramref name="size"/> in the local xy plane, centred on the origin.</summary>
    public static Mesh Quad(float size = 1f)
    {
        float h = size / 2;
        return new Mesh("Quad")
        {
            vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    /// <summary>An object drawing and colliding with <paramref name="mesh"/>.</summary>
    public static SceneObject Surface(string name, Mesh mesh, Vector3 position = default, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshCollider>();
        return o;
    }

    public static readonly Ray AlongZ = new(new Vector3(0.1f, 0.2f, -10f), Vector3.UnitZ);
}
