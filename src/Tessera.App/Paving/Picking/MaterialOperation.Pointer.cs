using Tessera.App.App;
using Tessera.App.Paving.Picking;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Paving;

// Taps and drags on a surface, routed by the current tool; the event carries the scene's hits under the pointer.
public sealed partial class MaterialOperation : IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Opens the grout editor for a surface; the editing screen sets it. Without it the grout tool
    /// only records the tap.
    /// </summary>
    public static Action<SceneObject>? OpenGroutEditor;

    /// <summary>
    /// Told of every tap in the flower-piece tool, after the placement point is recorded: the
    /// flower-piece functions select the piece tapped or offer the partition panel.
    /// </summary>
    public static Action<SceneObject>? FlowerPieceToolTapped;

    private static VRSceneManager? Manager => VRSceneManager.instance;
    private static Function Tool => Manager?.function ?? Function.None;
    private bool IsFlat => intMeshType == 1;

    public void OnPointerClick(PointerEventData eventData)
    {
        var hit = eventData.Picked();
        worldPosition = hit.worldPosition;
        GlobalData.CurrentClickSceneObject = gameObject;

        if (Tool == Function.CreateFlowerPieces)
        {
            // a tap on a flower piece picks it (the flower-piece tool's part); elsewhere it marks where one goes
            if (gameObject.CompareTag(FlowerPieceTag))
            {
                FlowerPieceToolTapped?.Invoke(gameObject);
                return;
            }
            GlobalData.worldPosition = hit.worldPosition;
            GlobalData.worldNormal = eventData.pointerPressRaycast.worldNormal;
            Manager?.tbDragTarget?.SetActive(true);
            FlowerPieceToolTapped?.Invoke(gameObject);
        }
        // each check reads the tool as the one before it left it
        if (Tool == Function.Change && GetComponent<MeshRenderer>() is not null) ApplyCurrentPlanByTap();
        if (Tool == Function.Rotate && IsFlat) RotateByTap();
        if (Tool == Function.AddTileGap)
        {
            Manager?.tbDragTarget?.SetActive(true);
            OpenGroutEditor?.Invoke(gameObject);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var hit = eventData.Picked();
        var floor = eventData.Surface();
        worldPosition = hit.worldPosition;
        if (Tool != Function.Move || !IsFlat) return;
        GlobalData.nowMouseControlObjPosition = hit.worldPosition;
        GlobalData.nowMouseControlObjForFloor = floor.gameObject;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Tool != Function.Move || !IsFlat) return;
        var p = eventData.On(GlobalData.nowMouseControlObjForFloor);
        if (!p.isValid) return;
        worldPosition = p.worldPosition;
        DoHpControl(transform);
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>Slides the pattern by the pointer's movement on the surface since the last step.</summary>
    public void DoHpControl(Transform surface)
    {
        var now = surface.InverseTransformPoint(worldPosition);
        var before = surface.InverseTransformPoint(GlobalData.nowMouseControlObjPosition);
        localPos += now - before;
        MoveUVFun(localPos);
        GlobalData.nowMouseControlObjPosition = worldPosition;
    }
}
