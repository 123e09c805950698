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

namespace Tessera.App.Tests;

// Steps towards a room ready to save, and the flows of saving.
internal sealed partial class AppRig
{
    /// <summary>
    /// An open room as the save sees it, on the real service: a signed-in account, the room camera
    /// with its overlay and controls, the editing screen with its save and lighting panels, and the
    /// store's settings.
    /// </summary>
    public static AppRig Saving(ServiceFixture service) =>
        new AppRig(service.BaseUrl).WithStorage(service).SignedIn(service).ReadyToSave(service);

    public ServiceFixture Service { get; private set; } = null!;
    public FaceBackend Backend { get; } = new();
    public SaveScenePanel SavePanel { get; private set; } = null!;
    public PictureOverlay Overlay { get; private set; } = null!;
    public DragLook Look { get; private set; } = null!;
    public PinchZoom Zoom { get; private set; } = null!;
    public SnapshotPro Snapshot { get; private set; } = null!;
    public DesignSave Save => DesignSave.Current;
    public List<string> SavedIds { get; } = new();
    public List<string> Failures { get; } = new();

    /// <summary>Whether the editing screen shows its after-save notice.</summary>
    public bool NoticeShown => UIManager.GetPanel(Panels.SceneUIRoot)!.gameObject
        .GetComponentInChildren<SaveTipsPanel>(includeInactive: true)!.gameObject.activeSelf;

    /// <summary>The service's object store as the application's storage settings.</summary>
    public AppRig WithStorage(ServiceFixture service)
    {
        Service = service;
        var handle = service.Service;
        ConfigureData.Storage = new ObjectStorage(handle.StorageEndpoint, handle.Bucket, handle.PublicBaseUrl,
            handle.StorageKeys.AccessKeyId, handle.StorageKeys.AccessKeySecret);
        _undo.Push(() => ConfigureData.Storage = new ObjectStorage("", "", "", "", ""));
        return this;
    }

    /// <summary>
    /// The catalogue's first room open with its own session (nothing of a room before it, another
    /// test's, is in its document), one surface paved in it, drawn through a face backend.
    /// </summary>
    public AppRig ReadyToSave(ServiceFixture service)
    {
        Service = service;
        Tessera.Engine.Rendering.Screen.width = 1624;
        Tessera.Engine.Rendering.Screen.height = 750;
        Graphics.Backend = Backend;
        _undo.Push(() => Graphics.Backend = new HeadlessGraphics());
        GlobalData.currentSceneId = RoomId(0);

        EditingSession.Open();
        Manager = new SceneObject(nameof(VRSceneManager)).AddComponent<VRSceneManager>();
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        Screen = UIManager.OpenPanel<SceneUIRoot>(Panels.SceneUIRoot, PanelLevel.Common);
        Backend.UiVisible = () => (Screen.GetComponent<CanvasGroup>()?.alpha ?? 1f) > 0f;
        SavePanel = Screen.gameObject.GetComponentInChildren<SaveScenePanel>(includeInactive: true)!;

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
        var light = Screen.gameObject.GetComponentInChildren<LightControlPanel>(includeInactive: true)!;
        light.ReflectiveSlider.value = 0.5f;
        light.LightValueSlider.value = 1f;
        Manager.objectData.Write("Floor_1", 0, "{\"name\":\"plan\"}");
        Save.Saved += id => SavedIds.Add(id);
        Save.Failed += message => Failures.Add(message);
        Loop.Step();
        return this;
    }

    /// <summary>Opens the panel, types both texts and presses save.</summary>
    public void PressSave(string name, string model)
    {
        SavePanel.Show();
        SavePanel.ScneNameInputField.text = name;
        SavePanel.ProductNumberInputField.text = model;
        SavePanel.SureBtn.onClick.Invoke();
    }

    /// <summary>Runs frames until the save has ended, one way or the other.</summary>
    public void RunUntilSettled()
    {
        int ended = SavedIds.Count + Failures.Count;
        Assert.True(Loop.RunUntil(() => SavedIds.Count + Failures.Count > ended, maxFrames: 60 * 120), "the save did not end");
    }

    public string[] SpriteFiles(string? id = null) => !Directory.Exists(LocalCache.SpriteFolder) ? [] :
        Directory.GetFiles(LocalCache.SpriteFolder, (id ?? "") + "*.jpg").Select(Path.GetFileName).OfType<string>().Order().ToArray();

    /// <summary>The signed-in account's saved designs matching the text ("" for all).</summary>
    public List<SaveSceneDataList> Designs(string like = "")
    {
        List<SaveSceneDataList>? list = null;
        Finish(Net.GetMySaveSceneList(ConfigureData.Token, "1", (_, r) => list = r.data?.list, like));
        return list ?? throw new InvalidOperationException("the saved-designs list did not arrive");
    }

    /// <summary>The bytes of a stored object, read publicly; null when there is none.</summary>
    public byte[]? StoredObject(string key)
    {
        var get = Tessera.Engine.Net.Web.GetBytes(Service.Service.PublicBaseUrl + key);
        Assert.True(Loop.RunUntil(() => get.IsCompleted, 600));
        return get.Result.IsSuccess ? get.Result.Bytes : null;
    }

    /// <summary>The id of the catalogue's room at <paramref name="index"/> on its first page.</summary>
    public int RoomId(int index)
    {
        int? id = null;
        Finish(Net.GetSceneList(Token, "1", "10", "-1", (_, r) => id = r.data?.list[index].sceneId, 0, 0));
        return id ?? throw new InvalidOperationException("no room");
    }
}
