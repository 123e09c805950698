using System.Numerics;

namespace Tessera.Engine.Ui;

/// <summary>Screen points against UI rectangles (screen-space canvases: world space is screen pixels).</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in the element's own space (pivot at the origin); false when the element is flat to the screen edge-on.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        _ = rect.rect; // brings the transform up to date
        var m = rect.transform.worldToLocalMatrix;
        // The ray through the screen point runs along z; meet the element's plane (local z = 0).
        var origin = Vector3.Transform(new Vector3(screenPoint, 0f), m);
        var along = Vector3.TransformNormal(Vector3.UnitZ, m);
        if (MathF.Abs(along.Z) < 1e-6f)
        {
            localPoint = default;
            return false;
        }
        var hit = origin - along * (origin.Z / along.Z);
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && Contains(rect.rect, local);

    /// <summary>The world point of the element's plane under the screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local))
        {
            worldPoint = default;
            return false;
        }
        worldPoint = rect.transform.TransformPoint(new Vector3(local, 0f));
        return true;
    }

    // Both edges count: a point on the border of an element is on it.
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
