/*
 * Builds small scenes by hand and steps a TestLoop to check the camera drag and zoom target, the
 * backdrop, the spinning object, the picture overlay and the cameras that feed it. Components act
 * on the loop's frames, so a test sets a value, steps, and only then reads the result. Log, Screen
 * and Graphics.Backend are static: the constructor sets the first two for each test, and Dispose
 * puts a headless backend back.
 */
using Tessera.App.Design.Capture;
using Tessera.App.Design.Viewing;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Design.Viewing;

/// <summary>The room's viewing components on the test clock.</summary>
public sealed class ViewingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-viewing-").FullName;
    private readonly TestLoop _loop;

    public ViewingTests()
    {
        // Logging starts in a fresh folder for each test, because some tests search the whole log
        // file for a line, or for its absence.
        Log.Start(_folder);
        _loop = new TestLoop();
        Screen.width = 1624;
        Screen.height = 750;
    }

    public void Dispose()
    {
        // One test installs a recording backend in this static property, so it is replaced here
        // whether or not the test passed.
        Graphics.Backend = new HeadlessGraphics();
        // An IOException while deleting leaves the temporary folder behind and does not fail the
        // test.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static PointerEventData Pointer() => new(null);

    /// <summary>
    /// OnBeginDrag hands the same event object to the DragLook and turns it on. Switching the
    /// target's object off in mid-drag must stop the turning too, since no OnEndDrag arrives in
    /// that case.
    /// </summary>
    [Fact]
    public void Drags_turn_the_camera_until_the_target_is_switched_off()
    {
        var camera = new SceneObject("RoomCamera");
        camera.AddComponent<Camera>();
        var look = camera.AddComponent<DragLook>();
        var zoom = camera.AddComponent<PinchZoom>();
        var target = new SceneObject("TBDragTarget").AddComponent<TBDragTarget>();
        target.dragViewTarget = look;
        target.pinchZoomTarget = zoom;
        var drag = Pointer();

        target.OnBeginDrag(drag);
        Assert.True(look.turn);
        Assert.Same(drag, look.CurrentDrag);
        target.OnScroll(new PointerEventData(null) { scrollDelta = new System.Numerics.Vector2(0, 1) });
        // One scroll step of 1 asks for 1 times zoomSpeed.
        Assert.Equal(zoom.zoomSpeed, zoom.wantedAmount);

        target.gameObject.SetActive(false);
        Assert.False(look.turn);

        target.gameObject.SetActive(true);
        target.OnBeginDrag(drag);
        target.OnEndDrag(drag);
        Assert.Null(look.CurrentDrag);
    }

    /// <summary>
    /// Neither dragViewTarget nor pinchZoomTarget is set. There is nothing to assert: the test
    /// passes if no call throws, including the switch-off at the end.
    /// </summary>
    [Fact]
    public void Without_camera_controls_drags_and_scrolls_are_ignored()
    {
        var target = new SceneObject("TBDragTarget").AddComponent<TBDragTarget>();

        target.OnBeginDrag(Pointer());
        target.OnDrag(Pointer());
        target.OnEndDrag(Pointer());
        target.OnScroll(Pointer());
        target.gameObject.SetActive(false);
    }

    /// <summary>A backdrop parent with that many surfaces, each with its own renderer and material.</summary>
    private static SceneObject Backdrop(SceneObject parent, string name, int surfaces)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        // All the surfaces start on this one shared material, which lets a later check prove that
        // the component gave each its own.
        var shared = new Material(Shader.Find("Legacy Shaders/Transparent/Diffuse")!, name);
        for (int i = 0; i < surfaces; i++)
        {
            var child = new SceneObject($"{name}_{i}");
            child.SetParent(o);
            child.AddComponent<MeshRenderer>().sharedMaterial = shared;
        }
        return o;
    }

    /// <summary>
    /// The backdrop is whole only with six surfaces of each kind. With 4 reflections or 2 shadows
    /// the setup logs a failure and leaves the drag target unset, but the room must still become
    /// active and the tag must still be set.
    /// </summary>
    [Theory]
    [InlineData(6, 6, true)]
    [InlineData(6, 4, false)]
    [InlineData(2, 6, false)]
    public void Background_sets_the_strengths_and_survives_missing_surfaces(int shadows, int reflections, bool whole)
    {
        var room = new SceneObject("Room");
        // The room stays inactive while its parts are wired, so that SurfaceBackground_VR does not
        // start before its parents and camera are assigned. Activating the room below sets it
        // going.
        room.SetActive(false);
        var camera = new SceneObject("RoomCamera");
        camera.AddComponent<Camera>();
        var look = camera.AddComponent<DragLook>();
        var target = new SceneObject("TBDragTarget").AddComponent<TBDragTarget>();
        // The scene manager is the link to the drag target: the backdrop is handed only the
        // camera, yet a whole one ends with that camera's DragLook set on this target.
        new SceneObject(nameof(VRSceneManager)).AddComponent<VRSceneManager>().tbDragTarget = target.gameObject;
        var background = new SceneObject("SurfaceBackground");
        background.SetParent(room);
        var component = background.AddComponent<SurfaceBackground_VR>();
        component.objShadowParent = Backdrop(background, "Shadow", shadows);
        component.objReflexParent = Backdrop(background, "Reflex", reflections);
        component.camers = camera;

        room.SetActive(true);

        Assert.True(room.activeInHierarchy);
        Assert.Equal(SurfaceBackground_VR.SurfaceTag, background.tag);
        Assert.Equal(!whole, File.ReadAllText(Log.FilePath!).Contains("背景设置失败："));
        if (!whole)
        {
            Assert.Null(target.dragViewTarget);
            return;
        }
        Assert.Same(look, target.dragViewTarget);
        Assert.All(component.shadow_Material_Array, m => Assert.Equal(new Color(1, 1, 1, 1), m!.color));
        Assert.All(component.reflect_Material_Array, m => Assert.Equal(new Color(1, 1, 1, 0.5f), m!.color));
        // each surface has its own material now
        Assert.Equal(6, component.shadow_Material_Array.Distinct().Count());

        // SetReflect must change the alpha of the reflections alone; the shadows stay at 1.
        component.SetReflect(0.25f);

        Assert.Equal(0.25f, component.rFlect);
        Assert.All(component.reflect_Material_Array, m => Assert.Equal(0.25f, m!.color.a));
        Assert.All(component.shadow_Material_Array, m => Assert.Equal(1f, m!.color.a));
    }

    [Fact]
    public void A_spinning_object_turns_100_degrees_in_one_second()
    {
        var spinner = new SceneObject("Spinner");
        spinner.transform.eulerAngles = new System.Numerics.Vector3(0, 10, 0);
        spinner.AddComponent<Rotate>();

        // One frame runs before the starting angle is read, so the measured second does not
        // include the component's first frame.
        _loop.Step(1);
        float start = spinner.transform.eulerAngles.Y;
        _loop.RunFor(1f);

        Assert.Equal(100f, EngineMathWrap(spinner.transform.eulerAngles.Y - start), 0.5f);
    }

    /// <summary>
    /// Brings a difference of angles into one turn: going from 350 to 90 gives -260, which wraps to
    /// 100.
    /// </summary>
    private static float EngineMathWrap(float degrees) => Tessera.Engine.EngineMath.Wrap360(degrees);

    private static (Camera Main, PictureOverlay Overlay) RoomCamera()
    {
        var camera = new SceneObject("RoomCamera");
        var main = camera.AddComponent<Camera>();
        var overlay = camera.AddComponent<PictureOverlay>();
        return (main, overlay);
    }

    /// <summary>
    /// The effect material exists only while the overlay is enabled, and each switch is checked
    /// after a step. While it is off, the camera's list of image effects is empty.
    /// </summary>
    [Fact]
    public void Overlay_copies_the_frame_while_off_and_draws_the_intensities_while_on()
    {
        var (camera, overlay) = RoomCamera();
        overlay.intensityR = 0.3f;
        overlay.intensityS = 0.7f;
        overlay.sTexture = new RenderTexture(16, 8);
        overlay.rTexture = new RenderTexture(16, 8);
        _loop.Step();
        Assert.Null(overlay.Effect);
        Assert.Empty(camera.ImageEffects());

        overlay.EffectEnable(true);
        _loop.Step();
        var material = overlay.Effect ?? throw new InvalidOperationException("no effect while enabled");
        Assert.Equal([material], camera.ImageEffects());
        Assert.Equal(PictureOverlay.ShaderName, material.shader.name);
        Assert.Equal((0.3f, 0.7f, 1f), (material.GetFloat("_IntensityR"), material.GetFloat("_IntensityS"), material.GetFloat("_Overlay")));
        Assert.Same(overlay.sTexture, material.GetRenderTexture("_Shodow"));
        Assert.Same(overlay.rTexture, material.GetRenderTexture("_Reclct"));

        // a slider moved during a frame reaches the material that frame's drawing uses
        var light = UiKit.Slider(null, "LightValueSlider", 0f, 1f, 0.3f);
        // The listeners write to the overlay's fields, not to the material. That is why the
        // material still holds 0.3 right after the slider moves and takes 0.9 with the next step.
        light.onValueChanged.AddListener(v => overlay.intensityR = v);
        var reflective = UiKit.Slider(null, "ReflectiveSlider", 0f, 1f, 0.7f);
        reflective.onValueChanged.AddListener(v => overlay.intensityS = v);
        light.value = 0.9f;
        reflective.value = 0.1f;
        Assert.Equal(0.3f, material.GetFloat("_IntensityR"));
        _loop.Step();
        Assert.Equal((0.9f, 0.1f), (material.GetFloat("_IntensityR"), material.GetFloat("_IntensityS")));

        overlay.EffectEnable(false);
        _loop.Step();
        Assert.Null(overlay.Effect);
        Assert.Empty(camera.ImageEffects());
        Assert.Contains("bEnable test ok", File.ReadAllText(Log.FilePath!));
    }

    [Fact]
    public void Overlay_cameras_follow_the_room_camera_and_draw_its_pictures()
    {
        // This backend records each render with its camera's name, which makes the pictures drawn
        // per frame countable.
        var backend = new Capture.FaceBackend();
        Graphics.Backend = backend;
        var (main, overlay) = RoomCamera();
        var cameras = new Dictionary<string, Camera>();
        // The three children are built alike except for their names, so the name decides the role:
        // shadow and reflection cameras get a target texture that the overlay shares, while the
        // glass camera only follows the field of view.
        foreach (var name in new[] { FOVChange.ShadowCamera, FOVChange.ReflectionCamera, FOVChange.GlassCamera })
        {
            var child = new SceneObject(name);
            child.SetParent(main.gameObject);
            cameras[name] = child.AddComponent<Camera>();
            child.AddComponent<FOVChange>();
        }
        main.fieldOfView = 47f;

        _loop.Step(2);

        Assert.All(cameras.Values, c => Assert.Equal(47f, c.fieldOfView));
        Assert.Same(cameras[FOVChange.ShadowCamera].targetTexture, overlay.sTexture);
        Assert.Same(cameras[FOVChange.ReflectionCamera].targetTexture, overlay.rTexture);
        Assert.Null(cameras[FOVChange.GlassCamera].targetTexture);
        Assert.Equal((1624, 750), (overlay.sTexture!.width, overlay.sTexture.height));
        // the pictures are drawn every frame
        int drawn = backend.Renders.Count(r => r.Camera == FOVChange.ShadowCamera);
        _loop.Step();
        Assert.Equal(drawn + 1, backend.Renders.Count(r => r.Camera == FOVChange.ShadowCamera));

        // The old texture is held here because the overlay's field points to a new one after the
        // resize. Only through this reference can the test see that the old one was disposed.
        var first = overlay.sTexture;
        Screen.width = 1920;
        Screen.height = 1080;
        _loop.Step();

        Assert.True(first.IsDisposed);
        Assert.Equal((1920, 1080), (overlay.sTexture!.width, overlay.sTexture.height));

        // a window dragged taller keeps its width: the pictures still follow it
        var second = overlay.sTexture;
        // Only the height changes here, so a check that compared widths alone would keep the stale
        // 1920 by 1080 pictures.
        Screen.height = 1300;
        _loop.Step();

        Assert.True(second.IsDisposed);
        Assert.Equal((1920, 1300), (overlay.sTexture!.width, overlay.sTexture.height));
        Assert.Equal((1920, 1300), (overlay.rTexture!.width, overlay.rTexture.height));
    }

    /// <summary>
    /// The parent's angle is set after the child is built, so the 72 can reach the child only
    /// through the copy made during the step.
    /// </summary>
    [Fact]
    public void A_camera_with_fovkt_copies_its_parents_field_of_view()
    {
        var (main, _) = RoomCamera();
        var child = new SceneObject("KT");
        child.SetParent(main.gameObject);
        var camera = child.AddComponent<Camera>();
        child.AddComponent<FOVKT>();
        main.fieldOfView = 72f;

        _loop.Step();

        Assert.Equal(72f, camera.fieldOfView);
    }
}
