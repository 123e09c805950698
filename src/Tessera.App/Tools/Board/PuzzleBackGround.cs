using System.Numerics;
using Tessera.App.Net;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Style;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.Board;

/// <summary>
/// The large-slab board panel of the left tool bar: a picture, the row of six board slots in a
/// scroll view, and the board. Placed slabs and the selection frame lie directly on this panel.
/// </summary>
public sealed class PuzzleBackGround : Component
{
    public const string SlotName = "ProductBtn";
    public const int SlotCount = 6;

    // clear of the left bar's 150-unit column at x 22 to 172
    private const float PanelLeft = 186f;
    private const float PanelWidth = 600f;
    private const float RowWidth = 560f;
    private const float SlotSpacing = 8f;
    private static readonly Vector2 SlotSize = new((RowWidth - (SlotCount + 1) * SlotSpacing) / SlotCount, 120f);
    // a size below the shop's smallest, so the empty caption fits one slot's width
    private const int SlotCaptionSize = 18;

    public Image Product = null!;
    public ScrollRect PuzzleScrollView = null!;
    public Puzzle puzzle = null!;
    /// <summary>The board slots in their order on the panel.</summary>
    public List<IBoardSlot> productBtns = [];
    /// <summary>The left tool bar's button that opens the board again after it was closed or confirmed.</summary>
    public SceneObject? editPuzzleBtn;

    /// <summary>What picking any plan does to the board first: what its reset button does.</summary>
    public void ResetBoard() => puzzle.ResetData();

    /// <summary>
    /// Opens the board for a large-slab plan just picked: every slot emptied and hidden, the
    /// arrangement its name asks for, as many slots shown as the plan has slabs.
    /// </summary>
    public void OpenForPlan(CutPave plan)
    {
        foreach (var slot in productBtns)
        {
            slot.ResetData();
            slot.gameObject.SetActive(false);
        }
        if (BoardLayout.ArrangementIndexForPickedPlan(plan.pavesName) is { } arrangement)
            puzzle.ChangeBoxSizeAndBoxTotal(arrangement);
        for (int i = 0; i < productBtns.Count && i < plan.pavesColorCount; i++) productBtns[i].gameObject.SetActive(true);
        Show();
    }

