/*
 * Checks what LoadScene does when a room is entered: the camera angle it computes from the screen
 * size, and the changes EnterScene makes to a room's camera, surfaces and glass. The room tests
 * build a small object tree by hand, call EnterScene on it and then read the components back. The
 * second room test also steps a TestLoop, because surfaces join their paving group only once they
 * have started.
 */
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Paving;

public class SceneEntryTests
{
    /// <summary>
    /// The shorter side over the longer gives the tangent of half the angle, so turning the screen
    /// changes nothing: 1080 / 2400 = 0.45, atan is 24.23 degrees, doubled 48.46.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 48.46f)]
    [InlineData(1080, 2400, 48.46f)]
    [InlineData(1000, 1000, 90f)]
    [InlineData(1920, 1080, 58.72f)]
    [InlineData(1, 1, 90f)]
    public void The_vertical_field_of_view_shows_the_longer_side_at_90_degrees(int w, int h, float expected)
    {
        var v = LoadScene.FieldOfView(w, h);
        Assert.NotNull(v);
        Assert.Equal(expected, v.Value, 2);
        Assert.Equal(2 * MathF.Atan((float)Math.Min(w, h) / Math.Max(w, h)) * 180 / MathF.PI, v.Value, 3);
    }

    /// <summary>
    /// Callers must expect null here. Put through the formula, 1024 by 0 would come out as 0
    /// degrees and 0 by 0 as not a number.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1024, 0)]
    public void A_screen_without_pixels_has_no_field_of_view(int w, int h) => Assert.Null(LoadScene.FieldOfView(w, h));

    private static (SceneObject template, MeshRenderer renderer) Part(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, false);
        var r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Standard")!, name);
        return (obj, r);
    }

    [Fact]
    public void Entry_prepares_zoom_overlay_surfaces_and_glass_except_objects_named_KT()
    {
        var loop = new TestLoop();
        var manager = new SceneObject("Manager").AddComponent<VRSceneManager>();
        var drag = new SceneObject("Drag");
        drag.SetActive(false);
        manager.tbDragTarget = drag;
        FixtureRoom.FindShaders();
        Screen.width = 2400;
        Screen.height = 1080;

        var room = new SceneObject("Room");
        room.SetActive(false);
        var camera = new SceneObject("Cam");
        camera.SetParent(room, false);
        camera.AddComponent<Camera>();
        var zoom = camera.AddComponent<PinchZoom>();
        var overlay = camera.AddComponent<PictureOverlay>();
        var (floor, floorRenderer) = Part(room, "Floor");
        floor.AddComponent<MaterialOperation>();
        var kt = new SceneObject("KT");
        // The tree is Room, Y_JJ, KT, Pane, KT, Bead. Pane and Bead turn to glass although they
        // lie below a KT, so the name exempts only the object that bears it and not its children.
        kt.SetParent(new SceneObject("Y_JJ") { }, false);
        kt.parent!.SetParent(room, false);
        var (pane, paneRenderer) = Part(kt, "Pane");
        var (innerKt, innerKtRenderer) = Part(pane, "KT");
        var (_, underInnerKt) = Part(innerKt, "Bead");

        // The loop is not stepped in this test, so what is asserted below has to be finished when
        // EnterScene returns.
        new SceneObject("LoadScene").AddComponent<LoadScene>().EnterScene(room);

        Assert.Equal(48.46f, camera.GetComponent<Camera>()!.fieldOfView, 2);
        Assert.Equal((true, 20f, -40f), (zoom.zoomByFieldOfView, zoom.maxAmount, zoom.minAmount));
        Assert.Equal((0.8f, 1f), (overlay.intensityR, overlay.intensityS));
        Assert.Equal("Cut/CutGrid", floorRenderer.sharedMaterial!.shader.name);
        Assert.False(floorRenderer.sharedMaterial.HasProperty("_ZuanFengTex"));
        Assert.Equal(LoadScene.GlassShaderName, paneRenderer.sharedMaterial!.shader.name);
        Assert.Equal("Standard", innerKtRenderer.sharedMaterial!.shader.name);
        Assert.Equal(LoadScene.GlassShaderName, underInnerKt.sharedMaterial!.shader.name);
        Assert.True(drag.activeSelf);
        GC.KeepAlive(loop);
    }

    [Fact]
    public void Entering_a_second_room_leaves_the_first_rooms_surfaces_out_of_every_group()
    {
        var loop = new TestLoop();
        var fixture = new FixtureRoom();
        var first = fixture.Surface("First", FixtureRoom.Plane(1, 1), intGroup.two);
        loop.Step(2);
        // Proves that the first surface did join the group; otherwise the last assertion would
        // hold for the wrong reason.
        Assert.Single(EditingSession.Current.Groups.Members(intGroup.two));

        var second = new SceneObject("Second");
        second.SetActive(false);
        new SceneObject("LoadScene").AddComponent<LoadScene>().EnterScene(second);
        // Created after the entry and in the same group number, so paving it would reach the first
        // surface too if the old membership had survived.
        var copy = fixture.Surface("Next", FixtureRoom.Plane(1, 1), intGroup.two);
        loop.Step(2);

        copy.SetTextureControl(new CutPave { pavesType = "MOFANG" }, PlanPictures.None);
        Assert.Equal("Cut/Mofang", copy.currentMaterial!.shader.name);
        Assert.Equal("Cut/CutGrid", first.currentMaterial!.shader.name);
    }
}
