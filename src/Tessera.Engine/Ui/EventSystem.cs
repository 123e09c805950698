using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.Engine.Ui;

/// <summary>
/// Turns each frame's pointer input into events for the topmost element under the pointer:
/// enter and exit, down, up, click (down and up on the same handler without a drag), begin drag
/// once the pointer has moved <see cref="pixelDragThreshold"/> pixels from the press, drag, drop,
/// end drag, and wheel scroll. Events go to the nearest object upwards that handles them. Where no
/// interface element lies under the pointer and a <see cref="SceneRaycaster"/> is on, the scene's
/// nearest object under it is the element, so the room's surfaces take taps and drags as controls
/// do. Keeps the selected object (a pressed control selects itself; a press elsewhere deselects it).
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? _current;
    private PointerEventData? _pointer;
    private bool _hadPosition;
    private SceneObject? _lastPress;
    private Vector2 _lastPressPosition;
    // the scene is cast again only when the pointer moved, pressed, let go or turned the wheel:
    // a still pointer over a still room casts nothing
    private SceneRaycaster? _castBy;
    private Vector2 _castAt;
    private RaycastResult _sceneHit;

    /// <summary>The enabled event system of the current world, or null.</summary>
    public static EventSystem? current
    {
        get => _current is { isActiveAndEnabled: true } es && es.gameObject.world == World.Current ? es : null;
        set => _current = value;
    }

    public int pixelDragThreshold { get; set; } = 10;
    public SceneObject? currentSelectedGameObject { get; private set; }

    /// <summary>The pointer state of the last processed frame (null before the first).</summary>
    public PointerEventData? pointer => _pointer;

    protected internal override void OnEnable() => _current = this;

    protected internal override void OnDisable()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Moves the selection: the old object gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected)
    {
        if (selected == currentSelectedGameObject) return;
        var data = new BaseEventData(this);
        var old = currentSelectedGameObject;
        currentSelectedGameObject = selected;
        ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
    }

    /// <summary>Whether a UI element that takes ray casts lies under the pointer.</summary>
    public bool IsPointerOverGameObject() => UiRaycaster.RaycastAll(EngineInput.mousePosition).Count > 0;

    /// <summary>Every UI element under a screen point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition) => UiRaycaster.RaycastAll(screenPosition);

    protected internal override void Update() => Process();

    /// <summary>Handles the current frame's pointer input once.</summary>
    public void Process()
    {
        var data = _pointer ??= new PointerEventData(this);
        data.Reset();
        var pos = EngineInput.mousePosition;
        data.delta = _hadPosition ? pos - data.position : Vector2.Zero;
        data.position = pos;
        _hadPosition = true;

        var hits = UiRaycaster.RaycastAll(pos);
        var scene = hits.Count == 0 ? SceneRaycaster.current : null;
        data.overScene = scene != null;
        data.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : scene != null ? CastScene(scene, data) : default;
        if (scene == null)
        {
            _castBy = null;
            data.sceneHits.Clear();
        }
        var target = data.pointerCurrentRaycast.gameObject;

        ExitAndEnter(data, target);
        if (EngineInput.GetMouseButtonDown(0)) Press(data, target);
        if (EngineInput.GetMouseButtonUp(0)) Release(data, target);
        if (EngineInput.GetMouseButton(0)) Drag(data);

        if (EngineInput.mouseScrollDelta != 0f)
        {
            data.scrollDelta = new Vector2(0f, EngineInput.mouseScrollDelta);
            ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.scrollHandler);
            if (data.overScene) ExecuteEvents.Execute(scene!.ActiveViewTarget, data, ExecuteEvents.scrollHandler);
        }
        else data.scrollDelta = Vector2.Zero;
    }

    private RaycastResult CastScene(SceneRaycaster scene, PointerEventData data)
    {
        bool changed = scene != _castBy || data.position != _castAt || EngineInput.mouseScrollDelta != 0f
                       || EngineInput.GetMouseButtonDown(0) || EngineInput.GetMouseButtonUp(0);
        if (!changed) return _sceneHit;
        _castBy = scene;
        _castAt = data.position;
        return _sceneHit = scene.Raycast(data.position, data.sceneHits);
    }

    /// <summary>The view target of a drag that began over the scene.</summary>
    private static SceneObject? ViewTarget(PointerEventData data) =>
        data.pressedOverScene ? SceneRaycaster.current?.ActiveViewTarget : null;

    private void Press(PointerEventData data, SceneObject? target)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;
        data.pressedOverScene = data.overScene;

        if (ExecuteEvents.GetEventHandler<ISelectHandler>(target) != currentSelectedGameObject) SetSelectedGameObject(null);

        var press = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.time;
        // counted against the last press (the release has already forgotten its target), near where it was
        bool again = press != null && press == _lastPress && now - data.clickTime < 0.3f
                     && (data.position - _lastPressPosition).LengthSquared() < pixelDragThreshold * pixelDragThreshold;
        data.clickCount = again ? data.clickCount + 1 : 1;
        _lastPress = press;
        _lastPressPosition = data.position;
        data.clickTime = now;
        data.pointerPress = press;
        data.rawPointerPress = target;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    private void Release(PointerEventData data, SceneObject? target)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        if (data.pointerDrag != null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.dropHandler);

        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            ExecuteEvents.Execute(ViewTarget(data), data, ExecuteEvents.endDragHandler);
        }
        data.dragging = false;
        data.pointerDrag = null;
        data.pressedOverScene = false;
    }

    private void Drag(PointerEventData data)
    {
        // a press over the scene drags the view even where no object takes the drag
        if (data.pointerDrag == null && !data.pressedOverScene) return;
        if (!data.dragging)
        {
            bool far = !data.useDragThreshold
                ? data.IsPointerMoving()
                : (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!far) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            ExecuteEvents.Execute(ViewTarget(data), data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            data.eligibleForClick = false; // a drag is never also a click
        }
        else if (!data.IsPointerMoving()) return;

        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        ExecuteEvents.Execute(ViewTarget(data), data, ExecuteEvents.dragHandler);
    }

    /// <summary>Exit for the objects the pointer left, enter for those it came into, sharing ancestors.</summary>
    private static void ExitAndEnter(PointerEventData data, SceneObject? enter)
    {
        if (data.pointerEnter == enter) return;
        SceneObject? common = null;
        if (enter != null && data.pointerEnter != null)
            for (var o = data.pointerEnter; o != null && common == null; o = o.parent)
                if (IsSelfOrAncestor(o, enter)) common = o;

        for (var o = data.pointerEnter; o != null && o != common; o = o.parent)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Remove(o);
        }
        data.pointerEnter = enter;
        var entering = new List<SceneObject>();
        for (var o = enter; o != null && o != common; o = o.parent) entering.Add(o);
        foreach (var o in entering)
        {
            ExecuteEvents.Execute(o, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(o);
        }
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject of)
    {
        for (var o = of; o != null; o = o.parent)
            if (o == candidate) return true;
        return false;
    }
}

