using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.Engine.Rendering;

namespace Tessera.App.Paving;

/// <summary>
/// What laying a plan, or returning to the surface's initial look, writes into a surface's
/// material, worked out without touching it: the shader and its type code for the plan's type, the
/// render queue, and each property in the order it is written (a later write of a name wins). The
/// material is only read, for a layout plan without cells of its own, whose first cell is then the
/// one the material already holds.
/// </summary>
public sealed class PlanLook
{
    private readonly List<KeyValuePair<string, MaterialProperty>> _writes = [];

    private PlanLook() { }

    /// <summary>The plan type's shader, or null where the type keeps the material's own.</summary>
    public Shader? Shader { get; private set; }

    /// <summary>The render queue the plan asks for, or null to leave it.</summary>
    public int? RenderQueue { get; private set; }

    /// <summary>The properties in the order they are written.</summary>
    public IReadOnlyList<KeyValuePair<string, MaterialProperty>> Writes => _writes;

    /// <summary>The value the look leaves under <paramref name="name"/>, or null when it writes none.</summary>
    public MaterialProperty? Final(string name)
    {
        for (int i = _writes.Count - 1; i >= 0; i--)
            if (_writes[i].Key == name) return _writes[i].Value;
        return null;
    }

    /// <summary>
    /// The shader, type code and render queue of a plan type alone; nothing for a type without a
    /// shader of its own.
    /// </summary>
    public static PlanLook ShaderOf(string? planType)
    {
        var look = new PlanLook();
        if (PavingMaterial.ForPlanType(planType) is not var (shader, code)) return look;
        look.Shader = shader;
        look.Int(PavingMaterial.ShaderType, code);
        if (planType == PavingMaterial.PINHUA) look.RenderQueue = PavingMaterial.PinhuaRenderQueue;
        return look;
    }

    /// <summary>
    /// The return to a surface's initial look: its own <paramref name="picture"/> and
    /// <paramref name="colour"/> at the tile size it started with, under <paramref name="plain"/> (the
    /// plain paving shader; none keeps the material's). Given the material as the room opened it
    /// (<paramref name="opening"/>), the look is that material whole: its queue and every property
    /// it had (the type code too, which then agrees with the plain shader), and whatever the plans
    /// added since is removed, except the grout width and colour: the grout is the design's own, kept
    /// apart from its paving. Without it the type code, the render queue and every other property
    /// stay as the last plan left them.
    /// </summary>
    public static PlanLook Initial(Texture2D? picture, Color colour, int width, int height, Shader? plain, Material? opening = null)
    {
        var look = new PlanLook { Shader = plain };
        if (opening is not null)
        {
            look._whole = true;
            look.RenderQueue = opening.renderQueue;
            foreach (var (name, value) in opening.Properties)
                if (!KeptOnReturn.Contains(name)) look.Write(name, value);
        }
        look.Texture("_MainTex", picture);
        look.Vector(PavingMaterial.MainSize, new Vector4(width, height, 0, 0));
        look.Colour("_Color", colour);
        return look;
    }

    // what a return to the room's own look leaves as it is
    private static readonly HashSet<string> KeptOnReturn = [PavingMaterial.ZuanFengWidth, PavingMaterial.ZuanFengColor];

    // the look stands for the whole material: a property it does not write is removed
    private bool _whole;

    /// <summary>
    /// The whole look of <paramref name="plan"/> laid with <paramref name="pictures"/> on a surface whose
    /// material is <paramref name="surface"/>, with the grout picture <paramref name="grout"/> and the
    /// products' reflection <paramref name="reflect"/>; a cut tile's product may allow its tiles a
    /// <paramref name="quarterTurn"/>.
    /// </summary>
    public static PlanLook Of(CutPave plan, PlanPictures pictures, Material surface, Texture2D? grout, float reflect, bool quarterTurn = false)
    {
        var look = ShaderOf(plan.pavesType);
        look.Int(PavingMaterial.IsOutWall, 1);
        if (!plan.isOrigin) look.Colour("_Color", Color.white);
        if (PavingMaterial.IsLayoutPlan(plan.pavesType)) look.Layout(plan);

        if (pictures.Secondary is { } secondary)
        {
            look.Texture("_MainTex", secondary);
            look.Vector(PavingMaterial.MainSize, new Vector4(secondary.width, secondary.height, 0, 0));
        }
        if (grout is not null) look.Texture(PavingMaterial.ZuanFengTex, grout);
        look.Float(PavingMaterial.Reflect, reflect);

        var textures = pictures.Slots;
        int n = Math.Min(Math.Max(plan.pavesColorCount, 0), textures.Count);
        for (int i = 0; i < n; i++)
        {
            int w = PlanApplication.SlotSize(plan.materialWidth, i), h = PlanApplication.SlotSize(plan.materialHeight, i);
            if (PavingMaterial.IsCutPlan(plan.pavesType))
            {
                look.Vector(PavingMaterial.MainSize, new Vector4(w, h, 0, 0));
                look.Texture("_MainTex", textures[i]);
                look.Int(PavingMaterial.CutX, plan.cutX);
                look.Int(PavingMaterial.CutY, plan.cutY);
                look.Faces(pictures.Faces ?? [], quarterTurn);
                continue;
            }
            look.Vector(PavingMaterial.Size(i + 1), new Vector4(w, h, 0, 0));
            look.Texture(PavingMaterial.Tex(i + 1), textures[i]);
            if (plan.pavesType == GlobalData.LAYOUT && i == 0)
            {
                look.Texture("_MainTex", grout);
                var cell = look.VectorOr(PavingMaterial.EndPos(1), surface) - look.VectorOr(PavingMaterial.StartPos(1), surface);
                look.Vector(PavingMaterial.MainSize, LayoutRepeats(cell, w, h));
            }
        }
        return look;
    }

