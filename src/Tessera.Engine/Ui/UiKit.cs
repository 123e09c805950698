using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// Short builders for panels and templates written in code. Every element is a child of
/// <paramref name="parent"/> (a root object when null) on the UI layer, 100 × 100 units at the
/// parent's centre unless said otherwise; <see cref="Place"/> and <see cref="Stretch"/> position it.
/// </summary>
public static class UiKit
{
    /// <summary>A root screen-space canvas scaled from a reference resolution, matched on width.</summary>
    public static SceneObject Canvas(string name, Vector2 referenceResolution, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        o.AddComponent<CanvasScaler>().referenceResolution = referenceResolution;
        return o;
    }

    /// <summary>An element with only a rectangle.</summary>
    public static SceneObject Element(SceneObject? parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.layer = SceneObject.UiLayer;
        if (parent != null) o.SetParent(parent, false);
        return o;
    }

    /// <summary>An element filling its parent.</summary>
    public static SceneObject Panel(SceneObject? parent, string name) => Element(parent, name).Stretch();

    public static Image Image(SceneObject? parent, string name, Color? color = null, Sprite? sprite = null)
    {
        var img = Element(parent, name).AddComponent<Image>();
        img.color = color ?? Color.white;
        img.sprite = sprite;
        return img;
    }

    public static RawImage RawImage(SceneObject? parent, string name, Texture2D? texture = null)
    {
        var img = Element(parent, name).AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    public static Text Text(SceneObject? parent, string name, string text, int fontSize = 28, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Element(parent, name).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.black;
        t.alignment = alignment;
        return t;
    }

    // ---- placing ---------------------------------------------------------------------------

    /// <summary>Anchors at one point of the parent (fractions) with a position from it and a size.</summary>
    public static SceneObject Place(this SceneObject o, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        var rt = o.Rect();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return o;
    }

    /// <summary>Fills the parent, less the given insets.</summary>
    public static SceneObject Stretch(this SceneObject o, float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        var rt = o.Rect();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(-(left + right), -(top + bottom));
        rt.anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return o;
    }

    public static RectTransform Rect(this SceneObject o) =>
        o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{o.name}' is not a UI element");

    public static RectTransform Rect(this Component c) => c.gameObject.Rect();
}
