/*
 * Logs the pointer events an object receives, so that a test can assert which handlers ran and in
 * what order. Recorders given the same list write one timeline, in which the name tells the
 * objects apart.
 */
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.Engine.Tests.Ui;

/// <summary>Writes every pointer event it gets into a shared log as "name:event".</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler,
    IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
{
    /// <summary>
    /// Set this right after AddComponent: it is null until then, and an event arriving earlier
    /// would throw in Add.
    /// </summary>
    public List<string> log = null!;
    private void Add(string e) => log.Add($"{name}:{e}");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnScroll(PointerEventData e) => Add("scroll");
}
