/*
 * Drives one ScreenWalk from sign-in to an open room in a single long test, where each step starts
 * from the screen the previous one left. Controls are worked by setting isOn or invoking onClick,
 * not by taps. Run then lets a number of frames pass and Until waits for a condition, so that each
 * shot shows a settled screen. Moving or dropping a step changes what the later ones find.
 */
using Tessera.App.Ui.Editing;
using Tessera.App.App;
using Tessera.App.Ui;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;
using static Tessera.Render.Tests.Screens.ScreenWalk;

namespace Tessera.Render.Tests.Screens;

/// <summary>
/// Walks the home screens as a new user does, against the real service, and shoots each one:
/// privacy notice, sign-in, shop list, browser as list and grid, filter sheet, user menu, profile,
/// sign-out, saved designs. Each shot is checked where its meaning shows: the accent of buttons
/// and the active tab, white cards.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HomeScreenShots(WindowFixture fixture)
{
    [WindowFact]
    public void Every_home_screen_draws_in_the_shop_style()
    {
        using var walk = new ScreenWalk(fixture);
        var root = walk.Root;

        var browser = walk.SignIn("");
        walk.Shoot("04-browser-list");
        walk.AssertAccent(browser.TopBtn.gameObject);
        var label = browser.ToggleMgr.AllToggle.gameObject.Find("Label")!;
        Assert.True(walk.HasAccentInk(label), "the active tab's label is drawn in the accent");

        browser.ArrayBtn.isOn = true;
        walk.BrowserFilled();
        walk.Shoot("05-browser-grid");

        browser.FilterBtn.onClick.Invoke();
        walk.Run(5);
        walk.Shoot("06-filter-sheet");
        walk.AssertAccent(browser.FilterPanelBackGround.SureBtn.gameObject);
        // The sheet is put away by switching it off, without pressing its confirm button.
        browser.FilterPanelBackGround.gameObject.SetActive(false);

        browser.InfoToggle.GetComponent<Toggle>()!.isOn = true;
        walk.Run(5);
        walk.Shoot("07-user-menu");
        Assert.Equal((255, 255, 255), walk.At(browser.InfoToggle.MyInfoBtn.gameObject));

        browser.InfoToggle.MyInfoBtn.onClick.Invoke();
        // The avatar arrives some time after the panel opens; a shot taken at once could show the
        // profile without it.
        walk.Until(() => root.MyInfoPanel.Info.Avatar.texture != null);
        walk.Run(5);
        walk.Shoot("08-profile");
        walk.AssertAccent(root.MyInfoPanel.Info.SignOutBtn.gameObject);

        root.MyInfoPanel.Info.SignOutBtn.onClick.Invoke();
        walk.Run(5);
        walk.Shoot("09-sign-out");
        // Cancelled, because the saved designs and the room below need the user still signed in.
        root.MyInfoPanel.SignOutPanel.CancelBtn.onClick.Invoke();
        root.MyInfoPanel.ReturnBtn.onClick.Invoke();

        browser.InfoToggle.MySaveSceneBtn.onClick.Invoke();
        walk.Until(() => !Overlay());
        walk.Run(5);
        walk.Shoot("10-saved-designs");
        // Holds only for an account without saved designs; one saved design would fail the walk
        // here.
        Assert.True(Find(root.MySaveScene.gameObject, "Empty").activeSelf);
        Assert.Equal((255, 255, 255), walk.At(Find(root.MySaveScene.gameObject, "Header")));
        root.MySaveScene.Return.onClick.Invoke();

        // Only three frames pass before the shot, to catch the loading screen while it is still
        // up.
        Items(browser).First().enterSceneButton.onClick.Invoke();
        walk.Run(3);
        walk.Shoot("11-room-loading");
        // The loading panel going away is the sign that the room can be shot and its panels used.
        walk.Until(() => !UIManager.GetPanel(Panels.Loading)!.gameObject.activeSelf, 60 * 120);
        walk.Run(20);
        walk.Shoot("12-room");
        Assert.NotNull(GlobalData.ObjNewScene);
        Assert.True(Screen.width > Screen.height, "a room is shown in landscape");

        var editing = UIManager.GetPanel(Panels.SceneUIRoot)!.GetComponent<Tessera.App.Ui.Editing.SceneUIRoot>()!;
        var save = editing.menuPanel.SaveScenePanel!.GetComponent<SaveScenePanel>()!;
        save.Show();
        walk.Run(5);
        walk.Shoot("13-save-dialog");
        walk.AssertAccent(save.SureBtn.gameObject);
        // Left by the close button and not by SureBtn, so the walk does not confirm a save.
        save.CloseBtn.onClick.Invoke();
    }
}
