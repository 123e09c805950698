/*
 * Checks undo and redo of tile plans and rotations on surfaces, run through the application
 * headless on a test loop with pictures served by a stub. A typical test paves the floor through
 * Pave, calls Revoke or ReverseRevoke on the room's repeal control, then compares the material's
 * size, texture, UVs or saved document entry with what was there before. Laying a plan takes
 * frames because its picture has to arrive, so the helpers run the loop until the surface's
 * TimesSet count rises. Returns to the initial look and rotations are asserted straight after the
 * call, with no frames between.
 */
using System.Numerics;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Paving;

/// <summary>
/// xUnit makes a new instance for each test, so rig, room and undo lists start afresh, while the
/// one StubService and its Files are shared by the whole class.
/// </summary>
public sealed class UndoTests : IClassFixture<StubService>, IDisposable
{
    private readonly StubService _stub;
    private readonly AppRig _app;
    private readonly FixtureRoom _room;
    private readonly MaterialOperation _surface;
    private bool _started;
    /// <summary>
    /// Field initialisers run before the constructor body, so this texture exists when the floor is
    /// made with it. Tests recognise the initial look by this very reference, through Assert.Same.
    /// </summary>
    private readonly Texture2D _initial = new(4, 4);

    /// <summary>
    /// The rig comes first because it starts the device, the log and the loop, and opens the
    /// panels, before the room's objects are made.
    /// </summary>
    public UndoTests(StubService stub)
    {
        _stub = stub;
        _app = new AppRig(stub.BaseUrl);
        _room = new FixtureRoom();
        _surface = _room.Surface("Floor", FixtureRoom.Plane(2.4f, 1.2f, 4, 2), texture: _initial);
    }

    // started on first use: frames run in the test itself, never in its constructor
    private MaterialOperation Floor
    {
        // The first read runs two frames and later reads run none, so values captured through
        // Floor, such as its starting UVs, are taken after the surface has had its first frames.
        get
        {
            if (!_started) _app.Loop.Step(2);
            _started = true;
            return _surface;
        }
    }

    public void Dispose() => _app.Dispose();

    private RepealControl Undo => _room.Undo;

    /// <summary>Applies a one-slot plan of tile size <paramref name="size"/> by a tap and waits for it.</summary>
    private void Pave(int size)
    {
        // The size names the file and sets the picture's pixels: 600 gives t600.png, 6 by 6
        // pixels, in a plan of 600 by 600. Each size thus has its own address, which the test that
        // deletes a cached picture relies on.
        var name = $"t{size}.png";
        _stub.Files[name] = FixtureRoom.Picture(size / 100, size / 100, SKColors.Teal);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/" + name, size, size));
        // The count is read before the tap, so that only an application caused by this tap ends
        // the wait.
        int before = Floor.TimesSet;
        Assert.True(Floor.ApplyCurrentPlanByTap().Started);
        Assert.True(_app.Loop.RunUntil(() => Floor.TimesSet > before, 600));
    }

    /// <summary>
    /// Runs an undo or redo and waits for the floor to be set again. Unlike Pave it ignores the
    /// result of the wait: an action that never raises TimesSet just uses up the 600 frames, and
    /// the caller's own assertions decide.
    /// </summary>
    private void Step(Action action)
    {
        int before = Floor.TimesSet;
        action();
        _app.Loop.RunUntil(() => Floor.TimesSet > before, 600);
    }

    /// <summary>
    /// The tile size the material is drawn with: X and Y carry the plan's width and height, and the
    /// tests expect Z and W to be 0.
    /// </summary>
    private Vector4 MainSize => Floor.currentMaterial!.GetVector("_MainSize");

