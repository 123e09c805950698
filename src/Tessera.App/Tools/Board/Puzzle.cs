using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.Engine;
using Tessera.Engine.Logging;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Board;

/// <summary>
/// The large-slab board: boxes in a row, a column or a block scaled to the chosen product, the
/// slabs placed in them, the selection frame, and the close, reset, turn and confirm buttons.
/// </summary>
public sealed class Puzzle : Component
{
    public const string MissingTilesText = "当前还需要{0}块瓷砖才能进行铺贴";
    public const string ContinueText = "继续操作";
    public const string ContinueLog = "当前是连纹铺贴";

    /// <summary>The board area; the boxes are the cells of its grid.</summary>
    public RectTransform Area = null!;
    public Button CloseBtn = null!, ResetBtn = null!, RotateBtn = null!, SureBtn = null!;
    public Text WidthTxt = null!, HeightTxt = null!;
    /// <summary>The frame that marks the selected slab.</summary>
    public Image CheckBox = null!;
    /// <summary>The boxes; their object names hold "Marquee".</summary>
    public List<Image> _box = [];
    public const float WidthMaxValue = BoardLayout.WidthMaxValue;
    public const float HeightMaxValue = BoardLayout.HeightMaxValue;
    public int _horizontalCount = 1, _verticalCount = 1;
    public int _bigValue, _smallValue;
    public string _maxType = "";

    /// <summary>Where the selection frame rests while nothing is selected (the left tool bar).</summary>
    public SceneObject? checkBoxHome;

    private PuzzleBackGround BackGround => gameObject.GetComponentInParent<PuzzleBackGround>()
        ?? throw new InvalidOperationException("the board lies on its panel");

    private GridLayoutGroup Grid => Area.GetComponent<GridLayoutGroup>()
        ?? throw new InvalidOperationException("the board area is a grid");

    protected override void Awake()
    {
        CloseBtn.onClick.AddListener(Close);
        ResetBtn.onClick.AddListener(ResetData);
        RotateBtn.onClick.AddListener(RotateSelected);
        SureBtn.onClick.AddListener(Sure);
    }

    /// <summary>Sets up arrangement 0 to 4; any other index does nothing.</summary>
    public void ChangeBoxSizeAndBoxTotal(int typeIndex)
    {
        if (BoardLayout.ArrangementOf(typeIndex) is not { } arrangement) return;
        Build(arrangement);
    }

    /// <summary>Empties the board and shows <paramref name="generateCount"/> boxes.</summary>
    public void BuildAndClose(int generateCount)
    {
        ClearBoard();
        foreach (var box in _box) box.gameObject.SetActive(true);

        if (_box.Count >= generateCount)
        {
            for (int i = generateCount; i < _box.Count; i++) _box[i].gameObject.SetActive(false);
        }
        else if (_box.Count > 0)
        {
            // copies stand where the first box stands, outside the grid
            var first = _box[0];
            while (_box.Count < generateCount)
            {
                var copy = SceneObject.Instantiate(first.gameObject, Area.gameObject);
                copy.name = first.gameObject.name + " (" + _box.Count + ")";
                (copy.GetComponent<LayoutElement>() ?? copy.AddComponent<LayoutElement>()).ignoreLayout = true;
                copy.transform.position = first.transform.position;
                _box.Add(copy.GetComponent<Image>()!);
            }
        }
    }

    /// <summary>Empties the board: every slot reset, every placed slab gone, nothing selected.</summary>
    public void ClearBoard()
    {
        foreach (var slot in BackGround.productBtns) slot.ResetData();
        foreach (var tile in GlobalData.productPrefabs) SceneObject.Destroy(tile.gameObject);
        GlobalData.productPrefabs.Clear();
        ClearSelection();
    }

    /// <summary>Sizes the board area and its cells.</summary>
    public void ArrayFormat(float totalWidth, float totalHeight, int horizontalCount, int verticalCount)
    {
        _horizontalCount = horizontalCount;
        _verticalCount = verticalCount;
        Area.sizeDelta = new Vector2(totalWidth, totalHeight);
        var grid = Grid;
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = horizontalCount;
        grid.cellSize = BoardLayout.CellSize(Area.rect.size, horizontalCount, verticalCount);
        LayoutRebuilder.Rebuild(Area);
    }

    /// <summary>Scales the board to a product of <paramref name="imageWidth"/> × <paramref name="imageHeight"/> mm.</summary>
    public void ChangeBoxSize(int imageWidth, int imageHeight)
    {
        var size = BoardLayout.ForProduct(imageWidth, imageHeight, _horizontalCount, _verticalCount);
        _bigValue = size.Big;
        _smallValue = size.Small;
        _maxType = size.MaxType;
        Area.sizeDelta = size.Area;
        Grid.cellSize = size.Cell;
        LayoutRebuilder.Rebuild(Area);
        WidthTxt.text = BoardLayout.WidthLabel(size.TotalWidth);
        HeightTxt.text = BoardLayout.HeightLabel(size.TotalHeight);
    }

