/*
 * Drives flower pieces through the running app: creation by CreateHP, then taps, resizing, ring
 * widths, deletion and undo by HPFuntion. The two meet in static state: GlobalData.list_AllHP
 * holds the groups by id, and GlobalData.objHPGameObject is the selection that the resize and ring
 * calls work on. A test thus creates pieces first, which also selects them, then calls a function
 * and reads scales, colours, UVs or visibility off the scene objects. Lists of a group are in
 * member order, with member 0 the outer frame and member 1 the core.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Tools;

/// <summary>Creation, selection, showing, hiding, deletion and undo of flower pieces, and their sizing, from a fresh run.</summary>
public sealed class FlowerPieceTests : IClassFixture<StubService>, IDisposable
{
    private static readonly Vector3 Point = new(1f, 0.5f, 0f);
    /// <summary>
    /// The surface faces −Z, so a piece nearer the viewer has a smaller z but a larger InFront.
    /// </summary>
    private static readonly Vector3 Normal = -Vector3.UnitZ;

    private readonly AppRig _app;
    private readonly FixtureRoom _room;

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts with a new rig, room and run. The
    /// stub service is the part shared by the class.
    /// </summary>
    public FlowerPieceTests(StubService stub)
    {
        _app = new AppRig(stub.BaseUrl);
        _room = new FixtureRoom();
        CreateHP.StartNewRun();
        // Reads GlobalData.cutShader, which must be set by this point, so the line can't move to
        // the top of the constructor.
        GlobalData.defaultMaterial = new Material(GlobalData.cutShader!, "default");
    }

    public void Dispose() => _app.Dispose();

    private static CreateHP Creator => CreateHP.instance;
    private static HPFuntion Functions => HPFuntion.instance;

    /// <summary>
    /// Creates a group of 1000 × 1000 mm, steps the loop twice and returns the newest registry
    /// entry. It suits groups only: a single piece isn't entered in list_AllHP, so the last entry
    /// would be an older group, or none at all.
    /// </summary>
    private List<SceneObject> MakeGroup(FlowerPiecesType type)
    {
        Creator.CreateHpEvent(type, Point, Normal, true, 1000, 1000, false);
        _app.Loop.Step(2);
        return GlobalData.list_AllHP[^1];
    }

    /// <summary>Distance of a piece in front of the surface, along the normal.</summary>
    private static float InFront(SceneObject piece) => Vector3.Dot(piece.transform.position - Point, Normal);

    private static Vector3 Scale(SceneObject o) => o.transform.localScale;

    /// <summary>
    /// Read through MaterialOperation's current material, so a piece without that component or
    /// material fails here.
    /// </summary>
    private static Color Colour(SceneObject o) => o.GetComponent<MaterialOperation>()!.currentMaterial!.color;

    [Fact]
    public void Two_groups_at_one_point_stack_in_front_with_ids_matching_the_registry()
    {
        var first = MakeGroup(FlowerPiecesType.Two);
        var second = MakeGroup(FlowerPiecesType.Two);

        // Offsets run on from group to group in steps of 1 mm: the first group takes 15 and 16 mm,
        // the second starts at 17. Without that, two groups at one point would share planes.
        Assert.Equal(0.015f, InFront(first[0]), 5);
        Assert.Equal(0.016f, InFront(first[1]), 5);
        Assert.Equal(0.017f, InFront(second[0]), 5);
        // Member 0 is called "center"; the others carry a running piece number. It goes on over
        // groups, so the second group's core is piece 4.
        Assert.Equal(["center", "花片2"], first.Select(o => o.name));
        Assert.Equal(["center", "花片4"], second.Select(o => o.name));
        // A marker's HP_ID is the index of its group in list_AllHP; a wrong id would lead from a
        // piece to another group's members.
        for (int id = 0; id < 2; id++)
            Assert.All(GlobalData.list_AllHP[id], o => Assert.Equal(id, o.GetComponent<HP_Flag>()!.HP_ID));
        Assert.Same(second[0], GlobalData.objHPGameObject);
        Assert.Equal(2, Creator.HPGroupIndex);
    }

    [Fact]
    public void Members_take_the_sizes_scales_colours_and_categories_of_their_place()
    {
        var group = MakeGroup(FlowerPiecesType.Four);
        // In member order the core comes second, so 700 stands between 1000 and 900, though in the
        // stack it is last.
        Assert.Equal([1000, 700, 900, 800], group.Select(o => o.GetComponent<MaterialOperation>()!.width));
        Assert.Equal([1000f, 700f, 900f, 800f], group.Select(o => o.GetComponent<HP_Flag>()!.x_OriginSize));
        Assert.Equal([1f, 0.7f, 0.9f, 0.8f], group.Select(o => Scale(o).X));
        Assert.Equal([1f, 0.7f, 0.9f, 0.8f], group.Select(o => Scale(o).Z));
        // Layer colours are indexed from the inside out: the ring at the core takes 0 and the
        // outermost frame of four takes 2. The core has none and stays white.
        Assert.Equal(Creator.hpLayerColorArr[2], Colour(group[0]));
        Assert.Equal(Color.white, Colour(group[1]));
        Assert.Equal(Creator.hpLayerColorArr[1], Colour(group[2]));
        Assert.Equal(Creator.hpLayerColorArr[0], Colour(group[3]));
        // The core alone is classed as huapian; the frames around it are classed as all.
        Assert.Equal([Classify_Model.all, Classify_Model.huapian, Classify_Model.all, Classify_Model.all],
            group.Select(o => o.GetComponent<MaterialOperation>()!.classify_model));
        Assert.All(group, o => Assert.Equal("HP", o.tag));
        Assert.All(group, o => Assert.Same(_room.Root, o.parent));
        // A piece's forward axis points into the surface, against the normal.
        Assert.All(group, o => Assert.Equal(-Normal.Z, o.transform.forward.Z, 5));
        // the core is frontmost
        Assert.True(InFront(group[1]) > group.Where((_, i) => i != 1).Max(InFront));
    }

    [Fact]
    public void A_single_piece_between_groups_moves_the_stack_by_a_hundredth_of_a_millimetre_only()
    {
        MakeGroup(FlowerPiecesType.Two);
        float before = Creator.start_ForwardOffset;
        Creator.CreateHpEvent(FlowerPiecesType.One, Point, Normal, true, 600, 600, false);
        var single = GlobalData.objHPGameObject!;
        // The single piece sits 1 mm in front of the start offset after that has moved by 0.00001.
        // The next group's member 0 adds its 1 mm to the same start, hence 0.00101 for both.
        Assert.Equal(before + 0.00001f, Creator.start_ForwardOffset, 6);
        Assert.Equal(before + 0.00101f, InFront(single), 5);
        // Both counters still stand where the group of two left them: a single piece raises
        // neither.
        Assert.Equal((2, 1), (Creator.HPIndex, Creator.HPGroupIndex));
        Assert.Single(GlobalData.list_AllHP);
        Assert.Equal("center", single.name);
        Assert.Equal(HP_CreateType.single, single.GetComponent<HP_Flag>()!.hpCreateType);
        Assert.Equal(new Color(0f, 1f, 1f, 1f), Colour(single));
        Assert.Equal(Vector3.One, Scale(single));
        // re-mapped at once: a 1000 mm piece shows a 600 mm tile 1.667 times
        var uv = single.GetComponent<MeshFilter>()!.sharedMesh!.uv;
        Assert.Equal(1000f / 600f, uv.Max(p => p.X) - uv.Min(p => p.X), 4);

        var next = MakeGroup(FlowerPiecesType.Two);
        Assert.Equal(before + 0.00101f, InFront(next[0]), 5);
    }

    [Fact]
    public void An_unknown_kind_of_piece_is_refused_and_nothing_is_made()
    {
        // An undefined value throws, while None returns quietly. The search for markers comes
        // after both calls, so it covers both.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            Creator.CreateHpEvent((FlowerPiecesType)5, Point, Normal, true, 1000, 1000, false));
        Assert.Equal("flowerPiecesType", e.ParamName);
        Creator.CreateHpEvent(FlowerPiecesType.None, Point, Normal, true, 1000, 1000, false);
        Assert.Empty(World.Current.FindObjectsOfType<HP_Flag>());
    }

    [Fact]
    public void A_tap_on_any_member_selects_member_0_and_a_marker_less_flower_surface_does_nothing()
    {
        var group = MakeGroup(FlowerPiecesType.Three);
        var floor = _room.Surface("Floor", FixtureRoom.Plane(3f, 3f));
        foreach (var member in group)
        {
            // Creation has already selected member 0. Clearing the selection first makes sure that
            // the tap is what sets it.
            GlobalData.objHPGameObject = null;
            Functions.OnSectionToolTap(member);
            Assert.Same(group[0], GlobalData.objHPGameObject);
        }

        // a room surface tagged as a flower piece but without a marker does nothing
        var inlay = _room.Surface("Inlay", FixtureRoom.Plane(1f, 1f), category: Classify_Model.huapian);
        _app.Loop.Step(2);
        GlobalData.objHPGameObject = null;
        Functions.OnSectionToolTap(inlay.gameObject);
        Assert.Null(GlobalData.objHPGameObject);

        // a tap on the room keeps the selection
        GlobalData.objHPGameObject = group[0];
        Functions.OnSectionToolTap(floor.gameObject);
        Assert.Same(group[0], GlobalData.objHPGameObject);
    }

    [Fact]
    public void Undoing_a_three_member_group_hides_all_three_and_redo_shows_them()
    {
        var group = MakeGroup(FlowerPiecesType.Three);
        // The undo record names a single object, member 0, yet all three must follow: the other
        // members are found from the piece recorded.
        _room.Undo.AddUndo(new OperationInfoStruct { operationClassify = OperationClassify.CreatHP, targetObj = GlobalData.objHPGameObject });
        _ = Functions; // undo reaches the pieces through the flower-piece functions

        // Revoke is undo and ReverseRevoke is redo.
        _room.Undo.Revoke();
        Assert.All(group, o => Assert.False(o.activeSelf));
        _room.Undo.ReverseRevoke();
        Assert.All(group, o => Assert.True(o.activeSelf));

        // Deleting by a member other than 0 takes the whole group, and the record keeps the very
        // piece passed in. Pieces are switched off rather than destroyed, which is what lets
        // Revoke bring them back.
        Functions.DeleteFlowerPieces(group[2]);
        Assert.All(group, o => Assert.False(o.activeSelf));
        Assert.Equal(OperationClassify.DeleteHP, _room.Undo.listUndo[^1].operationClassify);
        Assert.Same(group[2], _room.Undo.listUndo[^1].targetObj);
        _room.Undo.Revoke();
        Assert.All(group, o => Assert.True(o.activeSelf));
        // deleted pieces stay in the registry
        Assert.Same(group, GlobalData.list_AllHP[0]);
    }

    [Fact]
    public void Deleting_nothing_records_nothing()
    {
        // Null is accepted: it writes a log line and leaves the undo list empty.
        Functions.DeleteFlowerPieces(null);
        Assert.Empty(_room.Undo.listUndo);
        Assert.NotEmpty(_app.LogLinesWith("当前对象为Null，请检查代码"));
    }

    [Fact]
    public void A_longer_group_keeps_its_bands_and_widths()
    {
        var group = MakeGroup(FlowerPiecesType.Three);
        // The value is member 0's new length in metres. The others get the same difference, not
        // the same ratio: 0.9 + 0.2 = 1.1 and 0.8 + 0.2 = 1.0, so each band stays 50 mm wide.
        Functions.SliderLongTextValue(1.2f);
        Assert.Equal(1.2f, Scale(group[0]).X, 5);
        Assert.Equal(1.1f, Scale(group[2]).X, 5);
        Assert.Equal(1.0f, Scale(group[1]).X, 5);
        Assert.Equal([1f, 0.8f, 0.9f], group.Select(o => MathF.Round(Scale(o).Y, 5)));
        // The marker's origin size follows the resize, in millimetres.
        Assert.Equal(1200f, group[0].GetComponent<HP_Flag>()!.x_OriginSize, 3);
        Assert.NotEmpty(_app.LogLinesWith("当前花片ID是：0"));
    }

    /// <summary>
    /// The core keeps its size and the frames move. For four members at 20 mm the growth is 0.04 −
    /// 0.1 = −0.06, which takes 0.8, 0.9 and 1 to 0.74, 0.84 and 0.94. The sides are listed in
    /// member order, core second.
    /// </summary>
    [Theory]
    [InlineData(FlowerPiecesType.Two, 100f, new[] { 1f, 0.8f })]
    [InlineData(FlowerPiecesType.Three, 30f, new[] { 0.96f, 0.8f, 0.86f })]
    [InlineData(FlowerPiecesType.Four, 20f, new[] { 0.94f, 0.7f, 0.84f, 0.74f })]
    public void The_ring_around_the_core_takes_the_width_set(FlowerPiecesType type, float ringMm, float[] sides)
    {
        var group = MakeGroup(type);
        Action<float> ring = type switch
        {
            FlowerPiecesType.Two => Functions.secondLayerAddOnClick2,
            FlowerPiecesType.Three => Functions.secondLayerAddOnClick3,
            _ => Functions.secondLayerAddOnClick4,
        };
        ring(ringMm);
        for (int i = 0; i < sides.Length; i++)
        {
            Assert.Equal(sides[i], Scale(group[i]).X, 4);
            Assert.Equal(sides[i], Scale(group[i]).Y, 4);
        }
        Assert.Equal(sides[0] * 1000f, group[0].GetComponent<HP_Flag>()!.x_OriginSize, 1);
    }

    [Fact]
    public void A_ring_operation_for_more_members_than_the_group_has_does_nothing()
    {
        var group = MakeGroup(FlowerPiecesType.Two);
        // The operations for three and four need members that a group of two lacks, so they leave
        // it alone.
        Functions.secondLayerAddOnClick3(30f);
        Functions.secondLayerAddOnClick4(30f);
        Assert.Equal([1f, 0.8f], group.Select(o => Scale(o).X));
        // With no selection the resize and ring calls return without touching the group made
        // before.
        GlobalData.objHPGameObject = null;
        Functions.SliderLongTextValue(2f);
        Functions.secondLayerAddOnClick2(30f);
        Assert.Equal([1f, 0.8f], group.Select(o => Scale(o).X));
    }

    [Fact]
    public void Shrinking_a_group_hides_the_frame_that_reaches_zero_and_the_rest_stays()
    {
        var group = MakeGroup(FlowerPiecesType.Three);
        // 200 mm long: the frame is 100 mm, the core nothing
        Functions.SliderLongTextValue(0.2f);
        // The change is 0.2 − 1 = −0.8 for each member, which leaves 0.9 − 0.8 = 0.1 for the frame
        // and 0.8 − 0.8 = 0 for the core.
        Assert.Equal(0.1f, Scale(group[2]).X, 4);
        Assert.Equal(0f, Scale(group[1]).X, 4);
        Assert.False(group[1].GetComponent<MeshRenderer>()!.enabled);
        Assert.True(group[2].GetComponent<MeshRenderer>()!.enabled);
        Assert.True(group[0].GetComponent<MeshRenderer>()!.enabled);
        // Hiding switches only the renderer off. The core still takes part in the resize, so
        // growing back by 0.8 restores it and shows it again.
        Functions.SliderLongTextValue(1f);
        Assert.True(group[1].GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void The_group_setting_decides_whether_a_resized_group_is_remapped()
    {
        var group = MakeGroup(FlowerPiecesType.Two);
        // ToArray reads the coordinates now; a lazy query would read them after the resize and
        // compare them with themselves.
        var before = group.Select(o => o.GetComponent<MeshFilter>()!.sharedMesh!.uv).ToArray();
        Functions.HPGroupIndex = 0;
        try
        {
            Functions.SliderLongTextValue(1.2f);
            Assert.Equal(before, group.Select(o => o.GetComponent<MeshFilter>()!.sharedMesh!.uv));
            Functions.HPGroupIndex = 2;
            // The length is already 1.2, so the scale doesn't change; the call still remaps,
            // giving 1200 / 1000 = 1.2 tiles.
            Functions.SliderLongTextValue(1.2f);
            var uv = group[0].GetComponent<MeshFilter>()!.sharedMesh!.uv;
            Assert.Equal(1.2f, uv.Max(p => p.X) - uv.Min(p => p.X), 4);
        }
        finally
        {
            // Put back even when an assert fails, so the changed setting doesn't outlive the test.
            Functions.HPGroupIndex = HPFuntion.DefaultHPGroupIndex;
        }
    }

    [Fact]
    public void A_resized_single_piece_is_always_remapped()
    {
        Creator.CreateHpEvent(FlowerPiecesType.One, Point, Normal, true, 600, 600, false);
        // Setting 0 stops the remapping of groups. A single piece ignores it: 1200 mm of width
        // over a 600 mm tile gives a span of 2.
        Functions.HPGroupIndex = 0;
        try
        {
            Functions.SliderWidthTextValue(1.2f);
            var single = GlobalData.objHPGameObject!;
            Assert.Equal(new Vector3(1f, 1.2f, 1f), Scale(single));
            var uv = single.GetComponent<MeshFilter>()!.sharedMesh!.uv;
            Assert.Equal(2f, uv.Max(p => p.Y) - uv.Min(p => p.Y), 4);
        }
        finally
        {
            Functions.HPGroupIndex = HPFuntion.DefaultHPGroupIndex;
        }
    }
}