    [Fact]
    public void Rotate_undo_redo_turns_the_pattern_once_and_the_angle_twice()
    {
        Pave(600);
        var paved = Floor.mesh!.uv;
        Assert.True(Floor.RotateByTap());
        var turned = Floor.mesh.uv;

        // Undo and redo are expected to move the UVs back and forth by one turn, but not the
        // angle: degree reads 45 after the undo and 90 after the redo.
        Undo.Revoke();
        AssertNear(paved, Floor.mesh.uv);
        Assert.Equal(45, Floor.degree);

        Undo.ReverseRevoke();
        AssertNear(turned, Floor.mesh.uv);
        Assert.Equal(90, Floor.degree);
    }

    [Fact]
    public void A_rotation_tap_on_a_curved_surface_changes_nothing_and_records_nothing()
    {
        // Only the curve is touched here and Floor is never read, so the empty undo list can only
        // speak for the refused tap.
        var curve = _room.Surface("Curve", FixtureRoom.Curved(2, 1));
        _app.Loop.Step(2);
        var uv = curve.mesh!.uv;
        Assert.False(curve.RotateByTap());
        Assert.Equal(uv, curve.mesh.uv);
        Assert.Equal(0, curve.degree);
        Assert.Empty(Undo.listUndo);
    }

    [Fact]
    public void Undo_of_a_first_application_returns_to_the_initial_look_and_redo_applies_it_again()
    {
        var start = Floor.mesh!.uv;
        Pave(600);
        Undo.Revoke();
        Assert.Same(_initial, Floor.currentMaterial!.mainTexture);
        Assert.Equal(start, Floor.mesh.uv);
        Assert.Equal("Cut/CutGrid", Floor.currentMaterial.shader.name);

        // The redo lays the plan anew and so needs frames. Its record has to move back from the
        // redo list to the undo list, leaving one there and none to redo, and the index has to be
        // 1 again.
        Step(Undo.ReverseRevoke);
        Assert.Equal(new Vector4(600, 600, 0, 0), MainSize);
        Assert.Equal(1, Floor.CutPaveIndex);
        Assert.Single(Undo.listUndo);
        Assert.Empty(Undo.listRedo);
    }

    [Fact]
    public void Recording_a_new_application_keeps_what_can_be_redone()
    {
        // After the undo the 600 record waits in the redo list. Paving 900 must not clear it, so
        // the redo lays 600 over 900.
        Pave(600);
        Undo.Revoke();
        Pave(900);
        Assert.Single(Undo.listRedo);
        Step(Undo.ReverseRevoke);
        Assert.Equal(new Vector4(600, 600, 0, 0), MainSize);
    }

    [Theory]
    [InlineData(new[] { 600, 900 }, 1, 600)]
    [InlineData(new[] { 600, 900, 300 }, 1, 900)]
    [InlineData(new[] { 600, 900, 300 }, 2, 600)]
    public void Undo_of_a_later_application_brings_back_the_plan_before_it(int[] sizes, int undos, int expected)
    {
        // With 600, 900 and 300 paved, the first undo brings back 900 and the second 600. No case
        // undoes the first application, which would lead to the initial look instead of a plan.
        foreach (var size in sizes) Pave(size);
        for (int i = 0; i < undos; i++) Step(Undo.Revoke);
        Assert.Equal(new Vector4(expected, expected, 0, 0), MainSize);
        Assert.Equal((expected, expected), (Floor.width, Floor.height));
    }

    [Fact]
    public void Undo_of_a_later_application_with_no_earlier_record_returns_to_the_initial_look()
    {
        Pave(600);
        Undo.Revoke();          // index 1 undone: initial look, the record moves to the redo list
        Pave(900);              // index 2, the only application record left
        Undo.Revoke();
        Assert.Same(_initial, Floor.currentMaterial!.mainTexture);
        // 800 is the size expected with the initial look. It differs from both 600 and 900, so a
        // plan left on the material would show.
        Assert.Equal(new Vector4(800, 800, 0, 0), MainSize);
    }

