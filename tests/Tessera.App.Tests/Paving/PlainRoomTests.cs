/*
 * Writes a 4 × 3 × 2.5 m room to GLB bytes in memory, enters it as a scene and checks which meshes
 * become pavable surfaces, which camera appears and how the floor takes tiles. Each test builds
 * its model, hands the bytes to Open and reads the result through the Opened it gets back. Open
 * resets the static GlobalData fields it relies on and serves the bundle from the stub service the
 * tests share, so each case needs a room name of its own. Disposing Opened closes the app rig.
 */
using System.Numerics;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Bundles;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Paving;

/// <summary>A room exported from a glTF tool with no extras at all, opened through the bundle cache as the browser opens one.</summary>
public sealed class PlainRoomTests(StubService stub) : IClassFixture<StubService>
{
    private sealed class Opened(AppRig app, SceneObject room, TBDragTarget drag) : IDisposable
    {
        public AppRig App { get; } = app;
        public SceneObject Room { get; } = room;
        public TBDragTarget Drag { get; } = drag;
        /// <summary>
        /// Null means the mesh was not made a surface; two surfaces of one name throw, so a room
        /// marked twice fails here.
        /// </summary>
        public MaterialOperation? Surface(string name) => Room.GetComponentsInChildren<MaterialOperation>().SingleOrDefault(s => s.name == name);
        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// The name keys both the served .ab file and the .prefab entry inside it. The manager, drag
    /// target and loader must exist before EnterScene runs, because the entered room is wired to
    /// them.
    /// </summary>
    private Opened Open(string name, byte[] glb)
    {
        var app = new AppRig(stub.BaseUrl);
        FixtureRoom.FindShaders();
        GlobalData.cutPaveDefaultMaterialData = new CutPave();
        GlobalData.curentProductStruct = default;
        var manager = new SceneObject("VRSceneManager").AddComponent<VRSceneManager>();
        var drag = new SceneObject("Drag");
        manager.tbDragTarget = drag;
        var target = drag.AddComponent<TBDragTarget>();
        new SceneObject("LoadScene").AddComponent<LoadScene>();
        stub.Files[name + ".ab"] = new AssetBundleWriter().Add(name + ".prefab", glb).ToArray();

        // The callback alone sets this flag, so a scene entry that ends without opening the room
        // fails with the matching log lines in the message.
        bool opened = false;
        app.Finish(app.Net.EnterScene(name, stub.BaseUrl + "/files/" + name + ".ab", () => opened = true));
        Assert.True(opened, "the room did not open: " + string.Join(" | ", app.LogLinesWith("出错")));
        var room = GlobalData.ObjNewScene!;
        room.SetActive(true);
        app.Loop.Step(2);
        return new Opened(app, room, target);
    }

    /// <summary>
    /// Compares unit normals within 0.0001, since a rotation matrix leaves rounding errors. The
    /// constant hash keeps the contract that equal values share a hash, which a hash of the
    /// components would break for near neighbours.
    /// </summary>
    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }

    private string TilePicture()
    {
        using var bitmap = new SKBitmap(64, 64);
        bitmap.Erase(new SKColor(0x90, 0x70, 0x50));
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        stub.Files["plain-tile.png"] = data.ToArray();
        return stub.BaseUrl + "/files/plain-tile.png";
    }

    /// <summary>
    /// The ceiling is flat too, but its front is X × Z = −Y, facing down. The sofa has a face that
    /// points up, yet its mesh is a box and not flat, so neither gets a surface.
    /// </summary>
    [Fact]
    public void Flat_meshes_facing_up_are_floors_of_group_1_upright_ones_walls_of_group_2_and_the_rest_is_left_alone()
    {
        var model = new PlainRoomModel();
        model.Build();
        using var r = Open("plain-marked", model.ToGlb());

        var floor = r.Surface("Floor");
        Assert.NotNull(floor);
        Assert.Equal((Classify_Model.dimian, intGroup.one), (floor.classify_model, floor.nowGroupNum));
        foreach (var wall in new[] { "Wall_Back", "Wall_Front", "Wall_Left", "Wall_Right" })
            Assert.Equal((Classify_Model.qiangmian, intGroup.two), (r.Surface(wall)!.classify_model, r.Surface(wall)!.nowGroupNum));
        Assert.Null(r.Surface("Ceiling"));
        Assert.Null(r.Surface("Sofa"));
        Assert.Equal(4, EditingSession.Current.Groups.Members(intGroup.two).Count);
    }

