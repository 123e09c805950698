using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Paving;

/// <summary>
/// Scene entry: prepares a loaded room template for paving before its live copy is made, and
/// restores a saved design onto the open room. When it wakes it registers the room components
/// with the bundle loader and becomes the bundle cache's scene entry.
/// </summary>
public sealed class LoadScene : Component, ISceneEntry
{
    public const string GlassShaderName = "Legacy Shaders/Transparent/Diffuse";
    public const string GlassRoot = "Y_JJ";
    public const string OuterGlassRoot = "W_JJ";
    public const string GlassGroup = "KT";

    public const float RoomZoomMax = 20;
    public const float RoomZoomMin = -40;
    public const float RoomIntensityR = 0.8f;
    public const float RoomIntensityS = 1;

    public static LoadScene? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        RoomComponents.Register();
        if (NetWorkRequest.instance is { } net) net.LoadScene = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (NetWorkRequest.instance is { } net && net.LoadScene == this) net.LoadScene = null;
    }

    /// <summary>
    /// Vertical field of view, in degrees, that shows the screen's longer side at 90°: with L the
    /// longer and S the shorter side, acos((L² − S²) / (L² + S²)), squares in 32-bit integers and
    /// the quotient in single precision. Null for a screen without pixels.
    /// </summary>
    public static float? FieldOfView(int screenWidth, int screenHeight)
    {
        int l = Math.Max(screenWidth, screenHeight), s = Math.Min(screenWidth, screenHeight);
        int l2 = l * l, s2 = s * s;
        if (s <= 0 || l2 + s2 <= 0) return null;
        float v = MathF.Acos((float)(l2 - s2) / (l2 + s2));
        return v * 180f / TextureSpace.Pi;
    }

    /// <summary>Prepares the room template <paramref name="template"/> (inactive, not yet copied into the world).</summary>
    public void EnterScene(SceneObject template)
    {
        RoomComponents.Link(template);
        foreach (var note in RoomDefaults.Apply(template).Notes) Log.Info("房间 " + template.name + ": " + note);
        // the room's design starts empty: no entry, group or application of the room before
        EditingSession.Open();

        if (template.GetComponentInChildren<PinchZoom>(includeInactive: true) is { } zoom)
        {
            if (FieldOfView(Screen.width, Screen.height) is { } fov) zoom.SetFieldOfView(fov);
            zoom.zoomByFieldOfView = true;
            zoom.maxAmount = RoomZoomMax;
            zoom.minAmount = RoomZoomMin;
        }
        else Log.Warning("房间没有缩放组件：" + template.name);

        if (template.GetComponentInChildren<PictureOverlay>(includeInactive: true) is { } overlay)
        {
            overlay.intensityR = RoomIntensityR;
            overlay.intensityS = RoomIntensityS;
        }
        else Log.Warning("房间没有反射叠加组件：" + template.name);

        foreach (var surface in template.GetComponentsInChildren<MaterialOperation>(includeInactive: true))
        {
            if (surface.GetComponent<MeshRenderer>()?.sharedMaterial is not { } material) continue;
            if (GlobalData.cutShader is { } cut) material.shader = cut;
            material.SetTexture(PavingMaterial.ZuanFengTex, GlobalData.defaultZhuanFengTex);
        }

        var glass = Shader.Find(GlassShaderName);
        if (template.Find(GlassRoot + "/" + GlassGroup) is { } inner)
            MakeGlass(inner, glass, own: false);
        else Log.Warning("房间没有玻璃：" + template.name);
        if (template.Find(OuterGlassRoot + "/" + GlassGroup) is { } outer)
            MakeGlass(outer, glass, own: true);

        VRSceneManager.instance?.CloseCamera();
    }

    // every descendant except objects named "KT"; the template's shared material, or each renderer's own
    private static void MakeGlass(SceneObject group, Shader? glass, bool own)
    {
        if (glass is null) return;
        foreach (var renderer in group.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (renderer.gameObject == group || renderer.gameObject.name == GlassGroup) continue;
            var material = own ? renderer.material : renderer.sharedMaterial;
            if (material is not null) material.shader = glass;
        }
    }

    /// <summary>
    /// Restores a saved design's document onto the open room, entry by entry in document order,
    /// each paving application awaited before the next entry. The task ends when the restore has,
    /// with what could not be restored.
    /// </summary>
    public Task<RestoreReport> RestoreScene(string documentText) => SceneRestore.Run(documentText);
}
