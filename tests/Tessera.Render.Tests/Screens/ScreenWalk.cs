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
using Tessera.Engine.Input;
using Tessera.Engine.Ui;
using Tessera.Service;

namespace Tessera.Render.Tests.Screens;

/// <summary>
/// The app started in the test window against the real service (in a temporary data folder),
/// stepped frame by frame; shots go to "screens/" beside the test assembly (or TESSERA_SCREENS)
/// and are kept as pixels for checks. Disposing takes the app and the service down.
/// </summary>
internal sealed class ScreenWalk : IDisposable
{
    private static readonly string Output =
        Environment.GetEnvironmentVariable("TESSERA_SCREENS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "screens");

    /// <summary>Where the shots go.</summary>
    public static string ShotFolder => Output;

    private readonly WindowFixture _fixture;
    private readonly string _data;
    private readonly ShopServiceHandle _service;
    private readonly TestLoop _loop;
    private Shot? _shot;

    public ScreenWalk(WindowFixture fixture)
    {
        _fixture = fixture;
        _data = Directory.CreateTempSubdirectory("tessera-screens-").FullName;
        // synchronously: the window's GL context belongs to this thread
        _service = Task.Run(() => ShopService.StartAsync(new ShopServiceOptions
        {
            DataFolder = Path.Combine(_data, "service"),
            Logging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        })).GetAwaiter().GetResult();
        Device.Start(_data);
        Log.Start(_data);
        Device.Orientation = ScreenOrientation.Portrait;
        _loop = new TestLoop();
        ConfigureData.NetInternet = _service.BaseUrl;
        ConfigureData.Token = null;
        DeepLinks.LaunchUrl = "";
        new SceneObject("Main").AddComponent<Main>();
        Run(40);
    }

    public Window Window => _fixture.Window!;

    public UserUIRoot Root => UserUIRoot.Current!;

    /// <summary>
    /// From the privacy notice through the sign-in and the shop list to a filled scene list;
    /// with a prefix for the shots' names, each of the three screens is shot on the way and its
    /// main button checked.
    /// </summary>
    public SelectScenePanel SignIn(string? shots = null)
    {
        Step(shots, "01-privacy-notice", Find(Root.PrivacyNoticePanel.gameObject, "SureBtn"));
        Root.PrivacyNoticePanel.SureEvent();
        Run(5);
        Step(shots, "02-sign-in", Root.LoginPanel.LoginBtn.gameObject);
        Root.LoginPanel.UserInputField.text = "13800000002";
        Root.LoginPanel.PINInputField.text = "demo-shop-3";
        Root.LoginPanel.ProtocolToogle.isOn = true;
        Root.LoginPanel.LoginBtn.onClick.Invoke();
        Until(() => Root.LoginSelection.gameObject.activeSelf && !Overlay());
        Run(10);
        Step(shots, "03-shop-list", Root.LoginSelection.SureBtn.gameObject);
        Root.LoginSelection.SureBtn.onClick.Invoke();
        return BrowserFilled();
    }

    private void Step(string? shots, string screen, SceneObject button)
    {
        if (shots == null) return;
        Shoot(shots + screen);
        AssertAccent(button);
    }

    /// <summary>The scene browser once it is shown with its thumbnails.</summary>
    public SelectScenePanel BrowserFilled()
    {
        var browser = Root.SelectScenePanel;
        Until(() => browser.gameObject.activeSelf && !Overlay() && Items(browser).Any()
                    && Items(browser).All(i => i.thumbnailSprite.texture != null));
        Run(5);
        return browser;
    }

    public static IEnumerable<ButtonData> Items(SelectScenePanel browser) =>
        browser.SceneListRoot.Items(browser.SceneListRoot.ActiveContent);

    public static bool Overlay() =>
        UIManager.GetPanel(Panels.DataLoading)!.gameObject.Find("BackGround")!.GetComponent<CanvasGroup>()!.blocksRaycasts;

    public static SceneObject Find(SceneObject under, string name) => under.FindDeep(name)!;

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _loop.RunUntil(() => true);
            _loop.Step();
            Thread.Sleep(2);
        }
    }

    public void Until(Func<bool> condition, int maxFrames = 60 * 60) =>
        Assert.True(_loop.RunUntil(condition, maxFrames), "the screen never got there");

    /// <summary>Draws one frame through the window as the user sees it and keeps it as a PNG and as pixels.</summary>
    public Shot Shoot(string name)
    {
        Directory.CreateDirectory(Output);
        var path = Path.Combine(Output, name + ".png");
        var saved = Screenshots.Save(path);
        Window.RunFrame();
        Assert.True(saved.IsCompleted && saved.Result, "the shot was not written");
        using var picture = Texture2D.Decode(File.ReadAllBytes(path))!;
        Assert.Equal((Screen.width, Screen.height), (picture.width, picture.height));
        return _shot = new Shot(picture.width, picture.Pixels.ToArray());
    }

    /// <summary>
    /// Taps the element where it is laid out, through the window: the system pointer is moved
    /// there (window coordinates, origin top left) and read by the window's own input mapping,
    /// then the button goes down and up.
    /// </summary>
    public void Tap(SceneObject element)
    {
        var (x, yFromTop) = Centre(element);
        Raylib_cs.Raylib.SetMousePosition(x, yFromTop);
        Window.RunFrame();
        Input.SetMouseButton(0, true);
        Run(1);
        Input.BeginFrame();
        Input.SetMouseButton(0, false);
        Run(1);
        Input.BeginFrame();
    }

    /// <summary>The pixel at the centre of an element in the last shot.</summary>
    public (int r, int g, int b) At(SceneObject element)
    {
        var (x, y) = Centre(element);
        return Pixel(x, y);
    }

    /// <summary>An element's centre in window pixels, rows counted from the top.</summary>
    public static (int x, int yFromTop) Centre(SceneObject element)
    {
        var c = Corners(element);
        var centre = (c[0] + c[1]) / 2f;
        return ((int)centre.X, Screen.height - 1 - (int)centre.Y);
    }

    /// <summary>Bottom-left and top-right corners in window pixels (origin bottom left).</summary>
    public static Vector3[] Corners(SceneObject element)
    {
        var corners = new Vector3[4];
        element.Rect().GetWorldCorners(corners);
        return [corners[0], corners[2]];
    }

    /// <summary>A pixel of the last shot.</summary>
    public (int r, int g, int b) Pixel(int x, int yFromTop) => _shot!.Pixel(x, yFromTop);

    public static bool IsAccent((int r, int g, int b) c) =>
        Math.Abs(c.r - ShellStyle.Accent.R8) < 16 && Math.Abs(c.g - ShellStyle.Accent.G8) < 16 && Math.Abs(c.b - ShellStyle.Accent.B8) < 16;

    /// <summary>A button drawn in the accent: its centre row, away from the caption, is the accent blue.</summary>
    public void AssertAccent(SceneObject element)
    {
        var c = Corners(element);
        int x = (int)(c[0].X + (c[1].X - c[0].X) * 0.08f + 2);
        int y = Screen.height - 1 - (int)((c[0].Y + c[1].Y) / 2f);
        var pixel = Pixel(x, y);
        Assert.True(IsAccent(pixel), $"{element.name} at ({x}, {y}) is {pixel}, not the accent");
    }

    public bool HasAccentInk(SceneObject label)
    {
        var c = Corners(label);
        for (int y = (int)c[0].Y; y < (int)c[1].Y; y++)
        for (int x = (int)c[0].X; x < (int)c[1].X; x++)
        {
            var (r, g, b) = Pixel(x, Screen.height - 1 - y);
            if (b > 180 && r < 110 && g > 80 && g < 150) return true;
        }
        return false;
    }

    public void Dispose()
    {
        Device.Orientation = ScreenOrientation.Portrait;
        // a walk may have resized the window: the next one starts from the portrait shape
        Window.SetOrientation(ScreenOrientation.Portrait);
        foreach (var o in World.Current.RootObjects.ToArray()) SceneObject.DestroyImmediate(o);
        Task.Run(() => _service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A shot's pixels, rows top to bottom.</summary>
internal sealed record Shot(int Width, byte[] Rgba)
{
    public (int r, int g, int b) Pixel(int x, int yFromTop)
    {
        int i = (yFromTop * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }
}
