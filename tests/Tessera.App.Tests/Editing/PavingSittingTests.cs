/*
 * Runs one long scenario on a single rig, where each step starts from the state the step before it
 * left, so the order of the blocks matters. A plan is picked, its slots are filled and confirmed,
 * and the plan is laid on the floor; the floor is then rotated, undone, redone and grouted. The
 * lighting panel, the hiding of the tools and the way out of the room follow. Checks read the
 * screen's controls as well as GlobalData, RepealControl and the floor's material.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Paving;
using Tessera.App.Tools.Grout;
using Tessera.App.Tools.Plans;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Editing;

/// <summary>A salesperson's whole sitting on the editing screen, tap by tap, against the real service.</summary>
public sealed class PavingSittingTests(Shared<ServiceFixture> shared) : IClassFixture<Shared<ServiceFixture>>
{
    private readonly ServiceFixture service = shared.Value;

    [Fact]
    public void Plan_slots_confirm_tap_rotate_undo_redo_grout_light_and_leave()
    {
        using var rig = AppRig.Editing(service);
        var screen = rig.Screen;
        Assert.Equal(PlanBtn.DefaultName, screen.planBtn.PlanNameTxt.text);
        Assert.Equal(EditingSession.PlainPlanName, GlobalData.cutPaveMaterialData.pavesName);

        // a plan of two tiles from the second tab
        rig.OpenPlans("2");
        Assert.False(screen.planBtn.button.interactable);
        Assert.All(rig.PlanRows, r => Assert.Equal(2, r.pavingData.pavesColorCount));
        var plan = rig.PlanRows.Single(r => r.pavingName == "双色人字拼 600×1200");
        rig.PickPlan(plan.pavingName);
        Assert.Same(plan.pavingData, GlobalData.cutPaveMaterialData);
        Assert.Equal(plan.pavingName, screen.planBtn.PlanNameTxt.text);
        Assert.True(screen.planBtn.button.interactable);
        Assert.False(screen.pavingPlanPanel.gameObject.activeSelf);
        // The bar holds six slots and shows as many as the plan has tiles, from the left; two
        // tiles light the first two.
        Assert.Equal([true, true, false, false, false, false],
            screen.leftFunctionBarPanel.ChooseProductBackGround.chooseProductBtns.Select(s => s.gameObject.activeSelf));

        // both slots from the catalogue
        var first = rig.FillSlot(0, 0);
        Assert.False(screen.productList.gameObject.activeSelf);
        var second = rig.FillSlot(1, 1);
        Assert.Equal(first.productText.text, rig.Slot(0).ProductNameTxt.text);
        Assert.Equal(second.filePath, rig.Slot(1).productFilePath);

        // confirm, then tap the floor
        rig.Tap(screen.sureUsePavingBtn);
        Assert.Equal(Function.Change, rig.Manager.function);
        // Confirming copies the file paths and widths from the slots into the current plan, in
        // slot order; laying the plan depends on that order.
        Assert.Equal([first.filePath, second.filePath], GlobalData.cutPaveMaterialData.materialImgId!);
        Assert.Equal([first.width, second.width], GlobalData.cutPaveMaterialData.materialWidth!);
        rig.Tap(new Vector3(0.5f, 0.5f, 0f));
        // The tap uses the tool up: it falls back to None and the confirm button is released,
        // before the images have been waited for.
        Assert.Equal(Function.None, rig.Manager.function);
        Assert.False(screen.sureUsePavingBtn.isClick);
        // Tiles arrive asynchronously, so the material and the undo list are read only after the
        // fetches are complete and the application awaits nothing more.
        rig.Until(() => EditingSession.Current.LastFetches.IsCompleted && EditingSession.Current.Application is not { Awaited: > 0 }, "the plan was not laid");
        Assert.Equal("Cut/Layout", rig.Floor.currentMaterial!.shader.name);
        Assert.Single(RepealControl.instance!.listUndo);
        // Blue lettering marks the undo button as usable now that one record exists.
        Assert.Equal("3372E1", screen.revokeBtn.label!.color.ToHexRgb());

        // rotate once, undo it, redo it
        rig.Tap(rig.Tool(ButtonClick.RotateTilesBtn));
        rig.Tap(new Vector3(0.4f, 0.6f, 0f));
        Assert.Equal(45f, rig.Floor.degree);
        var rotated = rig.Floor.mesh!.uv;
        rig.Tap(screen.revokeBtn);
        // Assert.NotEqual compares arrays by content, so this shows that undo really changed the
        // coordinates.
        Assert.NotEqual(rotated, rig.Floor.mesh!.uv);
        Assert.Equal("3372E1", screen.reductionBtn.label!.color.ToHexRgb());
        rig.Tap(screen.reductionBtn);
        // Redo must bring back the rotated coordinates; the distance of 1e-4 leaves room for
        // rounding, which an exact comparison would not.
        Assert.All(rotated.Zip(rig.Floor.mesh!.uv), p => Assert.True(Vector2.Distance(p.First, p.Second) < 1e-4f));

        // grout 2 mm in white
        rig.Tap(rig.Tool(ButtonClick.EditBrickSeamsBtn));
        // Selecting the grout tool releases the rotate button, as only one tool may be on at a
        // time.
        Assert.False(rig.Tool(ButtonClick.RotateTilesBtn).isClick);
        rig.Tap(new Vector3(0.5f, 0.5f, 0f));
        var grout = screen.editBrickSeamsPanel;
        Assert.True(grout.gameObject.activeSelf);
        Assert.Equal(Function.TileGapManager, rig.Manager.function);
        rig.Tap(grout.TwoToggle);
        rig.Tap(grout.WhiteToggle);
        var entries = rig.Manager.objectData[rig.Floor.gameObject.name];
        // The choice must arrive twice: as text in the record kept under the floor's name, and as
        // a width in the material that is drawn.
        Assert.Contains(new KeyValuePair<int, string>(SceneDocument.TileGap, "Width:2,Color:FFFFFF"), entries);
        Assert.Equal(2f, rig.Floor.GetComponent<MeshRenderer>()!.sharedMaterial!.GetFloat(TileGap.WidthProperty));

        // the lighting sliders drive the overlay
        rig.Tap(rig.Tool(ButtonClick.TileBrightnessBtn));
        // Opening the lighting closes the grout panel, so the two never cover the room together
        // here.
        Assert.False(grout.gameObject.activeSelf);
        var light = screen.lightControlPanel;
        Assert.True(light.gameObject.activeSelf);
        light.LightValueSlider.value = 0.8f;
        Assert.Equal("80%", light.LightValueSliderText.text);

        // hide and show the tools
        rig.Tap(screen.menuPanel.Menu);
        rig.Tap(screen.menuPanel.MenuBackGround.HideToolsBtn);
        // The slide takes time; 0.6 seconds lets both bars come to rest before their positions are
        // compared.
        rig.Loop.RunFor(0.6f);
        Assert.Equal(LeftFunctionBarPanel.HiddenX, screen.leftFunctionBarPanel.PlanBtn.Rect().anchoredPosition.X, 2);
        Assert.Equal(RightFunctionBarPanel.HiddenY, screen.rightFunctionBarPanel.RevokeBtn.transform.localPosition.Y, 2);
        Assert.Equal(MenuPanel.ShowToolsCaption, screen.menuPanel.MenuBackGround.HideToolsBtn.gameObject.Find("Text21")!.GetComponent<Tessera.Engine.Ui.Text>()!.text);

        // leave the room
        rig.Tap(screen.menuPanel.Menu);
        rig.Tap(screen.menuPanel.MenuBackGround.ReturnSceneBtn);
        Assert.True(screen.menuPanel.ReturnScenePanel.gameObject.activeSelf);
        rig.Tap(screen.menuPanel.ReturnScenePanel.SureBtn);
        // Leaving is checked only after another frame, by which time the room's root must be
        // destroyed.
        rig.Loop.Step();
        Assert.False(screen.gameObject.activeSelf);
        Assert.Null(GlobalData.ObjNewScene);
        Assert.True(rig.Room.Root.IsDestroyed);
        // Leaving also puts back what the next room starts from: the plain plan, its name on the
        // button, the confirm button's place, portrait orientation and an empty undo list.
        Assert.Equal(EditingSession.PlainPlanName, GlobalData.cutPaveMaterialData.pavesName);
        Assert.Equal(PlanBtn.DefaultName, screen.planBtn.PlanNameTxt.text);
        Assert.Equal(SceneUIRoot.ConfirmAtSlots, screen.leftFunctionBarPanel.SureUsePavingBtn.GetComponent<Tessera.Engine.Ui.RectTransform>()!.anchoredPosition);
        Assert.Equal(Tessera.Engine.Platform.ScreenOrientation.Portrait, Tessera.Engine.Platform.Device.Orientation);
        Assert.Empty(RepealControl.instance!.listUndo);
    }
}
