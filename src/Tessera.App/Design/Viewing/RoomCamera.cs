using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// Look-around of the room camera: while <see cref="turn"/> is on, the drag handed over turns the
/// camera <see cref="degreesPerPixel"/> a pixel, or when that is 0 the room's own
/// <see cref="sensitivity"/> degrees across the screen's width (yaw against the drag, pitch with
/// it, as if the room were grabbed). After the release the turn runs out with
/// <see cref="dragDeceleration"/>; the camera follows the wanted angles with <see cref="smoothing"/>.
/// </summary>
public sealed class DragLook : Component, ILookAround
{
    // degrees (and degrees per second) below which the camera counts as at rest: far under a
    // pixel, and a camera at rest is left alone rather than rewritten with rounding noise each
    // frame, so the pictures drawn from it can be kept
    private const float AtRest = 1e-4f;

    /// <summary>A quarter turn for 600 pixels: a drag across half a window looks round a room's corner.</summary>
    public const float DefaultDegreesPerPixel = 0.15f;

    /// <summary>What <see cref="degreesPerPixel"/> starts at for every room camera (the camera-turn setting).</summary>
    public static float TurnPerPixel { get; set; } = DefaultDegreesPerPixel;

    /// <summary>The turn per pixel dragged; 0 leaves it to the room's <see cref="sensitivity"/>.</summary>
    public float degreesPerPixel = TurnPerPixel;

    public float sensitivity = 360f;
    public float dragAcceleration = 40f;
    public float dragDeceleration = 15f;
    public float minPitch = -60f;
    public float maxPitch = 60f;
    public float smoothing = 7f;
    public bool turn;

    private PointerEventData? _drag;
    private Vector2 _wanted;     // (pitch, yaw) the camera moves to
    private Vector2 _velocity;   // degrees per second, kept for the run-out after a release
    private bool _started;

    bool ILookAround.turn { get => turn; set => turn = value; }

    /// <summary>The drag being followed, or null.</summary>
    public PointerEventData? CurrentDrag => _drag;

    public void BeginDrag(PointerEventData eventData)
    {
        TakeAngles();
        _drag = eventData;
        _velocity = Vector2.Zero;
    }

    public void ClearDrag() => _drag = null;

    protected override void Start() => TakeAngles();

    private void TakeAngles()
    {
        if (_started) return;
        var e = transform.localEulerAngles;
        _wanted = new Vector2(Math.Clamp(EngineMath.Wrap180(e.X), minPitch, maxPitch), e.Y);
        _started = true;
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (!turn || dt <= 0f)
        {
            _velocity = Vector2.Zero;
            return;
        }
        TakeAngles();
        if (_drag is { } drag && Screen.width > 0)
        {
            float perPixel = degreesPerPixel > 0f ? degreesPerPixel : sensitivity / Screen.width;
            var step = new Vector2(drag.delta.Y * perPixel, -drag.delta.X * perPixel);
            _wanted += step;
            _velocity = Vector2.Lerp(_velocity, step / dt, 1f - MathF.Exp(-dragAcceleration * dt));
        }
        else
        {
            _velocity = Vector2.Lerp(_velocity, Vector2.Zero, 1f - MathF.Exp(-dragDeceleration * dt));
            if (_velocity.LengthSquared() < AtRest * AtRest) _velocity = Vector2.Zero;
            _wanted += _velocity * dt;
        }
        _wanted.X = Math.Clamp(_wanted.X, minPitch, maxPitch);

        var now = transform.localEulerAngles;
        var current = new Vector2(EngineMath.Wrap180(now.X), now.Y);
        // turn the short way round towards the wanted yaw
        float yawGap = EngineMath.Wrap180(_wanted.Y - current.Y);
        if (_drag == null && _velocity == Vector2.Zero && MathF.Abs(_wanted.X - current.X) < AtRest && MathF.Abs(yawGap) < AtRest) return;
        float k = 1f - MathF.Exp(-smoothing * dt);
        float pitch = Math.Clamp(current.X + (_wanted.X - current.X) * k, minPitch, maxPitch);
        float yaw = current.Y + yawGap * k;
        transform.localEulerAngles = new Vector3(pitch, yaw, now.Z);
    }

    protected override void OnDisable()
    {
        _drag = null;
        _velocity = Vector2.Zero;
    }
}

/// <summary>
/// Zoom of the room camera by its field of view: each wheel notch moves the zoom amount by
/// <see cref="zoomSpeed"/> degrees within [<see cref="minAmount"/>, <see cref="maxAmount"/>]
/// (positive narrows the view), and the camera follows with <see cref="smoothing"/>.
/// </summary>
public sealed class PinchZoom : Component, IPinchZoom
{
    public float zoomSpeed = 5f;
    public float smoothing = 4f;
    public bool zoomByFieldOfView = true;
    public float minAmount = -40f;
    public float maxAmount = 20f;

    private float? _baseFieldOfView;
    private float _wanted;

    /// <summary>The zoom amount the camera shows now, in degrees of field of view.</summary>
    public float amount { get; private set; }

    /// <summary>The amount the camera is moving to.</summary>
    public float wantedAmount => _wanted;

    private Camera? Camera => GetComponent<Camera>();

    /// <summary>Sets the unzoomed field of view and returns to no zoom.</summary>
    public void SetFieldOfView(float degrees)
    {
        _baseFieldOfView = degrees;
        amount = _wanted = 0f;
        if (Camera is { } c) c.fieldOfView = degrees;
    }

    public void Scroll(PointerEventData eventData) => Zoom(eventData.scrollDelta.Y);

    /// <summary>Zooms by a number of wheel notches; positive zooms in.</summary>
    public void Zoom(float notches)
    {
        if (!enabled || !zoomByFieldOfView || Camera is not { } c) return;
        _baseFieldOfView ??= c.fieldOfView;
        _wanted = Math.Clamp(_wanted + notches * zoomSpeed, minAmount, maxAmount);
    }

    protected override void LateUpdate()
    {
        if (_baseFieldOfView is not { } fov || Camera is not { } c) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        amount += (_wanted - amount) * (1f - MathF.Exp(-smoothing * dt));
        if (MathF.Abs(_wanted - amount) < 0.001f) amount = _wanted;
        c.fieldOfView = fov - amount;
    }
}
