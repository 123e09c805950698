using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;

namespace Tessera.App.Paving;

// Application of the current plan: the tap with its tile-count rule, the fetch of the slot images,
// and the plan written into the material.
public sealed partial class MaterialOperation
{
    public const string NeedTilesMessage = "当前还需要{0}块砖，才能铺贴";
    public const string NeedMoreTilesMessage = "当前还需要更多块砖，才能铺贴";
    public const string ConfirmButton = "确定";

    /// <summary>
    /// The image fetches of the application started last; complete when every one has ended,
    /// whether its image arrived or not.
    /// </summary>
    public static Task LastFetches { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// The tap of the paving tool: the tool returns to None, the slots are checked, the current
    /// plan's images are fetched and, once all have arrived, the plan is laid on this surface or its
    /// group; the application is recorded for undo. False when a slot was empty (and said so).
    /// </summary>
    public bool ApplyCurrentPlanByTap()
    {
        var plan = GlobalData.cutPaveMaterialData;
        int n = plan.pavesColorCount;
        var manager = sceneExperience ?? VRSceneManager.instance;
        if (manager is not null)
        {
            manager.function = Function.None;
            manager.tbDragTarget?.SetActive(true);
            manager.planAppliedByTap?.Invoke();
        }

        if (n > 0)
        {
            if (string.IsNullOrEmpty(SlotImage(plan, 0)))
            {
                ShowNeedTiles(string.Format(NeedTilesMessage, n));
                return false;
            }
            if (!OnClickPutie())
            {
                ShowNeedTiles(NeedMoreTilesMessage);
                return false;
            }
        }

        plan.isOrigin = false;
        CutPaveIndex++;
        RepealControl.instance?.AddUndo(new OperationInfoStruct
        {
            operationClassify = OperationClassify.ChangeTexture,
            targetObj = gameObject,
            cutPaveData = PlanJson.Encode(plan),
            index = CutPaveIndex,
        });
        return true;
    }

    private static void ShowNeedTiles(string message) =>
        MessagePanel.ShowOption(message, ConfirmButton, () => Log.Info("点击了确定：" + message));

    /// <summary>
    /// Starts the application of the current plan to this surface: resets the shared counter and
    /// slot array (the last application started wins) and requests every slot image and the
    /// secondary image. False when a slot is empty; earlier slots' images still arrive then.
    /// </summary>
    public bool OnClickPutie()
    {
        var plan = GlobalData.cutPaveMaterialData;
        int n = Math.Max(plan.pavesColorCount, 0);
        GlobalData.loadNumberCount = n;
        GlobalData.materialTexture2D = new Texture2D?[n];
        plan.isOrigin = false;
        bool hasSecondary = !string.IsNullOrEmpty(plan.pavesColorFileId);
        if (hasSecondary) GlobalData.loadNumberCount = n + 1;

        var fetches = new List<Task>();
        LastFetches = Task.CompletedTask;
        for (int i = 0; i < n; i++)
        {
            var url = SlotImage(plan, i);
            if (string.IsNullOrEmpty(url))
            {
                Log.Info(string.Format("当前还需要：{0}块砖", n - i));
                LastFetches = Task.WhenAll(fetches);
                return false;
            }
            int slot = i;
            var suffix = plan.rotate is { } r && i < r.Length ? r[i] ?? "" : "";
            fetches.Add(Fetch(url, t => SetImgMaterial(t, slot), "铺贴第" + (i + 1) + "块砖", suffix));
        }
        if (n > 0 && hasSecondary)
            fetches.Add(Fetch(plan.pavesColorFileId!, t => SetImgColor(t, 0), "铺贴方案的辅助图", ""));
        LastFetches = Task.WhenAll(fetches);
        return true;
    }

    private static Task Fetch(string url, Action<Texture2D> arrived, string message, string suffix)
    {
        if (NetWorkRequest.instance is { } net) return net.GetSprite(url, arrived, message, suffix);
        Log.Warning("没有网络请求组件，图片无法获取：" + message);
        return Task.CompletedTask;
    }

    private static string? SlotImage(CutPave plan, int i) =>
        plan.materialImgId is { } ids && i < ids.Length ? ids[i] : null;

    private static int SlotSize(int[]? sizes, int i) => sizes is not null && i < sizes.Length ? sizes[i] : 0;

    /// <summary>Arrival of slot <paramref name="i"/>'s image.</summary>
    public void SetImgMaterial(Texture2D texture, int i)
    {
        GlobalData.loadNumberCount--;
        // an image of an earlier application may name a slot the current one does not have
        if (GlobalData.materialTexture2D is { } slots && i >= 0 && i < slots.Length) slots[i] = texture;
        else Log.Warning("图片到达时铺贴方案已没有第" + (i + 1) + "块砖");
        LoadAllTexture2D();
    }

    /// <summary>Arrival of the secondary image; the slot index is not used.</summary>
    public void SetImgColor(Texture2D texture, int i)
    {
        GlobalData.loadNumberCount--;
        GlobalData.color2D = texture;
        LoadAllTexture2D();
    }

    /// <summary>Once no image is awaited any more, lays the plan on this surface or its group.</summary>
    public void LoadAllTexture2D()
    {
        if (GlobalData.loadNumberCount <= 0) SetTextureControl();
    }

    /// <summary>Writes the current plan into this surface's material and its document entry.</summary>
    public void LoadAllTextureFinish()
    {
        var plan = GlobalData.cutPaveMaterialData;
        (sceneExperience ?? VRSceneManager.instance)?.objectData.Write(gameObject.name, Design.SceneDocument.Paving, PlanJson.Encode(plan));

        GetTrulyShader();
        var m = currentMaterial;
        if (m is null) return;
        m.SetInt(PavingMaterial.IsOutWall, 1);
        if (!plan.isOrigin) m.color = Color.white;
        if (PavingMaterial.IsLayoutPlan(plan.pavesType)) WriteLayout();

        if (GlobalData.color2D is { } secondary)
        {
            m.mainTexture = secondary;
            m.SetVector(PavingMaterial.MainSize, new Vector4(secondary.width, secondary.height, 0, 0));
        }
        if (GlobalData.zhuanfeng2D is { } grout) m.SetTexture(PavingMaterial.ZuanFengTex, grout);

        var textures = GlobalData.materialTexture2D ?? [];
        int n = Math.Min(Math.Max(plan.pavesColorCount, 0), textures.Length);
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

    /// <summary>Writes the layout cells of the current plan, numbered from 1; coordinates narrowed to single precision.</summary>
    public void WriteLayout()
    {
        if (currentMaterial is not { } m || GlobalData.cutPaveMaterialData.pavesJsonInfos is not { } cells) return;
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
