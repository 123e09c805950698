using System.Globalization;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Ui;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.SceneBrowser;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Net;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.App;

/// <summary>
/// The start-up component, created first: it sets the frame rate, opens the fixed panels, starts
/// the version check, finds the paving shaders, makes the default material and takes the links of
/// the companion application, the launch link first.
/// </summary>
public sealed class Main : Component
{
    public const string NoLink = "[none]";
    public const int FrameRate = 60;

    public static Main? instance { get; private set; }

    /// <summary>The last link received, or "[none]" after a start without one.</summary>
    public string deeplinkURL = "";
    public string SpritePath = "";
    public string ABPath = "";

    protected override void Awake()
    {
        instance = this;
        FrameLoop.Current.TargetFrameRate = FrameRate;
        InitialiseResources();

        UIManager.OpenPanel(Panels.Logo, PanelLevel.Common);
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        UIManager.OpenPanel(Panels.Loading, PanelLevel.PopUp);
        UIManager.OpenPanel(Panels.UserUIRoot, PanelLevel.Common);
        UIManager.OpenPanel(MessagePanel.PanelName, PanelLevel.PopUp);

        UpdateDetection();

        GlobalData.cutShader = FindShader("Cut/CutGrid");
        GlobalData.mofangShader = FindShader("Cut/Mofang");
        GlobalData.pinhuaShader = FindShader("Cut/Pinhua");
        GlobalData.layoutShader = FindShader("Cut/Layout");
        GlobalData.cutLayoutShader = FindShader("Cut/CutLayout");
        if (GlobalData.cutShader is { } cut) GlobalData.defaultMaterial = new Material(cut, "defaultMaterial");

        DeepLinks.Activated += DeepLinkActivated;
        if (!string.IsNullOrEmpty(DeepLinks.LaunchUrl))
        {
            DeepLinkActivated(DeepLinks.LaunchUrl);
            return;
        }
        deeplinkURL = NoLink;
        UIManager.HidePanel(Panels.Logo);
        Waiting.HideOverlay();
        Waiting.HideLoading();
    }

    protected override void OnDestroy()
    {
        DeepLinks.Activated -= DeepLinkActivated;
        if (instance == this) instance = null;
    }

    /// <summary>The panels and templates by name, and the single-instance components of the run.</summary>
    private static void InitialiseResources()
    {
        Panels.RegisterAll();
        UserUIRoot.Register();
        if (!InThisWorld(NetWorkRequest.instance))
            ServiceNoticeBoxes.ShowFor(new SceneObject("NetWorkRequest").AddComponent<NetWorkRequest>());
        if (!InThisWorld(DataCenter.instance)) new SceneObject("DataCenter").AddComponent<DataCenter>();
        // the editing scene's manager and scene entry, which every opened room goes through
        if (!InThisWorld(VRSceneManager.instance)) new SceneObject(nameof(VRSceneManager)).AddComponent<VRSceneManager>();
        if (!InThisWorld(LoadScene.instance)) new SceneObject(nameof(LoadScene)).AddComponent<LoadScene>();
        if (EventSystem.current == null) UiKit.EventSystem();
    }

    // one left by a world that is gone (an earlier run in the same process) is not this run's
    private static bool InThisWorld(Component? single) =>
        single is { IsDestroyed: false } && World.Current.RootObjects.Contains(single.gameObject);

    private static Shader? FindShader(string name)
    {
        var shader = Shader.Find(name);
        if (shader == null) Log.Error("Shader not found: " + name);
        return shader;
    }

    public void UpdateDetection() => NetWorkRequest.instance?.UpdateApp(NetWorkRequest.VersionCheckUrl, NetWorkRequest.SoftwareType);