    [Fact]
    public void The_earlier_plan_is_looked_for_on_the_same_surface_only()
    {
        var wall = _room.Surface("Wall", FixtureRoom.Plane(1, 1), category: Classify_Model.qiangmian);
        _app.Loop.Step(2);
        Pave(600);
        Undo.Revoke();
        _stub.Files["w.png"] = FixtureRoom.Picture(3, 3, SKColors.Gray);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/w.png", 300, 300));
        wall.ApplyCurrentPlanByTap();
        _app.Loop.RunUntil(() => wall.TimesSet > 0, 600);
        // The wall's 300 plan is now the only earlier application record. If the search ignored
        // the surface, the floor would come back with 300 rather than 800.
        Pave(900);              // the floor's index 2; the wall's record is the only earlier one
        Undo.Revoke();
        Assert.Equal(new Vector4(800, 800, 0, 0), MainSize);
    }

    [Fact]
    public void Undo_of_a_first_application_on_a_group_returns_every_member_to_its_initial_look()
    {
        var members = new[] { "G1", "G2", "G3" }
            .Select(n => _room.Surface(n, FixtureRoom.Plane(1, 1, 2, 2), intGroup.four, texture: _initial)).ToArray();
        _app.Loop.Step(2);
        var start = members.Select(m => m.mesh!.uv).ToArray();
        _stub.Files["group.png"] = FixtureRoom.Picture(6, 6, SKColors.Teal);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/group.png", 600, 600));
        // Only the middle member is tapped, yet the wait needs all three to be set: an application
        // spreads over the group, and the single Revoke below has to take it back from each
        // member.
        Assert.True(members[1].ApplyCurrentPlanByTap().Started);
        Assert.True(_app.Loop.RunUntil(() => members.All(m => m.TimesSet > 0), 600));

        Undo.Revoke();

        for (int i = 0; i < members.Length; i++)
        {
            Assert.Same(_initial, members[i].currentMaterial!.mainTexture);
            Assert.Equal(new Vector4(800, 800, 0, 0), members[i].currentMaterial!.GetVector("_MainSize"));
            Assert.Equal(start[i], members[i].mesh!.uv);
            // Besides the look, the saved paving entry must be gone, or the document would still
            // hold a plan the surface no longer shows.
            Assert.False(_room.Manager.objectData.TryGet(members[i].name, Tessera.App.Design.SceneDocument.Paving, out _));
        }
    }

