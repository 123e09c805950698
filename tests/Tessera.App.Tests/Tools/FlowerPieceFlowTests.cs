using System.Numerics;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Tools;

/// <summary>
/// The salesperson's flow with real clicks: a tap on the floor in the section tool offers the
/// partition panel, a border-line group is made, paved, resized and given a ring width in the
/// section panel, deleted, and its deletion and creation undone and redone.
/// </summary>
public sealed class FlowerPieceFlowTests : IClassFixture<StubService>, IDisposable
{
    private readonly StubService _stub;
    private readonly AppHarness _app;
    private readonly FixtureRoom _room;
    private readonly ToolsPointer _pointer;
    private readonly EditPartitionPanel _partition;
    private readonly EditSectionPanel _section;
    private int _toolResets;

    public FlowerPieceFlowTests(StubService stub)
    {
        _stub = stub;
        _app = new AppHarness(stub.BaseUrl);
        _room = new FixtureRoom();
        CreateHP.StartNewRun();
        GlobalData.defaultMaterial = new Material(GlobalData.cutShader!, "default");
        _pointer = new ToolsPointer(_app.Loop);
        var screen = UiKit.Panel(_pointer.Canvas, "SceneUIRoot");
        _partition = EditPartitionPanel.Build(screen);
        _partition.resetToolButtons = () => _toolResets++;
        _section = EditSectionPanel.Build(screen);
        _app.Loop.Step();
    }

    public void Dispose() => _app.Dispose();

    private void Settle() => _app.Loop.RunUntil(() => GlobalData.loadNumberCount <= 0 && MaterialOperation.LastFetches.IsCompleted, 600);

    private static Vector3 Scale(SceneObject o) => o.transform.localScale;

    private void Type(InputField field, string text)
    {
        field.text = text;
        field.onEndEdit.Invoke(text);
        _app.Loop.Step();
    }

    [Fact]
    public void A_group_is_made_paved_resized_deleted_and_its_deletion_and_creation_undone()
    {
        var floor = _room.Surface("Floor", FixtureRoom.Plane(4f, 4f));
        _room.Manager.function = Function.CreateFlowerPieces;
        _app.Loop.Step(2);

        // a tap on the floor records the point and offers the partition panel
        HPFuntion.instance.OnSectionToolTap(floor.gameObject, new Vector3(2f, 2f, 0f), -Vector3.UnitZ);
        Assert.True(_partition.gameObject.activeSelf);
        Assert.False(_section.gameObject.activeSelf);

        _pointer.Click(_partition.DoubleLayerToggle.gameObject);
        Assert.False(_partition.gameObject.activeSelf);
        var group = Assert.Single(GlobalData.list_AllHP);
        Assert.Equal(3, group.Count);
        Assert.Same(group[0], GlobalData.objHPGameObject);
        Assert.Equal(2f, group[0].transform.position.X, 5);
        Assert.Equal(-0.015f, group[0].transform.position.Z, 5);
        var created = _room.Undo.listUndo[^1];
        Assert.Equal((OperationClassify.CreatHP, group[0]), (created.operationClassify, created.targetObj));
        _app.Loop.Step(2);

        // the core is paved like any surface
        _stub.Files["core.png"] = FixtureRoom.Picture(5, 5, SKColors.Peru);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (_stub.BaseUrl + "/files/core.png", 400, 400));
        var core = group[1].GetComponent<MaterialOperation>()!;
        Assert.True(core.ApplyCurrentPlanByTap());
        Settle();
        Assert.Equal(5, core.currentMaterial!.mainTexture!.width);
        Assert.Equal(new Vector4(400, 400, 0, 0), core.currentMaterial.GetVector("_MainSize"));

        // a tap on the core selects the group and opens the section panel with the ring control of a two-layer line
        HPFuntion.instance.OnSectionToolTap(group[1], Vector3.Zero, -Vector3.UnitZ);
        Assert.True(_section.gameObject.activeSelf);
        Assert.Equal("双层波打线", _section.Title.text);
        Assert.True(_section.DoubleLayer.activeSelf);
        Assert.False(_section.SingleLayer.activeSelf);
        Assert.Equal(1f, _section.CenterLengthSlider.value, 5);

