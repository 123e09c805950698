using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Editing;
using Tessera.App.Tools.Board;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Tools;

/// <summary>
/// The board of the editing screen as a salesperson uses it against the real service: a large-slab
/// plan picked from the library, its slots filled from the catalogue, slabs dragged into the boxes,
/// turned, confirmed and laid on the floor, with the service's renditions turning the pictures.
/// </summary>
public sealed class BoardScreenFlowTests(Shared<ServiceFixture> shared) : IClassFixture<Shared<ServiceFixture>>
{
    private readonly ServiceFixture service = shared.Value;

    private const string ThreeSlabPlan = "大板连纹 3片竖铺";
    private const string SlabTypeName = "连纹大板";

    private static PuzzleBackGround Board(AppRig rig) => rig.Screen.PuzzleBackGround!.GetComponent<PuzzleBackGround>()!;

    private static List<ProductBtn> Slots(AppRig rig) => Board(rig).productBtns.Cast<ProductBtn>().ToList();

    private static void PickThreeSlabPlan(AppRig rig)
    {
        rig.OpenPlans("3");
        rig.PickPlan(ThreeSlabPlan);
        rig.Loop.Step();
    }

    /// <summary>Taps an empty board slot and picks the product of <paramref name="model"/> among the products of a type.</summary>
    private static ProductButtonData FillFromCatalogue(AppRig rig, ProductBtn slot, string model, string typeName = SlabTypeName)
    {
        rig.Tap(slot);
        Assert.True(rig.Screen.productList.gameObject.activeSelf);
        Assert.False(Board(rig).puzzle.gameObject.activeSelf);
        Assert.Same(slot, GlobalData.currentClickProductBtn);
        var slabType = rig.Screen.productList.typeParent.GetComponentsInChildren<TypeToggle>().Single(t => t.data.name == typeName);
        if (!slabType.toggle.isOn) rig.Tap(slabType.toggle);
        rig.Until(() => rig.Products.Any(p => p.productText.text == model && p.texture2D != null), "the slabs did not arrive");
        var product = rig.Products.Single(p => p.productText.text == model);
        rig.Tap(product.productButton);
        return product;
    }

