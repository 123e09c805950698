/*
 * Drives the large-slab board through simulated pointer input and checks what the user would see,
 * what lands in the static GlobalData and what is asked of the stub service. A test picks a plan,
 * fills slots with slabs, drags copies onto the boxes and then turns, swaps, removes or confirms
 * them. The plan's name decides how many boxes the board shows, while its tile count decides how
 * many slabs a confirmation needs. Plan, placed slabs and selection all travel through GlobalData,
 * so PickPlan has to run before slots are filled and slabs dragged.
 */
using System.Numerics;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.Board;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Tools;

/// <summary>The large-slab board driven by real drags and clicks: slabs placed, swapped, removed, turned, confirmed and laid.</summary>
public sealed class BoardFlowTests : IClassFixture<StubService>, IDisposable
{
    /// <summary>
    /// Shared by the whole class as an xUnit fixture, so its files and recorded requests pile up
    /// from test to test. Tests therefore use their own file names and look for a request with
    /// Contains instead of comparing the full list.
    /// </summary>
    private readonly StubService _stub;
    private readonly AppRig _app;
    private readonly FixtureRoom _room;
    private readonly ToolsPointer _pointer;
    private readonly PuzzleBackGround _board;
    private readonly List<ProductBtn> _slots;

    /// <summary>
    /// xUnit builds a new instance per test case, after the fixture's InitializeAsync has finished;
    /// before that BaseUrl is still empty. The placed slabs and the selection are static, so they
    /// are cleared before the board is built.
    /// </summary>
    public BoardFlowTests(StubService stub)
    {
        _stub = stub;
        _app = new AppRig(stub.BaseUrl);
        _room = new FixtureRoom();
        _pointer = new ToolsPointer(_app.Loop);
        GlobalData.productPrefabs = [];
        GlobalData.draggableObject = null;
        var toolBar = Tessera.Engine.Ui.UiKit.Panel(_pointer.Canvas, "LeftFunctionBarPanel");
        _board = PuzzleBackGround.Build(toolBar, ProductBtn.Attach);
        _slots = _board.productBtns.Cast<ProductBtn>().ToList();
        // The edit button is made here and handed to the board, because confirming is expected to
        // show it once the board is hidden.
        _board.editPuzzleBtn = Tessera.Engine.Ui.UiKit.Button(toolBar, "EditPuzzleBtn", "连纹").gameObject;
        _app.Loop.Step();
    }

    /// <summary>
    /// GlobalData outlives the test instance, so references to this board's slabs and slots are
    /// dropped here before the rig goes. The stub is left running, since the fixture owns it and
    /// later tests use it.
    /// </summary>
    public void Dispose()
    {
        // the placed slabs and the slots belong to this test's board
        GlobalData.productPrefabs = [];
        GlobalData.draggableObject = null;
        GlobalData.currentCheckedProductBtn = null;
        GlobalData.currentClickProductBtn = null;
        _app.Dispose();
    }

    private Puzzle Board => _board.puzzle;

    private SceneObject Box(int i) => Board._box[i].gameObject;

    /// <summary>
    /// Puts a picture into the stub and returns the address it is served at. That address doubles
    /// as the slab's identity: it becomes the tile's path, then the plan's materialImgId, and is
    /// finally fetched when the plan is laid.
    /// </summary>
    private string File(string name, SKColor colour)
    {
        _stub.Files[name] = FixtureRoom.Picture(4, 8, colour);
        return _stub.BaseUrl + "/files/" + name;
    }

    /// <summary>
    /// Splits the unit square into equal horizontal strips, one per tile: with 3 tiles, strip 1
    /// runs from y 1/3 to 2/3. The cast to double matters, as integer division would make the start
    /// of each strip 0. The material arrays have the right length but hold nulls, which lets a test
    /// see whether confirming wrote to them.
    /// </summary>
    private static CutPave SlabPlan(string name, int tiles) => new()
    {
        pavesName = name,
        pavesType = "LAYOUT",
        pavesColorCount = tiles,
        cutX = 1,
        cutY = 1,
        pavesJsonInfos = Enumerable.Range(0, tiles).Select(k => new Layout
        {
            materialIndex = k, startPosX = 0, startPosY = (double)k / tiles, endPosX = 1, endPosY = (double)(k + 1) / tiles, fengType = 1,
        }).ToList(),
        materialImgId = new string[tiles],
        materialWidth = new int[tiles],
        materialHeight = new int[tiles],
        rotate = new string[tiles],
    };

