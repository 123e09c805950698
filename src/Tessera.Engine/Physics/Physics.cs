using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>
/// Ray casts against the enabled <see cref="MeshCollider"/>s on active objects of
/// <see cref="World.Current"/>. Each collider is tested against its world box first, then through
/// its mesh's hierarchy.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private static readonly ConditionalWeakTable<World, List<MeshCollider>> Colliders = new();

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on a layer in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        if (!Normalized(ref ray)) return false;
        bool found = false;
        foreach (var c in Casting(layerMask))
        {
            if (c.Raycast(ray, out var h, maxDistance))
            {
                hit = h;
                maxDistance = h.distance;
                found = true;
            }
        }
        return found;
    }

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/> on a layer in
    /// <paramref name="layerMask"/>, one hit per collider (its nearest), nearest first.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        if (!Normalized(ref ray)) return [];
        var hits = new List<RaycastHit>();
        foreach (var c in Casting(layerMask))
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        var sorted = hits.ToArray();
        // colliders are visited in a fixed order; a stable sort keeps equal distances in it
        var keys = new (float, int)[sorted.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = (sorted[i].distance, i);
        Array.Sort(keys, sorted);
        return sorted;
    }

    internal static void Register(MeshCollider collider) =>
        Colliders.GetOrCreateValue(collider.gameObject.world).Add(collider);

    internal static void Unregister(MeshCollider collider)
    {
        if (Colliders.TryGetValue(collider.gameObject.world, out var list)) list.Remove(collider);
    }

    private static IEnumerable<MeshCollider> Casting(int layerMask)
    {
        if (!Colliders.TryGetValue(World.Current, out var list)) yield break;
        foreach (var c in list)
            if ((layerMask & (1 << c.gameObject.layer)) != 0 && c.isActiveAndEnabled)
                yield return c;
    }

    private static bool Normalized(ref Ray ray)
    {
        float length = ray.direction.Length();
        if (!(length > 0f) || float.IsInfinity(length)) return false;
        ray = ray with { direction = ray.direction / length };
        return true;
    }
}
