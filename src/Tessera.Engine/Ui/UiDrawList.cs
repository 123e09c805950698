using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// One element as it stands this frame, in drawing order. Corners are screen pixels (origin bottom
/// left): bottom left, top left, top right, bottom right; an element turned about the screen normal
/// has a turned quad. <see cref="color"/> already carries the alpha of the canvas groups above.
/// When <see cref="clipped"/>, only the part inside <see cref="clip"/> (screen pixels) may show.
/// <see cref="scale"/> is screen pixels per canvas unit along the element's x axis (text is
/// rasterised at fontSize × scale). A <see cref="Text"/> draws its layout, not its rectangle.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic graphic,
    Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight,
    Color color, Texture2D? texture, Rect uv,
    bool clipped, Rect clip, float scale,
    bool visible, bool blocksRaycasts)
{
    public Rect bounds => Rect.Bounding(stackalloc Vector2[] { bottomLeft, topLeft, topRight, bottomRight });
}

/// <summary>Walks the canvases: the renderer draws what <see cref="Collect"/> gives; ray casts walk it backwards.</summary>
public static class UiDrawList
{
    /// <summary>Every enabled graphic of every root canvas, bottom first, including invisible ones (see <see cref="UiDrawItem.visible"/>).</summary>
    public static List<UiDrawItem> Collect()
    {
        var items = new List<UiDrawItem>();
        Collect(items);
        return items;
    }

    private static readonly List<Canvas> Canvases = [];

    /// <summary>The same into <paramref name="items"/>, emptied first: the renderer keeps one list from frame to frame.</summary>
    public static void Collect(List<UiDrawItem> items)
    {
        items.Clear();
        Canvas.RootCanvasesInDrawOrder(Canvases);
        foreach (var canvas in Canvases) Collect(canvas, items);
        Canvases.Clear();
    }

    /// <summary>The elements of one canvas, bottom first.</summary>
    public static void Collect(Canvas canvas, List<UiDrawItem> items) =>
        Walk(canvas.gameObject, 1f, true, false, default, items);

    private static void Walk(SceneObject o, float alpha, bool blocks, bool clipped, Rect clip, List<UiDrawItem> items)
    {
        if (!o.activeInHierarchy) return;
        foreach (var c in o.components)
        {
            if (c is CanvasGroup { enabled: true, IsDestroyed: false } g)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
        }

        bool hideOwn = false;
        bool clipsChildren = false;
        foreach (var c in o.components)
        {
            if (!c.enabled || c.IsDestroyed) continue;
            if (c is Mask m) { clipsChildren = true; hideOwn |= !m.showMaskGraphic; }
            else if (c is RectMask2D) clipsChildren = true;
        }

        foreach (var c in o.components)
        {
            if (c is not Graphic { enabled: true, IsDestroyed: false } gr) continue;
            items.Add(Item(gr, alpha, blocks, clipped, clip, !hideOwn));
        }

        if (clipsChildren && o.GetComponent<RectTransform>() is { } rt)
        {
            var own = rt.worldRect;
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }
        foreach (var child in o.children) Walk(child, alpha, blocks, clipped, clip, items);
    }

    private static UiDrawItem Item(Graphic g, float alpha, bool blocks, bool clipped, Rect clip, bool shown)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        g.rectTransform.GetWorldCorners(corners);
        var (c, t) = (g.color, g.stateTint);
        var color = new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * alpha);
        var scale = g.transform.lossyScale.X;
        bool visible = shown && color.a > 0f && (!clipped || clip.width > 0f && clip.height > 0f);
        return new UiDrawItem(g,
            Flat(corners[0]), Flat(corners[1]), Flat(corners[2]), Flat(corners[3]),
            color, g.mainTexture, g.textureUv, clipped, clip, scale, visible, blocks);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
