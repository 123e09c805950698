using System.Numerics;
using Tessera.App.Design.Save;
using Tessera.App.Paving;
using Tessera.App.Paving.Picking;
using Tessera.App.Tools;
using Tessera.App.Tools.Board;
using Tessera.App.Tools.FlowerPieces;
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
    private const float Column = 150f;
    private static readonly Color Ink = ShellStyle.Ink;
    private static readonly Color IconIdle = Color.FromBytes(0x3A, 0x40, 0x4C);

    public static UIPanel Build()
    {
        var rootObject = UiKit.Panel(null, Panels.SceneUIRoot);
        rootObject.AddComponent<ScenePointer>();
        var root = rootObject.AddComponent<SceneUIRoot>();

        var left = BuildLeftBar(root);
        var right = BuildRightBar(root);
        root.productList = BuildProductList(rootObject);
        root.productPop = BuildProductPop(rootObject);
        root.pavingPlanPanel = BuildPlanLibrary(rootObject);
        root.menuPanel = BuildMenu(rootObject);
        // the flower-piece panels, offered by taps in the section tool
        EditPartitionPanel.Build(rootObject).resetToolButtons = root.ResetBtnState;
        EditSectionPanel.Build(rootObject);
        root.leftFunctionBarPanel = left;
        root.rightFunctionBarPanel = right;
        root.FunctionButton = rootObject.GetComponentsInChildren<ButtonClick>(includeInactive: true);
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
        var bar = LeftBand(root.gameObject, "LeftFunctionBarPanel");

        var planCard = Card(bar, "PlanBtn", new Vector2(LeftFunctionBarPanel.ShownX, 226f), new Vector2(Column, 156f));
        var planPicture = UiKit.RawImage(planCard, "PlanPicture", Icons.DefaultPlan());
        planPicture.raycastTarget = false;
        planPicture.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(134f, 100f), new Vector2(0.5f, 1f));
        var planName = ShellKit.Label(planCard, "PlanNameTxt", PlanBtn.DefaultName, ShellStyle.Small, Ink, TextAnchor.MiddleCenter);
        planName.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(140f, 42f), new Vector2(0.5f, 0f));
        var planButton = planCard.AddComponent<Button>();
        planButton.targetGraphic = planCard.GetComponent<Image>();
        root.planBtn = planCard.AddComponent(new PlanBtn
        {
            PlanNameTxt = planName, PlanPicture = planPicture, Texture2D = planPicture.texture, button = planButton,
        }) as PlanBtn ?? throw new InvalidOperationException();
        planButton.onClick.AddListener(() => root.pavingPlanPanel.Open());

        var puzzle = Card(bar, "EditPuzzleBtn", new Vector2(LeftFunctionBarPanel.ShownX, 118f), new Vector2(Column, 52f));
        ShellKit.Label(puzzle, "Text", "编辑大板", ShellStyle.Small, ShellStyle.Accent, TextAnchor.MiddleCenter).gameObject.Stretch();
        puzzle.SetActive(false);
        var board = PuzzleBackGround.Build(bar, ProductBtn.Attach);
        board.editPuzzleBtn = puzzle;
        root.PuzzleBackGround = board.gameObject;
        puzzle.AddComponent<Button>().onClick.AddListener(() =>
        {
            root.ResetWindows(4);
            board.Show();
        });

        var slotsObject = UiKit.Element(bar, "ChooseProductBackGround");
        slotsObject.Place(new Vector2(0.5f), new Vector2(LeftFunctionBarPanel.ShownX, -58f), new Vector2(Column, 420f));
        var empty = Icons.EmptySlot();
        var slots = new ChooseProductBtn[ChooseProductBackGround.SlotCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = Slot(slotsObject, i, empty);
        var slotRow = slotsObject.AddComponent(new ChooseProductBackGround
        {
            ChooseProductBtn = slots[0], ChooseProductBtn1 = slots[1], ChooseProductBtn2 = slots[2],
            ChooseProductBtn3 = slots[3], ChooseProductBtn4 = slots[4], ChooseProductBtn5 = slots[5],
        }) as ChooseProductBackGround ?? throw new InvalidOperationException();
        slotRow.ResetSlots(1);

        var sure = ShellKit.Rounded(bar, ButtonClick.SureUsePavingBtn, Color.white, 26f);
        sure.gameObject.Place(new Vector2(0.5f), SceneUIRoot.ConfirmAtSlots, new Vector2(Column, 60f));
        sure.AddComponent<Button>().targetGraphic = sure;
        ShellKit.Label(sure.gameObject, "Text30", "确认铺贴", ShellStyle.Body, ShellStyle.Accent, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.Stretch();
        root.sureUsePavingBtn = sure.AddComponent<ButtonClick>();

        return bar.AddComponent(new LeftFunctionBarPanel
        {
            PlanBtn = planCard, EditPuzzleBtn = puzzle, ChooseProductBackGround = slotRow, SureUsePavingBtn = sure.gameObject,
        }) as LeftFunctionBarPanel ?? throw new InvalidOperationException();
    }

    private static ChooseProductBtn Slot(SceneObject parent, int index, Sprite empty)
    {
        var name = index == 0 ? "ChooseProductBtn" : "ChooseProductBtn" + index;
        var slot = Card(parent, name, new Vector2(0f, 179f - index * 70f), new Vector2(Column, 62f));
        var picture = UiKit.Image(slot, "BtnImage", Color.white, empty);
        picture.raycastTarget = false;
        picture.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(7f, 0f), new Vector2(48f, 48f), new Vector2(0f, 0.5f));
        var caption = ShellKit.Label(slot, "ProductNameTxt", ChooseProductBtn.EmptyCaption, ShellStyle.Tiny, Ink);
        caption.gameObject.Stretch(left: 62f, right: 4f);
        var button = slot.AddComponent<Button>();
        button.targetGraphic = slot.GetComponent<Image>();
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

        var pages = UiKit.Panel(bar, "FunctionPagePanel");
        root.lightControlPanel = BuildLighting(pages);
        root.editBrickSeamsPanel = BuildGrout(pages);

        var tools = Card(bar, "FunctionBtnPanel", new Vector2(RightFunctionBarPanel.ShownX, 100f), new Vector2(120f, 500f));
        var names = new (string Name, string Caption, ToolIcon Icon)[]
        {
            (ButtonClick.TileBrightnessBtn, "亮度", ToolIcon.Brightness),
            (ButtonClick.EditBrickSeamsBtn, "砖缝", ToolIcon.Grout),
            (ButtonClick.AlignBrickSeamsBtn, "对缝", ToolIcon.Align),
            (ButtonClick.RotateTilesBtn, "旋转", ToolIcon.Rotate),
            (ButtonClick.EditSectionBtn, "花片", ToolIcon.Section),
        };
        for (int i = 0; i < names.Length; i++)
        {
            var (name, caption, icon) = names[i];
            var button = UiKit.Image(tools, name, Color.clear);
            button.gameObject.Place(new Vector2(0.5f), new Vector2(0f, 196f - i * 98f), new Vector2(110f, 92f));
            button.AddComponent<Button>().targetGraphic = button;
            var sprite = UiKit.Image(button.gameObject, "Sprite", Color.white, ToolIcons.Get(icon, IconIdle));
            sprite.raycastTarget = false;
            sprite.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(46f, 46f), new Vector2(0.5f, 1f));
            ShellKit.Label(button.gameObject, "Title", caption, ShellStyle.Small, Color.black, TextAnchor.MiddleCenter)
                .gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(110f, 34f), new Vector2(0.5f, 0f));
            button.gameObject.AddComponent(new ButtonClick
            {
                DefaultMap = ToolIcons.Get(icon, IconIdle), ChangeMap = ToolIcons.Get(icon, ButtonClick.ActiveBlue),
            });
        }

        // the quantities button sits under the tools, between them and undo, and slides away with them
        root.quantitiesPanel = QuantitiesPanel.Build(root.gameObject, tools, new Vector2(0f, -308f));
        var undo = UndoButton(bar, "RevokeBtn", "撤销", "Text15", ToolIcon.Undo, -62f);
        var redo = UndoButton(bar, "ReductionBtn", "恢复", "Text31", ToolIcon.Redo, 62f);
        var plate = ShellKit.Rounded(undo, "Plate", ShellStyle.Accent, 24f);
        plate.raycastTarget = false;
        plate.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -2f), new Vector2(50f, 50f), new Vector2(0.5f, 1f));
        plate.gameObject.SetSiblingIndex(0);
        root.revokeBtn = undo.AddComponent(new RevokeBtn
        {
            picture = undo.Find("Picture")!.GetComponent<Image>(), label = undo.Find("Text15")!.GetComponent<Text>(),
            plate = plate.gameObject,
        }) as RevokeBtn ?? throw new InvalidOperationException();
        root.reductionBtn = redo.AddComponent(new ReductionBtn
        {
            picture = redo.Find("Picture")!.GetComponent<Image>(), label = redo.Find("Text31")!.GetComponent<Text>(),
        }) as ReductionBtn ?? throw new InvalidOperationException();

        return bar.AddComponent(new RightFunctionBarPanel
        {
            FunctionBtnPanel = tools, FunctionPagePanel = pages, RevokeBtn = undo, ReductionBtn = redo,
        }) as RightFunctionBarPanel ?? throw new InvalidOperationException();
    }

    private static SceneObject UndoButton(SceneObject parent, string name, string caption, string textName, ToolIcon icon, float x)
    {
        var button = ShellKit.Rounded(parent, name, ShellStyle.Card, 18f);
        button.gameObject.Place(new Vector2(0.5f), new Vector2(x, RightFunctionBarPanel.ShownY), new Vector2(110f, 84f));
        button.AddComponent<Button>().targetGraphic = button;
        var picture = UiKit.Image(button.gameObject, "Picture", Color.black, ToolIcons.Get(icon, Color.white));
        picture.raycastTarget = false;
        picture.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -7f), new Vector2(40f, 40f), new Vector2(0.5f, 1f));
        ShellKit.Label(button.gameObject, textName, caption, ShellStyle.Small, Color.black, TextAnchor.MiddleCenter)
            .gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(110f, 32f), new Vector2(0.5f, 0f));
        return button.gameObject;
    }

    private static LightControlPanel BuildLighting(SceneObject pages)
    {
        var panel = Window(pages, "LightControlPanel", "灯光", new Vector2(-330f, 80f), new Vector2(440f, 300f), out var close);
        // the light-value slider drives the overlay's reflection strength, the reflective one its shadow
        var light = LabelledSlider(panel, "LightValueSlider", "反射", 40f, out var lightText);
        var reflective = LabelledSlider(panel, "ReflectiveSlider", "阴影", -60f, out var reflectiveText);
        panel.SetActive(false);
        return panel.AddComponent(new LightControlPanel
        {
            CloseBtn = close, LightValueSlider = light, ReflectiveSlider = reflective,
            LightValueSliderText = lightText, ReflectiveSliderText = reflectiveText,
        }) as LightControlPanel ?? throw new InvalidOperationException();
    }

    private static Slider LabelledSlider(SceneObject parent, string name, string caption, float y, out Text value)
    {
        ShellKit.Label(parent, name + "Caption", caption, ShellStyle.Body, Ink)
            .gameObject.Place(new Vector2(0.5f), new Vector2(-150f, y), new Vector2(90f, 44f));
        var slider = UiKit.Slider(parent, name, 0f, 1f, 1f);
        slider.gameObject.Place(new Vector2(0.5f), new Vector2(10f, y), new Vector2(220f, 44f));
        slider.gameObject.Find("Background")!.GetComponent<Image>()!.color = ShellStyle.Line;
        slider.gameObject.Find("Fill Area/Fill")!.GetComponent<Image>()!.color = ShellStyle.Accent;
        var handle = slider.gameObject.Find("Handle Slide Area/Handle")!.GetComponent<Image>()!;
        handle.color = ShellStyle.Accent;
        handle.sprite = Icons.Rounded(10);
        handle.type = ImageType.Sliced;
        value = ShellKit.Label(parent, name + "Text", "100%", ShellStyle.Body, ShellStyle.Accent, TextAnchor.MiddleRight);
        value.gameObject.Place(new Vector2(0.5f), new Vector2(170f, y), new Vector2(80f, 44f));
        return slider;
    }

    private static EditBrickSeamsPanel BuildGrout(SceneObject pages)
    {
        var panel = Window(pages, "EditBrickSeamsPanel", "砖缝", new Vector2(-330f, 40f), new Vector2(440f, 470f), out var close);
        ShellKit.Label(panel, "WidthCaption", "宽度", ShellStyle.Body, Ink)
            .gameObject.Place(new Vector2(0.5f, 1f), new Vector2(-150f, -104f), new Vector2(80f, 40f));
        var widthGroup = panel.AddComponent<ToggleGroup>();
        var widths = new Toggle[4];
        string[] widthNames = ["ZeroToggle", "OneToggle", "TwoToggle", "ThreToggle"];
        for (int w = 0; w < 4; w++)
        {
            widths[w] = Chip(panel, widthNames[w], w + "mm", new Vector2(-138f + w * 92f, -150f), widthGroup);
        }
        ShellKit.Label(panel, "ColorCaption", "颜色", ShellStyle.Body, Ink)
            .gameObject.Place(new Vector2(0.5f, 1f), new Vector2(-150f, -210f), new Vector2(80f, 40f));
        var colours = UiKit.Element(panel, "Colours");
        colours.Place(new Vector2(0.5f, 1f), new Vector2(0f, -254f), new Vector2(400f, 208f), new Vector2(0.5f, 1f));
        var colourGroup = colours.AddComponent<ToggleGroup>();
        var swatches = new List<Toggle>();
        for (int i = 0; i < EditBrickSeamsPanel.Shades.Length; i++)
        {
            var (toggleName, shadeName, colour) = EditBrickSeamsPanel.Shades[i];
            swatches.Add(Swatch(colours, toggleName, shadeName, colour, new Vector2(-150f + (i % 4) * 100f, -(i / 4) * 106f), colourGroup));
        }
        panel.SetActive(false);
        return panel.AddComponent(new EditBrickSeamsPanel
        {
            CloseBtn = close, ZeroToggle = widths[0], OneToggle = widths[1], TwoToggle = widths[2], ThreToggle = widths[3],
            LightGreyToggle = swatches[0], OrangeToggle = swatches[1], BlackToggle = swatches[2], CharcoalAshToggle = swatches[3],
            DarkGreyToggle = swatches[4], LightYellowToggle = swatches[5], WhiteToggle = swatches[6], DarkYellowToggle = swatches[7],
            ColorToggle = swatches,
        }) as EditBrickSeamsPanel ?? throw new InvalidOperationException();
    }

    private static Toggle Chip(SceneObject parent, string name, string caption, Vector2 at, ToggleGroup group)
    {
        var o = UiKit.Element(parent, name);
        o.Place(new Vector2(0.5f, 1f), at, new Vector2(84f, 48f));
        var background = ShellKit.Rounded(o, "Background", ShellStyle.Field, 22f);
        background.gameObject.Stretch();
        var check = ShellKit.Rounded(o, "Checkmark", ShellStyle.Accent, 22f);
        check.gameObject.Stretch();
        check.raycastTarget = false;
        var label = ShellKit.Label(o, "Label", caption, ShellStyle.Small, Ink, TextAnchor.MiddleCenter);
        label.gameObject.Stretch();
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = check;
        toggle.onValueChanged.AddListener(on => label.color = on ? Color.white : Ink);
        toggle.group = group;
        return toggle;
    }

    /// <summary>A colour toggle: its "Background" is the grout colour; a blue ring shows it is chosen.</summary>
    private static Toggle Swatch(SceneObject parent, string name, string caption, Color colour, Vector2 at, ToggleGroup group)
    {
        var o = UiKit.Element(parent, name);
        o.Place(new Vector2(0.5f, 1f), at, new Vector2(92f, 100f));
        var ring = ShellKit.Rounded(o, "Checkmark", ShellStyle.Accent, 14f);
        ring.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(72f, 72f), new Vector2(0.5f, 1f));
        ring.raycastTarget = false;
        var edge = ShellKit.Rounded(o, "Edge", ShellStyle.Line, 11f);
        edge.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -5f), new Vector2(62f, 62f), new Vector2(0.5f, 1f));
        edge.raycastTarget = false;
        var background = UiKit.Image(o, "Background", colour, Icons.Rounded(10));
        background.type = ImageType.Sliced;
        background.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -7f), new Vector2(58f, 58f), new Vector2(0.5f, 1f));
        ShellKit.Label(o, "Label", caption, ShellStyle.Tiny, ShellStyle.Muted, TextAnchor.MiddleCenter)
            .gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(92f, 26f), new Vector2(0.5f, 0f));
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = ring;
        toggle.group = group;
        return toggle;
    }

    // ---- edit windows -----------------------------------------------------------------------

    private static ProductList BuildProductList(SceneObject root)
    {
        // between the left column and the undo buttons
        var sheet = Window(root, "ProductList", "选择产品", new Vector2(-30f, 0f), new Vector2(1180f, 710f), out var close);

        var search = ShellKit.Field(sheet, "SearchInput", "搜索型号", Icon.Search);
        search.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(100f, -20f), new Vector2(520f, 60f), new Vector2(0.5f, 1f));

        var types = UiKit.ScrollView(sheet, "ProductTypeScrollView", vertical: false, horizontal: true);
        types.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(1140f, 56f), new Vector2(0.5f, 1f));
        var typeContent = Row(types, 12f, EditingTemplates.TypeSize);

        var sizes = UiKit.ScrollView(sheet, "ProductSpecifications", vertical: false, horizontal: true);
        sizes.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(1140f, 48f), new Vector2(0.5f, 1f));
        var sizeContent = Row(sizes, 6f, EditingTemplates.SizeSize);
        sizeContent.AddComponent<ToggleGroup>();
        UiKit.Image(sheet, "Rule", ShellStyle.Line).gameObject
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -212f), new Vector2(1140f, 2f), new Vector2(0.5f, 1f));

        var grid = UiKit.ScrollView(sheet, "ProductScrollRect");
        grid.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -222f), new Vector2(1140f, 476f), new Vector2(0.5f, 1f));
        grid.movementType = MovementType.Elastic;
        var gridContent = grid.content!.gameObject;
        var layout = gridContent.AddComponent<GridLayoutGroup>();
        layout.cellSize = EditingTemplates.ProductSize;
        // four large pictures a row: a page of twenty is five rows, far enough past the view for paging to start
        layout.spacing = new Vector2(36f, 20f);
        layout.padding = new RectOffset(16f, 16f, 6f, 12f);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = 4;
        gridContent.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var list = new ProductList
        {
            CloseBtn = close, SearchInput = search, ProductTypeScrollView = types.gameObject,
            productParent = gridContent, typeParent = typeContent,
        };
        list.ProductSpecifications = sizes.gameObject.AddComponent(new ProductSpecifications { Content = sizeContent, list = list })
            as ProductSpecifications ?? throw new InvalidOperationException();
        list.ProductScrollRect = grid.gameObject.AddComponent(new ProductScrollRect { Content = gridContent, scrollRect = grid, list = list })
            as ProductScrollRect ?? throw new InvalidOperationException();
        typeContent.AddComponent<ToggleGroup>();
        sheet.SetActive(false);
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
        layout.padding = new RectOffset(8f, 8f, (scroll.Rect().sizeDelta.Y - cell.Y) / 2f, 0f);
        content.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        return content;
    }

    private static ProductPop BuildProductPop(SceneObject root)
    {
        var pop = Window(root, "productPop", "产品信息", Vector2.Zero, new Vector2(680f, 420f), out var close);
        var picture = UiKit.Image(pop, "Product", Color.white);
        picture.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(36f, -30f), new Vector2(240f, 240f), new Vector2(0f, 0.5f));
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

    private static PavingPlanPanel BuildPlanLibrary(SceneObject root)
    {
        var panel = Window(root, "PavingPlanPanel", "铺贴方案", new Vector2(-380f, 0f), new Vector2(440f, 710f), out var close);
        var tabs = UiKit.Element(panel, "Tabs");
        tabs.Place(new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(400f, 52f), new Vector2(0.5f, 1f));
        var group = tabs.AddComponent<ToggleGroup>();
        Toggle Tab(string name, string caption, float x)
        {
            var o = UiKit.Image(tabs, name, Color.clear).gameObject;
            o.Place(new Vector2(0.5f), new Vector2(x, 0f), new Vector2(128f, 52f));
            var line = UiKit.Image(o, "Underline", ShellStyle.Accent);
            line.gameObject.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(60f, 4f), new Vector2(0.5f, 0f));
            line.raycastTarget = false;
            ShellKit.Label(o, "Label", caption, ShellStyle.Body, FilterColors.Unselected, TextAnchor.MiddleCenter).gameObject.Stretch();
            var toggle = o.AddComponent<Toggle>();
            toggle.targetGraphic = o.GetComponent<Image>();
            toggle.graphic = line;
            toggle.group = group;
            return toggle;
        }
        var single = Tab("Single", "单砖", -134f);
        var twin = Tab("Double", "双砖", 0f);
        var many = Tab("Many", "多砖", 134f);

        var scroll = UiKit.ScrollView(panel, "PavingPlanScrollView");
        scroll.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -156f), new Vector2(420f, 540f), new Vector2(0.5f, 1f));
        var content = scroll.content!.gameObject;
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.cellSize = EditingTemplates.PavingItemSize;
        layout.spacing = new Vector2(16f, 16f);
        layout.padding = new RectOffset(16f, 16f, 4f, 12f);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = 2;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        panel.SetActive(false);
        return panel.AddComponent(new PavingPlanPanel
        {
            ClosePanelBtn = close, Single = single, Double = twin, Many = many, PavingPlanScrollView = scroll,
            Viewport = scroll.viewport!.gameObject, Content = content,
        }) as PavingPlanPanel ?? throw new InvalidOperationException();
    }

    // ---- menu -------------------------------------------------------------------------------

    private static MenuPanel BuildMenu(SceneObject root)
    {
        var menu = UiKit.Panel(root, "MenuPanel");
        var mask = ShellKit.Scrim(menu, "Mask");
        mask.gameObject.SetActive(false);

        var strip = UiKit.Element(menu, "MenuStrip");
        var rt = strip.Rect();
        rt.anchorMin = new Vector2(0f, 0f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(560f, 0f);
        rt.anchoredPosition = new Vector2(280f, 0f);
        var sheet = UiKit.Image(strip, "MenuBackGround", ShellStyle.Card);
        sheet.gameObject.Stretch();
        sheet.transform.localPosition = new Vector3(MenuPanel.HiddenX, 0f, 0f);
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
        }) as MenuBackGround ?? throw new InvalidOperationException();

        var toggleObject = ShellKit.Rounded(LeftBand(menu, "MenuColumn"), "Menu", ShellStyle.Card, 22f).gameObject;
        toggleObject.Place(new Vector2(0.5f), new Vector2(LeftFunctionBarPanel.ShownX, 338f), new Vector2(Column, 52f));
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
        var leave = Dialog(menu, "ReturnScenePanel", "确定退出当前场景吗？\n未保存的设计将不会保留。", "取消", "退出", out var leaveClose, out var leaveSure);
        var tips = Dialog(menu, "SaveTipsPanel", "场景已保存，可在我的设计中查看。", "关闭", "查看我的设计", out var tipsClose, out var tipsSure);
        var returnPanel = leave.AddComponent(new ReturnScenePanel { CloseBtn = leaveClose, SureBtn = leaveSure }) as ReturnScenePanel;
        var tipsPanel = tips.AddComponent(new SaveTipsPanel { CloseBtn = tipsClose, SureBtn = tipsSure }) as SaveTipsPanel;
        leave.SetActive(false);
        tips.SetActive(false);
        return menu.AddComponent(new MenuPanel
        {
            Menu = toggle, Mask = mask, MenuBackGround = background, SaveScenePanel = save.gameObject,
            ReturnScenePanel = returnPanel!, SaveTipsPanel = tipsPanel!,
        }) as MenuPanel ?? throw new InvalidOperationException();
    }

    private static SceneObject Dialog(SceneObject parent, string name, string message, string closeCaption, string sureCaption,
        out Button close, out Button sure)
    {
        var dialog = ShellKit.Scrim(parent, name).gameObject;
        var box = ShellKit.Rounded(dialog, "Box", ShellStyle.Card, ShellStyle.Radius).gameObject;
        box.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(640f, 340f));
        ShellKit.Label(box, "Message", message, ShellStyle.Body, Ink, TextAnchor.MiddleCenter).gameObject.Stretch(40f, 40f, 40f, 140f);
        close = ShellKit.SecondaryButton(box, "CloseBtn", closeCaption);
        close.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(-150f, 36f), new Vector2(260f, 80f), new Vector2(0.5f, 0f));
        sure = ShellKit.PrimaryButton(box, "SureBtn", sureCaption);
        sure.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(150f, 36f), new Vector2(260f, 80f), new Vector2(0.5f, 0f));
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
        rt.sizeDelta = new Vector2(CanvasScaler.Landscape.X, 0f);
        rt.anchoredPosition = Vector2.Zero;
        return band;
    }

    /// <summary>A white rounded card placed at the parent's centre.</summary>
    private static SceneObject Card(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var card = ShellKit.Rounded(parent, name, ShellStyle.Card, 16f).gameObject;
        card.Place(new Vector2(0.5f), at, size);
        return card;
    }

    /// <summary>A titled window with a close button in its top right corner.</summary>
    private static SceneObject Window(SceneObject parent, string name, string title, Vector2 at, Vector2 size, out Button close)
    {
        var window = Card(parent, name, at, size);
        ShellKit.Label(window, "Title", title, ShellStyle.Heading, Ink, style: FontStyle.Bold)
            .gameObject.Place(new Vector2(0f, 1f), new Vector2(28f, -20f), new Vector2(260f, 60f), new Vector2(0f, 1f));
        close = ShellKit.IconButton(window, "CloseBtn", Icon.Close, ShellStyle.Muted, 72f, 32f);
        close.gameObject.Place(new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(72f, 72f), new Vector2(1f, 1f));
        return window;
    }
}
