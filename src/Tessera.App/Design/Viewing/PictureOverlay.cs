using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// The room camera's full-screen effect: the frame multiplied by the shadow picture and lit by the
/// reflection picture. Every frame, after the frame's updates and before drawing, the intensities
/// are written into the overlay material, so a change made in a frame shows in that frame's
/// drawing. While the effect is off (or its shader is missing) <see cref="Effect"/> is null and the
/// frame is shown unchanged; otherwise the camera draws its frame through it.
/// </summary>
public sealed class PictureOverlay : Component, IImageEffect
{
    public const string ShaderName = "ZID/PictureOverlay";

    public float intensityR = 1f;
    public float intensityS = 1f;
    public float OverlayNum = 1f;
    /// <summary>Reflection picture, drawn by the "FSCamera" below this camera.</summary>
    public RenderTexture? rTexture;
    /// <summary>The reflection picture is a mirror camera's: its alpha says how much of the frame it covers.</summary>
    public bool rMirrored;
    /// <summary>Shadow picture, drawn by the "YYCamera" below this camera.</summary>
    public RenderTexture? sTexture;
    public Shader? overlayShader;
    public Material? overlayMaterial;
    public bool bEnable;

    /// <summary>The material this frame is drawn through; null draws the frame unchanged.</summary>
    public Material? Effect => bEnable && overlayMaterial != null ? overlayMaterial : null;

    protected override void Start()
    {
        overlayShader = Shader.Find(ShaderName);
        if (overlayShader == null)
        {
            Log.Warning("没有找到叠加效果着色器：" + ShaderName);
            bEnable = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!bEnable || overlayShader == null) return;
        overlayMaterial ??= new Material(overlayShader, ShaderName);
        overlayMaterial.SetFloat("_IntensityR", intensityR);
        overlayMaterial.SetFloat("_IntensityS", intensityS);
        overlayMaterial.SetFloat("_Overlay", OverlayNum);
        overlayMaterial.SetRenderTexture("_Shodow", sTexture);
        overlayMaterial.SetRenderTexture("_Reclct", rTexture);
        overlayMaterial.SetInt("_ReflectionCovers", rMirrored ? 1 : 0);
    }

    public void ChangeReflect(float alpha) => intensityR = alpha;

    public void EffectEnable(bool enable)
    {
        bEnable = enable;
        Log.Info("bEnable test ok");
    }

    protected override void OnDestroy()
    {
        overlayShader = null;
        bEnable = false;
        overlayMaterial = null;
    }
}