    [Fact]
    public void A_room_without_a_camera_gets_one_at_eye_height_in_the_middle_that_turns_by_dragging_and_zooms()
    {
        var model = new PlainRoomModel();
        model.Build();
        using var r = Open("plain-camera", model.ToGlb());

        var camera = Camera.main;
        Assert.NotNull(camera);
        Assert.Contains(camera, r.Room.GetComponentsInChildren<Camera>());
        var at = camera.transform.position;
        // The room is centred on the origin, so its middle is x = 0, z = 0.
        Assert.Equal(RoomDefaults.EyeHeight, at.Y, 3);
        Assert.Equal(0, at.X, 3);
        Assert.Equal(0, at.Z, 3);
        Assert.True(camera.GetComponent<DragLook>()!.turn);
        // the editing screen's drag target is handed this camera's look-around and zoom
        Assert.Same(camera.GetComponent<DragLook>(), r.Drag.dragViewTarget);
        Assert.Same(camera.GetComponent<PinchZoom>(), r.Drag.pinchZoomTarget);
        Assert.Empty(r.App.LogLinesWith("背景设置失败"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_floor_of_a_plain_room_paves_with_whole_tiles_across_its_real_size(bool withUv)
    {
        var model = new PlainRoomModel { WithUv = withUv };
        model.Build();
        using var r = Open(withUv ? "plain-paved" : "plain-paved-nouv", model.ToGlb());
        var floor = r.Surface("Floor")!;

        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (TilePicture(), 500, 500));
        Assert.True(floor.OnClickPutie());
        Assert.True(r.App.Loop.RunUntil(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted, 60 * 60));

        // Sizes are in millimetres. Taking the larger and smaller side leaves open which mesh axis
        // carries the 4 m.
        Assert.Equal((4000, 3000), (Math.Max(floor.hpwidth, floor.hpheight), Math.Min(floor.hpwidth, floor.hpheight)));
        var uv = floor.mesh!.uv;
        // Holds for the room without texture coordinates as well: paving has to supply one per
        // vertex.
        Assert.Equal(floor.mesh.vertexCount, uv.Length);
        float spanU = uv.Max(t => t.X) - uv.Min(t => t.X), spanV = uv.Max(t => t.Y) - uv.Min(t => t.Y);
        // 4 m by 3 m of 500 mm tiles: 8 by 6 tiles
        Assert.Equal((8f, 6f), (MathF.Round(MathF.Max(spanU, spanV), 2), MathF.Round(MathF.Min(spanU, spanV), 2)));
        // turning the node into the mesh's plane left every vertex where the file put it
        var world = floor.mesh.Vertices.ToArray().Select(v => Vector3.Transform(v, floor.transform.localToWorldMatrix)).ToArray();
        Assert.All(world, p => Assert.Equal(0, p.Y, 4));
        Assert.All(floor.mesh.normals, n => Assert.Equal(Vector3.UnitY, Vector3.TransformNormal(n, floor.transform.localToWorldMatrix), new Near()));
        // With the floor at x from −2 to 2 and z from −1.5 to 1.5, these two edges would show a
        // shift or a swap of the axes.
        Assert.Equal(-PlainRoomModel.Width / 2, world.Min(p => p.X), 4);
        Assert.Equal(PlainRoomModel.Depth / 2, world.Max(p => p.Z), 4);
    }
}
