using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Paving.Picking;

/// <summary>
/// Pointer events for the room: a press that no interface element takes goes to the scene object
/// under the pointer, which gets a click on release or begin-drag, drag and end-drag once the
/// pointer has moved; a list icon dragged over a surface reaches its drop target. Drags and wheel turns on the room also go to the camera-drag target while
/// its object is active. The interface's own event system handles everything over the interface.
/// </summary>
public sealed class ScenePointer : Component
{
    public const int DragThreshold = 10;

    private PointerEventData? _data;
    private SceneObject? _pressed;
    private bool _pressing;
    // a list icon dragged over the room: the surface under it
    private SceneObject? _iconOver;

    private static SceneObject? DragTarget => VRSceneManager.instance?.tbDragTarget is { activeInHierarchy: true } t ? t : null;

    protected override void Update()
    {
        var data = _data ??= new PointerEventData(EventSystem.current);
        var position = EngineInput.mousePosition;
        data.delta = position - data.position;
        data.position = position;
        data.scrollDelta = Vector2.Zero;

        TrackIcon(data);
        if (EngineInput.GetMouseButtonDown(0)) Press(data);
        if (_pressing && EngineInput.GetMouseButton(0)) Move(data);
        if (_pressing && EngineInput.GetMouseButtonUp(0)) Release(data);

        if (EngineInput.mouseScrollDelta != 0f && !OverInterface(position))
        {
            data.scrollDelta = new Vector2(0f, EngineInput.mouseScrollDelta);
            ExecuteEvents.Execute(DragTarget, data, ExecuteEvents.scrollHandler);
        }
    }

    /// <summary>Enter, drag-over and exit for the scene objects a list icon passes over.</summary>
    private void TrackIcon(PointerEventData data)
    {
        var over = DragMe.isDrag ? SceneObjectAt(data.position) : null;
        if (over != _iconOver)
        {
            DropTarget(_iconOver)?.OnPointerExit(data);
            _iconOver = over;
            DropTarget(over)?.OnPointerEnter(data);
        }
        else if (data.IsPointerMoving())
        {
            DropTarget(over)?.OnDrag(data);
        }
    }

    /// <summary>The drop of a list icon released over the room, before its drag ends.</summary>
    public static void DropOnScene(PointerEventData eventData) => DropTarget(SceneObjectAt(eventData.position))?.OnDrop(eventData);

    private static SceneObject? SceneObjectAt(Vector2 position) => OverInterface(position)
        ? null
        : PointerRaycast.RaycastAll(position).FirstOrDefault(h => !h.isUi && h.isValid).gameObject;

    private static DropMe? DropTarget(SceneObject? o) => o?.GetComponentInParent<DropMe>() is { isActiveAndEnabled: true } d ? d : null;

    private static bool OverInterface(Vector2 position) => UiRaycaster.RaycastAll(position).Count > 0;

    private void Press(PointerEventData data)
    {
        _pressing = false;
        if (OverInterface(data.position)) return;
        var hit = PointerRaycast.RaycastAll(data.position).FirstOrDefault(h => !h.isUi && h.isValid);
        _pressing = true;
        _pressed = hit.gameObject;
        data.pressPosition = data.position;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.eligibleForClick = true;
        data.pointerPressRaycast = new RaycastResult(hit.gameObject, data.position, hit.worldPosition, hit.worldNormal, 0, 0);
        data.pointerCurrentRaycast = data.pointerPressRaycast;
        data.pointerPress = _pressed;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(_pressed);
    }

    private void Move(PointerEventData data)
    {
        if (!data.dragging)
        {
            if ((data.position - data.pressPosition).LengthSquared() < DragThreshold * DragThreshold) return;
            data.dragging = true;
            data.eligibleForClick = false;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            ExecuteEvents.Execute(DragTarget, data, ExecuteEvents.beginDragHandler);
            return;
        }
        if (!data.IsPointerMoving()) return;
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
        ExecuteEvents.Execute(DragTarget, data, ExecuteEvents.dragHandler);
    }

    private void Release(PointerEventData data)
    {
        _pressing = false;
        if (data.dragging)
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            ExecuteEvents.Execute(DragTarget, data, ExecuteEvents.endDragHandler);
        }
        else if (data.eligibleForClick)
        {
            ExecuteEvents.ExecuteHierarchy(_pressed, data, ExecuteEvents.pointerClickHandler);
        }
        data.dragging = false;
        data.pointerDrag = null;
        data.pointerPress = null;
        _pressed = null;
    }
}