    /// <summary>
    /// _MainSize of a LAYOUT plan: how many cells of the first cell's size fit in slot 0's tile,
    /// each count made even.
    /// </summary>
    public static Vector4 LayoutRepeats(Vector4 cell, int tileWidth, int tileHeight)
    {
        float gx = MathF.Floor(tileWidth / cell.X), gy = MathF.Floor(tileHeight / cell.Y);
        if (gx % 2 != 0) gx += 1;
        if (gy % 2 != 0) gy += 1;
        return new Vector4(gx, gy, 0, 0);
    }

    /// <summary>Writes the look into <paramref name="m"/>.</summary>
    public void WriteInto(Material m)
    {
        if (Shader is not null) m.shader = Shader;
        if (_whole)
            foreach (var name in m.Properties.Keys.Where(n => !KeptOnReturn.Contains(n) && Final(n) is null).ToList())
                m.Clear(name);
        foreach (var (name, value) in _writes)
        {
            switch (value.Kind)
            {
                case MaterialPropertyKind.Int: m.SetInt(name, value.Int); break;
                case MaterialPropertyKind.Float: m.SetFloat(name, value.Number); break;
                case MaterialPropertyKind.Color: m.SetColor(name, new Color(value.Vector.X, value.Vector.Y, value.Vector.Z, value.Vector.W)); break;
                case MaterialPropertyKind.Vector: m.SetVector(name, value.Vector); break;
                case MaterialPropertyKind.Texture: m.SetTexture(name, value.Texture); break;
                case MaterialPropertyKind.RenderTexture: m.SetRenderTexture(name, value.RenderTarget); break;
            }
        }
        if (RenderQueue is { } queue) m.renderQueue = queue;
    }

    // the cut tile's further faces after _MainTex, each laid tile picking one by its place, and
    // whether each tile turns by its own quarter turns; what an earlier plan left is cleared
    private void Faces(IReadOnlyList<Texture2D> faces, bool quarterTurn)
    {
        int count = Math.Min(faces.Count, PavingMaterial.MaxFaces - 1);
        Int(PavingMaterial.FaceCount, 1 + count);
        for (int k = 0; k < PavingMaterial.MaxFaces - 1; k++) Texture(PavingMaterial.Face(k + 2), k < count ? faces[k] : null);
        Int(PavingMaterial.QuarterTurn, quarterTurn ? 1 : 0);
    }

    // the layout cells of the plan, numbered from 1; coordinates narrowed to single precision
    private void Layout(CutPave plan)
    {
        if (plan.pavesJsonInfos is not { } cells) return;
        for (int k = 0; k < cells.Count; k++)
        {
            var c = cells[k];
            int n = k + 1;
            Int(PavingMaterial.MaterialInt(n), c.materialIndex);
            Int(PavingMaterial.Direction(n), c.directionIndex);
            Vector(PavingMaterial.StartPos(n), new Vector4((float)c.startPosX, (float)c.startPosY, 0, 0));
            Vector(PavingMaterial.EndPos(n), new Vector4((float)c.endPosX, (float)c.endPosY, 0, 0));
            Vector(PavingMaterial.StartAreaForTex(n), new Vector4((float)c.startAreaX, (float)c.startAreaY, 0, 0));
            Int(PavingMaterial.AddZuanfengAreaType(n), c.fengType);
        }
    }

    private Vector4 VectorOr(string name, Material surface) => Final(name)?.Vector ?? surface.GetVector(name);


    private void Write(string name, MaterialProperty value) => _writes.Add(new(name, value));
    private void Int(string name, int value) => Write(name, new(MaterialPropertyKind.Int, value, default, null));
    private void Float(string name, float value) => Write(name, new(MaterialPropertyKind.Float, value, default, null));
    private void Colour(string name, Color value) => Write(name, new(MaterialPropertyKind.Color, 0, value.ToVector4(), null));
    private void Vector(string name, Vector4 value) => Write(name, new(MaterialPropertyKind.Vector, 0, value, null));
    private void Texture(string name, Texture2D? value) => Write(name, new(MaterialPropertyKind.Texture, 0, default, value));
}
