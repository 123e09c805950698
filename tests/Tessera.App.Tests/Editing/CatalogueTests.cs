/*
 * Checks how the catalogue sheet filters, pages, searches and scrolls products, and how a picked
 * product lands in a paving slot. A test opens the sheet by tapping an empty slot, waits for
 * products with their pictures, then acts through taps, wheel notches or the controls' own events.
 * The chosen type, size, page and target slot live in GlobalData, and the type tree in DataCenter,
 * so the tests read the sheet's requests there as well as on screen. Answers come from a running
 * service, so a step that triggers a request is followed by a wait before anything is asserted.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Editing;

/// <summary>The catalogue sheet and the paving slots, against the real service's sample catalogue.</summary>
public sealed class CatalogueTests(Shared<ServiceFixture> shared) : IClassFixture<Shared<ServiceFixture>>
{
    private readonly ServiceFixture service = shared.Value;

    /// <summary>
    /// Gathered afresh on each call, in the order of the type tree, so an index here is also an
    /// index into that tree.
    /// </summary>
    private static List<TypeToggle> Types(AppRig rig) => rig.Screen.productList.typeParent.GetComponentsInChildren<TypeToggle>();

    /// <summary>Opens the sheet on an all-types entry put in front of the service's types: every product, page by page.</summary>
    private static void OpenOnAllProducts(AppRig rig)
    {
        var tree = DataCenter.instance!.ProductTypeAndSpecificationData;
        // The argument is evaluated before the insertion, so tree[1] is still the service's second
        // type, and the new entry borrows its sizes. After the insertion that type stands at index
        // 2. The entry has to be in the tree before the tap, since the sheet reads its types when
        // it opens.
        tree.Insert(0, new ProductTypeAndSpecificationData { id = ProductList.AllTypes, name = "全部类型", size = tree[1].size });
        rig.Tap(rig.Slot(0));
    }

    private static List<SpecificationsItemData> Sizes(AppRig rig) =>
        rig.Screen.productList.ProductSpecifications.Content.GetComponentsInChildren<SpecificationsItemData>();

    [Fact]
    public void The_sheet_opens_on_its_first_type_and_a_second_opening_keeps_the_row()
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        rig.WaitForProducts();
        var tree = DataCenter.instance!.ProductTypeAndSpecificationData;
        Assert.Equal(tree.Select(t => t.name), Types(rig).Select(t => t.data.name));
        Assert.Equal(tree[0].id, GlobalData.currentProductTypeId);
        Assert.Equal(tree[0].size[0].wh, GlobalData.currentProductWH);
        Assert.All(rig.Products, p => Assert.Equal(tree[0].name, p.productTyep));

        rig.Tap(rig.Screen.productList.CloseBtn);
        rig.Tap(rig.Slot(0));
        // The row is filled on opening, so a second opening that appended instead of reusing or
        // replacing would show twice the types.
        Assert.Equal(tree.Count, Types(rig).Count);
    }

    [Fact]
    public void The_wheel_towards_the_user_moves_along_the_type_row_to_the_types_past_its_right_end()
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        rig.WaitForProducts();
        var row = rig.Screen.productList.ProductTypeScrollView.GetComponent<ScrollRect>()!;
        var content = row.content!;
        var over = AppRig.Centre(row.gameObject);
        var last = Types(rig)[^1].Rect().worldRect;
        // A precondition of the test: if the types fitted in the row there would be nothing to
        // scroll to, and the checks below would fail for the wrong reason.
        Assert.True(last.xMax > row.Rect().worldRect.xMax, "the sample catalogue's types overflow the row");

        float start = content.anchoredPosition.X;
        rig.Frame(over, false, wheel: -1f);
        // A second frame without wheel input gives the row time to ease most of the way; the tenth
        // either side in the range covers what is still missing.
        rig.Frame(over, false);
        // a notch moves about one wheel step; the row eases from there
        Assert.InRange(content.anchoredPosition.X, start - row.scrollSensitivity * 1.1f, start - row.scrollSensitivity * 0.9f);

        rig.Frame(over, false, wheel: 1f);
        rig.Frame(over, false);
        Assert.InRange(content.anchoredPosition.X, start - row.scrollSensitivity * 0.1f, start + row.scrollSensitivity * 0.1f);
    }

    [Theory]
    // the all-types entry: "全部" first and chosen, the sizes after it unchosen, asking for every type and size
    [InlineData(true)]
    // any other type: its sizes with the first chosen, asking for that type and size
    [InlineData(false)]
    public void Choosing_a_type_builds_its_sizes_and_asks_for_its_first_page(bool allTypes)
    {
        using var rig = AppRig.Editing(service);
        OpenOnAllProducts(rig);
        rig.WaitForProducts();
        // Index 0 is the inserted entry, on which the sheet already stands, so that tap must leave
        // it chosen. Index 2 is the service's second type, a real change from the opening state.
        var chosen = allTypes ? Types(rig)[0] : Types(rig)[2];
        rig.Tap(chosen.toggle);
        rig.WaitForProducts();

        var sizes = Sizes(rig);
        var expected = (allTypes ? [ProductList.AllSizes] : Array.Empty<string>()).Concat(chosen.data.size.Select(s => s.wh!));
        Assert.Equal(expected, sizes.Select(s => s.wh));
        // The two checks work together: the first chosen size is at index 0, and no other is
        // chosen beside it.
        Assert.Equal(0, sizes.FindIndex(s => s.toggle.isOn));
        Assert.Single(sizes, s => s.toggle.isOn);
        Assert.Equal(FilterColors.Selected, sizes[0].whText.color);
        Assert.All(sizes.Skip(1), s => Assert.Equal(FilterColors.Unselected, s.whText.color));
        Assert.Equal(allTypes ? 0 : chosen.data.id, GlobalData.currentProductTypeId);
        Assert.Equal(allTypes ? "" : chosen.data.size[0].wh, GlobalData.currentProductWH);
        Assert.Equal(1, GlobalData.productCurrentPage);
        // Left out for the all-types entry, whose page may mix products of several types.
        if (!allTypes) Assert.All(rig.Products, p => Assert.Equal(chosen.data.name, p.productTyep));
    }

    [Fact]
    public void The_all_sizes_entry_asks_for_every_type_and_size()
    {
        using var rig = AppRig.Editing(service);
        OpenOnAllProducts(rig);
        rig.WaitForProducts();
        // The all-sizes entry is chosen from the start, so another size is taken first to make the
        // return to it a real change.
        rig.Tap(Sizes(rig)[1].toggle);
        rig.WaitForProducts();
        rig.Tap(Sizes(rig)[0].toggle);
        rig.WaitForProducts();

        Assert.Equal((0, ""), (GlobalData.currentProductTypeId, GlobalData.currentProductWH));
        // More than one type in the answer shows that the type filter was dropped in the request
        // and not just in the stored values.
        Assert.True(rig.Products.Select(p => p.productTyep).Distinct().Count() > 1);
    }

    [Fact]
    public void Two_quick_type_choices_show_only_the_second_types_products()
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        rig.WaitForProducts();
        var types = Types(rig);
        // both choices in one frame: the first type's answer, whenever it comes, must not land in the grid
        types[1].toggle.isOn = true;
        types[2].toggle.isOn = true;
        rig.WaitForProducts();
        // The condition never holds, so this simply runs 30 more frames in which a late first
        // answer could still show up.
        rig.Loop.RunUntil(() => false, maxFrames: 30);

        Assert.All(rig.Products, p => Assert.Equal(types[2].data.name, p.productTyep));
    }

    [Fact]
    public void A_wheel_notch_moves_the_grid_by_a_good_part_of_a_card()
    {
        using var rig = AppRig.Editing(service);
        OpenOnAllProducts(rig);
        rig.WaitForProducts();
        var grid = rig.Screen.productList.ProductScrollRect;
        var content = grid.scrollRect.content!;
        float before = content.anchoredPosition.Y;

        rig.Frame(AppRig.Centre(grid.gameObject), false, wheel: -1f);

        float card = EditingTemplates.ProductSize.Y;
        // The bounds keep a notch clearly visible, at least a third of a card, without letting it
        // jump past a whole one.
        Assert.InRange(content.anchoredPosition.Y - before, card / 3f, card);
    }

    [Theory]
    // a page of twenty ends far enough below the view for the 60 % mark to be reached
    [InlineData(true)]
    // with a single page, scrolling asks for nothing
    [InlineData(false)]
    public void Scrolling_past_sixty_percent_asks_once_for_the_next_page(bool morePages)
    {
        using var rig = AppRig.Editing(service);
        OpenOnAllProducts(rig);
        var first = rig.WaitForProducts().Count;
        var grid = rig.Screen.productList.ProductScrollRect;
        // With the last page number lowered to the page already shown, there is no next page left
        // to ask for.
        if (!morePages) GlobalData.maxProductCurrentPage = 1;
        int pagesBefore = GlobalData.productCurrentPage;

        var centre = AppRig.Centre(grid.gameObject);
        // twelve notches: past the 60 % mark of the first page, not of the second
        for (int i = 0; i < 12; i++) rig.Frame(centre, false, wheel: -1f);
        // The result is not asserted here. Without more pages the count cannot grow, so the loop
        // runs its full 60 frames, long enough for an unwanted request to show.
        rig.Loop.RunUntil(() => !rig.LoadingShown && rig.Products.Count > first, maxFrames: morePages ? 600 : 60);

        // Several notches fall beyond the mark, so a rise of exactly one page proves that they did
        // not each send a request.
        Assert.Equal(morePages ? pagesBefore + 1 : pagesBefore, GlobalData.productCurrentPage);
        Assert.Equal(morePages, rig.Products.Count > first);
        Assert.False(rig.LoadingShown);
        Assert.Equal(ProductScrollRect.Deceleration, grid.scrollRect.decelerationRate);
    }

    [Theory]
    [InlineData("", false, true)]
    [InlineData("没有这个型号", true, false)]
    [InlineData("没有这个型号", true, true)]
    public void A_search_without_matches_says_so_naming_a_chosen_size_and_an_empty_one_does_nothing(string text, bool told, bool sizeChosen)
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        var before = rig.WaitForProducts().Count;
        // the sheet opens on its first type's first size; no size is what the all-sizes choice leaves
        if (!sizeChosen) GlobalData.currentProductWH = "";
        string size = GlobalData.currentProductWH;
        var search = rig.Screen.productList.SearchInput;
        search.text = text;
        search.onEndEdit.Invoke(text);
        rig.Loop.RunUntil(() => !rig.LoadingShown, maxFrames: 600);
        // Twenty further frames let the message box react once the waiting picture is gone.
        rig.Loop.RunUntil(() => false, maxFrames: 20);

        var box = MessagePanel.Current.messageBox;
        Assert.Equal(told, box.gameObject.activeSelf);
        // Three outcomes: an empty search shows no message, a failed one without a size shows the
        // general message, and a failed one with a size names that size and advises choosing
        // another.
        if (!told || !sizeChosen) Assert.Equal(told ? ProductList.NoSearchResultMessage : "", box.messageText.text);
        else
        {
            Assert.StartsWith($"尺寸 {size} 下", box.messageText.text);
            Assert.EndsWith("请换选尺寸后再次搜索", box.messageText.text);
        }
        // A failed search empties the grid, while an empty one must leave the earlier products
        // standing.
        Assert.Equal(told ? 0 : before, rig.Products.Count);
        Assert.False(rig.LoadingShown);
        rig.Loop.RunFor(ProductList.MessageSeconds);
        Assert.False(box.gameObject.activeSelf);
    }

    [Fact]
    public void A_search_for_a_model_number_lists_it()
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        // The name is read from the grid, so the search is certain to have a match whatever the
        // sample catalogue holds.
        var wanted = rig.WaitForProducts()[1].productText.text;
        rig.Screen.productList.SearchInput.text = wanted;
        rig.Screen.productList.SearchInput.onEndEdit.Invoke(wanted);
        rig.Until(() => rig.Products.Count > 0 && !rig.LoadingShown, "the search did not answer");

        Assert.Contains(rig.Products, p => p.productText.text == wanted);
        // the text stays, to be corrected and searched again
        Assert.Equal(wanted, rig.Screen.productList.SearchInput.text);
    }

    /// <summary>
    /// The four fractions give the slot's cut-out of the texture. For 600*1200 the square is as
    /// wide as the tile, so it takes 600/1200 = 0.5 of the height and starts at (1 - 0.5) / 2 =
    /// 0.25. In the grid the same tile is fitted to a height of 230, which makes it 230 × 0.5 = 115
    /// wide.
    /// </summary>
    [Theory]
    [InlineData("600*1200", 0f, 0.25f, 1f, 0.5f, 115f, 230f)] // an upright oblong: whole in the grid, its middle square in the slot
    [InlineData("600*600", 0f, 0f, 1f, 1f, 230f, 230f)]       // a square: whole
    public void Grid_pictures_show_a_whole_tile_fitted_and_slots_its_middle_square(string size, float x, float y, float w, float h,
        float pictureWidth, float pictureHeight)
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        rig.WaitForProducts();
        // Single demands that the sheet's first type offers this size exactly once.
        rig.Tap(Sizes(rig).Single(s => s.wh == size).toggle);
        // Cards of the previous size may still be in the grid, so the wait checks every card's
        // measurements and not only that pictures are there.
        rig.Until(() => !rig.LoadingShown && rig.Products.Count > 0
            && rig.Products.All(p => $"{p.width}*{p.height}" == size && p.texture2D != null), "the size's products did not arrive");
        Assert.All(rig.Products, p =>
        {
            var picture = p.productRawImage;
            Assert.Equal(new Rect(0f, 0f, 1f, 1f), picture.uvRect);
            Assert.Equal((pictureWidth, pictureHeight), (picture.rectTransform.rect.width, picture.rectTransform.rect.height));
            Assert.Equal(p.productButton.GetComponent<RectTransform>()!.worldRect.center, picture.rectTransform.worldRect.center);
            Assert.Equal(size, p.sizeText.text);
        });

        // the slot shows the middle square; the product it keeps is the whole picture
        var picked = rig.Products[0];
        rig.Tap(picked.productButton);
        var slot = rig.Slot(0);
        Assert.True(slot.existProduct);
        var texture = picked.texture2D!;
        // The fractions are turned into pixels of the real texture: one of 100 by 200 would give a
        // square of 100 starting at height 50.
        Assert.Equal(new Rect(x * texture.width, y * texture.height, w * texture.width, h * texture.height), slot.BtnImage.sprite!.rect);
        Assert.Equal(new Rect(0, 0, texture.width, texture.height), slot.productSprite!.rect);
    }

    [Fact]
    public void A_refused_page_takes_the_waiting_picture_down_and_tells()
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        rig.WaitForProducts();
        // Replaced only after the first page has loaded, so the sheet opens normally and the
        // search is the request that gets refused.
        ConfigureData.Token = "no-longer-valid";
        rig.Screen.productList.SearchInput.onEndEdit.Invoke("DL");
        rig.Until(() => !rig.LoadingShown && MessagePanel.Current.messageBox.gameObject.activeSelf, "nothing was said");

        Assert.False(rig.LoadingShown);
    }

    [Fact]
    public void A_filled_slot_opens_its_pop_up_and_replacing_changes_only_that_slot()
    {
        using var rig = AppRig.Editing(service);
        rig.Screen.leftFunctionBarPanel.ChooseProductBackGround.ResetSlots(2);
        // The two slots get different products, and the replacement below is a third, so a mix-up
        // between slots would show in the file paths.
        var first = rig.FillSlot(0, 0);
        var second = rig.FillSlot(1, 1);

        rig.Tap(rig.Slot(0));
        var pop = rig.Screen.productPop;
        Assert.True(pop.gameObject.activeSelf);
        Assert.Equal("型号：" + first.productText.text, pop.ModelText.text);
        Assert.Equal($"规格：{first.width}*{first.height}", pop.SpecificationText.text);
        Assert.Equal("演示品牌", pop.BrandNameText.text);
        // the board, opened meanwhile, makes room for the sheet
        rig.Screen.PuzzleBackGround!.SetActive(true);

        rig.Tap(pop.ReplaceBtn);
        Assert.False(pop.gameObject.activeSelf);
        Assert.False(rig.Screen.PuzzleBackGround.activeSelf);
        Assert.True(rig.Screen.productList.gameObject.activeSelf);
        var third = rig.WaitForProducts()[2];
        rig.Tap(third.productButton);

        Assert.Equal(third.filePath, rig.Slot(0).productFilePath);
        Assert.Equal(second.filePath, rig.Slot(1).productFilePath);
        // The pick ends the choice, so no slot may remain marked as the one waiting for a product.
        Assert.Null(GlobalData.currentClickChooseProductBtn);
    }

    [Theory]
    [InlineData(600, 1200, "规格：600*1200")]
    [InlineData(800, 800, "规格：800*800")]
    public void The_pop_up_shows_the_size_in_millimetres(int width, int height, string text)
    {
        using var rig = AppRig.Editing(service);
        // Filled without the catalogue, so any measurements can be tried. The picture is only 2 by
        // 2 pixels, which shows that the text comes from the given width and height and not from
        // the texture.
        rig.Slot(0).SetData("DL6612", Sprite.Create(Tessera.Engine.Rendering.Texture2D.Solid(2, 2, Tessera.Engine.Rendering.Color.white)),
            width, height, "http://127.0.0.1/tile.jpg");
        rig.Tap(rig.Slot(0));
        Assert.Equal(text, rig.Screen.productPop.SpecificationText.text);

        // the screen's reset empties the slot again
        rig.Screen.leftFunctionBarPanel.ChooseProductBackGround.ResetAll();
        Assert.Equal((false, ChooseProductBtn.EmptyCaption), (rig.Slot(0).existProduct, rig.Slot(0).ProductNameTxt.text));
        Assert.Same(rig.Slot(0).defaultSprite, rig.Slot(0).BtnImage.sprite);
    }

    [Fact]
    public void A_product_whose_picture_has_not_arrived_cannot_be_picked()
    {
        using var rig = AppRig.Editing(service);
        rig.Tap(rig.Slot(0));
        var product = rig.WaitForProducts()[0];
        // Puts a loaded card back into the state it has while its picture is still on the way.
        product.texture2D = null;
        rig.Tap(product.productButton);

        Assert.False(rig.Slot(0).existProduct);
        Assert.True(rig.Screen.productList.gameObject.activeSelf);
        // The slot stays the current one, so a later pick from the open sheet can still fill it.
        Assert.Same(rig.Slot(0), GlobalData.currentClickChooseProductBtn);
    }

    [Fact]
    public void A_vertical_drag_on_the_grid_scrolls_it()
    {
        using var rig = AppRig.Editing(service);
        OpenOnAllProducts(rig);
        rig.WaitForProducts();
        var content = rig.Screen.productList.productParent.Rect();
        var centre = AppRig.Centre(rig.Screen.productList.ProductScrollRect.gameObject);

        rig.Drag(centre, centre + new Vector2(0f, 200f));

        // Half of the 200 pixel drag is enough to pass, which leaves room for movement used up
        // before the drag is recognised.
        Assert.True(content.anchoredPosition.Y > 100f);
    }
}
