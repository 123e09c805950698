using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Paving;
using Tessera.App.Tests.Editing;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Tools;

/// <summary>
/// The salesperson's flow on the editing screen against the real service, tap by tap: a tap on the
/// floor in the section tool offers the partition panel, a border-line group is made there, its
/// core paved with a plan, the group resized and given a ring width in the section panel, deleted,
/// and its deletion and creation undone and redone.
/// </summary>
public sealed class FlowerPieceFlowTests(Shared<ServiceFixture> shared) : IClassFixture<Shared<ServiceFixture>>
{
    private readonly ServiceFixture service = shared.Value;

    private static Vector3 Scale(SceneObject o) => o.transform.localScale;

    private static void Type(AppRig rig, InputField field, string text)
    {
        rig.Tap(field);
        field.text = text;
        field.DeactivateInputField();
        rig.Loop.Step();
    }

    private static EditSectionPanel Section(AppRig rig) => rig.Screen.gameObject.FindDeep("EditSectionPanel")!.GetComponent<EditSectionPanel>()!;

    private static EditPartitionPanel Partition(AppRig rig) => rig.Screen.gameObject.FindDeep("EditPartitionPanel")!.GetComponent<EditPartitionPanel>()!;

    [Fact]
    public void A_group_is_made_paved_resized_deleted_and_its_deletion_and_creation_undone()
    {
        using var rig = AppRig.Editing(service);
        CreateHP.StartNewRun();
        GlobalData.defaultMaterial = new Material(GlobalData.cutShader!, "default");
        var screen = rig.Screen;
        var partition = Partition(rig);
        var section = Section(rig);

        // the section tool, then a tap on the floor: the partition panel is offered there
        rig.Tap(rig.Tool(ButtonClick.EditSectionBtn));
        Assert.Equal(Function.CreateFlowerPieces, rig.Manager.function);
        rig.Tap(new Vector3(0.5f, 0.5f, 0f));
        Assert.True(partition.gameObject.activeSelf);
        Assert.Equal(0.5f, GlobalData.worldPosition.X, 3);
        Assert.Equal(-1f, GlobalData.worldNormal.Z, 3);

        rig.Tap(partition.DoubleLayerToggle);
        Assert.False(partition.gameObject.activeSelf);
        var group = Assert.Single(GlobalData.list_AllHP);
        Assert.Equal(["center", "花片2", "花片3"], group.Select(o => o.name));
        Assert.Same(group[0], GlobalData.objHPGameObject);
        // lying on the floor in front of the camera, the core frontmost
        Assert.Equal(-0.015f, group[0].transform.position.Z, 4);
        Assert.Equal(-0.017f, group[1].transform.position.Z, 4);
        Assert.Equal(OperationClassify.CreatHP, RepealControl.instance!.listUndo[^1].operationClassify);
        rig.Loop.Step(2);

        // the core is paved like any surface: a plan, a tile from the catalogue, confirm, tap
        rig.OpenPlans("1");
        rig.PickPlan(EditingSession.PlainPlanName);
        var tile = rig.FillSlot(0, 0);
        rig.Tap(screen.sureUsePavingBtn);
        rig.Tap(new Vector3(0.5f, 0.5f, -0.017f));
        rig.Until(() => EditingSession.Current.LastFetches.IsCompleted && EditingSession.Current.Application is not { Awaited: > 0 }, "the core was not paved");
        var core = group[1].GetComponent<MaterialOperation>()!;
        Assert.NotNull(core.currentMaterial!.mainTexture);
        Assert.Equal(new Vector4(tile.width, tile.height, 0, 0), core.currentMaterial.GetVector("_MainSize"));
        Assert.Equal(core.gameObject, RepealControl.instance.listUndo[^1].targetObj);

        // back in the section tool, a tap on the middle frame opens the section panel for the group
        rig.Tap(rig.Tool(ButtonClick.EditSectionBtn));
        rig.Tap(new Vector3(0.5f + 0.425f, 0.5f, -0.016f));
        Assert.True(section.gameObject.activeSelf);
        Assert.Same(group[0], GlobalData.objHPGameObject);
        Assert.Equal("双层波打线", section.Title.text);
        Assert.True(section.DoubleLayer.activeSelf);
        Assert.False(section.SingleLayer.activeSelf || section.ThreeLayer.activeSelf);

        Type(rig, section.CenterLengthInputField, "1.2");
        Assert.Equal([1.2f, 1.0f, 1.1f], group.Select(o => MathF.Round(Scale(o).X, 4)));
        Assert.Equal([1f, 0.8f, 0.9f], group.Select(o => MathF.Round(Scale(o).Y, 4)));
        Assert.Equal(1.2f, section.CenterLengthSlider.value, 4);
        // the core's tile keeps its size: 1000 mm of core over the tile's width
        var uv = group[1].GetComponent<MeshFilter>()!.sharedMesh!.uv;
        Assert.Equal(1000f / tile.width, uv.Max(p => p.X) - uv.Min(p => p.X), 3);

        // the ring around the core: 30 mm a side along the length
        Type(rig, section.DoubleLayer.Find("ValueInputField")!.GetComponent<InputField>()!, "30");
        Assert.Equal([1.16f, 1.0f, 1.06f], group.Select(o => MathF.Round(Scale(o).X, 4)));
        Assert.Equal(1.16f, section.CenterLengthSlider.value, 4);
        // a value that is no length leaves the piece as it is
        Type(rig, section.CenterWidthInputField, "abc");
        Assert.Equal(0.96f, Scale(group[0]).Y, 4);

        rig.Tap(section.DeleteBtn);
        Assert.All(group, o => Assert.False(o.activeSelf));
        Assert.False(section.gameObject.activeSelf);
        Assert.Equal(OperationClassify.DeleteHP, RepealControl.instance.listUndo[^1].operationClassify);

        rig.Tap(screen.revokeBtn); // the deletion
        Assert.All(group, o => Assert.True(o.activeSelf));
        rig.Tap(screen.revokeBtn); // the paving of the core
        Assert.Null(core.currentMaterial.mainTexture);
        rig.Tap(screen.revokeBtn); // the creation
        Assert.All(group, o => Assert.False(o.activeSelf));
        rig.Tap(screen.reductionBtn);
        Assert.All(group, o => Assert.True(o.activeSelf));
    }

