/*
 * Builds a ten-piece group by hand and checks how corner flowers, core and strips are placed,
 * resized and hidden. The constructor registers the group in the static GlobalData, and the tests
 * then drive it either through each corner's HP_Flag or through HPFuntion's length slider, reading
 * back transforms and renderers. Members are addressed by their index in the group, so the order
 * in which the constructor adds them matters. The last test leaves the group alone and checks the
 * mesh that a separate corner-flower surface gets.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.Engine;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Tools;

/// <summary>
/// A group with corner flowers and border strips, as no control makes them: a 1000 mm outer frame,
/// a core, four 200 mm corner flowers and four strips, lying on a floor.
/// </summary>
public sealed class CornerFlowerTests : IClassFixture<StubService>, IDisposable
{
    /// <summary>
    /// In metres. With a 1 m frame a flower's centre lies 0.5 - 0.2 / 2 = 0.4 from the middle, and
    /// the core keeps 1 - 2 * 0.2 = 0.6; the expected values below follow from this.
    /// </summary>
    private const float Corner = 0.2f;
    private static readonly Vector3 Centre = new(1f, 0.02f, 2f);

    private readonly AppRig _app;
    /// <summary>
    /// Index 0 is the outer frame, 1 the core, 2 to 5 the corner flowers in orientation order 1 to
    /// 4, and 6 to 9 the left, right, bottom and top strips.
    /// </summary>
    private readonly List<SceneObject> _group = [];

    /// <summary>
    /// xUnit constructs the class anew for each test, so each one starts from a freshly built
    /// group.
    /// </summary>
    public CornerFlowerTests(StubService stub)
    {
        _app = new AppRig(stub.BaseUrl);
        _ = new FixtureRoom();
        CreateHP.StartNewRun();
        _ = HPFuntion.instance; // corner-flower surfaces are reshaped through the flower-piece tool
        // Must be set before the first Member call, which gives this one material to every piece.
        GlobalData.defaultMaterial = new Material(GlobalData.cutShader!, "default");
        // lying on a floor: forward down, right along x, up along z
        var facingUp = EngineMath.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        // Every piece starts at Centre, so the offsets the tests expect can't come from this
        // setup. The size is in metres and also gives the flag's original size in millimetres: 0.2
        // becomes 200.
        SceneObject Member(string name, HPStyle style, int orientation, float size, Classify_Model category, int tile = 1000)
        {
            var o = new SceneObject(name) { tag = CreateHP.Tag };
            o.AddComponent<MeshFilter>().sharedMesh = UnitQuad.Create();
            o.AddComponent<MeshRenderer>().sharedMaterial = GlobalData.defaultMaterial;
            o.transform.rotation = facingUp;
            o.transform.position = Centre;
            o.transform.localScale = new Vector3(size, size, 1f);
            var flag = o.AddComponent<HP_Flag>();
            flag.hpCreateType = HP_CreateType.group;
            flag.hpStype = style;
            flag.orientation = orientation;
            flag.x_OriginSize = flag.y_OriginSize = size * 1000f;
            var surface = o.AddComponent<MaterialOperation>();
            surface.classify_model = category;
            surface.width = surface.height = tile;
            _group.Add(o);
            return o;
        }
        Member("center", HPStyle.kuangkuang, 0, 1f, Classify_Model.all);
        Member("core", HPStyle.kuangkuang, 0, 0.6f, Classify_Model.huapian);
        for (int c = 1; c <= 4; c++) Member("corner" + c, HPStyle.jiaohua, c, Corner, Classify_Model.all, (int)(Corner * 1000));
        foreach (var side in new[] { "left", "right", "bottom", "top" }) Member(side, HPStyle.kuangkuang, 0, 0.1f, Classify_Model.all);
        GlobalData.list_AllHP.Add(_group);
        GlobalData.objHPGameObject = _group[0];
        // The new components get two frames before a test touches them.
        _app.Loop.Step(2);
    }

    public void Dispose() => _app.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) => FlowerPieceSizingTests.Near(expected, actual, 4);

    /// <summary>
    /// Asks each corner flower in turn to place itself; the core and strips get no call of their
    /// own, yet the test expects them fitted too.
    /// </summary>
    private void PlaceAll()
    {
        for (int c = 2; c <= 5; c++) _group[c].GetComponent<HP_Flag>()!.AdjustPos_ForSetTextureToJiaohua();
    }

    [Fact]
    public void Corner_flowers_sit_in_the_corners_in_front_and_the_core_and_strips_fit_between()
    {
        PlaceAll();
        // 1 top-left, 2 top-right, 3 bottom-left, 4 bottom-right; 2 mm in front of member 0
        Near(Centre + new Vector3(-0.4f, 0.002f, 0.4f), _group[2].transform.position);
        Near(Centre + new Vector3(0.4f, 0.002f, 0.4f), _group[3].transform.position);
        Near(Centre + new Vector3(-0.4f, 0.002f, -0.4f), _group[4].transform.position);
        Near(Centre + new Vector3(0.4f, 0.002f, -0.4f), _group[5].transform.position);
        // The core's scale is checked because it must fill exactly what the corners leave free: 1
        // - 0.2 - 0.2 = 0.6 both ways.
        Near(new Vector3(0.6f, 0.6f, 1f), _group[1].transform.localScale);
        // strips centred in the 200 mm bands, 1 mm in front
        Near(Centre + new Vector3(-0.4f, 0.001f, 0f), _group[6].transform.position);
        Near(Centre + new Vector3(0.4f, 0.001f, 0f), _group[7].transform.position);
        Near(Centre + new Vector3(0f, 0.001f, -0.4f), _group[8].transform.position);
        Near(Centre + new Vector3(0f, 0.001f, 0.4f), _group[9].transform.position);

        // repeated placing does not drift
        PlaceAll();
        Near(Centre + new Vector3(-0.4f, 0.002f, 0.4f), _group[2].transform.position);
        Near(Centre + new Vector3(0.4f, 0.001f, 0f), _group[7].transform.position);
    }

    [Fact]
    public void A_longer_group_keeps_its_corner_flowers_and_moves_them_out()
    {
        // No PlaceAll here: the length change alone has to move the corners. Half of 1.4 less half
        // a flower gives 0.7 - 0.1 = 0.6 along x, while z stays at 0.4.
        HPFuntion.instance.SliderLongTextValue(1.4f);
        Near(new Vector3(Corner, Corner, 1f), _group[3].transform.localScale);
        Near(Centre + new Vector3(0.6f, 0.002f, 0.4f), _group[3].transform.position);
        // Only the length grows: 1.4 - 2 * 0.2 = 1.0, with the width still 0.6.
        Near(new Vector3(1.0f, 0.6f, 1f), _group[1].transform.localScale);
        Near(Centre + new Vector3(0.6f, 0.001f, 0f), _group[7].transform.position);
        Assert.All(_group, o => Assert.True(o.GetComponent<MeshRenderer>()!.enabled));
    }

    [Fact]
    public void Corner_flowers_are_hidden_once_member_0_is_100_mm_or_less()
    {
        // Exactly 100 mm, so the limit itself counts as hidden; going back to 1 m must show the
        // flowers again.
        HPFuntion.instance.SliderLongTextValue(0.1f);
        for (int c = 2; c <= 5; c++) Assert.False(_group[c].GetComponent<MeshRenderer>()!.enabled);
        HPFuntion.instance.SliderLongTextValue(1f);
        for (int c = 2; c <= 5; c++) Assert.True(_group[c].GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void A_corner_flower_surface_becomes_one_tile_about_its_centre()
    {
        var o = new SceneObject("Corner");
        o.AddComponent<MeshFilter>().sharedMesh = FixtureRoom.Plane(1f, 1f);
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(GlobalData.cutShader!, "corner");
        var surface = o.AddComponent<MaterialOperation>();
        surface.classify_model = Classify_Model.jiaohua;
        surface.width = 300;
        surface.height = 200;
        _app.Loop.Step(2);

        var mesh = o.GetComponent<MeshFilter>()!.mesh!;
        // The 1 m plane shrinks to the tile's 300 by 200 mm, and its centre stays at 0.5, 0.5
        // instead of moving to a corner.
        Assert.Equal(0.3f, mesh.bounds.size.X, 4);
        Assert.Equal(0.2f, mesh.bounds.size.Y, 4);
        Assert.Equal(0.5f, mesh.bounds.center.X, 4);
        Assert.Equal(0.5f, mesh.bounds.center.Y, 4);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], surface.newUV);
        // u 0 lies at the right: the texture is stretched over it once, mirrored along x
        Assert.Equal(0.65f, mesh.vertices[0].X, 4);
        // Vertex 0 has u 0 and lies at 0.5 + 0.15 = 0.65; vertex 1 has u 1 and lies at 0.5 - 0.15
        // = 0.35.
        Assert.Equal(0.35f, mesh.vertices[1].X, 4);
        Assert.Single(o.GetComponents<Tessera.Engine.Physics.MeshCollider>());
    }
}
