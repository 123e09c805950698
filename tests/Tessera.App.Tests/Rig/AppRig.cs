using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests;

/// <summary>
/// The application under test, headless on the test clock, with a data folder and log of its own.
/// Made either from its parts (<see cref="AppRig(string)"/>: the request component, the panels and
/// the message panel) or as the executable starts it (<see cref="Started"/>), then taken further by
/// named steps (landscape screen, signed in, a fixture room, the editing screen, a room ready to
/// save). Each step undoes on dispose what it changed process-wide.
/// </summary>
internal sealed partial class AppRig : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly Stack<Action> _undo = new();

    private AppRig(string serviceUrl, string? folder, string prefix)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory(prefix).FullName;
        Device.Start(Folder);
        Log.Start(Folder);
        Loop = new TestLoop();
        ConfigureData.NetInternet = serviceUrl;
        ConfigureData.Token = null;
        MainThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>A fresh world with the request component, the panels and the message panel open.</summary>
    public AppRig(string serviceUrl) : this(serviceUrl, null, "tessera-app-")
    {
        Panels.RegisterAll();
        UIManager.OpenPanel(MessagePanel.PanelName, PanelLevel.PopUp);
        _net = new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>();
        ServiceNoticeBoxes.ShowFor(_net);
        LocalCache.EnsureFolders();
    }

    /// <summary>
    /// The application started as the executable starts it: a data folder of its own (or a given
    /// one, for a second start), the service's address, then <see cref="Tessera.App.App.Main"/>.
    /// </summary>
    public static AppRig Started(string serviceUrl, string? folder = null, string launchLink = "", bool noticeAccepted = true)
    {
        var rig = new AppRig(serviceUrl, folder, "tessera-shell-");
        Device.Orientation = ScreenOrientation.Portrait;
        if (noticeAccepted) Device.Preferences.SetInt("isRead", 1);
        ConfigureData.AppState = "";
        GlobalData.ObjNewScene = null;
        GlobalData.app_service_mobile = null;
        GlobalData.functionID = 0;
        GlobalData.styleID = 0;
        DeepLinks.LaunchUrl = launchLink;
        rig.Main = new SceneObject("Main").AddComponent<Main>();
        rig._undo.Push(() =>
        {
            foreach (var root in World.Current.RootObjects.ToArray()) SceneObject.DestroyImmediate(root);
            // process-wide state a link or a sign-in leaves behind must not reach the next test
            Device.Orientation = ScreenOrientation.Portrait;
            ConfigureData.AppState = "";
            ConfigureData.Token = null;
            GlobalData.ObjNewScene = null;
            DeepLinks.LaunchUrl = "";
        });
        rig.Loop.Step();
        return rig;
    }

    public string Folder { get; }
    public TestLoop Loop { get; }
    public int MainThread { get; }
    private NetWorkRequest? _net;

    /// <summary>The request component: the rig's own, or the one the started application made.</summary>
    public NetWorkRequest Net => _net ?? NetWorkRequest.instance!;
    public Main Main { get; private set; } = null!;

    public MessageBox TimedBox => MessagePanel.Current.messageBox;
    public MessageOptionBox OptionBox => MessagePanel.Current.messageOptionBox;

    public bool OverlayShown => UIManager.GetPanel(Panels.DataLoading)!.gameObject.Find("BackGround")!
        .GetComponent<CanvasGroup>()!.blocksRaycasts;

    public bool LoadingShown => UIManager.GetPanel(Panels.Loading)!.gameObject.activeSelf;

    /// <summary>Runs frames until the condition holds; fails the test when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 60 * 60)
    {
        Assert.True(Loop.RunUntil(condition, maxFrames), "never happened: " + what);
    }

    /// <summary>Runs frames until the request has ended; fails the test when it does not.</summary>
    public void Finish(Task request)
    {
        Assert.True(Loop.RunUntil(() => request.IsCompleted, maxFrames: 60 * 60), "the request did not end");
        // the version checks fired alongside end a moment later
        Loop.RunUntil(() => false, maxFrames: 20);
    }

    /// <summary>Lines of the log written so far.</summary>
    public string[] LogLines()
    {
        using var stream = new FileStream(Log.FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public string[] LogLinesWith(string fragment) => LogLines().Where(l => l.Contains(fragment)).ToArray();

    public void Dispose()
    {
        while (_undo.TryPop(out var undo)) undo();
        if (!_ownsFolder) return;
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
