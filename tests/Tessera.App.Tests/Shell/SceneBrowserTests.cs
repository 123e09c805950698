/*
 * Drives the room browser of a running application against a shared service that holds 25 rooms in
 * pages of ten. Each test starts its own application, gets to the browser with OpenBrowser and
 * then works the controls as a user would. Answers arrive while the test steps the frames, so a
 * check on fetched rooms has to come after ScrollTo, Until or a fixed run of the loop. Results are
 * read from the static GlobalData and from Items, which looks at whichever content, list or grid,
 * is active.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Ui;
using Tessera.Engine.Platform;
using Tessera.App.Ui.SceneBrowser;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Shell;

public sealed class SceneBrowserTests(Shared<ShellService> shared) : IClassFixture<Shared<ShellService>>
{
    private readonly ShellService service = shared.Value;

    /// <summary>
    /// Asks for the active content at each call, so the same helper serves the list and the grid.
    /// The result is a snapshot: call it again after a page arrives.
    /// </summary>
    private static List<ButtonData> Items(AppRig app)
    {
        var list = app.Root.SelectScenePanel.SceneListRoot;
        return list.Items(list.ActiveContent).ToList();
    }

    /// <summary>Scrolls the content to a share of its height and waits for any page asked for to end.</summary>
    private static void ScrollTo(AppRig app, float share)
    {
        var list = app.Root.SelectScenePanel.SceneListRoot;
        // One frame before measuring, so that the height read next includes items added since the
        // last frame.
        app.Loop.Step();
        var content = list.scrollRect.content!;
        // The share is of the whole content height, not of the distance that can be scrolled: with
        // a height of 2000, a share of 0.8 puts the content at 1600.
        content.anchoredPosition = new Vector2(0f, share * content.rect.height);
        // The scroll has to be noticed in a frame before the overlay is looked at; without this
        // step the wait could end before a page was even asked for.
        app.Loop.Step();
        app.Until(() => !app.OverlayShown, "the page's answer");
    }

    /// <summary>
    /// The list asks for its next page at 0.8 of its height, the grid already at 0.45.
    /// </summary>
    [Theory]
    [InlineData(false, 0.8f)]
    [InlineData(true, 0.45f)]
    public void Scrolling_past_the_share_asks_for_one_next_page_at_a_time_until_the_last(bool grid, float share)
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.OpenBrowser();
        var browser = app.Root.SelectScenePanel;
        if (grid)
        {
            browser.ArrayBtn.isOn = true;
            // Switching to the grid loads page one anew, so both the ten items and the lowered
            // overlay are awaited, for at most 600 frames.
            app.Until(() => Items(app).Count == 10 && !app.OverlayShown, "the grid's first page", 60 * 10);
            Assert.False(browser.SceneListRoot.VerticalContent.gameObject.activeSelf);
            Assert.Empty(browser.SceneListRoot.Items(browser.SceneListRoot.VerticalContent));
            Assert.Equal(0f, browser.ArrayBtn.targetGraphic!.color.a);
        }
        // 25 rooms at ten a page make three pages, the last with five.
        Assert.Equal((3, 25), (GlobalData.SceneMaxPage, GlobalData.SceneTotal));

        // Just short of the share (0.75 for the list, 0.40 for the grid) nothing may be fetched;
        // at the share itself page two is appended to page one, giving 20 items.
        ScrollTo(app, share - 0.05f);
        Assert.Equal(1, GlobalData.currentPage);
        ScrollTo(app, share);
        Assert.Equal((2, 20), (GlobalData.currentPage, Items(app).Count));
        Assert.Equal(SceneListRoot.Deceleration, browser.SceneListRoot.scrollRect.decelerationRate);
        // Two more scrolls beyond the share with just one page left: the count must stop at page 3
        // and 25 items, not go on to a fourth.
        ScrollTo(app, share + 0.3f);
        ScrollTo(app, 0.99f);
        Assert.Equal((3, 25), (GlobalData.currentPage, Items(app).Count));
        // As many different ids as rooms shows that no page was added twice and none was skipped.
        Assert.Equal(ShellService.RoomCount, Items(app).Select(i => i.sceneData!.sceneId).Distinct().Count());
    }

    [Fact]
    public void The_chosen_filter_is_kept_by_tabs_and_paging_and_a_single_page_never_asks_for_another()
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.OpenBrowser();
        var browser = app.Root.SelectScenePanel;
        var sheet = browser.FilterPanelBackGround;
        browser.FilterBtn.onClick.Invoke();
        // The toggles are built from the service's answer, so they are awaited. The first one
        // stands for no filter and is left out of the check that the others start off.
        app.Until(() => sheet.FuncTypeTitleText.Layout.toggles.Count > 1, "the filters");
        Assert.All(sheet.FuncTypeTitleText.Layout.toggles.Skip(1), t => Assert.False(t.isOn));

        // The toggle objects are named by the id they stand for, so "2" and "1" here become
        // functionID 2 and styleID 1 once the sheet is confirmed.
        sheet.FuncTypeTitleText.Layout.gameObject.Find("2")!.GetComponent<Toggle>()!.isOn = true;
        sheet.StyleTypeTitleText.Layout.gameObject.Find("1")!.GetComponent<Toggle>()!.isOn = true;
        sheet.SureBtn.onClick.Invoke();
        Assert.False(sheet.gameObject.activeSelf);
        app.Loop.RunFor(3.1f);
        Assert.Equal((2, 1), (GlobalData.functionID, GlobalData.styleID));
        // rooms 1, 5, 9 … have function 2 (i % 4 + 1) and those of them with odd ids… none: style is i % 2 + 1
        Assert.All(Items(app), i => Assert.Equal((2, 1), (i.sceneData!.functionId, i.sceneData.styleId)));

        // Changing the tab sets sceneType but must leave the chosen function in force.
        browser.ToggleMgr.LatestToggle.isOn = true;
        app.Loop.RunFor(3.1f);
        Assert.Equal("1", GlobalData.sceneType);
        Assert.Equal(ShellStyleAccent, browser.ToggleMgr.LatestToggle.gameObject.Find("Label")!.GetComponent<Text>()!.color);
        Assert.All(Items(app), i => Assert.Equal(2, i.sceneData!.functionId));
        // Function 2 belongs to rooms 1, 5, 9, 13, 17, 21 and 25. Seven is less than a page of
        // ten, so whatever the tab and style take away, there is one page and the scroll below
        // must not move currentPage.
        Assert.Equal(1, GlobalData.SceneMaxPage);
        ScrollTo(app, 0.99f);
        Assert.Equal(1, GlobalData.currentPage);

        browser.FilterBtn.onClick.Invoke();
        // The toggle for no filter is named by its label instead of an id, and confirming it puts
        // both ids back to 0. They are checked without stepping a frame, so the confirm button has
        // to set them at once.
        sheet.FuncTypeTitleText.Layout.gameObject.Find("全部")!.GetComponent<Toggle>()!.isOn = true;
        sheet.StyleTypeTitleText.Layout.gameObject.Find("全部")!.GetComponent<Toggle>()!.isOn = true;
        sheet.SureBtn.onClick.Invoke();
        Assert.Equal((0, 0), (GlobalData.functionID, GlobalData.styleID));
    }

    /// <summary>
    /// Label colour of the selected tab, compared exactly: the parts are 51, 114 and 225 out of
    /// 255.
    /// </summary>
    private static readonly Color ShellStyleAccent = new(0.2f, 0.44705883f, 0.88235295f, 1f);

    [Fact]
    public void A_filter_without_rooms_says_so_and_the_next_list_with_rooms_drops_the_note()
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.OpenBrowser();
        var browser = app.Root.SelectScenePanel;
        var list = browser.SceneListRoot;
        Assert.False(list.NoRooms.gameObject.activeSelf);

        // Rooms have style 1 or 2, so 987654 matches none. The list is asked for directly because
        // the filter sheet has no toggle for such an id.
        browser.ToggleMgr.CreateSceneList(GlobalData.sceneType, functionID: 0, styleID: 987654);
        app.Until(() => !app.OverlayShown, "the empty list");
        Assert.Empty(Items(app));
        Assert.True(list.NoRooms.gameObject.activeInHierarchy);
        Assert.Equal(SceneListRoot.NoRoomsText, list.NoRooms.text);

        browser.ToggleMgr.CreateSceneList(GlobalData.sceneType, functionID: 0, styleID: 0);
        // Waits for rooms, not for the overlay, since the note may only go once there is something
        // to show.
        app.Until(() => Items(app).Any(), "the rooms again", 60 * 10);
        Assert.False(list.NoRooms.gameObject.activeSelf);
    }

    [Fact]
    public void Opening_a_room_turns_the_screen_to_landscape_and_shows_the_editing_screen()
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.OpenBrowser();
        var item = Items(app)[0];
        Assert.Equal("57_Android", ButtonData.BundleName(57));
        // The thumbnail address is cut at its first question mark, even when a second one follows.
        Assert.Equal("http://h/a/b.jpg", ButtonData.ThumbnailUrl("http://h/a/b.jpg?x=1?y=2"));
        item.enterSceneButton.onClick.Invoke();
        // No frame is stepped between the click and these four checks: the loading screen, the
        // orientation, the current id and the hidden user interface all have to change within the
        // click itself, before the bundle is there.
        Assert.True(app.LoadingShown);
        Assert.Equal(ScreenOrientation.Landscape, Device.Orientation);
        Assert.Equal(item.sceneData!.sceneId, GlobalData.currentSceneId);
        Assert.False(UIManager.GetPanel(Panels.UserUIRoot)!.gameObject.activeSelf);
        app.Until(() => !app.LoadingShown, "the room", 60 * 120);

        // The fetched bundle is kept in the data folder under AB, named by the room's id, for
        // example 57_Android.ab for room 57.
        Assert.True(File.Exists(Path.Combine(app.Folder, "AB", ButtonData.BundleName(item.sceneData.sceneId) + ".ab")));
        Assert.NotNull(GlobalData.ObjNewScene);
        Assert.True(UIManager.GetPanel(Panels.SceneUIRoot)!.gameObject.activeSelf);
        Assert.Equal(ScreenOrientation.Landscape, Device.Orientation);
    }

    [Fact]
    public void A_room_whose_bundle_cannot_be_fetched_returns_to_the_browser_in_portrait_and_says_so()
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.OpenBrowser();
        var item = Items(app)[0];
        // the service no longer has this room's bundle
        item.sceneAbBagPath = service.BaseUrl + "/files/missing/room.zip";
        // The id names the bundle's file, so it is changed along with the address; 987654 matches
        // no file of a real room.
        item.sceneData!.sceneId = 987654;
        item.enterSceneButton.onClick.Invoke();
        app.Until(() => !app.LoadingShown, "the failed room", 60 * 120);

        // After a failure no room may be left behind, and the landscape turn made by the click has
        // to be undone.
        Assert.Null(GlobalData.ObjNewScene);
        Assert.Equal(SceneOpening.RoomFailed, app.TimedBox.messageText.text);
        Assert.Equal(ScreenOrientation.Portrait, Device.Orientation);
        Assert.True(app.Root.SelectScenePanel.gameObject.activeInHierarchy);
        Assert.False(UIManager.GetPanel(Panels.SceneUIRoot)!.gameObject.activeSelf);
    }
}