    /// <summary>
    /// ResetData takes no argument and gets the plan through GlobalData, so the plan must be stored
    /// first; otherwise the board would be arranged for the previous one.
    /// </summary>
    private void PickPlan(CutPave plan)
    {
        GlobalData.cutPaveMaterialData = plan;
        Board.ResetData();
        _board.Show();
        _app.Loop.Step();
    }

    private static Vector2 Centre(SceneObject o) => ToolsPointer.Centre(o);

    /// <summary>Fills board slot <paramref name="i"/> with a product whose picture is at <paramref name="path"/>.</summary>
    private void Fill(int i, string path, int width, int height) =>
        _slots[i].SetData("slab " + i, Sprite.Create(Texture2D.Solid(4, 8, Color.white, path)), width, height, path);

    /// <summary>Drags a copy of slot <paramref name="i"/>'s slab to a point, marking the slot first as a user does.</summary>
    private void DragFrom(int i, Vector2 to)
    {
        // A slot that is already checked is not clicked again, so two drags in a row from one slot
        // make a single click.
        if (GlobalData.currentCheckedProductBtn != _slots[i]) _pointer.Click(_slots[i].gameObject);
        _pointer.Drag(Centre(_slots[i].gameObject), to);
    }

    private void DragFrom(int i, SceneObject to) => DragFrom(i, Centre(to));

    /// <summary>
    /// Both sides are rounded to two decimals, so 63.33 matches a computed 63.3333.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    /// <summary>
    /// Follows one board from empty to laid floor. Later steps build on earlier ones: the slabs
    /// keep their places after the swap, and the half turn given to slab 2 must reach the plan's
    /// rotate entry and the address of the fetched picture.
    /// </summary>
    [Fact]
    public void A_three_slab_board_is_filled_swapped_turned_confirmed_and_laid_with_turned_pictures()
    {
        // The floor has the proportions of the finished board, 0.9 by 5.4 against 900 by 5400 mm.
        var floor = _room.Surface("Floor", FixtureRoom.Plane(0.9f, 5.4f));
        PickPlan(SlabPlan("大板连纹 3片竖铺", 3));
        Assert.Equal(3, Board._box.Count(b => b.gameObject.activeSelf));

        string[] paths = [File("slab1.png", SKColors.White), File("slab2.png", SKColors.Gray), File("slab3.png", SKColors.Black)];
        for (int i = 0; i < 3; i++) Fill(i, paths[i], 900, 1800);
        _app.Loop.Step();
        Assert.Equal("宽：900mm", Board.WidthTxt.text);
        Assert.Equal("高：5400mm", Board.HeightTxt.text);
        // The longer total, 5400, is drawn 380 high, and the width follows as 380 × 900 / 5400 =
        // 63.33.
        Near(new Vector2(63.33f, 380f), Board.Area.rect.size);

        // one column of three: slab i into box i
        for (int i = 0; i < 3; i++) DragFrom(i, Box(i));
        var tiles = GlobalData.productPrefabs;
        Assert.Equal(paths, tiles.Select(t => t.path));
        for (int i = 0; i < 3; i++)
        {
            // A dropped slab takes the box's centre and size, whatever size it had in the slot.
            Near(Centre(Box(i)), Centre(tiles[i].gameObject));
            Near(Board._box[i].rectTransform.rect.size, tiles[i]._rect.rect.size);
            Assert.Contains("Clone", tiles[i].gameObject.name);
        }

        // slab 0 dropped on slab 1: they swap places and keep their order as materials
        _pointer.Drag(tiles[0].gameObject, tiles[1].gameObject);
        Near(Centre(Box(1)), Centre(tiles[0].gameObject));
        Near(Centre(Box(0)), Centre(tiles[1].gameObject));
        // The list holds the order of placing, not the position on the board, so material numbers
        // survive a swap.
        Assert.Equal(paths, GlobalData.productPrefabs.Select(t => t.path));

        // a copy let go beside the board is gone again
        DragFrom(0, new Vector2(1500f, 700f));
        Assert.Equal(3, GlobalData.productPrefabs.Count);
        // The list and the scene are checked separately, since a discarded copy could vanish from
        // one and linger in the other.
        Assert.Equal(3, _board.gameObject.GetComponentsInChildren<BricksDrag>().Count);

        // select slab 2 and turn it: a rectangle turns by half a turn
        _pointer.Click(tiles[2].gameObject);
        Assert.Same(tiles[2], GlobalData.draggableObject);
        Assert.True(Board.CheckBox.gameObject.activeSelf);
        // The selection frame hangs under the board while a slab is selected and leaves it again
        // when the selection ends.
        Assert.Same(_board.gameObject, Board.CheckBox.gameObject.parent);
        Near(Centre(tiles[2].gameObject), Centre(Board.CheckBox.gameObject));
        _pointer.Click(Centre(Board.RotateBtn.gameObject));

        _pointer.Click(Centre(Board.SureBtn.gameObject));
        Assert.False(_board.gameObject.activeSelf);
        Assert.True(_board.editPuzzleBtn!.activeSelf);
        Assert.Equal(["", "", "_r180"], tiles.Select(t => t.rotateStr));
        // Confirming alone has already written the picture addresses; the rotations and sizes are
        // checked after the copy below.
        Assert.Equal(paths, GlobalData.cutPaveMaterialData.materialImgId!);

        // the confirm-paving button takes the slabs into the plan; a tap lays it
        Puzzle.CopyPlacedTilesInto(GlobalData.cutPaveMaterialData);
        Assert.Equal(["", "", "_r180"], GlobalData.cutPaveMaterialData.rotate!);
        Assert.Equal([900, 900, 900], GlobalData.cutPaveMaterialData.materialWidth!);
        Assert.Equal([1800, 1800, 1800], GlobalData.cutPaveMaterialData.materialHeight!);
        _app.Loop.Step(2);
        Assert.True(floor.ApplyCurrentPlanByTap().Started);
        // Waits until no texture is awaited and the last fetches are done. A null Application also
        // passes the first half, because null does not match the pattern.
        _app.Loop.RunUntil(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted, 600);
        var requested = _stub.PathsRequested();
        Assert.Contains("/files/slab1.png" + NetWorkRequest.Rendition, requested);
        // The rotation suffix comes after the rendition text, so a turned slab is fetched under a
        // different address from an upright one.
        Assert.Contains("/files/slab3.png" + NetWorkRequest.Rendition + "_r180", requested);
        Assert.Equal(3, floor.currentMaterial!.GetInt("_ShaderType"));
        for (int n = 1; n <= 3; n++) Assert.NotNull(floor.currentMaterial.GetTexture("_Tex" + n));
    }

