/*
 * Assembles the whole editing screen in code and returns its SceneUIRoot with the panels and
 * buttons wired together. Build creates the root object, then runs one builder for each area; the
 * builders create scene objects with ShellKit and UiKit, place them by literal coordinates, and
 * attach components whose fields already point at those objects. Some builders return their panel
 * and others also write straight into the root's fields, so the order of calls matters: later
 * steps read what earlier ones stored. Creation order also sets sibling order, and so which
 * element is drawn over another.
 */
using System.Numerics;
using Tessera.App.Paving;
using Tessera.App.Paving.Picking;
using Tessera.App.Tools.Board;
using Tessera.App.Tools.FlowerPieces;
using Tessera.App.Tools.Grout;
using Tessera.App.Tools.Lighting;
using Tessera.App.Tools.Plans;
using Tessera.App.Tools.Quantities;
using Tessera.App.Ui.Style;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// Builds the editing screen for the landscape canvas (1624 × 750): the left bar's column at
/// x −715, the right bar along the right edge, the edit windows between them.
/// </summary>
public static class SceneUIRootLayout
{
    /// <summary>
    /// Width shared by the menu toggle, the plan card, the slots, the board button and the confirm
    /// button, so that they line up as one column.
    /// </summary>
    private const float Column = 150f;
    private static readonly Color Ink = ShellStyle.Ink;
    /// <summary>
    /// Tool icons are drawn in this colour while their tool is off; the switched-on copy uses
    /// ButtonClick.ActiveBlue instead.
    /// </summary>
    private static readonly Color IconIdle = Color.FromBytes(0x3A, 0x40, 0x4C);

    /// <summary>
    /// Creates the screen from the bars outward. The raycaster's viewTarget is a lambda because the
    /// camera's drag target may not exist until SceneUIRoot.OnInit creates it, so it has to be
    /// looked up when needed and not while building.
    /// </summary>
    public static UIPanel Build()
    {
        var rootObject = UiKit.Panel(null, Panels.SceneUIRoot);
        // taps and drags on the room reach its surfaces through the event system; drags and wheel
        // turns over the room also turn and zoom the camera while its drag target is on
        rootObject.AddComponent<SceneRaycaster>().viewTarget = () => VRSceneManager.instance?.tbDragTarget;
        var root = rootObject.AddComponent<SceneUIRoot>();

        // Both bars come first: they fill root fields such as planBtn, revokeBtn and
        // lightControlPanel, and their objects are needed further down by the before/after panel
        // and by RepealControl.
        var left = BuildLeftBar(root);
        var right = BuildRightBar(root);
        root.productList = BuildProductList(rootObject);
        root.productPop = BuildProductPop(rootObject);
        root.pavingPlanPanel = PavingPlanPanel.Build(rootObject);
        // Built after the product windows, so the menu and its dialogs are drawn over them. It
        // must also precede the before/after panel, which is handed the menu's object.
        root.menuPanel = BuildMenu(rootObject);
        root.beforeAfterPanel = BeforeAfterPanel.Build(rootObject, left.gameObject, right.gameObject, root.menuPanel.gameObject);
        // the flower-piece panels, offered by taps in the section tool
        EditPartitionPanel.Build(rootObject).resetToolButtons = root.ResetBtnState;
        EditSectionPanel.Build(rootObject);
        root.leftFunctionBarPanel = left;
        root.rightFunctionBarPanel = right;
        // Collected once, so it has to follow both bars; a ButtonClick added later would be missed
        // by ResetBtnState. Inactive objects are included, and the result holds the confirm-paving
        // button as well as the five tools.
        root.FunctionButton = rootObject.GetComponentsInChildren<ButtonClick>(includeInactive: true);
        // Undo and redo are driven through the Button components on the two objects that
        // BuildRightBar made, so this step cannot move above it.
        rootObject.AddComponent(new RepealControl
        {
            buttonUndo = right.RevokeBtn.GetComponent<Button>(),
            buttonRedo = right.ReductionBtn.GetComponent<Button>(),
        });
        return root;
    }

    // ---- left bar ---------------------------------------------------------------------------

