using System.Numerics;
using Tessera.App.Design.Viewing;
using Tessera.Engine;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Editing;

/// <summary>Looking around and zooming in a room through the camera-drag target.</summary>
public sealed class RoomCameraTests
{
    private sealed class Room
    {
        public readonly TestLoop Loop = new();
        public readonly Camera Camera;
        public readonly DragLook Look;
        public readonly PinchZoom Zoom;
        public readonly TBDragTarget Target;
        public readonly PointerEventData Pointer = new(null);

        public Room(float degreesPerPixel = 0f)
        {
            Screen.width = 1624;
            Screen.height = 750;
            var camera = new SceneObject("RoomCamera");
            Camera = camera.AddComponent<Camera>();
            Camera.fieldOfView = 50f;
            Look = camera.AddComponent<DragLook>();
            Look.degreesPerPixel = degreesPerPixel;
            Zoom = camera.AddComponent<PinchZoom>();
            Target = new SceneObject("TBDragTarget").AddComponent<TBDragTarget>();
            Target.dragViewTarget = Look;
            Target.pinchZoomTarget = Zoom;
            Loop.Step();
        }

        /// <summary>A drag of <paramref name="frames"/> steps of <paramref name="step"/> pixels, then a second to settle.</summary>
        public void Drag(Vector2 step, int frames, Action<int>? during = null)
        {
            Target.OnBeginDrag(Pointer);
            for (int i = 0; i < frames; i++)
            {
                Pointer.delta = step;
                Loop.Step();
                during?.Invoke(i);
            }
            Pointer.delta = Vector2.Zero;
            if (Target.isActiveAndEnabled) Target.OnEndDrag(Pointer);
            Loop.RunFor(1.5f);
        }

        public float Pitch => EngineMath.Wrap180(Camera.transform.localEulerAngles.X);
        public float Yaw => EngineMath.Wrap180(Camera.transform.localEulerAngles.Y);
    }

    [Theory]
    [InlineData(DragLook.DefaultDegreesPerPixel, 300f, 45f)]
    [InlineData(0.3f, 100f, 30f)]
    public void A_drag_turns_the_camera_by_the_turn_per_pixel(float degreesPerPixel, float pixels, float yaw)
    {
        Assert.Equal(DragLook.DefaultDegreesPerPixel, new SceneObject("New").AddComponent<DragLook>().degreesPerPixel);
        var room = new Room(degreesPerPixel);

        room.Drag(new Vector2(-pixels / 30f, 0f), 30);

        // the run-out after the release adds a little in the drag's direction
        Assert.InRange(room.Yaw, yaw - 0.5f, yaw * 1.2f + 0.5f);
    }

    [Theory]
    // with no turn per pixel, the room's own: 1624 px across the screen is 360 degrees: 29 frames of 2.8 px turn 18 degrees against the drag
    [InlineData(2.8f, 0f, 0f, -18f)]
    [InlineData(-2.8f, 0f, 0f, 18f)]
    // dragging up looks down, never beyond the pitch limits
    [InlineData(0f, 2.8f, 18f, 0f)]
    [InlineData(0f, 40f, 60f, 0f)]
    [InlineData(0f, -40f, -60f, 0f)]
    public void A_drag_turns_the_camera_within_the_pitch_limits(float dx, float dy, float pitch, float yaw)
    {
        var room = new Room();

        room.Drag(new Vector2(dx, dy), 29);

        // the run-out after the release adds a little in the drag's direction
        Assert.InRange(room.Pitch, Math.Min(pitch, pitch * 1.2f) - 0.5f, Math.Max(pitch, pitch * 1.2f) + 0.5f);
        Assert.InRange(room.Yaw, Math.Min(yaw, yaw * 1.2f) - 0.5f, Math.Max(yaw, yaw * 1.2f) + 0.5f);
        Assert.InRange(room.Pitch, -60f, 60f);
    }

    [Fact]
    public void Switching_the_target_off_in_a_drag_stops_the_turning()
    {
        var room = new Room();
        float yawAtSwitch = 0f;

        room.Drag(new Vector2(20f, 0f), 60, frame =>
        {
            if (frame != 10) return;
            room.Target.gameObject.SetActive(false);
            yawAtSwitch = room.Yaw;
        });

        Assert.False(room.Look.turn);
        Assert.Equal(yawAtSwitch, room.Yaw, 3);
    }

    [Theory]
    [InlineData(8f, 8f)]
    [InlineData(-8f, 10f)]
    [InlineData(-8f, -172f)]
    public void A_camera_at_rest_keeps_its_rotation_exactly(float pitch, float yaw)
    {
        var room = new Room();
        room.Camera.transform.localRotation = EngineMath.AngleAxis(yaw, Vector3.UnitY) * EngineMath.AngleAxis(pitch, Vector3.UnitX);
        room.Look.turn = true;
        // frames of uneven length, as a window's are
        var random = new Random(1);
        void Frames(int count)
        {
            for (int i = 0; i < count; i++) room.Loop.Loop.Tick(0.01f + 0.02f * random.NextSingle());
        }
        Frames(600);

        var rest = room.Camera.transform.localRotation;
        Frames(120);

        // not rewritten with the rounding of its own angles: pictures drawn from it stay current
        Assert.Equal(rest, room.Camera.transform.localRotation);
    }

    [Theory]
    // five degrees a notch, from 20 narrower to 40 wider than the room's view
    [InlineData(2f, 40f)]
    [InlineData(10f, 30f)]
    [InlineData(-3f, 65f)]
    [InlineData(-20f, 90f)]
    public void The_wheel_zooms_within_the_room_range(float notches, float fieldOfView)
    {
        var room = new Room();
        var wheel = new PointerEventData(null) { scrollDelta = new Vector2(0f, notches) };

        room.Target.OnScroll(wheel);
        room.Loop.RunFor(3f);

        Assert.Equal(fieldOfView, room.Camera.fieldOfView, 1);
    }
}
