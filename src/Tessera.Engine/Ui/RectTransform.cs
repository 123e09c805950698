using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// Places a UI element inside its parent's rectangle. The anchors are fractions of the parent's
/// rectangle (min and max corner); the pivot is the fraction of this element's own rectangle that
/// sits at <see cref="anchoredPosition"/> from the anchor point; <see cref="sizeDelta"/> is the size
/// beyond the distance between the anchors. The object's <see cref="Transform.localPosition"/> is
/// kept in step (rotation and scale stay the transform's own), so world positions of UI objects are
/// ordinary transform positions; under a screen-space canvas they are screen pixels (origin bottom
/// left). Moving the transform from outside (a tween of localPosition, SetParent keeping the world
/// position) is taken into the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // The local position last written and the anchor point it was measured from: a transform that
    // no longer holds it was moved from outside.
    private Vector2 _writtenLocal;
    private Vector2 _writtenAnchorPoint;
    private SceneObject? _writtenParent;

    /// <summary>UI objects live on the UI layer, which pointer ray casts report apart.</summary>
    protected internal override void Awake() => gameObject.layer = SceneObject.UiLayer;

    public Vector2 anchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Sync(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Sync(); } }
    public Vector2 pivot { get => _pivot; set { Sync(); _pivot = value; Sync(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Sync(); } }

    public Vector2 anchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Sync(); }
    }

    /// <summary>This element's rectangle in its own space: the pivot is the origin.</summary>
    public Rect rect => LocalRect(Sync());

    public RectTransform? parentRect => gameObject.parent?.GetComponent<RectTransform>();

    /// <summary>Sets the size along the anchors' span so that the rectangle gets this width or height.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var s = sizeDelta;
        int i = (int)axis;
        float span = (_anchorMax - _anchorMin)[i] * parentSize[i];
        if (i == 0) s.X = size - span; else s.Y = size - span;
        sizeDelta = s;
    }

    /// <summary>Corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The axis-aligned bounds of the world corners (screen pixels under a screen-space canvas).</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            Span<Vector2> flat = stackalloc Vector2[4];
            for (int i = 0; i < 4; i++) flat[i] = new Vector2(c[i].X, c[i].Y);
            return Rect.Bounding(flat);
        }
    }

    private Rect LocalRect(Rect parent)
    {
        var size = parent.size * (_anchorMax - _anchorMin) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The parent's rectangle in the parent's space (brought up to date), or a point at the origin.</summary>
    private Rect ParentRect() => parentRect?.rect ?? Rect.zero;

    /// <summary>A root canvas covers the screen: its size in canvas units, centred, scaled to pixels.</summary>
    internal void PlaceAsScreen(Vector2 size, float scale)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f);
        _sizeDelta = size;
        var centre = size * scale / 2f;
        var local = transform.localPosition;
        if (local.X != centre.X || local.Y != centre.Y) transform.localPosition = new Vector3(centre, local.Z);
        _writtenLocal = _anchoredPosition = centre;
        _writtenAnchorPoint = Vector2.Zero;
        _writtenParent = gameObject.parent;
        if (transform.localScale != new Vector3(scale, scale, 1f)) transform.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>
    /// Brings the transform's local position in step with the anchors and the parent's rectangle,
    /// and returns that rectangle: asking the parent once per level keeps a deep element's
    /// rectangle a walk up its parents, not a walk that doubles at every level.
    /// </summary>
    internal Rect Sync()
    {
        if (gameObject == null) return Rect.zero; // not attached yet (fields set by an initialiser)
        if (GetComponent<Canvas>() is { isRootCanvas: true } canvas) canvas.FitScreen(this);

        var parent = ParentRect();
        var anchorLo = parent.min + parent.size * _anchorMin;
        var anchorHi = parent.min + parent.size * _anchorMax;
        var anchorPoint = Vector2.Lerp(anchorLo, anchorHi, _pivot);

        var local = transform.localPosition;
        var localXY = new Vector2(local.X, local.Y);
        // A move from outside under the same parent is measured from the anchor point it was made
        // against; under a new parent (SetParent keeping the world position) from the new one.
        // A new parent with the local position untouched keeps the anchored position.
        if (localXY != _writtenLocal)
            _anchoredPosition = localXY - (gameObject.parent == _writtenParent ? _writtenAnchorPoint : anchorPoint);

        var wanted = anchorPoint + _anchoredPosition;
        if (wanted != localXY) transform.localPosition = new Vector3(wanted, local.Z);
        _writtenLocal = wanted;
        _writtenAnchorPoint = anchorPoint;
        _writtenParent = gameObject.parent;
        return parent;
    }
}

public enum Axis { Horizontal = 0, Vertical = 1 }