    /// <summary>
    /// A refused confirmation must leave the board open and the plan untouched. The plan wants 4
    /// slabs and 2 are placed, so the message asks for 2 more.
    /// </summary>
    [Fact]
    public void Confirming_with_too_few_slabs_says_how_many_are_missing_and_keeps_the_board()
    {
        PickPlan(SlabPlan("大板连纹 4片竖铺", 4));
        Fill(0, File("few.png", SKColors.White), 900, 1800);
        _app.Loop.Step();
        // two copies into the same box both count
        DragFrom(0, Box(0));
        DragFrom(0, Box(0));
        Assert.Equal(2, GlobalData.productPrefabs.Count);

        _pointer.Click(Centre(Board.SureBtn.gameObject));
        var box = _app.OptionBox;
        Assert.True(box.gameObject.activeSelf);
        Assert.Equal("当前还需要2块瓷砖才能进行铺贴", box.messageText.text);
        Assert.Equal("继续操作", box.btnText.text);
        Assert.True(_board.gameObject.activeSelf);
        // Still null from SlabPlan, which shows that the refused confirmation did not write the
        // first slab's address.
        Assert.Null(GlobalData.cutPaveMaterialData.materialImgId![0]);

        box.Press();
        Assert.NotEmpty(_app.LogLinesWith("当前是连纹铺贴"));
    }

    /// <summary>
    /// The name asks for 3 boxes but the plan has 2 tiles, so a third slab can be placed without
    /// having a tile to go to. The first two in placing order are used.
    /// </summary>
    [Fact]
    public void Slabs_beyond_the_plans_tiles_are_not_used()
    {
        PickPlan(SlabPlan("大板连纹 3片竖铺", 2));
        string[] paths = [File("extra1.png", SKColors.White), File("extra2.png", SKColors.Gray), File("extra3.png", SKColors.Black)];
        for (int i = 0; i < 3; i++)
        {
            Fill(i, paths[i], 900, 1800);
            DragFrom(i, Box(i));
        }
        Assert.Equal(3, GlobalData.productPrefabs.Count);
        _pointer.Click(Centre(Board.SureBtn.gameObject));
        var plan = GlobalData.cutPaveMaterialData;
        Assert.Equal(paths[..2], plan.materialImgId!);
        // The copy must stop at the plan's 2 tiles as well, because its arrays have no third
        // entry.
        Puzzle.CopyPlacedTilesInto(plan);
        Assert.Equal(paths[..2], plan.materialImgId!);
        Assert.Equal(["", ""], plan.rotate!);
    }

