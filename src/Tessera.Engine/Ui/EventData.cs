using System.Numerics;
using System.Text.Json.Serialization;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>Marks components that take UI events; the handler interfaces below derive from it.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Press and release on the same handler, with no drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>On press, to the handler that would get the drag; may switch the threshold off.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Release of a drag over this handler.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>A UI hit: the element, where the ray met it, and its place in the stack (0 topmost).</summary>
public readonly record struct RaycastResult(SceneObject? gameObject, Vector2 screenPosition, Vector3 worldPosition, Vector3 worldNormal,
    int sortingOrder, int index)
{
    public bool isValid => gameObject != null;
}

/// <summary>The pointer (left button or touch) as the event system sees it; one instance lives across frames.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int button { get; set; }
    public Vector2 position { get; set; }
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public SceneObject? pointerEnter { get; set; }
    /// <summary>The handler that took the press (down handler, else click handler).</summary>
    public SceneObject? pointerPress { get; set; }
    /// <summary>The element hit by the press, handler or not.</summary>
    public SceneObject? rawPointerPress { get; set; }
    public SceneObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public bool dragging { get; set; }
    /// <summary>No interface element is under the pointer and the scene is cast: the element is the scene's.</summary>
    public bool overScene { get; set; }
    /// <summary>The press was over the scene, so its drag also turns the view.</summary>
    public bool pressedOverScene { get; set; }
    /// <summary>Every scene object under the pointer, nearest first, while it is over the scene; empty otherwise.</summary>
    // a component holding the event (a drag it follows) keeps no hits in its bundle data: they reach meshes
    [JsonIgnore]
    public List<PointerHit> sceneHits { get; } = new();
    public bool eligibleForClick { get; set; }
    /// <summary>When false (set in <see cref="IInitializePotentialDragHandler"/>), the drag begins with the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public List<SceneObject> hovered { get; } = new();

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
