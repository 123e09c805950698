/*
 * Checks that surfaces in the scene get pointer events through the same event system as the
 * interface, and that a view object gets the drags and wheel turns made over the scene. The
 * constructor sets up a camera, the view and a SceneRaycaster that names the view as its target;
 * tests then add surfaces with Floor and interface elements with Control. Their recorders write to
 * one log, which Of filters by name. The Collection attribute keeps the class from running in
 * parallel with others in the same xUnit collection.
 */
using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using static Tessera.Engine.Tests.Physics.PhysicsWorld;

namespace Tessera.Engine.Tests.Ui;

/// <summary>The scene's objects taking the pointer through the event system, under and beside the interface.</summary>
[Collection(Name)]
public sealed class SceneEventTests
{
    private readonly UiHarness _ui = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Has no surface for a ray to hit; it is reached through the caster's viewTarget.
    /// </summary>
    private readonly SceneObject _view;
    /// <summary>
    /// Centre of a 750 × 1624 portrait screen, so the ray through it follows the camera's axis to x
    /// = 0, y = 0.
    /// </summary>
    private static readonly Vector2 Middle = new(375f, 812f);

    public SceneEventTests()
    {
        var camera = new SceneObject("Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(0f, 0f, -10f);
        camera.AddComponent<Camera>();
        _view = Recording(new SceneObject("View"));
        var caster = new SceneObject("Scene").AddComponent<SceneRaycaster>();
        caster.viewTarget = () => _view;
        _ui.Frame();
    }

    private SceneObject Recording(SceneObject o)
    {
        o.AddComponent<EventRecorder>().log = _log;
        return o;
    }

    /// <summary>A square of <paramref name="size"/> metres facing the camera at depth <paramref name="z"/>.</summary>
    private SceneObject Floor(string name, float z = 0f, float size = 4f) => Recording(Surface(name, Quad(size), new Vector3(0f, 0f, z)));

    /// <summary>
    /// Takes the control's centre and steps back half of its 100 pixels, since Place is given the
    /// bottom-left corner.
    /// </summary>
    private SceneObject Control(string name, Vector2 at, bool raycastTarget = true)
    {
        var image = UiKit.Image(_ui.Canvas, name);
        image.raycastTarget = raycastTarget;
        return Recording(image.gameObject.Place(Vector2.Zero, at - new Vector2(50f), new(100f, 100f), Vector2.Zero));
    }

    /// <summary>
    /// The colon keeps a name from also matching a longer one that starts with it.
    /// </summary>
    private string[] Of(string name) => _log.Where(e => e.StartsWith(name + ":")).ToArray();

    [Fact]
    public void A_tap_on_a_surface_arrives_as_a_tap_on_a_control_with_the_hits_along_the_ray()
    {
        var near = Floor("Near", z: 0f);
        Floor("Far", z: 1f);

        _ui.Down(Middle);
        var press = _ui.Events.pointer!;
        Assert.Same(near, press.pointerPressRaycast.gameObject);
        Assert.Equal(0f, press.pointerPressRaycast.worldPosition.Z, 4);
        // Nearest first along the ray. Far is listed here but gets no events, as the tap goes to
        // the nearest surface alone.
        Assert.Equal(["Near", "Far"], press.sceneHits.Select(h => h.gameObject!.name));
        _ui.Up();

        Assert.Equal(["Near:enter", "Near:down", "Near:up", "Near:click"], Of("Near"));
        Assert.Empty(Of("Far"));
        Assert.Empty(Of("View"));
    }

    [Theory]
    // an element that takes the pointer keeps the room behind it from the tap
    [InlineData(true)]
    // an area of a panel that draws nothing there, or draws without taking the pointer, lets it through
    [InlineData(false)]
    public void A_control_over_a_surface_takes_its_tap_and_an_area_taking_no_pointer_lets_it_through(bool raycastTarget)
    {
        Floor("Floor");
        Control("Panel", Middle, raycastTarget);
        // Lies over the middle in both cases and draws nothing, so it must not stop the tap.
        UiKit.Element(_ui.Canvas, "Empty").Place(Vector2.Zero, Middle - new Vector2(200f), new(400f, 400f), Vector2.Zero);

        _ui.Click(Middle);

        string[] tapped = ["enter", "down", "up", "click"];
        Assert.Equal(raycastTarget ? [] : tapped.Select(e => "Floor:" + e).ToArray(), Of("Floor"));
        Assert.Equal(raycastTarget ? tapped.Select(e => "Panel:" + e).ToArray() : [], Of("Panel"));
        Assert.Equal(!raycastTarget, _ui.Events.pointer!.overScene);
    }

    [Theory]
    // begun on a surface: the surface and the view both follow, even when it ends over a control
    [InlineData("surface", true)]
    // begun where the ray meets nothing: the view alone
    [InlineData("nothing", true)]
    // begun on a control and carried into the room: the control's drag, never the view's
    [InlineData("control", false)]
    public void A_drag_turns_the_view_only_when_it_began_over_the_scene(string start, bool viewFollows)
    {
        Floor("Floor", size: 1f);
        var button = Control("Button", new Vector2(100f, 100f));
        var onFloor = Middle;
        var onNothing = new Vector2(700f, 1500f);
        var from = start switch { "surface" => onFloor, "nothing" => onNothing, _ => UiHarness.Centre(button) };
        var to = start == "control" ? onFloor : UiHarness.Centre(button);

        // A step is over 100 pixels long in all three cases, so the first one both begins the drag
        // and moves it: one begin, six drags.
        _ui.Drag(from, to, steps: 6);

        var view = Of("View");
        Assert.Equal(viewFollows, view.Length > 0);
        if (viewFollows) Assert.Equal(["View:begin", .. Enumerable.Repeat("View:drag", 6), "View:end"], view);
        Assert.Equal(start == "surface", Of("Floor").Contains("Floor:begin"));
        Assert.Equal(start == "control", Of("Button").Contains("Button:begin"));
        Assert.DoesNotContain("Floor:click", _log);
    }

    [Fact]
    public void A_drag_begun_over_the_scene_stops_turning_the_view_while_the_view_is_switched_off()
    {
        Floor("Floor");
        _ui.Down(Middle);
        _ui.MoveTo(Middle + new Vector2(0f, 30f));
        // Switched off in mid drag, the view gets neither the second drag nor an end, while the
        // surface keeps its own drag to the finish.
        _view.SetActive(false);
        _ui.MoveTo(Middle + new Vector2(0f, 60f));
        _ui.Up();

        Assert.Equal(["View:begin", "View:drag"], Of("View"));
        Assert.Equal(["Floor:begin", "Floor:drag", "Floor:drag", "Floor:drop", "Floor:end"], Of("Floor").Where(e => e is not "Floor:enter" and not "Floor:down" and not "Floor:up"));
    }

    [Fact]
    public void The_wheel_over_the_scene_zooms_the_view_and_over_a_control_scrolls_the_control()
    {
        Floor("Floor");
        var list = Control("List", new Vector2(100f, 100f));

        _ui.MoveTo(Middle);
        // Over a surface one wheel turn goes to both the surface and the view; over the control,
        // further down, it goes to the control alone.
        _ui.Frame(wheel: 1f);
        _ui.MoveTo(UiHarness.Centre(list));
        _ui.Frame(wheel: 1f);

        Assert.Equal(["View:scroll"], Of("View"));
        Assert.Equal(["Floor:enter", "Floor:scroll", "Floor:exit"], Of("Floor"));
        Assert.Equal(["List:enter", "List:scroll"], Of("List"));
    }

    [Fact]
    public void Without_a_scene_caster_the_scene_takes_nothing()
    {
        Floor("Floor");
        // Disabled before the test moves the pointer onto the floor, so not even an enter is
        // logged.
        SceneRaycaster.current!.enabled = false;

        _ui.Drag(Middle, Middle + new Vector2(0f, 100f));
        _ui.Frame(wheel: 1f);

        Assert.Empty(_log);
        Assert.False(_ui.Events.pointer!.overScene);
    }

    [Fact]
    public void A_pointer_that_moves_onto_another_surface_leaves_the_first()
    {
        Floor("Left", size: 1f).transform.position = new Vector3(-1f, 0f, 0f);
        Floor("Right", size: 1f).transform.position = new Vector3(1f, 0f, 0f);
        var camera = Camera.main!;
        // Asks the camera for the pixel of a world point, so the moves land on the squares
        // whatever its field of view.
        Vector2 At(Vector3 p) { var s = camera.WorldToScreenPoint(p); return new Vector2(s.X, s.Y); }

        _ui.MoveTo(At(new Vector3(-1f, 0f, 0f)));
        _ui.MoveTo(At(new Vector3(1f, 0f, 0f)));
        // Above both squares, which reach only half a metre from their centres, so Right must get
        // its exit with nothing entered after it.
        _ui.MoveTo(At(new Vector3(0f, 3f, 0f)));

        Assert.Equal(["Left:enter", "Left:exit", "Right:enter", "Right:exit"], _log);
    }
}