    [Theory]
    [InlineData(1, "_r90")]
    [InlineData(2, "_r180")]
    [InlineData(3, "_r270")]
    [InlineData(4, "")]
    public void A_square_slab_turns_a_quarter_turn_a_press(int presses, string suffix)
    {
        // One tile in the plan lets a single placed slab satisfy the confirmation.
        PickPlan(SlabPlan("大板连纹 4片竖铺", 1));
        // Index 1 replaces the column of four from the name with a row of four. This comes before
        // Fill because a rebuild resets the slots.
        Board.ChangeBoxSizeAndBoxTotal(1);
        Fill(0, File("square.png", SKColors.White), 600, 600);
        _app.Loop.Step();
        // The row is 2400 by 600 mm; the width is now the longer side and is drawn 550, giving a
        // height of 550 × 600 / 2400 = 137.5.
        Near(new Vector2(550f, 137.5f), Board.Area.rect.size);
        DragFrom(0, Box(2));
        var tile = Assert.Single(GlobalData.productPrefabs);
        _pointer.Click(tile.gameObject);
        for (int i = 0; i < presses; i++) _pointer.Click(Centre(Board.RotateBtn.gameObject));
        _pointer.Click(Centre(Board.SureBtn.gameObject));
        Assert.Equal(suffix, tile.rotateStr);
    }

    /// <summary>
    /// Selection toggles on the slab itself. Unselecting has to clear the flag on the tile, the
    /// global reference and the frame together, or the turn button could be left pointing at a slab
    /// that no longer looks selected.
    /// </summary>
    [Fact]
    public void A_second_press_on_the_selected_slab_unselects_it_and_the_frame_goes_home()
    {
        PickPlan(SlabPlan("大板连纹 6片方铺", 6));
        Assert.Equal(6, Board._box.Count(b => b.gameObject.activeSelf));
        Fill(0, File("block.png", SKColors.White), 900, 1800);
        _app.Loop.Step();
        // Six boxes stand in 3 columns and 2 rows: 2700 by 3600 mm, so 380 high and 380 × 2700 /
        // 3600 = 285 wide.
        Near(new Vector2(285f, 380f), Board.Area.rect.size);
        DragFrom(0, Box(4));
        var tile = GlobalData.productPrefabs[0];
        _pointer.Click(tile.gameObject);
        Assert.True(tile.isClick);
        _pointer.Click(tile.gameObject);
        Assert.False(tile.isClick);
        Assert.Null(GlobalData.draggableObject);
        Assert.False(Board.CheckBox.gameObject.activeSelf);
        Assert.Equal(Vector2.Zero, Board.CheckBox.rectTransform.sizeDelta);
        Assert.NotSame(_board.gameObject, Board.CheckBox.gameObject.parent);

        // a slab dragged off the board is taken out of the placed slabs
        _pointer.Drag(Centre(tile.gameObject), new Vector2(1500f, 700f));
        Assert.Empty(GlobalData.productPrefabs);
    }

    /// <summary>
    /// A change of arrangement throws away the placed slabs and also returns the slot to its empty
    /// state, without its product, its drag component or its check mark.
    /// </summary>
    [Fact]
    public void Rebuilding_the_board_empties_it_and_resets_the_slots()
    {
        PickPlan(SlabPlan("大板连纹 3片竖铺", 3));
        Fill(0, File("rebuild.png", SKColors.White), 900, 1800);
        DragFrom(0, Box(0));
        Assert.Single(GlobalData.productPrefabs);
        Assert.Same(_slots[0], GlobalData.currentCheckedProductBtn);

        Board.ChangeBoxSizeAndBoxTotal(1);
        _app.Loop.Step();
        Assert.Empty(GlobalData.productPrefabs);
        Assert.Empty(_board.gameObject.GetComponentsInChildren<BricksDrag>());
        Assert.False(_slots[0].existProduct);
        Assert.Null(_slots[0].GetComponent<ProductDrag>());
        Assert.Null(GlobalData.currentCheckedProductBtn);
        Assert.Equal(4, Board._box.Count(b => b.gameObject.activeSelf));
        // Columns first, then rows: index 1 is a row of four, where the plan's name had given a
        // column of three.
        Assert.Equal((4, 1), (Board._horizontalCount, Board._verticalCount));

        // an index outside the arrangements leaves the board as it is
        Board.ChangeBoxSizeAndBoxTotal(7);
        Assert.Equal(4, Board._box.Count(b => b.gameObject.activeSelf));
    }
}
