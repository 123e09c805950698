using Tessera.App.App;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Home;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using static Tessera.Render.Tests.Screens.ScreenWalk;

namespace Tessera.Render.Tests.Screens;

/// <summary>
/// The screens in windows the user dragged out of their shape: every control stays inside the
/// window, drawn where it is laid out, and a tap at its drawn place reaches it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ResizedScreenShots(WindowFixture fixture)
{
    [WindowTheory]
    // wide and short, and taller than the portrait shape
    [InlineData(1400, 900)]
    [InlineData(480, 1060)]
    public void Home_screens_stay_whole_and_tappable_in_a_resized_window(int width, int height)
    {
        using var walk = new ScreenWalk(fixture);
        var root = walk.Root;
        string shot = $"resized-{width}x{height}";
        Resize(walk, width, height);
        var browser = walk.SignIn(shot + "-");

        var browserShot = walk.Shoot($"{shot}-browser");
        AssertWhollyInside(browser.TopBtn.gameObject);
        walk.AssertAccent(browser.TopBtn.gameObject);
        AssertWhollyInside(browser.FilterBtn.gameObject);
        AssertFills(null, browserShot, Find(root.SelectScenePanel.gameObject, "Page"));

        browser.ArrayBtn.isOn = true;
        walk.BrowserFilled();
        walk.Shoot($"{shot}-browser-grid");
        AssertWhollyInside(Items(browser).First().enterSceneButton.gameObject);
        browser.ArrayBtn.isOn = false;
        walk.BrowserFilled();

        walk.Tap(browser.FilterBtn.gameObject);
        walk.Run(5);
        walk.Shoot($"{shot}-filter-sheet");
        var sure = browser.FilterPanelBackGround.SureBtn.gameObject;
        AssertWhollyInside(sure);
        walk.AssertAccent(sure);
        browser.FilterPanelBackGround.gameObject.SetActive(false);

        browser.InfoToggle.GetComponent<Toggle>()!.isOn = true;
        walk.Run(5);
        walk.Shoot($"{shot}-user-menu");
        AssertWhollyInside(browser.InfoToggle.MySaveSceneBtn.gameObject);
        walk.Tap(browser.InfoToggle.MyInfoBtn.gameObject);
        walk.Until(() => root.MyInfoPanel.gameObject.activeSelf && root.MyInfoPanel.Info.Avatar.texture != null);
        walk.Run(5);
        var profileShot = walk.Shoot($"{shot}-profile");
        var signOut = root.MyInfoPanel.Info.SignOutBtn.gameObject;
        AssertWhollyInside(signOut);
        walk.AssertAccent(signOut);
        AssertWhollyInside(root.MyInfoPanel.Info.DestroyUserBtn.gameObject);
        AssertFills(null, profileShot, Find(root.MyInfoPanel.gameObject, "Page"));

        walk.Tap(signOut);
        Assert.True(root.MyInfoPanel.SignOutPanel.gameObject.activeSelf, "the tap at the drawn sign-out button reached it");
        walk.Run(5);
        walk.Shoot($"{shot}-sign-out");
        AssertWhollyInside(root.MyInfoPanel.SignOutPanel.CancelBtn.gameObject);
        AssertWhollyInside(root.MyInfoPanel.SignOutPanel.SureOutBtn.gameObject);
        walk.Tap(root.MyInfoPanel.SignOutPanel.CancelBtn.gameObject);
        Assert.False(root.MyInfoPanel.SignOutPanel.gameObject.activeSelf, "the tap at the drawn cancel button reached it");
        walk.Run(3);
        var below = walk.Shoot($"{shot}-profile-again");

        bool pressed = false;
        Waiting.Ask("网络错误,请检查网络后重试", "设置网络后重试", () => pressed = true);
        walk.Run(3);
        var messageShot = walk.Shoot($"{shot}-message");
        var box = MessagePanel.Current.messageOptionBox;
        AssertCentredInside(box.gameObject);
        AssertFills(below, messageShot, box.panel);
        walk.Tap(box.button.gameObject);
        Assert.True(pressed, "the tap at the drawn button of the message reached it");

        Waiting.ShowOverlay();
        walk.Run(3);
        var overlayShot = walk.Shoot($"{shot}-overlay");
        var overlay = UIManager.GetPanel(Panels.DataLoading)!.gameObject.Find("BackGround")!;
        AssertFills(below, overlayShot, overlay);
        AssertCentredInside(overlay.Find("Caption")!);
        Waiting.HideOverlay();

        root.MyInfoPanel.ReturnBtn.onClick.Invoke();
        browser.InfoToggle.MySaveSceneBtn.onClick.Invoke();
        walk.Until(() => !Overlay());
        walk.Run(5);
        walk.Shoot($"{shot}-saved-designs");
        AssertWhollyInside(root.MySaveScene.Return.gameObject);
        AssertCentredInside(Find(root.MySaveScene.gameObject, "Empty"), horizontallyOnly: true);
    }

    [WindowTheory]
    // taller than the landscape shape, and wider and shorter
    [InlineData(1300, 1000)]
    [InlineData(1900, 640)]
    public void The_editing_screen_stays_whole_in_a_resized_window(int width, int height)
    {
        using var walk = new ScreenWalk(fixture);
        var browser = walk.SignIn();
        Items(browser).First().enterSceneButton.onClick.Invoke();
        walk.Until(() => !UIManager.GetPanel(Panels.Loading)!.gameObject.activeSelf, 60 * 120);
        walk.Run(20);
        var scene = (SceneUIRoot)UIManager.GetPanel(Panels.SceneUIRoot)!;
        var left = scene.planBtn.gameObject;
        var menu = scene.menuPanel.Menu.gameObject;
        var right = scene.rightFunctionBarPanel.gameObject;
        var margins = EdgeMargins(left, right);
        float menuMargin = EdgeMargins(menu, right).left;

        Resize(walk, width, height);
        walk.Shoot($"resized-{width}x{height}-room");

        foreach (var button in scene.FunctionButton.Where(b => b.gameObject.activeInHierarchy))
            AssertWhollyInside(button.gameObject);
        AssertWhollyInside(left);
        AssertWhollyInside(menu);
        // the two bars and the menu keep to their edges, as far from them (in canvas units) as in the room's own shape
        var resized = EdgeMargins(left, right);
        Assert.Equal(margins.left, resized.left, 0.5f);
        Assert.Equal(margins.right, resized.right, 0.5f);
        Assert.Equal(menuMargin, EdgeMargins(menu, right).left, 0.5f);

        // the edit windows open whole, their close buttons at hand
        scene.pavingPlanPanel.Open();
        walk.Run(40);
        walk.Shoot($"resized-{width}x{height}-room-plans");
        AssertWhollyInside(scene.pavingPlanPanel.gameObject);
        walk.Tap(scene.pavingPlanPanel.ClosePanelBtn.gameObject);
        walk.Run(40);
        Assert.False(scene.pavingPlanPanel.gameObject.activeInHierarchy, "the tap at the drawn close button reached it");

        scene.productList.Show();
        walk.Run(40);
        walk.Shoot($"resized-{width}x{height}-room-products");
        AssertWhollyInside(scene.productList.gameObject);
        AssertWhollyInside(scene.productList.CloseBtn.gameObject);
    }

    /// <summary>Canvas units from the window's left edge to the left element and from the right element to the right edge.</summary>
    private static (float left, float right) EdgeMargins(SceneObject left, SceneObject right)
    {
        float scale = left.GetComponentInParent<Canvas>()!.scaleFactor;
        return (Corners(left)[0].X / scale, (Screen.width - Corners(right)[1].X) / scale);
    }

    private static void Resize(ScreenWalk walk, int width, int height)
    {
        walk.Window.Resize(width, height);
        // the GL drawable takes the window's new size when a frame is shown, as the running app does every frame
        walk.Window.RunFrame();
        walk.Run(3);
        Assert.Equal((width, height), (Screen.width, Screen.height));
    }

    /// <summary>The element's rectangle lies within the window, to the pixel.</summary>
    private static void AssertWhollyInside(SceneObject element)
    {
        var c = Corners(element);
        Assert.True(c[0].X >= -0.5f && c[0].Y >= -0.5f && c[1].X <= Screen.width + 0.5f && c[1].Y <= Screen.height + 0.5f,
            $"{element.name} spans ({c[0].X:0}, {c[0].Y:0}) to ({c[1].X:0}, {c[1].Y:0}), outside the {Screen.width} × {Screen.height} window");
    }

    /// <summary>Inside the window and centred on it.</summary>
    private static void AssertCentredInside(SceneObject element, bool horizontallyOnly = false)
    {
        AssertWhollyInside(element);
        var c = Corners(element);
        Assert.Equal(Screen.width / 2f, (c[0].X + c[1].X) / 2f, 1f);
        if (!horizontallyOnly) Assert.Equal(Screen.height / 2f, (c[0].Y + c[1].Y) / 2f, 1f);
    }

    /// <summary>
    /// A stretched background covers the window and is drawn out to its sides and its bottom
    /// corners (the top ones lie under the header of a home screen): in its own colour, blended
    /// over what the shot before it showed there.
    /// </summary>
    private static void AssertFills(Shot? before, Shot shot, SceneObject background)
    {
        var c = Corners(background);
        Assert.True(c[0].X <= 0.5f && c[0].Y <= 0.5f && c[1].X >= Screen.width - 0.5f && c[1].Y >= Screen.height - 0.5f,
            $"{background.name} spans ({c[0].X:0}, {c[0].Y:0}) to ({c[1].X:0}, {c[1].Y:0}), short of the {Screen.width} × {Screen.height} window");
        var colour = background.GetComponent<Image>()!.color;
        Assert.True(colour.a >= 1f || before != null, "a see-through background is checked against the shot below it");
        foreach (var (x, y) in new[] { (1, Screen.height / 2), (Screen.width - 2, Screen.height / 2), (1, Screen.height - 2), (Screen.width - 2, Screen.height - 2) })
        {
            var under = before?.Pixel(x, y) ?? (0, 0, 0);
            int Blend(int below, float over) => (int)MathF.Round(below * (1f - colour.a) + over * 255f * colour.a);
            var wanted = (Blend(under.r, colour.r), Blend(under.g, colour.g), Blend(under.b, colour.b));
            var drawn = shot.Pixel(x, y);
            Assert.True(Math.Abs(drawn.r - wanted.Item1) < 5 && Math.Abs(drawn.g - wanted.Item2) < 5 && Math.Abs(drawn.b - wanted.Item3) < 5,
                $"{background.name} is not drawn at ({x}, {y}): {drawn} where {wanted} was wanted");
        }
    }
}