    /// <summary>Shows the board panel and hides the button that opens it.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        editPuzzleBtn?.SetActive(false);
    }

    /// <summary>
    /// Builds the board panel, hidden, under <paramref name="parent"/> (the left tool bar), right of
    /// the bar's column. Each of the six slot elements ("ProductBtn", "ProductBtn1" …, with children
    /// "Picture", "Name" and a hidden "CheckedObject") gets its slot component from
    /// <paramref name="attachSlot"/>, with its index.
    /// </summary>
    public static PuzzleBackGround Build(SceneObject parent, Func<SceneObject, int, IBoardSlot> attachSlot)
    {
        var root = ShellKit.Rounded(parent, "PuzzleBackGround", ShellStyle.Card);
        root.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(PanelLeft, 0f), new Vector2(PanelWidth, 710f), new Vector2(0f, 0.5f));
        var board = root.AddComponent<PuzzleBackGround>();
        ShellKit.Label(root.gameObject, "Title", "大板连纹", ShellStyle.Body, ShellStyle.Ink, style: FontStyle.Bold).gameObject
            .Place(new Vector2(0f, 1f), new Vector2(24f, -12f), new Vector2(300f, 48f), new Vector2(0f, 1f));

        // six slots fill the row exactly, so it only scrolls when a layout makes them wider
        var scroll = UiKit.ScrollView(root.gameObject, "PuzzleScrollView", vertical: false, horizontal: true);
        scroll.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(RowWidth, SlotSize.Y + 16f), new Vector2(0.5f, 1f));
        var content = scroll.content!;
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = SlotSpacing;
        row.padding = new RectOffset(SlotSpacing, SlotSpacing, SlotSpacing, SlotSpacing);
        row.childAlignment = TextAnchor.MiddleLeft;
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        board.PuzzleScrollView = scroll;
        var empty = Sprite.Create(Texture2D.Solid(4, 4, ShellStyle.Line, "board-slot-empty"));
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = ShellKit.Rounded(content.gameObject, i == 0 ? SlotName : SlotName + i, ShellStyle.Field, 12f).gameObject;
            slot.Rect().sizeDelta = SlotSize;
            var picture = UiKit.Image(slot, "Picture", Color.white, empty);
            picture.raycastTarget = false;
            picture.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(64f, 64f), new Vector2(0.5f, 1f));
            ShellKit.Label(slot, "Name", ChooseProductBtn.EmptyCaption, SlotCaptionSize, ShellStyle.Ink, TextAnchor.MiddleCenter).gameObject
                .Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(SlotSize.X - 4f, 44f), new Vector2(0.5f, 0f));
            var mark = ShellKit.Rounded(slot, "CheckedObject", ShellStyle.Accent, 12f, outline: true);
            mark.gameObject.Stretch();
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            board.productBtns.Add(attachSlot(slot, i));
        }
        board.Product = UiKit.Image(root.gameObject, "Product", ShellStyle.Line);
        board.Product.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -80f - SlotSize.Y), new Vector2(RowWidth, 2f), new Vector2(0.5f, 1f));
        board.Product.raycastTarget = false;

        var puzzleObject = UiKit.Element(root.gameObject, "Puzzle");
        puzzleObject.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(RowWidth, 500f), new Vector2(0.5f, 0f));
        var well = ShellKit.Rounded(puzzleObject, "Well", ShellStyle.Page, 12f);
        well.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(RowWidth, BoardLayout.HeightMaxValue + 8f), new Vector2(0.5f, 1f));
        well.raycastTarget = false;
        var area = UiKit.Image(puzzleObject, "Area", Color.clear);
        area.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(BoardLayout.WidthMaxValue, BoardLayout.HeightMaxValue), new Vector2(0.5f, 1f));
        area.raycastTarget = false;
        var grid = area.AddComponent<GridLayoutGroup>();
        grid.childAlignment = TextAnchor.MiddleCenter;
        var boxes = new List<Image>();
        for (int i = 0; i < SlotCount; i++)
        {
            // the outline only: the well shows through an empty box
            var box = ShellKit.Rounded(area.gameObject, i == 0 ? "Marquee" : "Marquee (" + i + ")", ShellStyle.Placeholder, 6f, outline: true);
            boxes.Add(box);
        }
        Text Label(string name, float x)
        {
            var t = ShellKit.Label(puzzleObject, name, "", ShellStyle.Small, ShellStyle.Muted);
            t.gameObject.Place(Vector2.Zero, new Vector2(x, 76f), new Vector2(260f, 36f), Vector2.Zero);
            return t;
        }
        Button Btn(string name, string caption, float x, bool primary)
        {
            var b = primary ? ShellKit.PrimaryButton(puzzleObject, name, caption) : ShellKit.SecondaryButton(puzzleObject, name, caption);
            b.gameObject.Place(Vector2.Zero, new Vector2(x, 12f), new Vector2(128f, 56f), Vector2.Zero);
            return b;
        }
        var widthTxt = Label("WidthTxt", 16f);
        var heightTxt = Label("HeightTxt", 290f);
        var close = Btn("CloseBtn", "关闭", 0f, false);
        var reset = Btn("ResetBtn", "重置", 144f, false);
        var rotate = Btn("RotateBtn", "旋转", 288f, false);
        var sure = Btn("SureBtn", "确定", RowWidth - 128f, true);
        var frame = ShellKit.Rounded(parent, "CheckBox", ShellStyle.Accent, 6f, outline: true);
        frame.raycastTarget = false;
        frame.gameObject.SetActive(false);

        var puzzle = new Puzzle
        {
            Area = area.Rect(), CloseBtn = close, ResetBtn = reset, RotateBtn = rotate, SureBtn = sure,
            WidthTxt = widthTxt, HeightTxt = heightTxt, CheckBox = frame, _box = boxes, checkBoxHome = parent,
        };
        puzzleObject.AddComponent(puzzle);
        board.puzzle = puzzle;
        puzzle.ChangeBoxSizeAndBoxTotal(0);
        puzzle.ResetData();
        root.gameObject.SetActive(false);
        return board;
    }
}
