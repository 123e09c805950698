using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Paving.Picking;

/// <summary>
/// What lies under the pointer: one ray through the pointer's position against the interface and
/// the scene, nearest first, read three ways. An empty hit has no object and zero vectors.
/// </summary>
public sealed class IPointerOverUI
{
    /// <summary>The selectable member of a flower piece, preferred wherever it lies along the ray.</summary>
    public const string CenterName = "center";

    public static IPointerOverUI instance { get; } = new();

    private static List<PointerHit> Hits() => PointerRaycast.RaycastAll(EngineInput.mousePosition);

    /// <summary>The nearest scene hit, unless a scene object named "center" is hit further along.</summary>
    public PointerHit GetHpPointerObj()
    {
        PointerHit first = default;
        foreach (var hit in Hits())
        {
            if (hit.isUi || hit.gameObject is null) continue;
            if (hit.gameObject.name == CenterName) return hit;
            if (!first.isValid) first = hit;
        }
        return first;
    }

    /// <summary>The nearest scene hit that is not a flower piece.</summary>
    public PointerHit GetNotHpPointerObj() =>
        Hits().FirstOrDefault(h => !h.isUi && h.gameObject is { } o && !o.CompareTag(MaterialOperation.FlowerPieceTag));

    /// <summary>Where the ray meets <paramref name="target"/>; empty when it misses it.</summary>
    public PointerHit GetMousePosInNowObj(SceneObject? target) =>
        target is null ? default : Hits().FirstOrDefault(h => h.gameObject == target);
}
