using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Save;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Design.Capture;
using Tessera.App.Tools.Lighting;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Design.Save;

/// <summary>
/// An open room as the save sees it, on the real service: a signed-in account, the room camera with
/// its overlay and controls, the editing screen with its save and lighting panels, and the store's settings.
/// </summary>
public sealed class DesignRig : IDisposable
{
    public DesignRig(ServiceFixture service)
    {
        Service = service;
        App = new AppHarness(service.BaseUrl);
        Screen.width = 1624;
        Screen.height = 750;
        Graphics.Backend = Backend;
        var handle = service.Service;
        ConfigureData.Storage = new ObjectStorage(handle.StorageEndpoint, handle.Bucket, handle.PublicBaseUrl,
            handle.StorageKeys.AccessKeyId, handle.StorageKeys.AccessKeySecret);
        ConfigureData.Token = Token = SignIn();
        GlobalData.currentSceneId = FirstRoom();

        // a room being open, with its own session: nothing of a room before it (another test's) is in its document
        EditingSession.Open();
        Manager = new SceneObject(nameof(VRSceneManager)).AddComponent<VRSceneManager>();
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        var editing = UIManager.OpenPanel(Panels.SceneUIRoot, PanelLevel.Common);
        Backend.UiVisible = () => (editing.GetComponent<CanvasGroup>()?.alpha ?? 1f) > 0f;
        Panel = editing.gameObject.GetComponentInChildren<SaveScenePanel>(includeInactive: true)!;

        var camera = new SceneObject("RoomCamera") { tag = "MainCamera" };
        Camera = camera.AddComponent<Camera>();
        Camera.fieldOfView = 60f;
        camera.transform.localEulerAngles = new System.Numerics.Vector3(-8f, 35f, 0f);
        Overlay = camera.AddComponent<PictureOverlay>();
        Overlay.intensityR = 0.8f;
        Look = camera.AddComponent<DragLook>();
        Zoom = camera.AddComponent<PinchZoom>();
        Backend.ControlsOn = () => Look.enabled || Zoom.enabled;
        Snapshot = new SceneObject(nameof(SnapshotPro)).AddComponent<SnapshotPro>();
        var light = editing.gameObject.GetComponentInChildren<LightControlPanel>(includeInactive: true)!;
        light.ReflectiveSlider.value = 0.5f;
        light.LightValueSlider.value = 1f;
        Manager.objectData.Write("Floor_1", 0, "{\"name\":\"plan\"}");
        Save.Saved += id => SavedIds.Add(id);
        Save.Failed += message => Failures.Add(message);
        App.Loop.Step();
    }

    public ServiceFixture Service { get; }
    public AppHarness App { get; }
    public string Token { get; }
    public FaceBackend Backend { get; } = new();
    public SaveScenePanel Panel { get; }

    /// <summary>Whether the editing screen shows its after-save notice.</summary>
    public bool NoticeShown => UIManager.GetPanel(Panels.SceneUIRoot)!.gameObject
        .GetComponentInChildren<SaveTipsPanel>(includeInactive: true)!.gameObject.activeSelf;
    public Camera Camera { get; }
    public PictureOverlay Overlay { get; }
    public DragLook Look { get; }
    public PinchZoom Zoom { get; }
    public SnapshotPro Snapshot { get; }
    public VRSceneManager Manager { get; }
    public DesignSave Save => DesignSave.Current;
    public List<string> SavedIds { get; } = new();
    public List<string> Failures { get; } = new();

    /// <summary>Opens the panel, types both texts and presses save.</summary>
    public void PressSave(string name, string model)
    {
        Panel.Show();
        Panel.ScneNameInputField.text = name;
        Panel.ProductNumberInputField.text = model;
        Panel.SureBtn.onClick.Invoke();
    }

    /// <summary>Runs frames until the save has ended, one way or the other.</summary>
    public void RunUntilSettled()
    {
        int ended = SavedIds.Count + Failures.Count;
        Assert.True(App.Loop.RunUntil(() => SavedIds.Count + Failures.Count > ended, maxFrames: 60 * 120), "the save did not end");
    }

    public string[] SpriteFiles(string? id = null) => !Directory.Exists(LocalCache.SpriteFolder) ? [] :
        Directory.GetFiles(LocalCache.SpriteFolder, (id ?? "") + "*.jpg").Select(Path.GetFileName).OfType<string>().Order().ToArray();

    /// <summary>The account's saved designs matching the text ("" for all).</summary>
    public List<SaveSceneDataList> Designs(string like = "")
    {
        List<SaveSceneDataList>? list = null;
        App.Finish(App.Net.GetMySaveSceneList(Token, "1", (_, r) => list = r.data?.list, like));
        return list ?? throw new InvalidOperationException("the saved-designs list did not arrive");
    }

    /// <summary>The bytes of a stored object, read publicly; null when there is none.</summary>
    public byte[]? StoredObject(string key)
    {
        var get = Tessera.Engine.Net.Web.GetBytes(Service.Service.PublicBaseUrl + key);
        Assert.True(App.Loop.RunUntil(() => get.IsCompleted, 600));
        return get.Result.IsSuccess ? get.Result.Bytes : null;
    }

    private string SignIn()
    {
        string? token = null;
        var demo = Service.Options.SingleShopDemo;
        App.Finish(App.Net.Login(demo.Mobile, demo.Password, (_, user) => token = user.data?.user_list[0].token));
        return token ?? throw new InvalidOperationException("no token");
    }

    private int FirstRoom() => Room(0);

    /// <summary>The id of the catalogue's room at <paramref name="index"/> on its first page.</summary>
    public int Room(int index)
    {
        int? id = null;
        App.Finish(App.Net.GetSceneList(Token, "1", "10", "-1", (_, r) => id = r.data?.list[index].sceneId, 0, 0));
        return id ?? throw new InvalidOperationException("no room");
    }

    public void Dispose()
    {
        ConfigureData.Storage = new ObjectStorage("", "", "", "", "");
        Graphics.Backend = new HeadlessGraphics();
        App.Dispose();
    }
}
