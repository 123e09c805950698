using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Editing;
using Tessera.App.Tools.Board;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Content;
using Tessera.Engine.Platform;

namespace Tessera.App.Tests.Tools;

/// <summary>
/// A large-slab plan picked from the library on the editing screen, composed on the board, confirmed
/// and laid on the floor against the real service, whose renditions turn the pictures.
/// </summary>
public sealed class BoardScreenFlowTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public void A_three_slab_plan_is_composed_confirmed_and_laid_with_the_turned_slab_turned()
    {
        using var rig = new EditingRig(service);
        var screen = rig.Screen;
        var bar = screen.leftFunctionBarPanel;
        var slots = new List<FixtureBoardSlot>();
        var board = PuzzleBackGround.Build(bar.gameObject, (o, _) =>
        {
            var slot = o.AddComponent<FixtureBoardSlot>();
            slots.Add(slot);
            return slot;
        });
        board.editPuzzleBtn = bar.EditPuzzleBtn;
        board.gameObject.SetActive(false);
        screen.PuzzleBackGround = board.gameObject;
        GlobalData.productPrefabs = [];

        rig.OpenPlans("3");
        rig.PickPlan("大板连纹 3片竖铺");
        Assert.True(board.gameObject.activeSelf);
        Assert.False(bar.ChooseProductBackGround.gameObject.activeSelf);
        Assert.Equal([true, true, true, false, false, false], slots.Select(s => s.gameObject.activeSelf));
        Assert.Equal((1, 3), (board.puzzle._horizontalCount, board.puzzle._verticalCount));
        Assert.Equal(3, board.puzzle._box.Count(b => b.gameObject.activeSelf));

        // the three slabs of one continuous series, as the catalogue serves them
        var slabs = SampleCatalogue.Build().Products.Where(p => p.ModelNumber.StartsWith("DB-CL")).Take(3).ToList();
        var urls = slabs.Select(p => service.BaseUrl + "/files/catalogue/" + p.Picture.FileName).ToArray();
        for (int i = 0; i < 3; i++) slots[i].Fill(urls[i], 900, 1800);
        board.puzzle.ChangeBoxSize(900, 1800);
        rig.App.Loop.Step();
        for (int i = 0; i < 3; i++)
            rig.Drag(EditingRig.Centre(slots[i].gameObject), EditingRig.Centre(board.puzzle._box[i].gameObject), steps: 6);
        var tiles = GlobalData.productPrefabs;
        Assert.Equal(urls, tiles.Select(t => t.path));

        // the middle slab turned by half a turn, then confirmed
        rig.Tap(tiles[1].gameObject);
        rig.Tap(board.puzzle.RotateBtn);
        rig.Tap(board.puzzle.SureBtn);
        Assert.False(board.gameObject.activeSelf);
        Assert.True(bar.EditPuzzleBtn.activeSelf);

        rig.Tap(screen.sureUsePavingBtn);
        var plan = GlobalData.cutPaveMaterialData;
        Assert.Equal(urls, plan.materialImgId!);
        Assert.Equal(["", "_r180", ""], plan.rotate!);
        Assert.Equal([900, 900, 900], plan.materialWidth!);

        rig.Tap(new Vector3(0.5f, 0.5f, 0f));
        rig.Until(() => MaterialOperation.LastFetches.IsCompleted && GlobalData.loadNumberCount == 0, "the slabs were not laid");
        var material = rig.Floor.currentMaterial!;
        Assert.Equal("Cut/Layout", material.shader.name);
        for (int n = 1; n <= 3; n++) Assert.NotNull(material.GetTexture("_Tex" + n));
        // the middle slab came as its turned rendition, the others as they are
        Assert.True(File.Exists(LocalCache.SpritePath(NetWorkRequest.ImageKey(urls[1], "_r180"))));
        Assert.False(File.Exists(LocalCache.SpritePath(NetWorkRequest.ImageKey(urls[1], ""))));
        Assert.True(File.Exists(LocalCache.SpritePath(NetWorkRequest.ImageKey(urls[0], ""))));

        // leaving the room takes the placed slabs off the board
        UIManager.HidePanel(Panels.SceneUIRoot);
        Assert.Empty(GlobalData.productPrefabs);
        Assert.All(slots, s => Assert.False(s.existProduct));
    }
}
