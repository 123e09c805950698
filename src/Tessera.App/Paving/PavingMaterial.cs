using Tessera.App.App;
using Tessera.Engine.Rendering;

namespace Tessera.App.Paving;

/// <summary>
/// The material property contract of the paving shaders: every property name the paving engine
/// writes, and the shader of each plan type.
/// </summary>
public static class PavingMaterial
{
    public const string MainTex = "_MainTex";
    public const string MainSize = "_MainSize";
    public const string ZuanFengTex = "_ZuanFengTex";
    public const string ZuanFengWidth = "_ZuanFengWidth";
    public const string ZuanFengColor = "_ZuanFengColor";
    public const string IsOutWall = "_IsOutWall";
    public const string ShaderType = "_ShaderType";
    public const string CutX = "_CutX";
    public const string CutY = "_CutY";
    /// <summary>How much of the room the surface mirrors, 0 to 1.</summary>
    public const string Reflect = "_Reflect";
    /// <summary>How many faces of its product a cut tile is laid with (1 to <see cref="MaxFaces"/>), by a stable hash of its place.</summary>
    public const string FaceCount = "_FaceCount";
    /// <summary>1 turns each laid cut tile by its own number of quarter turns.</summary>
    public const string QuarterTurn = "_QuarterTurn";
    /// <summary>Most faces of one product the cut-tile shader lays.</summary>
    public const int MaxFaces = 4;
    /// <summary>The further faces of a cut tile, from 2 (the first is <see cref="MainTex"/>).</summary>
    public static string Face(int n) => "_Face" + n;

    public const string PINHUA = "PINHUA";

    public const int PinhuaRenderQueue = 3000;

    // per slot or cell, numbered from 1
    public static string Size(int n) => "_Size" + n;
    public static string Tex(int n) => "_Tex" + n;
    public static string MaterialInt(int n) => "_MaterialInt" + n;
    public static string Direction(int n) => "_Direction" + n;
    public static string StartPos(int n) => "_StartPos" + n;
    public static string EndPos(int n) => "_EndPos" + n;
    public static string StartAreaForTex(int n) => "_StartAreaForTex" + n;
    public static string AddZuanfengAreaType(int n) => "_AddZuanfengAreaType" + n;

    /// <summary>Shader and type code of a plan type; null for a type outside the five.</summary>
    public static (Shader? shader, int shaderType)? ForPlanType(string? pavesType)
    {
        if (pavesType == GlobalData.QIEGE) return (GlobalData.cutShader, 0);
        if (pavesType == GlobalData.MOFANG) return (GlobalData.mofangShader, 1);
        if (pavesType == PINHUA) return (GlobalData.pinhuaShader, 2);
        if (pavesType == GlobalData.LAYOUT) return (GlobalData.layoutShader, 3);
        if (pavesType == GlobalData.CUTLAYOUT) return (GlobalData.cutLayoutShader, 5);
        return null;
    }

    /// <summary>Plans whose tile is one cut picture in <c>_MainTex</c> rather than slot textures.</summary>
    public static bool IsCutPlan(string? pavesType) => pavesType == GlobalData.QIEGE || pavesType == GlobalData.CUTLAYOUT;

    public static bool IsLayoutPlan(string? pavesType) => pavesType == GlobalData.LAYOUT || pavesType == GlobalData.CUTLAYOUT;
}
