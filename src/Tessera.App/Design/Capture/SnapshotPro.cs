using System.Numerics;
using Tessera.App.App;
using Tessera.App.Design.Device;
using Tessera.App.Design.Save;
using Tessera.App.Design.Viewing;
using Tessera.App.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.App.Tools.Lighting;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineCapture = Tessera.Engine.Rendering.Capture;

namespace Tessera.App.Design.Capture;

/// <summary>
/// Photographs the open room: the six faces of a cube panorama for a saved design, and single
/// square screenshots for the photo album. One capture runs at a time, on the main loop.
/// </summary>
public sealed class SnapshotPro : Component
{
    public static SnapshotPro? instance { get; private set; }

    /// <summary>The live capture, made on first use.</summary>
    public static SnapshotPro Current => instance ?? new SceneObject(nameof(SnapshotPro)).AddComponent<SnapshotPro>();

    public const string NoCameraMessage = "没有打开的场景";

    /// <summary>The room camera being driven; found anew at each panorama start.</summary>
    public Camera? SceneCamera;
    /// <summary>Faces started so far in the current panorama.</summary>
    public int i;
    /// <summary>The encoded faces of the current panorama, in capture order.</summary>
    public readonly List<byte[]> bytes = new();


    /// <summary>Whether a panorama is being taken.</summary>
    public bool IsCapturing { get; private set; }

    private readonly List<Component> _switchedOff = new();
    // told when the running panorama ends without handing its faces to the save
    private Action? _stopped;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Starts a panorama of a screen of <paramref name="width"/> × <paramref name="height"/>; false when no room camera is there to drive.
    /// <paramref name="stopped"/> is called when the panorama breaks or finds no room to save, so the faces never reach the save.
    /// </summary>
    public bool CreateSnapCamera(int width, int height, Action? stopped = null)
    {
        if (IsCapturing)
        {
            Log.Warning("全景截图进行中，忽略新的截图请求");
            return false;
        }
        var overlay = World.Current.FindObjectsOfType<PictureOverlay>().FirstOrDefault();
        SceneCamera = overlay?.GetComponent<Camera>();
        if (SceneCamera == null)
        {
            Log.Error("截图相机：没有打开的场景相机");
            return false;
        }
        // the screen keeps the room and the editing screen as they are
        SwitchControls(off: true);
        _stopped = stopped;
        Log.Info("截图相机：" + SceneCamera.gameObject);
        bytes.Clear();
        i = 0;
        IsCapturing = true;
        _ = Panorama(SceneCamera, PanoramaMath.FieldOfView(width, height));
        return true;
    }

    private async Task Panorama(Camera camera, float fieldOfView)
    {
        try
        {
            for (i = 1; i <= PanoramaMath.FaceCount; i++)
            {
                await Frame.EndOfFrame();
                var frame = ReadFace(camera, PanoramaMath.FaceRotation(i - 1), fieldOfView);
                bytes.Add(FaceImage.EncodeJpeg(frame, PanoramaMath.CentredSquare(frame.Width, frame.Height)));
                Assets.UnloadUnused();
            }
        }
        catch (Exception e) // a capture that broke must still give the screen back
        {
            Log.Error("全景截图失败：" + e.Message, e);
            _stopped?.Invoke();
            return;
        }
        finally
        {
            SwitchControls(off: false);
            IsCapturing = false;
        }
        // the save holds the faces from here on, until they are in their files
        _ = RequstVr360AndSceneEditorData(bytes.ToList());
        bytes.Clear();
        Log.Info("传输完毕，执行清理");
    }

    /// <summary>
    /// Turns the camera to a face only for its off-screen render (its overlay pictures drawn for
    /// that view first) and back at once: the screen never shows a face.
    /// </summary>
    private static CapturedImage ReadFace(Camera camera, Vector3 rotation, float fieldOfView)
    {
        var (rotationBefore, fieldOfViewBefore) = (camera.transform.localRotation, camera.fieldOfView);
        camera.transform.localEulerAngles = rotation;
        camera.fieldOfView = fieldOfView;
        try
        {
            foreach (var picture in camera.gameObject.GetComponentsInChildren<FOVChange>()) picture.DrawPicture();
            return EngineCapture.Frame(camera, PanoramaMath.SuperSample);
        }
        finally
        {
            camera.transform.localRotation = rotationBefore;
            camera.fieldOfView = fieldOfViewBefore;
        }
    }

    /// <summary>Lights the lighting entry, serialises the document and hands the faces to the save.</summary>
    private async Task RequstVr360AndSceneEditorData(List<byte[]> faces)
    {
        await Frame.EndOfFrame();
        // the lighting panel's sliders; a screen without the panel has only the overlay's strengths they would show
        var panel = World.Current.FindObjectsOfType<LightControlPanel>(includeInactive: true).FirstOrDefault();
        var overlay = SceneCamera?.GetComponent<PictureOverlay>();
        float r = panel?.ReflectiveSlider.value ?? overlay?.intensityS ?? 1f;
        float l = panel?.LightValueSlider.value ?? overlay?.intensityR ?? 1f;
        if (VRSceneManager.instance is not { } manager)
        {
            Log.Error("没有场景管理器，无法保存场景");
            _stopped?.Invoke();
            return;
        }
        FlowerPieceEntry.WriteAll(GlobalData.ObjNewScene, manager.objectData);
        manager.objectData.Write(LightEntry.Key, LightEntry.Command, LightEntry.Text(r, l));
        var json = manager.objectData.ToJson();
        Log.Info(json);
        await DesignSave.Current.Send360AndSaveScene(faces, json);
    }

    /// <summary>Takes one square screenshot of the room and saves it to the photo album; the message for the user says whether it was saved.</summary>
    public async Task<string> CaptureScreenshot()
    {
        var camera = Camera.main ?? World.Current.FindObjectsOfType<PictureOverlay>().FirstOrDefault()?.GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error("截图：没有场景相机");
            return NativeCall.FailedPrefix + NoCameraMessage;
        }
        try
        {
            // drawn off screen: the editing screen stays as it is
            await Frame.EndOfFrame();
            var frame = EngineCapture.Frame(camera, PanoramaMath.SuperSample);
            await Frame.EndOfFrame();
            var crop = PanoramaMath.CentredSquare(frame.Width, frame.Height);
            using var square = new Texture2D(crop.Side, crop.Side, FaceImage.CopySquare(frame, crop), "Screenshot");
            return (await NativeCall.SavePhoto(square)).Message;
        }
        catch (Exception e) // a capture that broke is told like a save that failed
        {
            Log.Error("截图失败：" + e.Message, e);
            return NativeCall.FailedPrefix + e.Message;
        }
    }

    private void SwitchControls(bool off)
    {
        if (off)
        {
            _switchedOff.Clear();
            foreach (var c in SceneCamera!.gameObject.components)
            {
                if (c is ILookAround or IPinchZoom && c.enabled)
                {
                    c.enabled = false;
                    _switchedOff.Add(c);
                }
            }
            return;
        }
        foreach (var c in _switchedOff) c.enabled = true;
        _switchedOff.Clear();
    }
}
