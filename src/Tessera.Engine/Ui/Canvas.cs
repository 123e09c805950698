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
        var world = World.Current;
        var list = Enabled.GetOrCreateValue(world).Where(c => c.isActiveAndEnabled && c.isRootCanvas).ToList();
        var order = new Dictionary<Canvas, int>();
        foreach (var c in list) order[c] = HierarchyKey(c.gameObject);
        return list.OrderBy(c => c.sortingOrder).ThenBy(c => order[c]).ToList();
    }

    private static int HierarchyKey(SceneObject o)
    {
        while (o.parent != null) o = o.parent;
        return o.GetSiblingIndex();
    }
}

/// <summary>
/// Scales a root canvas from a reference resolution to the screen. Matched on width (0): one canvas
/// unit is screen width / reference width pixels; on height (1) the same with heights; in between
/// the two scales are blended logarithmically.
/// </summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 Portrait = new(750f, 1624f);
    public static readonly Vector2 Landscape = new(1624f, 750f);

    public Vector2 referenceResolution { get; set; } = Portrait;
    public float matchWidthOrHeight { get; set; }

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        float w = MathF.Log2(screenWidth / referenceResolution.X);
        float h = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * matchWidthOrHeight);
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
