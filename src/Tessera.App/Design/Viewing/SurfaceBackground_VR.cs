using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Design.Viewing;

public enum ShowType { OneOverlay = 0, ThreeOverlay = 1, panorama = 2 }

/// <summary>
/// The room's backdrop: six shadow and six reflection surfaces whose colours carry the shadow and
/// reflection strengths, and the hook-up of the editing screen's input target to the room camera.
/// </summary>
public sealed class SurfaceBackground_VR : Component
{
    public const int SurfaceCount = 6;
    public const string SurfaceTag = "surface";

    public SceneObject? objReflexParent;
    public SceneObject? objBackgroundParent;
    public SceneObject? objShadowParent;
    public Material?[] shadow_Material_Array = new Material?[SurfaceCount];
    public Material?[] reflect_Material_Array = new Material?[SurfaceCount];
    public SceneObject? camers;
    public float rFlect = 0.5f;
    public float sFlect = 1f;
    public Tessera.Engine.Ui.Rect drawRect;
    public PictureOverlay? picOverlay;

    protected override void Awake()
    {
        gameObject.tag = SurfaceTag;
        try
        {
            SetModel();
        }
        catch (InvalidOperationException e)
        {
            // a backdrop made badly must not keep the room from opening
            Log.Error("背景设置失败：" + e.Message);
        }
    }

    public void SetModel()
    {
        // a room without a backdrop (a plain model) still hands its camera to the editing screen
        bool backdrop = objShadowParent != null || objReflexParent != null;
        for (int i = 0; backdrop && i < SurfaceCount; i++)
        {
            shadow_Material_Array[i] = OwnMaterial(objShadowParent, i, "shadow");
            reflect_Material_Array[i] = OwnMaterial(objReflexParent, i, "reflection");
        }
        PanoramaSetReflect(sFlect, rFlect);
        if (camers == null) return;
        BindCameraControls();
        if (camers.GetComponent<Camera>() is { } camera) camera.enabled = true;
    }

    /// <summary>
    /// Gives the editing screen's drag target this room's camera controls. Called when the room is
    /// placed and again when the editing screen comes up: a room opened by a link is placed
    /// before that screen exists.
    /// </summary>
    public void BindCameraControls()
    {
        if (camers == null || VRSceneManager.instance?.tbDragTarget?.GetComponent<TBDragTarget>() is not { } target) return;
        target.dragViewTarget = camers.GetComponent<ILookAround>();
        target.pinchZoomTarget = camers.GetComponent<IPinchZoom>();
    }

    public void SetReflect(float a)
    {
        rFlect = a;
        PanoramaSetReflect(sFlect, a);
    }

    public void PanoramaSetReflect(float valueS, float ValueR)
    {
        for (int i = 0; i < SurfaceCount; i++)
        {
            shadow_Material_Array[i]?.SetColor("_Color", new Color(1f, 1f, 1f, valueS));
            reflect_Material_Array[i]?.SetColor("_Color", new Color(1f, 1f, 1f, ValueR));
        }
    }

    protected override void OnDisable() => Assets.UnloadUnused();

    protected override void OnDestroy() => Assets.UnloadUnused();

    private static Material OwnMaterial(SceneObject? parent, int index, string what)
    {
        if (parent == null) throw new InvalidOperationException($"the {what} backdrop is not set");
        if (index >= parent.childCount)
            throw new InvalidOperationException($"the {what} backdrop \"{parent.name}\" has {parent.childCount} surfaces, not {SurfaceCount}");
        var renderer = parent.GetChild(index).GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"surface {index} of the {what} backdrop has no renderer");
        return renderer.material ?? throw new InvalidOperationException($"surface {index} of the {what} backdrop has no material");
    }
}