    /// <summary>Handles one link of the companion application, also while a room is open.</summary>
    public void DeepLinkActivated(string url)
    {
        deeplinkURL = url;
        LocalCache.EnsureFolders();
        SpritePath = LocalCache.SpriteFolder;
        ABPath = LocalCache.BundleFolder;

        var links = DeepLink.Read(url).ToList();
        if (links.Count == 0) Log.Info("A link that is neither a sign-in nor an open-room link was ignored: " + url);
        // "Loading" stands for a room on its way: only an open-room link keeps it up, until the room
        // is open or has failed; any other link leaves the screens usable
        if (!links.Any(l => l is DeepLink.OpenRoom)) Waiting.HideLoading();
        foreach (var link in links)
        {
            switch (link)
            {
                case DeepLink.SignIn signIn:
                    SignIn(signIn.Token);
                    break;
                case DeepLink.OpenRoom room:
                    OpenRoom(room.RoomId, room.Token);
                    break;
                case DeepLink.Malformed malformed:
                    Log.Info("A link was ignored: " + malformed.Reason + ": " + url);
                    break;
            }
        }
        UIManager.HidePanel(Panels.Logo);
        Waiting.HideOverlay();
    }

    private static void SignIn(string token)
    {
        ConfigureData.Token = token;
        Waiting.ShowOverlay();
        var root = UserUIRoot.Current;
        root?.LoginPanel.gameObject.SetActive(false);
        root?.LoginSelection.gameObject.SetActive(false);
        if (NetWorkRequest.instance is not { } net) return;

        var end = new RequestEnd();
        var request = net.GetMyInfo(token, ConfigureData.NetInternet + NetInterface.MyInfo, new WebForm(),
            end.Answered<StateCode, MyInfoData>((state, answer) =>
            {
                if (state.isSuccess != StateCode.Success || answer.data is not { } info)
                {
                    Waiting.Tell(ShellMessages.ProfileFailed);
                    return;
                }
                // the phone and the card do not wait for the avatar, which may never come
                GlobalData.app_service_mobile = info.app_service_mobile;
                void Profile(Texture2D? avatar) => UserUIRoot.Current?.MyInfoPanel.Info.SetData(avatar, info.username, info.mobile,
                    info.ep_name, info.shop_name, info.shop_address, info.duties_name);
                Profile(null);
                if (!string.IsNullOrEmpty(info.head)) _ = net.GetSprite(info.head, Profile, "用户头像");
            }));
        _ = end.Unanswered(request, () => Waiting.Tell(ShellMessages.ProfileFailed));
        root?.SelectScenePanel.FirstRequest(InitialLoad.DeepLink);
    }

    private static void OpenRoom(string roomId, string token)
    {
        ConfigureData.AppState = ConfigureData.AwakenedState;
        SceneOpening.CloseOpenRoom();
        ConfigureData.Token = token;
        Waiting.ShowLoading();
        var root = UserUIRoot.Current;
        root?.LoginPanel.gameObject.SetActive(false);
        root?.LoginSelection.gameObject.SetActive(false);
        root?.SelectScenePanel.gameObject.SetActive(false);
        if (NetWorkRequest.instance is not { } net) return;

        var end = new RequestEnd();
        var form = new WebForm().Add("id", roomId).Add("type", 1);
        var request = net.GetSceneInfo(token, ConfigureData.NetInternet + NetInterface.GetSceneInfo, form,
            end.Answered<StateCode, TransferSceneInfo>((state, answer) =>
            {
                if (state.isSuccess != StateCode.Success || answer.data is not { } data)
                {
                    RoomInfoFailed();
                    return;
                }
                GlobalData.currentSceneId = data.sceneId;
                SceneOpening.OpenFromLink(data.sceneName ?? data.sceneId.ToString(CultureInfo.InvariantCulture),
                    data.sceneAndroidModelFileId);
            }));
        _ = end.Unanswered(request, RoomInfoFailed);
        root?.SelectScenePanel.FirstRequest(InitialLoad.DeepLink);
    }

    private static void RoomInfoFailed()
    {
        Waiting.HideLoading();
        Waiting.Tell(ShellMessages.RoomInfoFailed);
    }
}
