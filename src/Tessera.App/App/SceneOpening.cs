using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.App.Ui.Home;
using Tessera.Engine.Platform;

namespace Tessera.App.App;

/// <summary>
/// Opening a room from the scene list or from an open-room link: the room's bundle opens behind
/// the "Loading" panel and the editing screen takes over in landscape. A room that does not open
/// takes "Loading" down and says so.
/// </summary>
public static class SceneOpening
{
    public const string RoomFailed = "场景打开失败,请检查网络后重试";

    /// <summary>
    /// From the list: the editing screen comes up at once, without waiting for the download;
    /// <paramref name="opened"/> runs once the room is open.
    /// </summary>
    public static void OpenFromList(string bundleName, string? bundleUrl, int sceneId, Action? opened = null)
    {
        if (NetWorkRequest.instance is not { } net) return;
        Waiting.ShowLoading();
        // a room that does not open leaves the empty editing screen for the browser again
        Download(net, bundleName, bundleUrl, () =>
        {
            Waiting.HideLoading();
            opened?.Invoke();
        }, ShowHomeScreens);
        GlobalData.currentSceneId = sceneId;
        ShowEditingScreen();
    }

    /// <summary>From a link: the editing screen comes up once the room is open.</summary>
    public static void OpenFromLink(string bundleName, string? bundleUrl)
    {
        if (NetWorkRequest.instance is not { } net) return;
        Download(net, bundleName, bundleUrl, () =>
        {
            Waiting.HideLoading();
            ShowEditingScreen();
        }, () => { });
    }

    /// <summary>Destroys the open room and hides the editing screen.</summary>
    public static void CloseOpenRoom()
    {
        if (GlobalData.ObjNewScene is not { } room) return;
        Tessera.Engine.Scene.SceneObject.Destroy(room);
        GlobalData.ObjNewScene = null;
        UIManager.HidePanel(Panels.SceneUIRoot);
    }

    private static void Download(NetWorkRequest net, string bundleName, string? bundleUrl, Action opened, Action failed)
    {
        var end = new RequestEnd();
        var request = net.EnterScene(bundleName, bundleUrl, end.Answered(opened));
        _ = end.Unanswered(request, () =>
        {
            Waiting.HideLoading();
            failed();
            Waiting.Tell(RoomFailed);
        });
    }

    private static void ShowHomeScreens()
    {
        UIManager.HidePanel(Panels.SceneUIRoot);
        UIManager.ShowPanel(Panels.UserUIRoot);
        UiRoot.SetOrientation(ScreenOrientation.Portrait);
    }

    private static void ShowEditingScreen()
    {
        UIManager.OpenPanel(Panels.SceneUIRoot, PanelLevel.Common);
        UIManager.HidePanel(Panels.UserUIRoot);
        UiRoot.SetOrientation(ScreenOrientation.Landscape);
    }
}