    [Fact]
    public void A_three_slab_plan_is_filled_from_the_catalogue_composed_confirmed_and_laid_with_the_turned_slab_turned()
    {
        using var rig = AppRig.Editing(service);
        var screen = rig.Screen;
        var bar = screen.leftFunctionBarPanel;
        var board = Board(rig);
        var slots = Slots(rig);
        Assert.False(board.gameObject.activeSelf);

        PickThreeSlabPlan(rig);
        Assert.True(board.gameObject.activeSelf);
        Assert.False(bar.ChooseProductBackGround.gameObject.activeSelf);
        Assert.Equal([true, true, true, false, false, false], slots.Select(s => s.gameObject.activeSelf));
        Assert.Equal((1, 3), (board.puzzle._horizontalCount, board.puzzle._verticalCount));
        Assert.Equal(3, board.puzzle._box.Count(b => b.gameObject.activeSelf));
        Assert.Equal(SceneUIRoot.ConfirmAtBoard, bar.SureUsePavingBtn.Rect().anchoredPosition);

        // a slot other than the first leaves the board's size alone; the first sizes it to its slab
        string[] models = ["DB-CL1", "DB-CL2", "DB-CL3"];
        var picked = new ProductButtonData[3];
        picked[1] = FillFromCatalogue(rig, slots[1], models[1]);
        Assert.False(screen.productList.gameObject.activeSelf);
        Assert.True(board.puzzle.gameObject.activeSelf);
        Assert.Null(GlobalData.currentClickProductBtn);
        Assert.Equal((true, models[1], 900, 1800), (slots[1].existProduct, slots[1].Name.text, slots[1].Width, slots[1].Height));
        Assert.Same(picked[1].texture2D, slots[1].Picture.sprite!.texture);
        Assert.Equal(("宽：0mm", "高：0mm"), (board.puzzle.WidthTxt.text, board.puzzle.HeightTxt.text));
        picked[0] = FillFromCatalogue(rig, slots[0], models[0]);
        Assert.Equal(("宽：900mm", "高：5400mm"), (board.puzzle.WidthTxt.text, board.puzzle.HeightTxt.text));
        Assert.Equal(380f, board.puzzle.Area.rect.height, 2);
        Assert.Equal(380f * 900 / 5400, board.puzzle.Area.rect.width, 2);
        picked[2] = FillFromCatalogue(rig, slots[2], models[2]);
        var urls = picked.Select(p => p.filePath).ToArray();
        Assert.Equal(urls, slots.Take(3).Select(s => s.productFilePath));

        // each slab dragged from its marked slot into the box of its place
        for (int i = 0; i < 3; i++)
        {
            rig.Tap(slots[i]);
            Assert.Same(slots[i], GlobalData.currentCheckedProductBtn);
            rig.Drag(AppRig.Centre(slots[i].gameObject), AppRig.Centre(board.puzzle._box[i].gameObject), steps: 6);
        }
        var tiles = GlobalData.productPrefabs;
        Assert.Equal(urls, tiles.Select(t => t.path));
        for (int i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(AppRig.Centre(board.puzzle._box[i].gameObject), AppRig.Centre(tiles[i].gameObject)) < 0.5f);

        // unmarked, the slot gives no more slabs
        rig.Tap(slots[2]);
        Assert.Null(GlobalData.currentCheckedProductBtn);
        rig.Drag(AppRig.Centre(slots[2].gameObject), AppRig.Centre(board.puzzle._box[2].gameObject), steps: 6);
        Assert.Equal(3, tiles.Count);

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
        Assert.Equal([1800, 1800, 1800], plan.materialHeight!);

        rig.Tap(new Vector3(0.5f, 0.5f, 0f));
        rig.Until(() => EditingSession.Current.LastFetches.IsCompleted && EditingSession.Current.Application is not { Awaited: > 0 }, "the slabs were not laid");
        var material = rig.Floor.currentMaterial!;
        Assert.Equal("Cut/Layout", material.shader.name);
        for (int n = 1; n <= 3; n++) Assert.NotNull(material.GetTexture("_Tex" + n));
        // the middle slab was asked for as its turned rendition (the catalogue had its picture as it is)
        Assert.True(File.Exists(LocalCache.SpritePath(NetWorkRequest.ImageKey(urls[1], "_r180"))));
        Assert.False(File.Exists(LocalCache.SpritePath(NetWorkRequest.ImageKey(urls[0], "_r180"))));

        // the board opens again from its button, as it was left
        rig.Tap(bar.EditPuzzleBtn);
        Assert.True(board.gameObject.activeSelf);
        Assert.False(bar.EditPuzzleBtn.activeSelf);
        Assert.Equal(3, tiles.Count);

        // leaving the room takes the placed slabs off the board and empties its slots
        UIManager.HidePanel(Panels.SceneUIRoot);
        Assert.Empty(GlobalData.productPrefabs);
        Assert.All(slots, s => Assert.False(s.existProduct));
        Assert.Null(GlobalData.currentCheckedProductBtn);
    }

