using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Net;
using Tessera.Engine.Scene;

namespace Tessera.App.Paving;

/// <summary>The current editing tool.</summary>
public enum Function
{
    None = 0,
    Change = 1,
    Move = 2,
    Brightness = 3,
    Rotate = 4,
    AddTileGap = 5,
    TileGapManager = 6,
    CreateFlowerPieces = 7,
    ManagerFlowerPieces = 8,
    MoveFlowerPieces = 9,
}

/// <summary>
/// The scene manager of the editing scene: the editing cameras, and the way to the open room's
/// session, which owns the current tool and the scene-state document. One per run.
/// </summary>
public sealed class VRSceneManager : Component
{
    public static VRSceneManager? instance { get; private set; }

    /// <summary>While its object is active, drags on the screen turn the room camera.</summary>
    public SceneObject? tbDragTarget;
    /// <summary>The current tool of the open room's session.</summary>
    public Function function
    {
        get => EditingSession.Current.Tool;
        set => EditingSession.Current.Tool = value;
    }
    public SceneObject? mainCamera;
    public SceneObject? uiCamera;
    /// <summary>The scene-state document of the open room.</summary>
    public SceneDocument objectData => EditingSession.Current.Document;

    /// <summary>
    /// Run after each paving tap with what it came to: the tool bar clicks its confirm-paving button
    /// off again, and the screen says why nothing was laid.
    /// </summary>
    public Action<PavingResult>? planAppliedByTap;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Editing cameras off, camera-drag target on.</summary>
    public void CloseCamera()
    {
        mainCamera?.SetActive(false);
        uiCamera?.SetActive(false);
        tbDragTarget?.SetActive(true);
    }

    /// <summary>Editing cameras on, camera-drag target off.</summary>
    public void OpenCamera()
    {
        mainCamera?.SetActive(true);
        uiCamera?.SetActive(true);
        tbDragTarget?.SetActive(false);
    }

    /// <summary>Default and current plan become fresh single-tile QIEGE plans with six empty slots.</summary>
    public void InitCutPave()
    {
        GlobalData.cutPaveDefaultMaterialData = NewPlainPlan();
        GlobalData.cutPaveMaterialData = NewPlainPlan();
    }

    private static CutPave NewPlainPlan() => new()
    {
        pavesType = GlobalData.QIEGE,
        pavesColorCount = 1,
        materialImgId = new string[6],
        materialWidth = new int[6],
        materialHeight = new int[6],
        shaderName = GlobalData.cutShader?.name,
        isOrigin = true,
    };
}