    private static LeftFunctionBarPanel BuildLeftBar(SceneUIRoot root)
    {
        // Children of this band are placed from its centre, not from the window's, which keeps the
        // column near the left edge.
        var bar = LeftBand(root.gameObject, "LeftFunctionBarPanel");

        var planCard = ShellKit.Card(bar, "PlanBtn", new Vector2(LeftFunctionBarPanel.ShownX, 226f), new Vector2(Column, 156f));
        var planPicture = UiKit.RawImage(planCard, "PlanPicture", Icons.DefaultPlan());
        // Taken out of hit testing so that a tap on the picture lands on the card, the graphic the
        // button reacts with. The icons and pictures inside the other buttons are treated the same
        // way.
        planPicture.raycastTarget = false;
        planPicture.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(134f, 100f), new Vector2(0.5f, 1f));
        var planName = ShellKit.Label(planCard, "PlanNameTxt", PlanBtn.DefaultName, ShellStyle.Small, Ink, TextAnchor.MiddleCenter);
        planName.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(140f, 42f), new Vector2(0.5f, 0f));
        var planButton = planCard.AddComponent<Button>();
        planButton.targetGraphic = planCard.GetComponent<Image>();
        // The fields are filled before the component is attached, so it finds its references
        // whatever it does on being added. AddComponent's result is cast back to the concrete
        // type; the throw only covers a cast that fails. This pattern repeats throughout the
        // builders.
        root.planBtn = planCard.AddComponent(new PlanBtn
        {
            PlanNameTxt = planName, PlanPicture = planPicture, Texture2D = planPicture.texture, button = planButton,
        }) as PlanBtn ?? throw new InvalidOperationException();
        // The panel is read from root at the click and not captured here, because Build assigns
        // pavingPlanPanel only after this bar is finished.
        planButton.onClick.AddListener(() => root.pavingPlanPanel.Open());

        var puzzle = ShellKit.Card(bar, "EditPuzzleBtn", new Vector2(LeftFunctionBarPanel.ShownX, 118f), new Vector2(Column, 52f));
        ShellKit.Label(puzzle, "Text", "编辑大板", ShellStyle.Small, ShellStyle.Accent, TextAnchor.MiddleCenter).gameObject.Stretch();
        // Starts hidden: at 92 to 144 above the centre it lies in the same place as the first
        // product slot, which reaches from 90 to 152.
        puzzle.SetActive(false);
        var board = PuzzleBackGround.Build(bar, ProductBtn.Attach);
        board.editPuzzleBtn = puzzle;
        root.PuzzleBackGround = board.gameObject;
        // Command 4 closes every edit window but the board, and switches the tool buttons off on
        // the way; only then is the board shown.
        puzzle.AddComponent<Button>().onClick.AddListener(() =>
        {
            root.ResetWindows(4);
            board.Show();
        });

        var slotsObject = UiKit.Element(bar, "ChooseProductBackGround");
        slotsObject.Place(new Vector2(0.5f), new Vector2(LeftFunctionBarPanel.ShownX, -58f), new Vector2(Column, 420f));
        var empty = Icons.EmptySlot();
        // The initializer below names slots 0 to 5 one by one, so SlotCount must be at least six,
        // and a further slot would need its own field there.
        var slots = new ChooseProductBtn[ChooseProductBackGround.SlotCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = Slot(slotsObject, i, empty);
        var slotRow = slotsObject.AddComponent(new ChooseProductBackGround
        {
            ChooseProductBtn = slots[0], ChooseProductBtn1 = slots[1], ChooseProductBtn2 = slots[2],
            ChooseProductBtn3 = slots[3], ChooseProductBtn4 = slots[4], ChooseProductBtn5 = slots[5],
        }) as ChooseProductBackGround ?? throw new InvalidOperationException();
        // Puts the slots in the same state that SceneUIRoot.OnHide returns them to when a room is
        // left.
        slotRow.ResetSlots(1);

        // Its object name is the ButtonClick constant, as with the tools, so the button can be
        // recognised by name.
        var sure = ShellKit.Rounded(bar, ButtonClick.SureUsePavingBtn, Color.white, 26f);
        // The slot area ends at -58 - 210 = -268 and this button's top is at -317 + 30 = -287,
        // which leaves 19 between them. The position can change while the screen is in use; OnHide
        // puts it back to this value.
        sure.gameObject.Place(new Vector2(0.5f), SceneUIRoot.ConfirmAtSlots, new Vector2(Column, 60f));
        sure.AddComponent<Button>().targetGraphic = sure;
        ShellKit.Label(sure.gameObject, "Text30", "确认铺贴", ShellStyle.Body, ShellStyle.Accent, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.Stretch();
        // Attached without the two icon sprites that the tool buttons receive, since this button
        // shows only text.
        root.sureUsePavingBtn = sure.AddComponent<ButtonClick>();

        return bar.AddComponent(new LeftFunctionBarPanel
        {
            PlanBtn = planCard, EditPuzzleBtn = puzzle, ChooseProductBackGround = slotRow, SureUsePavingBtn = sure.gameObject,
        }) as LeftFunctionBarPanel ?? throw new InvalidOperationException();
    }

    /// <summary>
    /// Makes one product slot: picture on the left, caption beside it. Slots are 62 high and 70
    /// apart, so 8 stays free between them; index 0 sits at 179 and index 5 at 179 - 350 = -171,
    /// which just fills the 420-high parent. The first slot's name carries no number.
    /// </summary>
    private static ChooseProductBtn Slot(SceneObject parent, int index, Sprite empty)
    {
        var name = index == 0 ? "ChooseProductBtn" : "ChooseProductBtn" + index;
        var slot = ShellKit.Card(parent, name, new Vector2(0f, 179f - index * 70f), new Vector2(Column, 62f));
        var picture = UiKit.Image(slot, "BtnImage", Color.white, empty);
        picture.raycastTarget = false;
        picture.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(7f, 0f), new Vector2(48f, 48f), new Vector2(0f, 0.5f));
        var caption = ShellKit.Label(slot, "ProductNameTxt", ChooseProductBtn.EmptyCaption, ShellStyle.Tiny, Ink);
        // The picture ends at 7 + 48 = 55, so the caption begins 7 further right and has 150 - 62
        // - 4 = 84 to write in.
        caption.gameObject.Stretch(left: 62f, right: 4f);
        var button = slot.AddComponent<Button>();
        button.targetGraphic = slot.GetComponent<Image>();
        // The same sprite serves as the picture shown now and as the default, so an emptied slot
        // can look like a new one.
        return slot.AddComponent(new ChooseProductBtn
        {
            BtnImage = picture, ProductNameTxt = caption, button = button, defaultSprite = empty,
        }) as ChooseProductBtn ?? throw new InvalidOperationException();
    }

    // ---- right bar --------------------------------------------------------------------------

    private static RightFunctionBarPanel BuildRightBar(SceneUIRoot root)
    {
        var bar = UiKit.Element(root.gameObject, "RightFunctionBarPanel");
        var rt = bar.Rect();
        rt.anchorMin = new Vector2(1f, 0f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(260f, 0f);
        rt.anchoredPosition = new Vector2(-130f, 0f);

        // The lighting and grout panels share this page, which is created before the tool card and
        // so lies beneath it.
        var pages = UiKit.Panel(bar, "FunctionPagePanel");
        root.lightControlPanel = LightControlPanel.Build(pages);
        root.editBrickSeamsPanel = EditBrickSeamsPanel.Build(pages);

        var tools = ShellKit.Card(bar, "FunctionBtnPanel", new Vector2(RightFunctionBarPanel.ShownX, 100f), new Vector2(120f, 500f));
        // One row for each tool, from top to bottom. The name becomes the object's name, and
        // SceneUIRoot.ResetWindows finds the grout button by it, so it must stay equal to the
        // ButtonClick constant.
        var names = new (string Name, string Caption, ToolIcon Icon)[]
        {
            (ButtonClick.TileBrightnessBtn, "亮度", ToolIcon.Brightness),
            (ButtonClick.EditBrickSeamsBtn, "砖缝", ToolIcon.Grout),
            (ButtonClick.AlignBrickSeamsBtn, "对缝", ToolIcon.Align),
            (ButtonClick.RotateTilesBtn, "旋转", ToolIcon.Rotate),
            (ButtonClick.EditSectionBtn, "花片", ToolIcon.Section),
        };
        // Centres run 196, 98, 0, -98, -196, and the card reaches 250 each way. A sixth entry
        // would land at -294, outside it, so adding a tool means changing the spacing or the
        // card's height.
        for (int i = 0; i < names.Length; i++)
        {
            var (name, caption, icon) = names[i];
            // The fully transparent image draws nothing, but it gives the button a 110 by 92
            // surface for taps, much larger than the icon.
            var button = UiKit.Image(tools, name, Color.clear);
            button.gameObject.Place(new Vector2(0.5f), new Vector2(0f, 196f - i * 98f), new Vector2(110f, 92f));
            button.AddComponent<Button>().targetGraphic = button;
            var sprite = UiKit.Image(button.gameObject, "Sprite", Color.white, ToolIcons.Get(icon, IconIdle));
            sprite.raycastTarget = false;
            sprite.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(46f, 46f), new Vector2(0.5f, 1f));
            ShellKit.Label(button.gameObject, "Title", caption, ShellStyle.Small, Color.black, TextAnchor.MiddleCenter)
                .gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(110f, 34f), new Vector2(0.5f, 0f));
            // Holds the icon in both colours, so that switching a tool on or off only swaps
            // sprites.
            button.gameObject.AddComponent(new ButtonClick
            {
                DefaultMap = ToolIcons.Get(icon, IconIdle), ChangeMap = ToolIcons.Get(icon, ButtonClick.ActiveBlue),
            });
        }

        // the quantities button sits under the tools, between them and undo, and slides away with them
        root.quantitiesPanel = QuantitiesPanel.Build(root.gameObject, tools, new Vector2(0f, -308f));
        // The two buttons are 110 wide at -62 and 62, which leaves 14 between them. The label
        // names passed here are looked up again below and have to match.
        var undo = UndoButton(bar, "RevokeBtn", "撤销", "Text15", ToolIcon.Undo, -62f);
        var redo = UndoButton(bar, "ReductionBtn", "恢复", "Text31", ToolIcon.Redo, 62f);
        var plate = ShellKit.Rounded(undo, "Plate", ShellStyle.Accent, 24f);
        plate.raycastTarget = false;
        plate.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(50f, 50f), new Vector2(0.5f, 1f));
        // The plate is created after the picture and the label, so it is moved to the front of the
        // sibling list to be drawn behind them. It shows as an even border of 5 around the 40-wide
        // picture.
        plate.gameObject.SetSiblingIndex(0);
        root.revokeBtn = undo.AddComponent(new RevokeBtn
        {
            picture = undo.Find("Picture")!.GetComponent<Image>(), label = undo.Find("Text15")!.GetComponent<Text>(),
            plate = plate.gameObject,
        }) as RevokeBtn ?? throw new InvalidOperationException();
        // The key handler holds the same Button components as the bar, so keys and taps can take
        // one path.
        bar.AddComponent(new UndoKeys { Undo = undo.GetComponent<Button>()!, Redo = redo.GetComponent<Button>()! });
        root.reductionBtn = redo.AddComponent(new ReductionBtn
        {
            picture = redo.Find("Picture")!.GetComponent<Image>(), label = redo.Find("Text31")!.GetComponent<Text>(),
        }) as ReductionBtn ?? throw new InvalidOperationException();

        // QuantitiesBtn is found by name among the children of the tool card, so
        // QuantitiesPanel.Build must already have put it there.
        return bar.AddComponent(new RightFunctionBarPanel
        {
            FunctionBtnPanel = tools, FunctionPagePanel = pages, RevokeBtn = undo, ReductionBtn = redo,
            QuantitiesBtn = tools.Find(QuantitiesPanel.ButtonName),
        }) as RightFunctionBarPanel ?? throw new InvalidOperationException();
    }

    /// <summary>
    /// Makes an undo or redo button and returns its object; the caller attaches the behaviour and
    /// fetches the picture and label by name.
    /// </summary>
    private static SceneObject UndoButton(SceneObject parent, string name, string caption, string textName, ToolIcon icon, float x)
    {
        var button = ShellKit.Rounded(parent, name, ShellStyle.Card, 18f);
        button.gameObject.Place(new Vector2(0.5f), new Vector2(x, RightFunctionBarPanel.ShownY), new Vector2(110f, 84f));
        button.AddComponent<Button>().targetGraphic = button;
        // The icon itself is drawn white and coloured by the image's tint, here black, so another
        // colour needs no second sprite.
        var picture = UiKit.Image(button.gameObject, "Picture", Color.black, ToolIcons.Get(icon, Color.white));
        picture.raycastTarget = false;
        picture.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -7f), new Vector2(40f, 40f), new Vector2(0.5f, 1f));
        ShellKit.Label(button.gameObject, textName, caption, ShellStyle.Small, Color.black, TextAnchor.MiddleCenter)
            .gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(110f, 32f), new Vector2(0.5f, 0f));
        return button.gameObject;
    }

    // ---- edit windows -----------------------------------------------------------------------

    private static ProductList BuildProductList(SceneObject root)
    {
        // between the left column and the undo buttons
        var sheet = ShellKit.Window(root, "ProductList", "选择产品", new Vector2(-30f, 0f), new Vector2(1180f, 710f), out var close);

        var search = ShellKit.Field(sheet, "SearchInput", "搜索型号", Icon.Search);
        search.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(100f, -20f), new Vector2(520f, 60f), new Vector2(0.5f, 1f));

        var types = UiKit.ScrollView(sheet, "ProductTypeScrollView", vertical: false, horizontal: true);
        types.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(1140f, 56f), new Vector2(0.5f, 1f));
        // Row reads the height of the scroll view, so it has to come after Place.
        var typeContent = Row(types, 12f, EditingTemplates.TypeSize);

        var sizes = UiKit.ScrollView(sheet, "ProductSpecifications", vertical: false, horizontal: true);
        sizes.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(1140f, 48f), new Vector2(0.5f, 1f));
        var sizeContent = Row(sizes, 6f, EditingTemplates.SizeSize);
        // The group makes the size toggles exclusive; the type row receives its own group further
        // down, so the two choices stay independent.
        sizeContent.AddComponent<ToggleGroup>();
        UiKit.Image(sheet, "Rule", ShellStyle.Line).gameObject
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -212f), new Vector2(1140f, 2f), new Vector2(0.5f, 1f));

        // four large pictures a row: a page of twenty is five rows, far enough past the view for paging to start
        var grid = ShellKit.GridScroll(sheet, "ProductScrollRect", EditingTemplates.ProductSize, new Vector2(36f, 20f), new RectOffset(16f, 16f, 6f, 12f), 4);
        // The grid ends at 222 + 476 = 698 of the sheet's 710. Its side padding leaves 1140 - 32 =
        // 1108, and three gaps of 36 take 108, so a cell can be at most 250 wide for four to fit.
        grid.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(1140f, 476f), new Vector2(0.5f, 1f));
        grid.movementType = MovementType.Elastic;
        var gridContent = grid.content!.gameObject;

        // Created but not attached yet: the size row and the scroll watcher need a reference to
        // the list, and the list needs one to each of them.
        var list = new ProductList
        {
            CloseBtn = close, SearchInput = search, ProductTypeScrollView = types.gameObject,
            productParent = gridContent, typeParent = typeContent,
        };
        list.ProductSpecifications = sizes.gameObject.AddComponent(new ProductSpecifications { Content = sizeContent, list = list })
            as ProductSpecifications ?? throw new InvalidOperationException();
        // Content and scrollRect must belong to the same grid, because the watcher compares the
        // content's offset with the content's own height.
        list.ProductScrollRect = grid.gameObject.AddComponent(new ProductScrollRect { Content = gridContent, scrollRect = grid, list = list })
            as ProductScrollRect ?? throw new InvalidOperationException();
        typeContent.AddComponent<ToggleGroup>();
        sheet.SetActive(false);
        // Attached last, when the links in both directions are set and the sheet is already
        // hidden.
        sheet.AddComponent(list);
        return list;
    }

    /// <summary>A horizontal row of equal toggles inside a scroll view's content.</summary>
    private static SceneObject Row(ScrollRect scroll, float spacing, Vector2 cell)
    {
        var content = scroll.content!.gameObject;
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.childAlignment = TextAnchor.MiddleLeft;
        // Half the spare height goes above the toggles to centre them: a view 56 high with cells
        // of 40 would get 8.
        layout.padding = new RectOffset(8f, 8f, (scroll.Rect().sizeDelta.Y - cell.Y) / 2f, 0f);
        // Lets the content grow as wide as its toggles need, which gives the view something to
        // scroll when they do not fit.
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        return content;
    }

    /// <summary>
    /// Builds the hidden product pop-up: picture on the left, three lines of text and the replace
    /// button on the right. The picture ends at 36 + 240 = 276, and the right-hand column starts at
    /// 300.
    /// </summary>
    private static ProductPop BuildProductPop(SceneObject root)
    {
        var pop = ShellKit.Window(root, "productPop", "产品信息", Vector2.Zero, new Vector2(680f, 420f), out var close);
        var picture = UiKit.Image(pop, "Product", Color.white);
        picture.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(36f, -30f), new Vector2(240f, 240f), new Vector2(0f, 0.5f));
        // Adds one empty line of text, to be filled when a product is shown. Lines are 44 high and
        // the calls below step by 56, leaving 12 between them.
        Text Info(string name, float y, int size, Color color)
        {
            var t = ShellKit.Label(pop, name, "", size, color);
            t.gameObject.Place(new Vector2(0f, 1f), new Vector2(300f, y), new Vector2(350f, 44f), new Vector2(0f, 1f));
            return t;
        }
        var brand = Info("BrandNameText", -100f, ShellStyle.Body, ShellStyle.Muted);
        var model = Info("ModelText", -156f, ShellStyle.Heading, Ink);
        var size = Info("SpecificationText", -212f, ShellStyle.Body, Ink);
        var replace = ShellKit.PrimaryButton(pop, "ReplaceBtn", "更换产品");
        replace.gameObject.Place(new Vector2(0f, 0f), new Vector2(300f, 40f), new Vector2(300f, 80f), new Vector2(0f, 0f));
        pop.SetActive(false);
        return pop.AddComponent(new ProductPop
        {
            CloseBtn = close, Product = picture, BrandNameText = brand, ModelText = model, SpecificationText = size, ReplaceBtn = replace,
        }) as ProductPop ?? throw new InvalidOperationException();
    }

    // ---- menu -------------------------------------------------------------------------------

    private static MenuPanel BuildMenu(SceneObject root)
    {
        // Children are added from back to front: mask, sliding sheet, menu toggle, then the
        // dialogs, which therefore cover all the rest.
        var menu = UiKit.Panel(root, "MenuPanel");
        var mask = ShellKit.Scrim(menu, "Mask");
        mask.gameObject.SetActive(false);

        // The strip stays fixed along the left edge, 560 wide with its centre at 280; only the
        // sheet inside it moves.
        var strip = UiKit.Element(menu, "MenuStrip");
        var rt = strip.Rect();
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(560f, 0f);
        rt.anchoredPosition = new Vector2(280f, 0f);
        var sheet = UiKit.Image(strip, "MenuBackGround", ShellStyle.Card);
        sheet.gameObject.Stretch();
        // Set after Stretch, so that the sheet fills the strip in size but starts at its hidden
        // position.
        sheet.transform.localPosition = new Vector3(MenuPanel.HiddenX, 0f, 0f);
        // Adds one menu entry. Entries are 84 high and 100 apart, the first 110 below the top, so
        // index 4 covers 510 to 594 of the 750 available. Indexes must be distinct, or entries
        // overlap.
        Button Item(string name, string caption, ToolIcon icon, int index, string textName = "Text")
        {
            var item = ShellKit.Rounded(sheet.gameObject, name, ShellStyle.Page, 20f);
            item.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -110f - index * 100f), new Vector2(480f, 84f), new Vector2(0.5f, 1f));
            var button = item.AddComponent<Button>();
            button.targetGraphic = item;
            var glyph = UiKit.Image(item.gameObject, "Icon", Color.white, ToolIcons.Get(icon, ShellStyle.Accent));
            glyph.raycastTarget = false;
            glyph.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(32f, 0f), new Vector2(44f, 44f), new Vector2(0f, 0.5f));
            ShellKit.Label(item.gameObject, textName, caption, ShellStyle.Body, Ink).gameObject.Stretch(left: 100f);
            return button;
        }
        var background = sheet.gameObject.AddComponent(new MenuBackGround
        {
            ReturnSceneBtn = Item("ReturnSceneBtn", "退出场景", ToolIcon.Return, 0),
            SaveSceneBtn = Item("SaveSceneBtn", "保存场景", ToolIcon.Save, 1),
            HideToolsBtn = Item("HideToolsBtn", MenuPanel.HideToolsCaption, ToolIcon.Hide, 2, "Text21"),
            ScreenShotBtn = Item("ScreenShotBtn", "截图", ToolIcon.Screenshot, 3),
            CompareBtn = Item("CompareBtn", MenuPanel.CompareCaption, ToolIcon.Compare, 4),
        }) as MenuBackGround ?? throw new InvalidOperationException();

        var toggleObject = ShellKit.Rounded(LeftBand(menu, "MenuColumn"), "Menu", ShellStyle.Card, 22f).gameObject;
        toggleObject.Place(new Vector2(0.5f), new Vector2(LeftFunctionBarPanel.ShownX, 338f), new Vector2(Column, 52f));
        // Created before the icon and the label so that it lies behind them; as the toggle's
        // graphic it is visible only while the menu is switched on.
        var on = ShellKit.Rounded(toggleObject, "Checkmark", ShellStyle.AccentSoft, 22f);
        on.gameObject.Stretch();
        on.raycastTarget = false;
        var glyph = UiKit.Image(toggleObject, "Icon", Color.white, ToolIcons.Get(ToolIcon.Menu, Ink));
        glyph.raycastTarget = false;
        glyph.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(34f, 34f), new Vector2(0f, 0.5f));
        ShellKit.Label(toggleObject, "Label", "菜单", ShellStyle.Body, Ink, TextAnchor.MiddleCenter).gameObject.Stretch(left: 40f);
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.targetGraphic = toggleObject.GetComponent<Image>();
        toggle.graphic = on;

        var save = SaveScenePanel.Build(menu);
        // Dialog returns its object still active, unlike SaveScenePanel.Build, so both dialogs are
        // hidden explicitly once their components are attached.
        var leave = Dialog(menu, "ReturnScenePanel", "确定退出当前场景吗？\n未保存的设计将不会保留。", "取消", "退出", out var leaveClose, out var leaveSure);
        var tips = Dialog(menu, "SaveTipsPanel", SaveTipsPanel.Message, "关闭", SaveTipsPanel.OpenCaption, out var tipsClose, out var tipsSure);
        var returnPanel = leave.AddComponent(new ReturnScenePanel { CloseBtn = leaveClose, SureBtn = leaveSure }) as ReturnScenePanel;
        var tipsPanel = tips.AddComponent(new SaveTipsPanel { CloseBtn = tipsClose, SureBtn = tipsSure }) as SaveTipsPanel;
        leave.SetActive(false);
        tips.SetActive(false);
        // The save panel is handed over as an object, not as its component; SceneUIRoot.OnHide
        // fetches the component from it to close it.
        return menu.AddComponent(new MenuPanel
        {
            Menu = toggle, Mask = mask, MenuBackGround = background, SaveScenePanel = save.gameObject,
            ReturnScenePanel = returnPanel!, SaveTipsPanel = tipsPanel!,
        }) as MenuPanel ?? throw new InvalidOperationException();
    }

    /// <summary>
    /// Makes a message box with two buttons over a full scrim and hands the buttons out, so that
    /// the caller can attach its own behaviour. The caller also has to hide it.
    /// </summary>
    private static SceneObject Dialog(SceneObject parent, string name, string message, string closeCaption, string sureCaption,
        out Button close, out Button sure)
    {
        var dialog = ShellKit.Scrim(parent, name).gameObject;
        var box = ShellKit.Rounded(dialog, "Box", ShellStyle.Card, ShellStyle.Radius).gameObject;
        box.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(640f, 340f));
        // The inset of 140 keeps the text clear of the buttons, whose tops are at 36 + 80 = 116.
        ShellKit.Label(box, "Message", message, ShellStyle.Body, Ink, TextAnchor.MiddleCenter).gameObject.Stretch(40f, 40f, 40f, 140f);
        close = ShellKit.SecondaryButton(box, "CloseBtn", closeCaption);
        close.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(-150f, 36f), new Vector2(260f, 80f), new Vector2(0.5f, 0f));
        sure = ShellKit.PrimaryButton(box, "SureBtn", sureCaption);
        sure.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(150f, 36f), new Vector2(260f, 80f), new Vector2(0.5f, 0f));
        // Only the cancel button is given to the key handler, whereas the save panel also passes a
        // confirm button.
        dialog.AddComponent(new DialogKeys { Cancel = close });
        return dialog;
    }

    // ---- pieces -----------------------------------------------------------------------------

    /// <summary>
    /// A full-height band as wide as the landscape reference along the left edge: the left column,
    /// placed from the band's centre, keeps its distance to the left edge in a window wider than
    /// the reference shape, as the right bar does to the right edge.
    /// </summary>
    private static SceneObject LeftBand(SceneObject parent, string name)
    {
        var band = UiKit.Element(parent, name);
        var rt = band.Rect();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 0.5f);
        // The fixed width puts the band's centre 812 from the left edge, so an element at -715 is
        // centred 97 from that edge in any window. Placed from the centre of a canvas 2000 wide,
        // it would drift to 285.
        rt.sizeDelta = new Vector2(CanvasScaler.Landscape.X, 0f);
        rt.anchoredPosition = Vector2.Zero;
        return band;
    }

}