        Type(_section.CenterLengthInputField, "1.2");
        Assert.Equal([1.2f, 1.0f, 1.1f], group.Select(o => MathF.Round(Scale(o).X, 4)));
        Assert.Equal([1f, 0.8f, 0.9f], group.Select(o => MathF.Round(Scale(o).Y, 4)));
        Assert.Equal(1.2f, _section.CenterLengthSlider.value, 5);
        // the core's tile stays at its size: 1000 mm of core over 400 mm tiles
        var uv = group[1].GetComponent<MeshFilter>()!.sharedMesh!.uv;
        Assert.Equal(2.5f, uv.Max(p => p.X) - uv.Min(p => p.X), 3);

        _section.CenterWidthSlider.value = 1.2f;
        Assert.Equal([1.2f, 1.0f, 1.1f], group.Select(o => MathF.Round(Scale(o).Y, 4)));

        // ring 30 mm around the core along the length
        Type(_section.DoubleLayer.Find("ValueInputField")!.GetComponent<InputField>()!, "30");
        Assert.Equal([1.16f, 1.0f, 1.06f], group.Select(o => MathF.Round(Scale(o).X, 4)));
        Assert.Equal(1.16f, _section.CenterLengthSlider.value, 4);
        // a value that is no length leaves the piece as it is
        Type(_section.CenterLengthInputField, "abc");
        Assert.Equal(1.16f, Scale(group[0]).X, 4);

        _pointer.Click(_section.DeleteBtn.gameObject);
        Assert.All(group, o => Assert.False(o.activeSelf));
        Assert.False(_section.gameObject.activeSelf);
        Assert.Equal(OperationClassify.DeleteHP, _room.Undo.listUndo[^1].operationClassify);

        _room.Undo.Revoke(); // the deletion
        Assert.All(group, o => Assert.True(o.activeSelf));
        _room.Undo.Revoke(); // the paving of the core
        Assert.Equal(800, core.width);
        _room.Undo.Revoke(); // the creation
        Assert.All(group, o => Assert.False(o.activeSelf));
        _room.Undo.ReverseRevoke();
        Assert.All(group, o => Assert.True(o.activeSelf));
    }

    [Fact]
    public void Switching_a_type_off_again_makes_a_second_piece_and_closing_resets_the_tool()
    {
        var floor = _room.Surface("Floor", FixtureRoom.Plane(4f, 4f));
        _room.Manager.function = Function.CreateFlowerPieces;
        _app.Loop.Step(2);
        HPFuntion.instance.OnSectionToolTap(floor.gameObject, new Vector3(1f, 1f, 0f), -Vector3.UnitZ);
        _pointer.Click(_partition.SingleToggle.gameObject);
        var first = GlobalData.objHPGameObject;
        HPFuntion.instance.OnSectionToolTap(floor.gameObject, new Vector3(3f, 1f, 0f), -Vector3.UnitZ);
        _pointer.Click(_partition.SingleToggle.gameObject);
        Assert.False(_partition.SingleToggle.isOn);
        Assert.NotSame(first, GlobalData.objHPGameObject);
        Assert.Equal(2, World.Current.FindObjectsOfType<HP_Flag>().Count());
        Assert.Empty(GlobalData.list_AllHP);
        Assert.Equal(3f, GlobalData.objHPGameObject!.transform.position.X, 5);

        // a tap on a single piece opens the section panel for it, without a ring control
        HPFuntion.instance.OnSectionToolTap(first!, Vector3.Zero, -Vector3.UnitZ);
        Assert.Same(first, GlobalData.objHPGameObject);
        Assert.Equal("单片", _section.Title.text);
        Assert.False(_section.SingleLayer.activeSelf || _section.DoubleLayer.activeSelf || _section.ThreeLayer.activeSelf);

        HPFuntion.instance.OnSectionToolTap(floor.gameObject, new Vector3(1f, 1f, 0f), -Vector3.UnitZ);
        _pointer.Click(_partition.CloseBtn.gameObject);
        Assert.False(_partition.gameObject.activeSelf);
        Assert.Equal(Function.None, _room.Manager.function);
        Assert.Equal(1, _toolResets);
    }
}
