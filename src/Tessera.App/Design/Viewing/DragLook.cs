using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Input;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// Look-around of the room camera: from the begin of a drag until it is cleared, and while
/// <see cref="turn"/> is on, the pointer's movement turns the camera (<see cref="sensitivity"/>
/// degrees across the screen's width), pitch held within its limits and the turn eased by
/// <see cref="smoothing"/>.
/// </summary>
public sealed class DragLook : Component, ILookAround
{
    public float sensitivity = 360;
    public float dragAcceleration = 40;
    public float dragDeceleration = 15;
    public float minPitch = -60;
    public float maxPitch = 60;
    public float smoothing = 7;
    public bool turn { get; set; } = true;

    private bool _dragging;
    private Vector2 _lastPointer;
    private Vector2? _target; // (pitch, yaw) being eased towards

    public void BeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _lastPointer = eventData.position;
    }

    public void ClearDrag() => _dragging = false;

    protected override void Update()
    {
        var angles = transform.localEulerAngles;
        var current = new Vector2(EngineMath.Wrap180(angles.X), angles.Y);
        if (_dragging && turn && Screen.width > 0)
        {
            var pointer = Input.mousePosition;
            var delta = pointer - _lastPointer;
            _lastPointer = pointer;
            float perPixel = sensitivity / Screen.width;
            var target = _target ?? current;
            // dragging right turns the view right; dragging up looks down, as a hand pulls the room
            _target = new Vector2(Math.Clamp(target.X + delta.Y * perPixel, minPitch, maxPitch), target.Y - delta.X * perPixel);
        }
        if (_target is not { } goal) return;
        float t = smoothing <= 0 ? 1 : 1 - MathF.Exp(-smoothing * Time.deltaTime);
        var eased = Vector2.Lerp(current, goal, t);
        transform.localEulerAngles = new Vector3(eased.X, eased.Y, angles.Z);
        if (Vector2.DistanceSquared(eased, goal) < 1e-6f) _target = null;
    }
}
