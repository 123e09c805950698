using Tessera.App.App;
using Tessera.App.Ui;
using Tessera.App.Ui.Home;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Shell;

/// <summary>
/// The application started as the executable starts it, headless on the test clock: a data folder
/// of its own (or a given one, for a second start), the service's address, then <see cref="Main"/>.
/// </summary>
public sealed class ShellHarness : IDisposable
{
    private readonly bool _ownsFolder;

    public ShellHarness(string serviceUrl, string? folder = null, string launchLink = "", bool noticeAccepted = true)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("tessera-shell-").FullName;
        Device.Start(Folder);
        Log.Start(Folder);
        Device.Orientation = ScreenOrientation.Portrait;
        if (noticeAccepted) Device.Preferences.SetInt("isRead", 1);
        Loop = new TestLoop();
        ConfigureData.NetInternet = serviceUrl;
        ConfigureData.Token = null;
        ConfigureData.AppState = "";
        GlobalData.ObjNewScene = null;
        GlobalData.app_service_mobile = null;
        GlobalData.functionID = 0;
        GlobalData.styleID = 0;
        DeepLinks.LaunchUrl = launchLink;
        Main = new SceneObject("Main").AddComponent<Main>();
        Loop.Step();
    }

    public string Folder { get; }
    public TestLoop Loop { get; }
    public Main Main { get; }
    public UserUIRoot Root => UserUIRoot.Current!;

    public bool OverlayShown => UIManager.GetPanel(Panels.DataLoading)!.gameObject.Find("BackGround")!
        .GetComponent<CanvasGroup>()!.blocksRaycasts;

    public bool LoadingShown => UIManager.GetPanel(Panels.Loading)!.gameObject.activeSelf;

    public MessageBox TimedBox => MessagePanel.Current.messageBox;
    public MessageOptionBox OptionBox => MessagePanel.Current.messageOptionBox;

    /// <summary>Runs frames until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 60 * 60)
    {
        Assert.True(Loop.RunUntil(condition, maxFrames), "never happened: " + what);
    }

    /// <summary>Signs in with the form and waits for the shop list.</summary>
    public void SignIn(string mobile, string password, bool savePin)
    {
        var login = Root.LoginPanel;
        login.UserInputField.text = mobile;
        login.PINInputField.text = password;
        login.SavePIN.isOn = savePin;
        login.ProtocolToogle.isOn = true;
        login.LoginBtn.onClick.Invoke();
        Until(() => Root.LoginSelection.gameObject.activeSelf && !OverlayShown, "the shop list");
    }

    /// <summary>Signs in, confirms the first shop and waits for the browser's first page.</summary>
    public void OpenBrowser(string mobile = "13800000001", string password = "demo-shop-1")
    {
        SignIn(mobile, password, savePin: false);
        Root.LoginSelection.SureBtn.onClick.Invoke();
        var list = Root.SelectScenePanel.SceneListRoot;
        Until(() => Root.SelectScenePanel.gameObject.activeSelf && list.Items(list.ActiveContent).Any() && !OverlayShown,
            "the first page of rooms");
    }

    public string[] LogLines()
    {
        using var stream = new FileStream(Log.FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        foreach (var root in World.Current.RootObjects.ToArray()) SceneObject.DestroyImmediate(root);
        // process-wide state a link or a sign-in leaves behind must not reach the next test
        Device.Orientation = ScreenOrientation.Portrait;
        ConfigureData.AppState = "";
        ConfigureData.Token = null;
        GlobalData.ObjNewScene = null;
        DeepLinks.LaunchUrl = "";
        if (!_ownsFolder) return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