    [Theory]
    [InlineData(new[] { 600 }, 1, 0)]
    [InlineData(new[] { 600, 900 }, 1, 600)]
    [InlineData(new[] { 600, 900, 300 }, 2, 600)]
    public void After_an_undo_the_document_holds_the_plan_the_surface_shows(int[] sizes, int undos, int expected)
    {
        foreach (var size in sizes) Pave(size);
        for (int i = 0; i < undos; i++) Step(Undo.Revoke);

        bool paved = _room.Manager.objectData.TryGet("Floor", Tessera.App.Design.SceneDocument.Paving, out var entry);
        // An expected size of 0 stands for no entry at all. Otherwise the entry must decode to the
        // expected width; a failed decode yields -1, which matches no case.
        Assert.Equal(expected != 0, paved);
        if (paved) Assert.Equal(expected, PlanJson.TryDecode(entry, out var plan, out _) ? plan.materialWidth![0] : -1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Undo_and_redo_leave_the_users_current_plan_current(bool redo)
    {
        Pave(600);
        Pave(900);
        // This plan differs from the paved ones in type, slot count and size. Laying an old plan
        // must neither replace it as the current one, checked by reference, nor draw with its 300.
        var picked = FixtureRoom.Plan("MOFANG", ("", 300, 300), ("", 300, 300));
        GlobalData.cutPaveMaterialData = picked;

        Step(Undo.Revoke);
        if (redo) Step(Undo.ReverseRevoke);

        Assert.Same(picked, GlobalData.cutPaveMaterialData);
        Assert.Equal(new Vector4(redo ? 900 : 600, redo ? 900 : 600, 0, 0), MainSize);
    }

    [Fact]
    public void An_undos_pictures_arriving_after_the_redo_lay_nothing_over_it()
    {
        Pave(600);
        Pave(900);
        // the undo's picture has to come over the network again, and is held there
        var undone = _stub.BaseUrl + "/files/t600.png";
        // Without the cached file the undo has to ask the stub for t600.png, and Hold keeps that
        // answer back until release is called.
        File.Delete(LocalCache.SpritePath(NetWorkRequest.ImageKey(undone, ""))!);
        var release = _stub.Hold("t600.png");
        Undo.Revoke();
        // Taken before the redo starts an application of its own, so that the undo's can still be
        // examined at the end.
        var undoing = EditingSession.Current.Application!;
        _app.Loop.Step(3);

        Step(Undo.ReverseRevoke);
        release();
        Assert.True(_app.Loop.RunUntil(() => undoing.Fetches.IsCompleted, 600));
        // The condition never holds, so this simply runs ten more frames, giving the late picture
        // the chance to be laid wrongly before the checks.
        _app.Loop.RunUntil(() => false, 10);

        Assert.False(undoing.IsLaid);
        Assert.Equal(new Vector4(900, 900, 0, 0), MainSize);
        Assert.True(_room.Manager.objectData.TryGet("Floor", Tessera.App.Design.SceneDocument.Paving, out var entry));
        Assert.Equal(900, PlanJson.TryDecode(entry, out var plan, out _) ? plan.materialWidth![0] : -1);
    }

    [Theory]
    [InlineData(OperationClassify.None, true, "当前操作无类型，请检查代码")]
    [InlineData(OperationClassify.RotateUV, false, "当前对象为Null，请检查代码")]
    public void A_record_without_kind_or_target_is_not_recorded(OperationClassify kind, bool withTarget, string line)
    {
        // Each case spoils one thing only: a target without a kind, or a kind without a target.
        // Either must leave the list empty and write its own line to the log.
        Undo.AddUndo(new OperationInfoStruct { operationClassify = kind, targetObj = withTarget ? Floor.gameObject : null });
        Assert.Empty(Undo.listUndo);
        Assert.NotEmpty(_app.LogLinesWith(line));
    }

    [Fact]
    public void Buttons_show_available_exactly_while_their_list_has_records_and_reset_empties_both()
    {
        var undoButton = new SceneObject("Undo").AddComponent<Tessera.Engine.Ui.Button>();
        var undoLook = undoButton.AddComponent<RevokeBtn>();
        undoLook.picture = undoButton.AddComponent<Tessera.Engine.Ui.Image>();
        var redoButton = new SceneObject("Redo").AddComponent<Tessera.Engine.Ui.Button>();
        Undo.buttonUndo = undoButton;
        Undo.buttonRedo = redoButton;

        // A rotation makes a record without fetching a picture, so the buttons can be checked at
        // once. The pair goes from (true, false) to (false, true) on undo, then to (false, false)
        // on reset, which drops the record waiting for redo.
        Assert.True(Floor.RotateByTap());
        Assert.Equal((true, false), (undoButton.interactable, redoButton.interactable));
        // the undo picture is white on its plate while available; its caption is the blue one
        Assert.Equal(Color.white, undoLook.picture.color);
        Undo.Revoke();
        Assert.Equal((false, true), (undoButton.interactable, redoButton.interactable));
        Assert.Equal(Color.black, undoLook.picture.color);
        Undo.ResetData();
        Assert.Equal((false, false), (undoButton.interactable, redoButton.interactable));
        Assert.Empty(Undo.listRedo);
    }

    private static void AssertNear(Vector2[] expected, Vector2[] actual)
    {
        // Lengths are compared first, so a shorter array fails here rather than by an index out of
        // range, and a longer one does not pass unnoticed. Four decimals allow for the rounding
        // that turning UVs back and forth brings.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, actual[i].X, 4);
            Assert.Equal(expected[i].Y, actual[i].Y, 4);
        }
    }
}
