using System.Numerics;
using Tessera.App.Net;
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
    /// Builds the board panel under <paramref name="parent"/> (the left tool bar). Each of the six
    /// slot elements ("ProductBtn", "ProductBtn1" …, with children "Picture", "Name" and a hidden
    /// "CheckedObject") gets its slot component from <paramref name="attachSlot"/>, with its index.
    /// </summary>
    public static PuzzleBackGround Build(SceneObject parent, Func<SceneObject, int, IBoardSlot> attachSlot)
    {
        var root = UiKit.Image(parent, "PuzzleBackGround", new Color(0.96f, 0.96f, 0.96f, 1f));
        root.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(600f, 700f), new Vector2(0f, 0.5f));
        var board = root.AddComponent<PuzzleBackGround>();

        board.Product = UiKit.Image(root.gameObject, "Product", new Color(0.2f, 0.447f, 0.882f, 1f));
        board.Product.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(560f, 4f), new Vector2(0.5f, 1f));

        var scroll = UiKit.ScrollView(root.gameObject, "PuzzleScrollView", vertical: false, horizontal: true);
        scroll.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(560f, 130f), new Vector2(0.5f, 1f));
        var content = scroll.content!;
        content.sizeDelta = new Vector2(SlotCount * 110f, 0f);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 10f;
        row.padding = new RectOffset(10f, 10f, 10f, 10f);
        board.PuzzleScrollView = scroll;
        for (int i = 0; i < SlotCount; i++)
        {
            var slot = UiKit.Image(content.gameObject, i == 0 ? SlotName : SlotName + i, Color.white).gameObject;
            slot.Rect().sizeDelta = new Vector2(100f, 110f);
            UiKit.Image(slot, "Picture", new Color(0.85f, 0.85f, 0.85f, 1f)).gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -5f), new Vector2(90f, 70f), new Vector2(0.5f, 1f));
            var name = UiKit.Text(slot, "Name", "选择产品", 18);
            name.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(100f, 28f), new Vector2(0.5f, 0f));
            name.raycastTarget = false;
            var mark = UiKit.Image(slot, "CheckedObject", new Color(0.2f, 0.447f, 0.882f, 0.35f));
            mark.gameObject.Stretch();
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            board.productBtns.Add(attachSlot(slot, i));
        }

        var puzzleObject = UiKit.Element(root.gameObject, "Puzzle");
        puzzleObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(560f, 520f), new Vector2(0.5f, 0f));
        var area = UiKit.Image(puzzleObject, "Area", new Color(0.9f, 0.9f, 0.9f, 1f));
        area.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(BoardLayout.WidthMaxValue, BoardLayout.HeightMaxValue), new Vector2(0.5f, 1f));
        area.raycastTarget = false;
        var grid = area.AddComponent<GridLayoutGroup>();
        grid.childAlignment = TextAnchor.MiddleCenter;
        var boxes = new List<Image>();
        for (int i = 0; i < SlotCount; i++)
        {
            var box = UiKit.Image(area.gameObject, i == 0 ? "Marquee" : "Marquee (" + i + ")", new Color(1f, 1f, 1f, 1f));
            boxes.Add(box);
        }
        Text Label(string name, float x)
        {
            var t = UiKit.Text(puzzleObject, name, "", 22);
            t.gameObject.Place(new Vector2(0f, 0f), new Vector2(x, 80f), new Vector2(260f, 36f), new Vector2(0f, 0f));
            t.alignment = TextAnchor.MiddleLeft;
            return t;
        }
        Button Btn(string name, string caption, float x)
        {
            var b = UiKit.Button(puzzleObject, name, caption, fontSize: 24);
            b.gameObject.Place(new Vector2(0f, 0f), new Vector2(x, 14f), new Vector2(120f, 54f), new Vector2(0f, 0f));
            b.GetComponent<Image>()!.color = new Color(0.2f, 0.447f, 0.882f, 1f);
            b.gameObject.Find("Text")!.GetComponent<Text>()!.color = Color.white;
            return b;
        }
        var widthTxt = Label("WidthTxt", 20f);
        var heightTxt = Label("HeightTxt", 290f);
        var close = Btn("CloseBtn", "关闭", 10f);
        var reset = Btn("ResetBtn", "重置", 145f);
        var rotate = Btn("RotateBtn", "旋转", 280f);
        var sure = Btn("SureBtn", "确定", 415f);
        var frame = UiKit.Image(parent, "CheckBox", new Color(0.2f, 0.447f, 0.882f, 0.45f));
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
        return board;
    }
}
