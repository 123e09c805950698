using System.Numerics;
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
    public PlanApplication Apply(CutPave plan)
    {
        plan.isOrigin = false;
        return EditingSession.Current.Apply(this, plan);
    }

    private static int SlotSize(int[]? sizes, int i) => sizes is not null && i < sizes.Length ? sizes[i] : 0;

    /// <summary>Writes the plan and its pictures into this surface's material and its document entry.</summary>
    public void LoadAllTextureFinish(CutPave plan, PlanPictures pictures)
    {
        EditingSession.Current.Document.Write(gameObject.name, Design.SceneDocument.Paving, PlanJson.Encode(plan));

        GetTrulyShader(plan);
        var m = currentMaterial;
        if (m is null) return;
        m.SetInt(PavingMaterial.IsOutWall, 1);
        if (!plan.isOrigin) m.color = Color.white;
        if (PavingMaterial.IsLayoutPlan(plan.pavesType)) WriteLayout(plan);

        if (pictures.Secondary is { } secondary)
        {
            m.mainTexture = secondary;
            m.SetVector(PavingMaterial.MainSize, new Vector4(secondary.width, secondary.height, 0, 0));
        }
        if (GlobalData.zhuanfeng2D is { } grout) m.SetTexture(PavingMaterial.ZuanFengTex, grout);
        m.SetFloat(PavingMaterial.Reflect, ProductLooks.Reflect((plan.materialImgId ?? []).Take(Math.Max(plan.pavesColorCount, 0))));

        var textures = pictures.Slots;
        int n = Math.Min(Math.Max(plan.pavesColorCount, 0), textures.Count);
        for (int i = 0; i < n; i++)
        {
            int w = SlotSize(plan.materialWidth, i), h = SlotSize(plan.materialHeight, i);
            if (PavingMaterial.IsCutPlan(plan.pavesType))
            {
                m.SetVector(PavingMaterial.MainSize, new Vector4(w, h, 0, 0));
                m.mainTexture = textures[i];
                m.SetInt(PavingMaterial.CutX, plan.cutX);
                m.SetInt(PavingMaterial.CutY, plan.cutY);
                continue;
            }
            m.SetVector(PavingMaterial.Size(i + 1), new Vector4(w, h, 0, 0));
            m.SetTexture(PavingMaterial.Tex(i + 1), textures[i]);
            if (plan.pavesType == GlobalData.LAYOUT && i == 0)
            {
                m.mainTexture = GlobalData.zhuanfeng2D;
                m.SetVector(PavingMaterial.MainSize, LayoutRepeats(m, w, h));
            }
        }
        UnusedAssets.Release();
    }

    /// <summary>
    /// _MainSize of a LAYOUT plan: how many cells of the first cell's size fit in slot 0's tile,
    /// each count made even.
    /// </summary>
    public static Vector4 LayoutRepeats(Material m, int tileWidth, int tileHeight)
    {
        var d = m.GetVector(PavingMaterial.EndPos(1)) - m.GetVector(PavingMaterial.StartPos(1));
        float gx = MathF.Floor(tileWidth / d.X), gy = MathF.Floor(tileHeight / d.Y);
        if (gx % 2 != 0) gx += 1;
        if (gy % 2 != 0) gy += 1;
        return new Vector4(gx, gy, 0, 0);
    }

    /// <summary>Writes the layout cells of the plan, numbered from 1; coordinates narrowed to single precision.</summary>
    public void WriteLayout(CutPave plan)
    {
        if (currentMaterial is not { } m || plan.pavesJsonInfos is not { } cells) return;
        for (int k = 0; k < cells.Count; k++)
        {
            var c = cells[k];
            int n = k + 1;
            m.SetInt(PavingMaterial.MaterialInt(n), c.materialIndex);
            m.SetInt(PavingMaterial.Direction(n), c.directionIndex);
            m.SetVector(PavingMaterial.StartPos(n), new Vector4((float)c.startPosX, (float)c.startPosY, 0, 0));
            m.SetVector(PavingMaterial.EndPos(n), new Vector4((float)c.endPosX, (float)c.endPosY, 0, 0));
            m.SetVector(PavingMaterial.StartAreaForTex(n), new Vector4((float)c.startAreaX, (float)c.startAreaY, 0, 0));
            m.SetInt(PavingMaterial.AddZuanfengAreaType(n), c.fengType);
        }
    }
}
