/*
 * Checks that EditingSession.Open wipes what the previous room left behind. The test first makes
 * that state dirty with a tool, a two-slot plan and undo history, then opens a session and checks
 * that each is reset while the surface stays as it was.
 */
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Paving;

namespace Tessera.App.Tests.Paving;

public sealed class EditingSessionTests : IClassFixture<StubService>, IDisposable
{
    private readonly AppRig _app;
    private readonly FixtureRoom _room;

    public EditingSessionTests(StubService stub)
    {
        _app = new AppRig(stub.BaseUrl);
        _room = new FixtureRoom();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_room_opened_afresh_has_no_tool_plain_paving_and_nothing_to_undo_or_redo()
    {
        var floor = _room.Surface("Floor", FixtureRoom.Plane(2.4f, 1.2f, 4, 2));
        // Gives the new components their first frames before the surface is tapped.
        _app.Loop.Step(2);
        _room.Manager.function = Function.Rotate;
        Assert.True(floor.RotateByTap());
        Assert.True(floor.RotateByTap());
        // Two turns and one step back leave something in both the undo and the redo list, so
        // finding both empty later proves that each was cleared.
        _room.Undo.Revoke();
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("MOFANG", ("a.png", 600, 600), ("b.png", 300, 300));
        // Taken after the step back, as this is the state the floor must keep.
        var turned = floor.mesh!.uv;

        EditingSession.Open();

        Assert.Equal(Function.None, _room.Manager.function);
        var plan = GlobalData.cutPaveMaterialData;
        Assert.Equal((EditingSession.PlainPlanName, GlobalData.QIEGE, 1, 1, 1), (plan.pavesName, plan.pavesType, plan.cutX, plan.cutY, plan.pavesColorCount));
        // The plain plan's one slot has a null picture id.
        Assert.Single(plan.materialImgId!, id => id is null);
        Assert.Empty(_room.Undo.listUndo);
        Assert.Empty(_room.Undo.listRedo);
        // the room before it cannot be undone or redone from the new one
        _room.Undo.Revoke();
        _room.Undo.ReverseRevoke();
        Assert.Equal(turned, floor.mesh.uv);
    }
}
