using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// Lets the event system reach the scene: while one is active and enabled in the world, a point
/// with no interface element over it is cast into the scene through the main camera, and the
/// nearest collider's object takes the pointer's events as a control would (enter, down, click,
/// drags, drop, scroll). The event carries every scene hit along the ray, so a handler chooses
/// among them without casting again. The <see cref="viewTarget"/> turns and zooms the view: it
/// gets every drag that began over the scene and every wheel turn over it, beside the handler.
/// </summary>
public sealed class SceneRaycaster : Component
{
    private static readonly ConditionalWeakTable<World, List<SceneRaycaster>> Enabled = new();

    /// <summary>The object that turns and zooms the view; asked at each event, taken only while active.</summary>
    public Func<SceneObject?>? viewTarget;

    /// <summary>The first active scene caster of the current world, or null.</summary>
    public static SceneRaycaster? current
    {
        get
        {
            if (!Enabled.TryGetValue(World.Current, out var list)) return null;
            foreach (var r in list)
                if (r.isActiveAndEnabled) return r;
            return null;
        }
    }

    /// <summary>The view target when there is one and it is active.</summary>
    public SceneObject? ActiveViewTarget => viewTarget?.Invoke() is { activeInHierarchy: true } t ? t : null;

    protected internal override void OnEnable()
    {
        var list = Enabled.GetOrCreateValue(gameObject.world);
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (Enabled.TryGetValue(gameObject.world, out var list)) list.Remove(this);
    }

    /// <summary>
    /// Fills <paramref name="hits"/> with the scene's objects under <paramref name="screenPosition"/>,
    /// nearest first (objects on the interface layer left out), and returns the nearest as the
    /// event target; empty when the ray meets nothing.
    /// </summary>
    public RaycastResult Raycast(Vector2 screenPosition, List<PointerHit> hits)
    {
        hits.Clear();
        foreach (var h in PointerRaycast.RaycastScene(screenPosition))
            if (h.isValid && !h.isUi) hits.Add(h);
        if (hits.Count == 0) return default;
        var nearest = hits[0];
        return new RaycastResult(nearest.gameObject, screenPosition, nearest.worldPosition, nearest.worldNormal, 0, 0);
    }
}
