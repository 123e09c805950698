using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>
/// Something other than scene colliders that the pointer can hit; the user-interface toolkit's
/// canvases implement it. Register an instance with <see cref="PointerRaycast.Register"/> (a
/// component typically in OnEnable, with <see cref="PointerRaycast.Unregister"/> in OnDisable; a
/// registered component that is not active and enabled is skipped).
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>
    /// Adds a hit to <paramref name="results"/> for every element under
    /// <paramref name="screenPoint"/> (pixels, origin bottom left), frontmost first. Elements are on
    /// layer 5 (<see cref="SceneObject.UiLayer"/>). A hit's <see cref="PointerHit.distance"/> places
    /// it among the scene's hits: 0 for a screen-space canvas, which is in front of everything, or
    /// the distance along <paramref name="camera"/>'s ray through the point for a canvas placed in
    /// the world. Hits at the same distance are ordered by <see cref="PointerHit.sortOrder"/>,
    /// higher first (the canvas's sorting order), then as added. <paramref name="camera"/> is the
    /// camera the pointer looks through; null when the scene has none.
    /// </summary>
    void Raycast(Vector2 screenPoint, Camera? camera, List<PointerHit> results);
}

/// <summary>
/// One thing under the pointer: the object, the world point and the surface normal there. The
/// default value is the empty hit (no object, zero vectors).
/// </summary>
public readonly record struct PointerHit
{
    public SceneObject? gameObject { get; init; }
    public Vector3 worldPosition { get; init; }
    public Vector3 worldNormal { get; init; }
    /// <summary>Distance from the camera along the pointer ray; 0 for screen-space elements.</summary>
    public float distance { get; init; }
    /// <summary>Order among hits at the same distance, higher first.</summary>
    public int sortOrder { get; init; }
    /// <summary>The user-interface caster that reported it; null for a scene collider.</summary>
    public IPointerRaycaster? raycaster { get; init; }
    /// <summary>The collider hit in full (triangle, texture coordinate); default for interface hits.</summary>
    public RaycastHit raycastHit { get; init; }

    public static PointerHit Empty => default;
    public bool isValid => gameObject != null;
    /// <summary>The object is on the user-interface layer.</summary>
    public bool isUi => gameObject?.layer == SceneObject.UiLayer;
}

/// <summary>
/// What lies under a screen point: user-interface hits from the registered casters merged with the
/// scene's collider hits, nearest first. A screen-space interface element is in front of the
/// whole scene; one placed in the world sorts by its distance like any scene hit.
/// </summary>
public static class PointerRaycast
{
    private static readonly ConditionalWeakTable<World, List<IPointerRaycaster>> Raycasters = new();

    /// <summary>Adds a caster to its component's world (or the current world when it is no component).</summary>
    public static void Register(IPointerRaycaster raycaster)
    {
        var list = Raycasters.GetOrCreateValue(WorldOf(raycaster));
        if (!list.Contains(raycaster)) list.Add(raycaster);
    }

    public static void Unregister(IPointerRaycaster raycaster)
    {
        if (Raycasters.TryGetValue(WorldOf(raycaster), out var list)) list.Remove(raycaster);
    }

    /// <summary>
    /// Every hit under <paramref name="screenPoint"/> (pixels, origin bottom left), nearest first.
    /// The scene is seen through <paramref name="camera"/> (null: <see cref="Camera.main"/>) and
    /// only on the layers it draws and <paramref name="layerMask"/> allows; with no camera only
    /// the interface is hit.
    /// </summary>
    public static List<PointerHit> RaycastAll(Vector2 screenPoint, Camera? camera = null, int layerMask = Physics.AllLayers)
    {
        camera ??= Camera.main;
        var hits = new List<PointerHit>();
        if (Raycasters.TryGetValue(World.Current, out var raycasters))
            foreach (var r in raycasters.ToArray())
                if (r is not Component c || c.isActiveAndEnabled)
                    r.Raycast(screenPoint, camera, hits);

        AddSceneHits(screenPoint, camera, layerMask, hits);

        var sorted = hits.ToArray();
        var keys = new (float distance, int order, int added)[sorted.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = (sorted[i].distance, -sorted[i].sortOrder, i);
        Array.Sort(keys, sorted);
        return [.. sorted];
    }

    /// <summary>
    /// The scene's collider hits alone under <paramref name="screenPoint"/>, nearest first, seen
    /// as <see cref="RaycastAll"/> sees them; empty with no camera.
    /// </summary>
    public static List<PointerHit> RaycastScene(Vector2 screenPoint, Camera? camera = null, int layerMask = Physics.AllLayers)
    {
        var hits = new List<PointerHit>();
        AddSceneHits(screenPoint, camera ?? Camera.main, layerMask, hits);
        return hits;
    }

    // Physics.RaycastAll answers nearest first
    private static void AddSceneHits(Vector2 screenPoint, Camera? camera, int layerMask, List<PointerHit> hits)
    {
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(screenPoint);
        foreach (var h in Physics.RaycastAll(ray, camera.farClipPlane, layerMask & camera.cullingMask))
            hits.Add(new PointerHit
            {
                gameObject = h.gameObject,
                worldPosition = h.point,
                worldNormal = h.normal,
                distance = h.distance,
                raycastHit = h,
            });
    }

    private static World WorldOf(IPointerRaycaster raycaster) =>
        raycaster is Component { gameObject: { } o } ? o.world : World.Current;
}