    /// <summary>The reset button: the arrangement the current plan's name asks for, no selection, zero totals.</summary>
    public void ResetData()
    {
        if (BoardLayout.ArrangementForPlanName(GlobalData.cutPaveMaterialData.pavesName) is { } arrangement)
            Build(arrangement);
        ClearSelection();
        WidthTxt.text = BoardLayout.WidthLabel(0);
        HeightTxt.text = BoardLayout.HeightLabel(0);
    }

    private void Build(Arrangement arrangement)
    {
        BuildAndClose(arrangement.Boxes);
        ArrayFormat(WidthMaxValue, HeightMaxValue, arrangement.Columns, arrangement.Rows);
    }

    /// <summary>A press on a placed slab: selects it, or unselects it when it is the selected one.</summary>
    public void Select(BricksDrag tile)
    {
        if (GlobalData.draggableObject == tile)
        {
            ClearSelection();
            return;
        }
        if (GlobalData.draggableObject is { } previous) previous.isClick = false;
        tile.isClick = true;
        GlobalData.draggableObject = tile;
        var frame = CheckBox.gameObject;
        frame.SetParent(BackGround.gameObject, false);
        BricksDrag.BringToFront(frame);
        var rect = CheckBox.Rect();
        rect.anchorMin = tile._rect.anchorMin;
        rect.anchorMax = tile._rect.anchorMax;
        rect.pivot = tile._rect.pivot;
        rect.anchoredPosition = tile._rect.anchoredPosition;
        rect.sizeDelta = tile._rect.sizeDelta;
        frame.SetActive(true);
    }

    /// <summary>Nothing selected: the frame goes home, hidden and shrunk to nothing.</summary>
    public void ClearSelection()
    {
        if (GlobalData.draggableObject is { } selected) selected.isClick = false;
        GlobalData.draggableObject = null;
        var frame = CheckBox.gameObject;
        if (checkBoxHome != null) frame.SetParent(checkBoxHome, false);
        frame.SetActive(false);
        CheckBox.Rect().sizeDelta = Vector2.Zero;
    }

    /// <summary>Turns the selected slab clockwise: a quarter turn when it is square, else a half turn.</summary>
    public void RotateSelected()
    {
        if (GlobalData.draggableObject is not { } tile) return;
        var size = tile._rect.rect.size;
        // box sizes come out of divisions: a square box may differ in the last digits
        tile.Turn(square: MathF.Abs(size.X - size.Y) < 0.01f);
    }

    /// <summary>Hides the board and offers the button that opens it again.</summary>
    public void Close()
    {
        var board = BackGround;
        board.gameObject.SetActive(false);
        board.editPuzzleBtn?.SetActive(true);
    }

    /// <summary>
    /// Confirms the board: with a slab for every tile of the plan, the slabs' pictures become the
    /// plan's tiles in the order they were placed; with too few, says how many are missing.
    /// </summary>
    public void Sure()
    {
        var plan = GlobalData.cutPaveMaterialData;
        int needed = plan.pavesColorCount;
        var tiles = GlobalData.productPrefabs;
        if (tiles.Count < needed)
        {
            MessagePanel.ShowOption(string.Format(MissingTilesText, needed - tiles.Count), ContinueText, () => Log.Info(ContinueLog));
            return;
        }
        Close();
        foreach (var tile in tiles) tile.UpdateTexture();
        if (plan.materialImgId is null || plan.materialImgId.Length < needed) plan.materialImgId = Resized(plan.materialImgId, needed);
        for (int i = 0; i < needed; i++) plan.materialImgId[i] = tiles[i].path;
    }

    /// <summary>
    /// What the confirm-paving button takes from the board: each placed slab's picture, size and
    /// rotation suffix into the plan's tile <c>i</c>, for the plan's tiles only.
    /// </summary>
    public static void CopyPlacedTilesInto(CutPave plan)
    {
        int count = Math.Min(plan.pavesColorCount, GlobalData.productPrefabs.Count);
        for (int i = 0; i < count; i++)
        {
            var tile = GlobalData.productPrefabs[i];
            if (string.IsNullOrEmpty(tile.path)) continue;
            plan.materialImgId = Resized(plan.materialImgId, plan.pavesColorCount);
            plan.materialWidth = Resized(plan.materialWidth, plan.pavesColorCount);
            plan.materialHeight = Resized(plan.materialHeight, plan.pavesColorCount);
            plan.rotate = Resized(plan.rotate, plan.pavesColorCount);
            plan.materialImgId[i] = tile.path;
            plan.materialWidth[i] = tile.Width;
            plan.materialHeight[i] = tile.Height;
            plan.rotate[i] = tile.rotateStr;
        }
    }

    // a plan read from the service may carry shorter arrays than its tile count
    private static T[] Resized<T>(T[]? array, int length)
    {
        if (array is not null && array.Length >= length) return array;
        var bigger = new T[length];
        array?.CopyTo(bigger, 0);
        return bigger;
    }
}
