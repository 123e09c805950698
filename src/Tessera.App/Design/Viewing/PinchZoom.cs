using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// Zoom of the room camera by its field of view: each scroll step moves the zoom amount by
/// <see cref="zoomSpeed"/> degrees within [<see cref="minAmount"/>, <see cref="maxAmount"/>]; a
/// positive amount narrows the view from the field of view set at room entry.
/// </summary>
public sealed class PinchZoom : Component, IPinchZoom
{
    public float zoomSpeed = 5;
    public float smoothing = 4;
    public bool zoomByFieldOfView = true;
    public float minAmount = -40;
    public float maxAmount = 20;
    /// <summary>Current zoom amount in degrees of field of view.</summary>
    public float amount;

    private float? _baseFieldOfView;

    /// <summary>Sets the unzoomed field of view and returns to no zoom.</summary>
    public void SetFieldOfView(float degrees)
    {
        _baseFieldOfView = degrees;
        amount = 0;
        if (GetComponent<Camera>() is { } c) c.fieldOfView = degrees;
    }

    public void Scroll(PointerEventData eventData) => Zoom(eventData.scrollDelta.Y);

    /// <summary>Zooms by <paramref name="steps"/> scroll steps; positive zooms in.</summary>
    public void Zoom(float steps)
    {
        if (!zoomByFieldOfView || GetComponent<Camera>() is not { } c) return;
        _baseFieldOfView ??= c.fieldOfView;
        amount = Math.Clamp(amount + steps * zoomSpeed, minAmount, maxAmount);
        c.fieldOfView = _baseFieldOfView.Value - amount;
    }
}
