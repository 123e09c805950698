using Tessera.Engine.Loop;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// Sends an event to the handler components of an object. A component handles an event when it
/// implements the interface and is active and enabled. A handler that throws is reported to the
/// frame loop; the event system goes on.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> pointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> pointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IPointerDownHandler, BaseEventData> pointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> pointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> pointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> beginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> dragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> endDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> dropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly Action<IScrollHandler, BaseEventData> scrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = (h, e) => h.OnDeselect(e);

    /// <summary>Runs the event on every handler of <paramref name="target"/> itself; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target == null) return false;
        bool any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T handler || !c.isActiveAndEnabled) continue;
            any = true;
            try { functor(handler, data); }
            catch (Exception e) { FrameLoop.Current.ReportError(e); }
        }
        return any;
    }

    /// <summary>Runs the event on the nearest object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        Execute(handler, data, functor);
        return handler;
    }

    /// <summary>
    /// Hands an event on from a handler to the nearest ancestor that handles it, for example a list
    /// item passing a drag to its scroll view. Returns the ancestor that took it.
    /// </summary>
    public static SceneObject? PassToParent<T>(Component from, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler =>
        ExecuteHierarchy(from.gameObject.parent, data, functor);

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        foreach (var c in o.components)
            if (c is T && c.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards that handles the event.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var o = root; o != null; o = o.parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }
}
