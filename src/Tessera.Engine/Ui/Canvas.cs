using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// Root of a screen-space overlay: its rectangle covers the screen, in canvas units that the
/// <see cref="CanvasScaler"/> maps to pixels. Root canvases are drawn after the scene in ascending
/// <see cref="sortingOrder"/> (equal orders in hierarchy order), each drawing its elements depth
/// first, so later siblings lie on top. A canvas below another canvas draws as part of it.
/// Root canvases report their elements to the engine's pointer ray casts (in front of the scene).
/// </summary>
public sealed class Canvas : Component, IPointerRaycaster
{
    private static readonly ConditionalWeakTable<World, List<Canvas>> Enabled = new();

    public int sortingOrder { get; set; }

    /// <summary>No canvas above this one.</summary>
    public bool isRootCanvas => gameObject.parent?.GetComponentInParent<Canvas>() == null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var o = gameObject.parent; o != null; o = o.parent)
                if (o.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => rootCanvas.GetComponent<CanvasScaler>()?.ScaleFor(Screen.width, Screen.height) ?? 1f;

    public RectTransform rectTransform => GetComponent<RectTransform>()!;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        Enabled.GetOrCreateValue(gameObject.world).Add(this);
        PointerRaycast.Register(this);
    }

    protected internal override void OnDisable()
    {
        Enabled.GetOrCreateValue(gameObject.world).Remove(this);
        PointerRaycast.Unregister(this);
    }

    /// <summary>Screen-space elements lie in front of the scene: distance 0, ordered by this canvas's sorting order.</summary>
    public void Raycast(Vector2 screenPoint, Camera? camera, List<PointerHit> results)
    {
        if (!isRootCanvas) return;
        var hits = new List<RaycastResult>();
        UiRaycaster.Raycast(this, screenPoint, hits);
        foreach (var h in hits)
            results.Add(new PointerHit
            {
                gameObject = h.gameObject,
                worldPosition = h.worldPosition,
                worldNormal = h.worldNormal,
                distance = 0f,
                sortOrder = sortingOrder,
                raycaster = this,
            });
    }

    /// <summary>Layout runs after the frame's updates, so what is drawn is laid out.</summary>
    protected internal override void LateUpdate()
    {
        if (isRootCanvas) LayoutRebuilder.Rebuild(rectTransform);
    }

    internal void FitScreen(RectTransform rt)
    {
        float scale = scaleFactor;
        rt.PlaceAsScreen(new Vector2(Screen.width / scale, Screen.height / scale), scale);
    }

    /// <summary>The enabled root canvases of the current world, bottom first.</summary>
    public static List<Canvas> RootCanvasesInDrawOrder()
    {
        var list = new List<Canvas>();
        RootCanvasesInDrawOrder(list);
        return list;
    }

    // the sort's keys, kept between calls: drawing and pointer casts ask every frame
    private static readonly List<(int Order, int Root, int Index, Canvas Canvas)> SortKeys = [];

    /// <summary>The same into <paramref name="into"/>, emptied first; ties keep the order canvases were enabled in.</summary>
    public static void RootCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        SortKeys.Clear();
        foreach (var c in Enabled.GetOrCreateValue(World.Current))
            if (c.isActiveAndEnabled && c.isRootCanvas) SortKeys.Add((c.sortingOrder, HierarchyKey(c.gameObject), SortKeys.Count, c));
        SortKeys.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Root != b.Root ? a.Root.CompareTo(b.Root) : a.Index.CompareTo(b.Index));
        foreach (var key in SortKeys) into.Add(key.Canvas);
        SortKeys.Clear();
    }

    private static int HierarchyKey(SceneObject o)
    {
        while (o.parent != null) o = o.parent;
        return o.GetSiblingIndex();
    }
}

/// <summary>
/// Scales a root canvas from a reference resolution to the screen so that the whole reference
/// rectangle is visible: matched on width, as the layouts are made, unless the reference height
/// would then overflow the screen, when it is matched on height. The canvas covers the screen,
/// so it is longer than the reference in the other direction and elements anchored to an edge
/// stay at that edge.
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 Portrait = new(750f, 1624f);
    public static readonly Vector2 Landscape = new(1624f, 750f);

    public Vector2 referenceResolution { get; set; } = Portrait;

    /// <summary>Screen pixels per canvas unit on a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var reference = referenceResolution;
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float byWidth = screenWidth / reference.X;
        // a window of the reference shape scaled to the monitor has both sides rounded to whole
        // pixels, which can make it look up to this much shorter than matched on width: it is
        // still drawn matched on width, exactly as at the reference size
        float rounding = 0.5f * (1f + reference.Y / reference.X);
        return reference.Y * byWidth <= screenHeight + rounding ? byWidth : screenHeight / reference.Y;
    }
}

/// <summary>
/// Fades and locks a subtree: alpha multiplies into every element below (nested groups multiply);
/// not interactable switches off the controls below; not blocking lets pointer rays pass through
/// the elements below to what lies under them.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one have no effect on its subtree.</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the pointer hits of everything below to this element's rectangle.</summary>
public sealed class RectMask2D : Component { }

/// <summary>
/// Clips everything below to this element's rectangle (a rectangle: rotated masks clip to their
/// bounds); its own graphic is drawn only when <see cref="showMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic { get; set; } = true;
}
