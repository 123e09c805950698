using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// The editing screen's input target behind the tools: drags turn the room camera, scrolls zoom it.
/// Switching the target's object off (a paving tool is active) stops the turning at once.
/// </summary>
public sealed class TBDragTarget : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public ILookAround? dragViewTarget;
    public IPinchZoom? pinchZoomTarget;
    public bool isPinchBegin;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (dragViewTarget is not { } look) return;
        look.turn = true;
        look.BeginDrag(eventData);
    }

    // the look-around component follows the drag itself
    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) => dragViewTarget?.ClearDrag();

    public void OnScroll(PointerEventData eventData) => pinchZoomTarget?.Scroll(eventData);

    protected override void OnDisable()
    {
        if (dragViewTarget is { } look) look.turn = false;
    }
}