    [Fact]
    public void Products_of_the_paving_slots_stay_out_of_a_large_slab_plan_picked_after_them()
    {
        using var rig = AppRig.Editing(service);
        rig.OpenPlans("3");
        rig.PickPlan("凡尔赛拼");
        for (int i = 0; i < 3; i++) rig.FillSlot(i, i);
        PickThreeSlabPlan(rig);

        // confirmed with the board still empty: nothing to lay, and the tap says so
        rig.Tap(rig.Screen.sureUsePavingBtn);
        Assert.All(GlobalData.cutPaveMaterialData.materialImgId!, id => Assert.True(string.IsNullOrEmpty(id)));
        rig.Tap(new Vector3(0.5f, 0.5f, 0f));
        rig.Until(() => EditingSession.Current.LastFetches.IsCompleted, "the tap did not end");
        Assert.Equal(string.Format(PavingResult.NeedTilesMessage, 3), rig.OptionBox.messageText.text);
        Assert.Equal("确定", rig.OptionBox.btnText.text);
        Assert.Equal("Cut/CutGrid", rig.Floor.currentMaterial!.shader.name);
        Assert.All(rig.Screen.leftFunctionBarPanel.ChooseProductBackGround.chooseProductBtns, s => Assert.False(s.existProduct));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_square_tile_turned_on_the_board_is_laid_with_its_picture_turned_the_same_way(int presses)
    {
        using var rig = AppRig.Editing(service);
        PickThreeSlabPlan(rig);
        var board = Board(rig);
        var slot = Slots(rig)[0];
        FillFromCatalogue(rig, slot, "DL6601", "大理石瓷砖");
        rig.Tap(slot);
        rig.Drag(AppRig.Centre(slot.gameObject), AppRig.Centre(board.puzzle._box[0].gameObject), steps: 6);
        var tile = Assert.Single(GlobalData.productPrefabs);
        rig.Tap(tile.gameObject);
        for (int i = 0; i < presses; i++) rig.Tap(board.puzzle.RotateBtn);
        // where the picture's top left corner went on the board, on screen (y up)
        Span<Vector3> corners = stackalloc Vector3[4];
        tile._rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        var topLeft = corners[1] - centre;
        var onBoard = (right: topLeft.X > 0, top: topLeft.Y > 0);

        // three slabs are needed to confirm; the other two stay unturned
        for (int i = 0; i < 2; i++) rig.Drag(AppRig.Centre(slot.gameObject), AppRig.Centre(board.puzzle._box[i + 1].gameObject), steps: 6);
        rig.Tap(board.puzzle.SureBtn);
        rig.Tap(rig.Screen.sureUsePavingBtn);
        rig.Tap(new Vector3(0.5f, 0.5f, 0f));
        rig.Until(() => EditingSession.Current.LastFetches.IsCompleted && EditingSession.Current.Application is not { Awaited: > 0 }, "the slabs were not laid");

        // how the laid picture is turned against the picture as the catalogue shows it; surfaces
        // show their pictures upright, so this is how the slab looks laid
        var laid = rig.Floor.currentMaterial!.GetTexture("_Tex1")!;
        int turns = Enumerable.Range(0, 4).MinBy(k => Difference(Turned(Grid(slot.Picture.sprite!.texture), k), Grid(laid)));
        (bool right, bool top)[] topLeftAfter = [(false, true), (true, true), (true, false), (false, false)];
        Assert.Equal(onBoard, topLeftAfter[turns]);
    }

    private const int GridSize = 12;

    /// <summary>The picture's brightness on a coarse grid, rows from its top.</summary>
    private static float[,] Grid(Texture2D picture)
    {
        var grid = new float[GridSize, GridSize];
        var px = picture.Pixels;
        for (int row = 0; row < GridSize; row++)
        for (int col = 0; col < GridSize; col++)
        {
            int x = (int)((col + 0.5f) / GridSize * picture.width), y = (int)((row + 0.5f) / GridSize * picture.height);
            int i = (y * picture.width + x) * 4;
            grid[row, col] = px[i] + px[i + 1] + px[i + 2];
        }
        return grid;
    }

    /// <summary>The grid turned <paramref name="quarterTurnsClockwise"/> as the picture is seen.</summary>
    private static float[,] Turned(float[,] grid, int quarterTurnsClockwise)
    {
        for (int k = 0; k < quarterTurnsClockwise; k++)
        {
            var turned = new float[GridSize, GridSize];
            for (int row = 0; row < GridSize; row++)
            for (int col = 0; col < GridSize; col++)
                turned[row, col] = grid[GridSize - 1 - col, row];
            grid = turned;
        }
        return grid;
    }

    private static float Difference(float[,] a, float[,] b)
    {
        float sum = 0f;
        for (int row = 0; row < GridSize; row++)
        for (int col = 0; col < GridSize; col++)
            sum += MathF.Abs(a[row, col] - b[row, col]);
        return sum;
    }

    [Theory]
    // an empty slot waits for the catalogue, the board hidden; the mark stays where it was
    [InlineData(0, 2, 0, true)]
    // a filled slot with no slot marked takes the mark
    [InlineData(-1, 0, 0, false)]
    // the marked slot tapped again gives the mark up
    [InlineData(0, 0, -1, false)]
    // a filled slot while another is marked takes the mark from it
    [InlineData(1, 0, 0, false)]
    public void A_tap_on_a_board_slot_marks_unmarks_or_opens_the_catalogue(int markedBefore, int tapped, int markedAfter, bool catalogue)
    {
        using var rig = AppRig.Editing(service);
        PickThreeSlabPlan(rig);
        var board = Board(rig);
        var slots = Slots(rig);
        var picture = Sprite.Create(Texture2D.Solid(4, 8, Color.white, "slab"));
        slots[0].SetData("DB-CL1", picture, 900, 1800, "slab-1");
        slots[1].SetData("DB-CL2", picture, 900, 1800, "slab-2");
        if (markedBefore >= 0) rig.Tap(slots[markedBefore]);

        rig.Tap(slots[tapped]);

        Assert.Same(slots[tapped], GlobalData.currentClickProductBtn);
        Assert.Same(markedAfter >= 0 ? slots[markedAfter] : null, GlobalData.currentCheckedProductBtn);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == markedAfter, slots[i].GetComponent<ProductDrag>() != null);
            Assert.Equal(i == markedAfter, slots[i].CheckedObject.activeSelf);
        }
        Assert.Equal(catalogue, rig.Screen.productList.gameObject.activeSelf);
        Assert.Equal(!catalogue, board.puzzle.gameObject.activeSelf);
        Assert.True(board.gameObject.activeSelf);
    }

    [Fact]
    public void Closing_the_catalogue_without_a_pick_brings_the_board_back_and_the_slot_keeps_waiting()
    {
        using var rig = AppRig.Editing(service);
        PickThreeSlabPlan(rig);
        var board = Board(rig);
        var slot = Slots(rig)[0];
        rig.Tap(slot);
        rig.WaitForProducts();

        rig.Tap(rig.Screen.productList.CloseBtn);

        Assert.True(board.puzzle.gameObject.activeSelf);
        Assert.Same(slot, GlobalData.currentClickProductBtn);
        Assert.False(slot.existProduct);
    }

    [Fact]
    public void Resetting_a_marked_slot_empties_it_and_drops_its_mark_and_drag_source()
    {
        using var rig = AppRig.Editing(service);
        PickThreeSlabPlan(rig);
        var slot = Slots(rig)[0];
        slot.SetData("DB-CL1", Sprite.Create(Texture2D.Solid(4, 8, Color.white, "slab")), 900, 1800, "slab-1");
        rig.Tap(slot);
        Assert.NotNull(slot.GetComponent<ProductDrag>());

        slot.ResetData();
        rig.Loop.Step();

        Assert.Equal((false, "", 0, 0, ""), (slot.existProduct, slot.productFilePath, slot.Width, slot.Height, slot.productName));
        Assert.Equal(ChooseProductBtn.EmptyCaption, slot.Name.text);
        Assert.Same(slot.defaultSprite, slot.Picture.sprite);
        Assert.Null(slot.productSprite);
        Assert.Null(slot.GetComponent<ProductDrag>());
        Assert.False(slot.CheckedObject.activeSelf);
        Assert.Null(GlobalData.currentCheckedProductBtn);
    }
}
