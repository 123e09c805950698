using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Paving;

/// <summary>
/// A pavable surface (floor, wall, feature wall, inlay, flower piece, corner flower). It owns the
/// surface's material and mesh instances, remembers the initial look, and is the one place where
/// the paving engine writes shader properties and texture coordinates.
/// </summary>
public sealed partial class MaterialOperation : Component
{
    public const string FlowerPieceTag = "HP";
    public const int GroupCount = 23;

    /// <summary>Plan applications made on this surface by tapping; only grows.</summary>
    public int CutPaveIndex;
    /// <summary>The surface's own plan record.</summary>
    public CutPave currentMaterialData = new();
    public intGroup nowGroupNum;
    public VRSceneManager? sceneExperience;
    /// <summary>Tile size in millimetres of the texture-space arithmetic; the material's _MainSize after an application.</summary>
    public int width = 800, height = 800;
    public InfoRecord? infoRecord;
    /// <summary>1 flat, 2 curved.</summary>
    public int intMeshType = 1;
    public Mesh? mesh;
    public Vector2 centerUV;
    public Vector3 centerPos;
    /// <summary>Current rotation of the pattern, in degrees.</summary>
    public float degree;
    public Vector2[] oldUV = [];
    public Vector2[] newUV = [];
    /// <summary>Physical size of the surface in millimetres, measured at each application.</summary>
    public int hpwidth, hpheight;
    /// <summary>Last pointer hit point on this surface.</summary>
    public Vector3 worldPosition;
    public static Vector3[] AllTransform = new Vector3[GroupCount];
    public static int[] AllObjectNum = new int[GroupCount];
    public int originWidth, originHeight;
    /// <summary>Accumulated pattern offset in the surface's local space.</summary>
    public Vector3 localPos;
    public Vector3[] oldMeshPos = [];
    public Classify_Model classify_model;
    /// <summary>Local scale x and y times 1000: millimetres per local unit.</summary>
    public Vector2 vector2ScaleValue;
    public Material? currentMaterial;
    public float MeshScale = 1;

    /// <summary>
    /// Refit of a corner flower's texture coordinates, supplied by the corner-flower tool; run at
    /// start, after an application and after a return to the initial look of a corner-flower surface.
    /// </summary>
    public static Action<MaterialOperation>? ChangeUVSizeForJiaoHua;

    /// <summary>How many times this surface has been set by an application (start of a restore's next step).</summary>
    public int TimesSet { get; private set; }

    /// <summary>
    /// The surface's key in the scene-state document: the room's object name, or a flower piece's
    /// own key, as every piece of a kind wears the same name.
    /// </summary>
    public string DocumentKey => Marker?.DocumentKey ?? gameObject.name;

    /// <summary>
    /// What the salesperson and the customer call the surface: its kind and its group's number, or
    /// its kind alone; the names of the room's objects are the room maker's own.
    /// </summary>
    public string ShownName
    {
        get
        {
            if (gameObject.CompareTag(FlowerPieceTag)) return "花片";
            string kind = classify_model switch
            {
                Classify_Model.dimian => "地面",
                Classify_Model.qiangmian => "墙面",
                Classify_Model.beijingqiang => "背景墙",
                Classify_Model.huapian => "花片",
                Classify_Model.pinghua => "拼花",
                Classify_Model.jiaohua => "角花",
                _ => "铺贴面",
            };
            int g = (int)nowGroupNum;
            return g > 0 ? kind + " " + g : kind;
        }
    }

    private MeshRenderer? Renderer => GetComponent<MeshRenderer>();
    private IFlowerPieceMarker? Marker => GetComponent<IFlowerPieceMarker>();

    protected override void Awake()
    {
        currentMaterial = Renderer?.material;
        currentMaterialData = new CutPave { materialWidth = new int[1], materialHeight = new int[1], materialImgId = new string[1] };
    }

