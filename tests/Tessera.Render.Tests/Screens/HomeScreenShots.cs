using System.Numerics;
using Microsoft.Extensions.Logging;
using Tessera.App.App;
using Tessera.App.Ui;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.SceneBrowser;
using Tessera.App.Ui.Style;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Tessera.Service;

namespace Tessera.Render.Tests.Screens;

/// <summary>
/// Walks the home screens as a new user does, against the real service, and shoots each one into
/// "screens/" beside the test assembly (or TESSERA_SCREENS): privacy notice, sign-in, shop list,
/// browser as list and grid, filter sheet, user menu, profile, sign-out, saved designs. Each shot
/// is checked where its meaning shows: the accent of buttons and the active tab, white cards.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HomeScreenShots(WindowFixture fixture)
{
    private static readonly string Output =
        Environment.GetEnvironmentVariable("TESSERA_SCREENS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "screens");

    private TestLoop _loop = null!;

    [WindowFact]
    public void Every_home_screen_draws_in_the_shop_style()
    {
        var data = Directory.CreateTempSubdirectory("tessera-screens-").FullName;
        // synchronously: the window's GL context belongs to this thread
        var service = Task.Run(() => ShopService.StartAsync(new ShopServiceOptions
        {
            DataFolder = Path.Combine(data, "service"),
            Logging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        })).GetAwaiter().GetResult();
        try
        {
            Device.Start(data);
            Log.Start(data);
            Device.Orientation = ScreenOrientation.Portrait;
            _loop = new TestLoop();
            ConfigureData.NetInternet = service.BaseUrl;
            ConfigureData.Token = null;
            DeepLinks.LaunchUrl = "";
            new SceneObject("Main").AddComponent<Main>();
            var root = UserUIRoot.Current!;
            Run(40);

            Shoot("01-privacy-notice");
            AssertAccent(Find(root.PrivacyNoticePanel.gameObject, "SureBtn"));
            root.PrivacyNoticePanel.SureEvent();

            Run(5);
            Shoot("02-sign-in");
            AssertAccent(root.LoginPanel.LoginBtn.gameObject);

            root.LoginPanel.UserInputField.text = "13800000002";
            root.LoginPanel.PINInputField.text = "demo-shop-3";
            root.LoginPanel.ProtocolToogle.isOn = true;
            root.LoginPanel.LoginBtn.onClick.Invoke();
            Until(() => root.LoginSelection.gameObject.activeSelf && !Overlay());
            Run(10);
            Shoot("03-shop-list");
            AssertAccent(root.LoginSelection.SureBtn.gameObject);

            root.LoginSelection.SureBtn.onClick.Invoke();
            var browser = root.SelectScenePanel;
            Until(() => browser.gameObject.activeSelf && !Overlay() && Items(browser).Any()
                        && Items(browser).All(i => i.thumbnailSprite.texture != null));
            Run(5);
            Shoot("04-browser-list");
            AssertAccent(browser.TopBtn.gameObject);
            var label = browser.ToggleMgr.AllToggle.gameObject.Find("Label")!;
            Assert.True(HasAccentInk(label), "the active tab's label is drawn in the accent");

            browser.ArrayBtn.isOn = true;
            Until(() => !Overlay() && Items(browser).Any() && Items(browser).All(i => i.thumbnailSprite.texture != null), 60 * 10);
            Run(5);
            Shoot("05-browser-grid");

            browser.FilterBtn.onClick.Invoke();
            Run(5);
            Shoot("06-filter-sheet");
            AssertAccent(browser.FilterPanelBackGround.SureBtn.gameObject);
            browser.FilterPanelBackGround.gameObject.SetActive(false);

            browser.InfoToggle.GetComponent<Toggle>()!.isOn = true;
            Run(5);
            Shoot("07-user-menu");
            Assert.Equal((255, 255, 255), At(browser.InfoToggle.MyInfoBtn.gameObject));

            browser.InfoToggle.MyInfoBtn.onClick.Invoke();
            Until(() => root.MyInfoPanel.Info.Avatar.texture != null);
            Run(5);
            Shoot("08-profile");
            AssertAccent(root.MyInfoPanel.Info.SignOutBtn.gameObject);

            root.MyInfoPanel.Info.SignOutBtn.onClick.Invoke();
            Run(5);
            Shoot("09-sign-out");
            root.MyInfoPanel.SignOutPanel.CancelBtn.onClick.Invoke();
            root.MyInfoPanel.ReturnBtn.onClick.Invoke();

            browser.InfoToggle.MySaveSceneBtn.onClick.Invoke();
            Until(() => !Overlay());
            Run(5);
            Shoot("10-saved-designs");
            Assert.True(Find(root.MySaveScene.gameObject, "Empty").activeSelf);
            Assert.Equal((255, 255, 255), At(Find(root.MySaveScene.gameObject, "Header")));
            root.MySaveScene.Return.onClick.Invoke();

            Items(browser).First().enterSceneButton.onClick.Invoke();
            Run(3);
            Shoot("11-room-loading");
            Until(() => !UIManager.GetPanel(Panels.Loading)!.gameObject.activeSelf, 60 * 120);
            Run(20);
            Shoot("12-room");
            Assert.NotNull(GlobalData.ObjNewScene);
            Assert.True(Screen.width > Screen.height, "a room is shown in landscape");

            var editing = UIManager.GetPanel(Panels.SceneUIRoot)!.GetComponent<Tessera.App.Ui.Editing.SceneUIRoot>()!;
            var save = editing.menuPanel.SaveScenePanel!.GetComponent<Tessera.App.Design.Save.SaveScenePanel>()!;
            save.Show();
            Run(5);
            Shoot("13-save-dialog");
            AssertAccent(save.SureBtn.gameObject);
            save.CloseBtn.onClick.Invoke();
        }
        finally
        {
            Device.Orientation = ScreenOrientation.Portrait;
            foreach (var o in World.Current.RootObjects.ToArray()) SceneObject.DestroyImmediate(o);
            Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    private static IEnumerable<ButtonData> Items(SelectScenePanel browser) =>
        browser.SceneListRoot.Items(browser.SceneListRoot.ActiveContent);

    private static bool Overlay() =>
        UIManager.GetPanel(Panels.DataLoading)!.gameObject.Find("BackGround")!.GetComponent<CanvasGroup>()!.blocksRaycasts;

    private static SceneObject Find(SceneObject under, string name) => under.FindDeep(name)!;

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _loop.RunUntil(() => true);
            _loop.Step();
            Thread.Sleep(2);
        }
    }

    private void Until(Func<bool> condition, int maxFrames = 60 * 60) =>
        Assert.True(_loop.RunUntil(condition, maxFrames), "the screen never got there");

    private byte[] _frame = [];

    /// <summary>Draws one frame through the window as the user sees it and keeps it as a PNG and as pixels.</summary>
    private void Shoot(string name)
    {
        Directory.CreateDirectory(Output);
        var path = Path.Combine(Output, name + ".png");
        var saved = Screenshots.Save(path);
        fixture.Window!.RunFrame();
        Assert.True(saved.IsCompleted && saved.Result, "the shot was not written");
        using var picture = Texture2D.Decode(File.ReadAllBytes(path))!;
        _frame = picture.Pixels.ToArray();
    }

    /// <summary>The pixel at the centre of an element in the last shot.</summary>
    private (int r, int g, int b) At(SceneObject element)
    {
        var (x, y) = Centre(element);
        return Pixel(x, y);
    }

    private static (int x, int yFromTop) Centre(SceneObject element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.Rect().GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2f;
        return ((int)c.X, Screen.height - 1 - (int)c.Y);
    }

    private (int r, int g, int b) Pixel(int x, int yFromTop)
    {
        int i = (yFromTop * Screen.width + x) * 4;
        return (_frame[i], _frame[i + 1], _frame[i + 2]);
    }

    /// <summary>A button drawn in the accent: its centre row, away from the caption, is the accent blue.</summary>
    private void AssertAccent(SceneObject element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        element.Rect().GetWorldCorners(corners);
        int x = (int)(corners[0].X + (corners[2].X - corners[0].X) * 0.08f + 2);
        int y = Screen.height - 1 - (int)((corners[0].Y + corners[2].Y) / 2f);
        var (r, g, b) = Pixel(x, y);
        Assert.True(Math.Abs(r - ShellStyle.Accent.R8) < 16 && Math.Abs(g - ShellStyle.Accent.G8) < 16 && Math.Abs(b - ShellStyle.Accent.B8) < 16,
            $"{element.name} at ({x}, {y}) is ({r}, {g}, {b}), not the accent");
    }

    private bool HasAccentInk(SceneObject label)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        label.Rect().GetWorldCorners(corners);
        for (int y = (int)corners[0].Y; y < (int)corners[2].Y; y++)
        for (int x = (int)corners[0].X; x < (int)corners[2].X; x++)
        {
            var (r, g, b) = Pixel(x, Screen.height - 1 - y);
            if (b > 180 && r < 110 && g > 80 && g < 150) return true;
        }
        return false;
    }
}