    [Fact]
    public void Switching_a_type_off_again_makes_a_second_piece_and_closing_resets_the_tools()
    {
        using var rig = AppRig.Editing(service, signIn: false);
        CreateHP.StartNewRun();
        GlobalData.defaultMaterial = new Material(GlobalData.cutShader!, "default");
        var partition = Partition(rig);
        var section = Section(rig);
        rig.Tap(rig.Tool(ButtonClick.EditSectionBtn));
        rig.Tap(new Vector3(0.3f, 0.5f, 0f));
        rig.Tap(partition.SingleToggle);
        var first = GlobalData.objHPGameObject!;
        // the floor beside the first piece
        rig.Tap(new Vector3(0.9f, 0.1f, 0f));
        Assert.True(partition.gameObject.activeSelf);
        rig.Tap(partition.SingleToggle);
        Assert.False(partition.SingleToggle.isOn);
        Assert.NotSame(first, GlobalData.objHPGameObject);
        Assert.Equal(2, World.Current.FindObjectsOfType<HP_Flag>().Count());
        Assert.Empty(GlobalData.list_AllHP);
        Assert.Equal(0.9f, GlobalData.objHPGameObject!.transform.position.X, 3);

        // a tap on a single piece opens the section panel for it, without a ring control
        rig.Tap(new Vector3(0.3f, 0.5f, -0.01f));
        Assert.True(section.gameObject.activeSelf);
        Assert.Equal("单片", section.Title.text);
        Assert.False(section.SingleLayer.activeSelf || section.DoubleLayer.activeSelf || section.ThreeLayer.activeSelf);

        // another tool closes the panel
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));
        Assert.False(section.gameObject.activeSelf);

        // the floor beside the pieces offers the partition panel again; closing it ends the tool
        rig.Tap(rig.Tool(ButtonClick.EditSectionBtn));
        rig.Tap(new Vector3(0.85f, 0.9f, 0f));
        Assert.True(partition.gameObject.activeSelf);
        Assert.False(section.gameObject.activeSelf);
        rig.Tap(partition.CloseBtn);
        Assert.False(partition.gameObject.activeSelf);
        Assert.Equal(Function.None, rig.Manager.function);
        Assert.False(rig.Tool(ButtonClick.EditSectionBtn).isClick);
    }

    [Theory]
    [InlineData("CenterLengthSlider", "长（m）", 0.3f)]
    [InlineData("CenterWidthSlider", "宽（m）", 0.77f)]
    public void A_size_slider_moves_a_piece_in_tenths_of_a_metre_labelled_in_metres(string slider, string label, float at)
    {
        using var rig = AppRig.Editing(service, signIn: false);
        CreateHP.StartNewRun();
        GlobalData.defaultMaterial = new Material(GlobalData.cutShader!, "default");
        var section = Section(rig);
        rig.Tap(rig.Tool(ButtonClick.EditSectionBtn));
        rig.Tap(new Vector3(0.3f, 0.5f, 0f));
        rig.Tap(Partition(rig).SingleToggle);
        rig.Tap(new Vector3(0.3f, 0.5f, -0.01f));
        Assert.True(section.gameObject.activeSelf);

        var track = section.gameObject.Find(slider)!.Rect().worldRect;
        rig.Tap(new Vector2(track.xMin + 10f + (track.width - 20f) * at, track.center.Y));

        var flag = GlobalData.objHPGameObject!.GetComponent<HP_Flag>()!;
        float metres = (slider == "CenterLengthSlider" ? flag.x_OriginSize : flag.y_OriginSize) / 1000f;
        Assert.Equal(MathF.Round(metres, 1), metres, 4);
        Assert.NotEqual(1f, metres);
        var row = section.gameObject.Find(slider == "CenterLengthSlider" ? "长Label" : "宽Label")!.GetComponent<Text>()!;
        Assert.Equal(label, row.text);
    }
}