    protected override void Start()
    {
        MaterialAdd.AddMaterialOneByOne(currentMaterialData, GlobalData.cutPaveDefaultMaterialData);
        originWidth = width;
        originHeight = height;
        currentMaterial?.SetInt(PavingMaterial.IsOutWall, 1);
        // the paving shaders' own default: a material that never named its tile size has the surface's
        if (currentMaterial is { } m && !m.HasProperty(PavingMaterial.MainSize))
            m.SetVector(PavingMaterial.MainSize, new Vector4(width, height, 0, 0));
        sceneExperience = VRSceneManager.instance;
        infoRecord = GetComponent<InfoRecord>() ?? AddComponent<InfoRecord>();
        CollectDelegate();
        intMeshType = GetMeshType_int();
        var local = transform;
        if (local.localRotation.X != 1f) MeshScale = local.localScale.X;
        vector2ScaleValue = new Vector2(local.localScale.X * 1000f, local.localScale.Y * 1000f);
        if (classify_model == Classify_Model.huapian) gameObject.tag = FlowerPieceTag;
        if (GetComponent<MeshCollider>() is null) AddComponent<MeshCollider>();
        if (GetComponent<Picking.DropMe>() is null) AddComponent<Picking.DropMe>();

        mesh = GetComponent<MeshFilter>()?.mesh;
        oldMeshPos = mesh?.vertices ?? [];
        oldUV = mesh?.uv ?? [];
        // one fitted coordinate per vertex, also for a mesh that came without coordinates
        newUV = new Vector2[oldMeshPos.Length];

        degree = GetDegree();
        if (float.IsNaN(degree)) degree = 0;
        if (Marker is null && currentMaterial is not null) currentMaterial.color = Color.white;
        AgainPave();
        if (classify_model == Classify_Model.jiaohua) ChangeUVSizeForJiaoHua?.Invoke(this);
    }

    protected override void OnDisable() => UnusedAssets.Release();

    protected override void OnCopied(Component original)
    {
        // the copy is a surface of its own: nothing of the original's paving state is shared
        currentMaterialData = new CutPave();
        mesh = null;
        currentMaterial = null;
        infoRecord = null;
    }

    /// <summary>Joins this surface to its group in the open room's session; group 0 is none.</summary>
    public void CollectDelegate() => EditingSession.Current.Groups.Add(this);

    /// <summary>2 when some normal's x differs from the first normal's x by more than 0.001, else 1.</summary>
    public int GetMeshType_int()
    {
        var source = mesh ?? GetComponent<MeshFilter>()?.sharedMesh;
        if (source is null) return 1;
        var normals = source.Normals;
        for (int i = 1; i < normals.Length; i++)
            if (MathF.Abs(normals[i].X - normals[0].X) > 0.001f) return 2;
        return 1;
    }