/// <summary>
/// Finds the UI elements under a screen point: graphics that take ray casts, on enabled root
/// canvases, not behind a non-blocking canvas group, inside their masks; topmost first (higher
/// canvas sorting order first, then later in drawing order).
/// </summary>
public static class UiRaycaster
{
    public static List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var results = new List<RaycastResult>();
        var canvases = Canvas.RootCanvasesInDrawOrder();
        for (int i = canvases.Count - 1; i >= 0; i--) Raycast(canvases[i], screenPosition, results);
        return results;
    }

    /// <summary>Adds the hits of one canvas, topmost first.</summary>
    // kept between casts: the pointer is cast every frame
    private static readonly List<UiDrawItem> Items = [];

    public static void Raycast(Canvas canvas, Vector2 screenPosition, List<RaycastResult> results)
    {
        var items = Items;
        items.Clear();
        UiDrawList.Collect(canvas, items);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.graphic.raycastTarget || !item.blocksRaycasts) continue;
            if (item.clipped && !ContainsInclusive(item.clip, screenPosition)) continue;
            var rt = item.graphic.rectTransform;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, screenPosition, out var world)) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPosition)) continue;
            results.Add(new RaycastResult(item.graphic.gameObject, screenPosition, world, -rt.transform.forward,
                canvas.sortingOrder, results.Count));
        }
        items.Clear();
    }

    private static bool ContainsInclusive(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
