using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests;

/// <summary>
/// A fresh world on the test clock with the request component, the panels and the message panel
/// open, the data folder and the log in a temporary folder of its own.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public AppHarness(string serviceUrl)
    {
        Folder = Directory.CreateTempSubdirectory("tessera-app-").FullName;
        Device.Start(Folder);
        Log.Start(Folder);
        Loop = new TestLoop();
        ConfigureData.NetInternet = serviceUrl;
        ConfigureData.Token = null;
        Panels.RegisterAll();
        UIManager.OpenPanel(MessagePanel.PanelName, PanelLevel.PopUp);
        Net = new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>();
        LocalCache.EnsureFolders();
        MainThread = Environment.CurrentManagedThreadId;
    }

    public string Folder { get; }
    public TestLoop Loop { get; }
    public NetWorkRequest Net { get; }
    public int MainThread { get; }

    public MessageOptionBox OptionBox => MessagePanel.Current.messageOptionBox;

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
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
