using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;

namespace Tessera.App.Paving;

// Application of the current plan: the tap with its tile-count rule, the fetch of the slot images,
// and the plan written into the material.
public sealed partial class MaterialOperation
{
    /// <summary>
    /// The tap of the paving tool: the tool returns to None, the slots are checked, the current
    /// plan's images are fetched and, once all have arrived, the plan is laid on this surface or its
    /// group; the application is recorded for undo. The result goes to the scene manager's
    /// <see cref="VRSceneManager.planAppliedByTap"/> too, for the screen to say why nothing was laid.
    /// </summary>
    public PavingResult ApplyCurrentPlanByTap()
    {
        var manager = sceneExperience ?? VRSceneManager.instance;
        if (manager is not null)
        {
            manager.function = Function.None;
            manager.tbDragTarget?.SetActive(true);
        }
        var result = PaveCurrentPlan();
        manager?.planAppliedByTap?.Invoke(result);
        return result;
    }

    private PavingResult PaveCurrentPlan()
    {
        var plan = GlobalData.cutPaveMaterialData;
        int n = plan.pavesColorCount;
        // a plan of no tiles lays nothing: there is nothing to undo either
        if (n <= 0)
        {
            Log.Warning("铺贴方案没有砖，未铺贴：" + plan.pavesName);
            return PavingResult.NoTiles;
        }
        if (string.IsNullOrEmpty(PlanApplication.SlotImage(plan, 0))) return PavingResult.NeedsTiles(n);
        if (!OnClickPutie()) return PavingResult.NeedsMoreTiles;

        CutPaveIndex++;
        RepealControl.instance?.AddUndo(new OperationInfoStruct
        {
            operationClassify = OperationClassify.ChangeTexture,
            targetObj = gameObject,
            cutPaveData = PlanJson.Encode(plan),
            index = CutPaveIndex,
        });
        return PavingResult.Applied;
    }

    /// <summary>
    /// Starts the application of the current plan to this surface (the last application started
    /// wins). False when a slot is empty; earlier slots' images still arrive then, and are let go.
    /// </summary>
    public bool OnClickPutie() => Apply(GlobalData.cutPaveMaterialData).Started;

    /// <summary>Starts applying a plan other than the current one (a restore or an undo), which stays as it is.</summary>
    public PlanApplication Apply(CutPave plan, PictureFetch? pictures = null)
    {
        plan.isOrigin = false;
        return EditingSession.Current.Apply(this, plan, pictures);
    }

    /// <summary>Writes the plan and its pictures into this surface's material and its document entry.</summary>
    public void LoadAllTextureFinish(CutPave plan, PlanPictures pictures)
    {
        EditingSession.Current.Document.Write(DocumentKey, Design.SceneDocument.Paving, PlanJson.Encode(plan));
        currentMaterial ??= GetComponent<MeshRenderer>()?.material;
        if (currentMaterial is not { } m) return;
        var reflect = ListedProducts.Looks.Reflect((plan.materialImgId ?? []).Take(Math.Max(plan.pavesColorCount, 0)));
        // a cut plan lays its last slot's tile: it turns where that product allows
        bool quarterTurn = ListedProducts.Looks.Find(PlanApplication.SlotImage(plan, plan.pavesColorCount - 1)) is { QuarterTurn: true };
        PlanLook.Of(plan, pictures, m, GlobalData.zhuanfeng2D, reflect, quarterTurn).WriteInto(m);
        UnusedAssets.Release();
    }
}