    /// <summary>A main texture whose sides are both not powers of two is set to repeat.</summary>
    public void AgainPave()
    {
        if (currentMaterial?.mainTexture is not { } texture) return;
        if (!IsPowerOfTwo(texture.width) && !IsPowerOfTwo(texture.height)) texture.wrapMode = TextureWrapMode.Repeat;
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>Sets shader and type code for the plan's type; another type leaves the material as it is.</summary>
    public void GetTrulyShader(CutPave plan)
    {
        currentMaterial ??= Renderer?.material;
        if (currentMaterial is not null) PlanLook.ShaderOf(plan.pavesType).WriteInto(currentMaterial);
    }

    /// <summary>Lays a plan whose pictures have all arrived on this surface, or on every surface of its group.</summary>
    public void SetTextureControl(CutPave plan, PlanPictures pictures)
    {
        foreach (var member in EditingSession.Current.Groups.With(this))
            if (!member.IsDestroyed) member.SetTexture(plan, pictures);
    }

    /// <summary>Lays the plan with its pictures on this surface and fits its texture coordinates.</summary>
    public void SetTexture(CutPave plan, PlanPictures pictures)
    {
        LoadAllTextureFinish(plan, pictures);
        if (currentMaterial is null || mesh is null) return;
        var size = mesh.bounds.size;
        var scale = transform.localScale;
        hpwidth = (int)(size.X * 1000f * scale.X);
        hpheight = (int)(size.Y * 1000f * scale.Y);
        TimesSet++;

        if (intMeshType != 1)
        {
            ChangeTextures(plan);
            return;
        }

        if ((plan.pavesType == GlobalData.QIEGE && IsStretchedProduct)
            || (classify_model == Classify_Model.huapian && currentMaterial.GetInt(PavingMaterial.ShaderType) == 2))
            currentMaterial.SetVector(PavingMaterial.MainSize, new Vector4(hpwidth, hpheight, 0, 0));

        var mainSize = currentMaterial.GetVector(PavingMaterial.MainSize);
        width = (int)mainSize.X;
        height = (int)mainSize.Y;

        if (classify_model == Classify_Model.jiaohua)
        {
            currentMaterial.color = Color.white;
            ChangeUVSizeForJiaoHua?.Invoke(this);
            if (Marker is { IsCornerFlower: true } marker) marker.AdjustPos_ForSetTextureToJiaohua();
        }

        if (HasZeroTile(width, height)) return;
        if (degree > -181f && degree < -179f) degree += 180f;
        FitUV(mesh.Vertices, Vector3.Zero);
        UnusedAssets.Release();
    }

    /// <summary>The fitting of curved surfaces: the start coordinates rescaled to the new tile size, no rotation.</summary>
    public void ChangeTextures(CutPave plan)
    {
        if (currentMaterial is null || mesh is null) return;
        if (plan.pavesType == GlobalData.QIEGE && IsStretchedProduct)
            currentMaterial.SetVector(PavingMaterial.MainSize, new Vector4(hpwidth, hpheight, 0, 0));
        var v = currentMaterial.GetVector(PavingMaterial.MainSize);
        if (!WhetherPaste()) return;
        int w = (int)v.X, h = (int)v.Y;
        if (HasZeroTile(w, h)) return;
        mesh.uv = TextureSpace.Rescaled(oldUV, originWidth, originHeight, w, h);
        width = w;
        height = h;
        UnusedAssets.Release();
    }

    // a zero tile side would put infinite texture coordinates into the mesh
    private bool HasZeroTile(int w, int h)
    {
        if (w != 0 && h != 0) return false;
        Log.Warning("铺贴尺寸为0，未改变纹理坐标：" + gameObject.name + " " + w + "x" + h);
        return true;
    }

    private static bool IsStretchedProduct => GlobalData.curentProductStruct.laShenFlag == "YES";

    /// <summary>Whether the current product's categories include this surface's category; true for categories without a pattern.</summary>
    public bool WhetherPaste()
    {
        string? pattern = classify_model switch
        {
            Classify_Model.huapian => "00100000",
            Classify_Model.qiangmian => "00010000",
            Classify_Model.beijingqiang => "00001000",
            Classify_Model.dimian => "00000100",
            Classify_Model.pinghua => "00000001",
            _ => null,
        };
        if (pattern is null) return true;
        return (ClassifyBits(GlobalData.curentProductStruct.classify) & Convert.ToByte(pattern, 2)) != 0;
    }

    /// <summary>The product's category text as a binary byte; absent or unreadable text has no bits.</summary>
    private static byte ClassifyBits(string? classify)
    {
        if (string.IsNullOrEmpty(classify)) return 0;
        try
        {
            return Convert.ToByte(classify, 2);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Warning("产品分类无法读取：" + classify);
            return 0;
        }
    }

    /// <summary>Returns the surface to its initial look, and its document to no plan; rotation, offset and grout stay.</summary>
    public void RecoverTexture()
    {
        EditingSession.Current.Document.Remove(DocumentKey, Design.SceneDocument.Paving);
        if (currentMaterial is null || infoRecord is null) return;
        var look = InitialLook.Of(infoRecord, GlobalData.cutShader);
        look.Material.WriteInto(currentMaterial);
        width = look.Width;
        height = look.Height;
        if (mesh is not null) mesh.uv = [.. look.Uv];
        currentMaterialData.isOrigin = true;
        if (classify_model == Classify_Model.jiaohua) ChangeUVSizeForJiaoHua?.Invoke(this);
        if (Marker is { IsCornerFlower: true } marker) marker.AdjustPos_ForSetTextureToJiaohua();
    }

    /// <summary>The return to the initial look for the whole group, unless <paramref name="isGroupPave"/>.</summary>
    public void RecoverTextureControl(bool isGroupPave)
    {
        if (isGroupPave)
        {
            RecoverTexture();
            return;
        }
        foreach (var member in EditingSession.Current.Groups.With(this))
            if (!member.IsDestroyed) member.RecoverTexture();
    }
}

/// <summary>The flower-piece marker of a surface, as far as the paving engine needs it.</summary>
public interface IFlowerPieceMarker
{
    /// <summary>The marker's style is the corner flower.</summary>
    bool IsCornerFlower { get; }

    /// <summary>Moves a corner flower after its surface's texture changed.</summary>
    void AdjustPos_ForSetTextureToJiaohua();

    /// <summary>The piece's own key in the scene-state document.</summary>
    string DocumentKey { get; }
}
