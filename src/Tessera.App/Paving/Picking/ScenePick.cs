using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Paving.Picking;

/// <summary>
/// The surface handlers' choices among the scene hits an event carries (nearest first): the
/// point tapped, the surface under a flower piece, the point on one given surface. An empty hit
/// has no object and zero vectors.
/// </summary>
public static class ScenePick
{
    /// <summary>The selectable member of a flower piece, preferred wherever it lies along the ray.</summary>
    public const string CenterName = "center";

    /// <summary>The nearest scene hit, unless a scene object named "center" is hit further along.</summary>
    public static PointerHit Picked(this PointerEventData eventData)
    {
        PointerHit first = default;
        foreach (var hit in eventData.sceneHits)
        {
            if (hit.gameObject!.name == CenterName) return hit;
            if (!first.isValid) first = hit;
        }
        return first;
    }

    /// <summary>The nearest scene hit that is not a flower piece.</summary>
    public static PointerHit Surface(this PointerEventData eventData) =>
        eventData.sceneHits.FirstOrDefault(h => !h.gameObject!.CompareTag(MaterialOperation.FlowerPieceTag));

    /// <summary>Where the ray meets <paramref name="target"/>; empty when it misses it.</summary>
    public static PointerHit On(this PointerEventData eventData, SceneObject? target) =>
        target is null ? default : eventData.sceneHits.FirstOrDefault(h => h.gameObject == target);
}
