/*
 * Builds a material for a sample plan so that shader tests can draw it. A plan is looked up by
 * name in a catalogue shared by all callers, then its cells, its optional index picture and its
 * slot tiles are written into a new material, in that order. The order matters, because later
 * steps overwrite the main texture and `_MainSize`, and the layout case reads back what the cell
 * step wrote.
 */
using System.Numerics;
using Tessera.Content;
using Tessera.Engine.Rendering;

namespace Tessera.Render.Tests.Shaders;

/// <summary>Sample plans written into a material the way the paving engine writes a plan.</summary>
internal static class PlanMaterials
{
    /// <summary>
    /// Built on first use and then reused, so callers share the same plan objects.
    /// </summary>
    private static readonly Lazy<Catalogue> Samples = new(SampleCatalogue.Build);

    /// <summary>
    /// Throws unless exactly one plan bears the name.
    /// </summary>
    public static Plan Sample(string name) => Samples.Value.Plans.Single(p => p.Name == name);

    /// <summary>A slot tile: its picture and size in millimetres.</summary>
    public sealed record Slot(Texture2D Picture, int Width, int Height);

    public static Material Apply(Plan plan, IReadOnlyList<Slot> slots, Texture2D? colorFile = null)
    {
        var material = new Material(Shader.Find(plan.ShaderName)!) { color = Color.white };
        for (int k = 0; k < plan.Cells.Count; k++)
        {
            var c = plan.Cells[k];
            // Shader property names count from 1: cell 0 goes to `_MaterialInt1`.
            string n = (k + 1).ToString();
            material.SetInt("_MaterialInt" + n, c.MaterialIndex);
            material.SetInt("_Direction" + n, c.DirectionIndex);
            material.SetVector("_StartPos" + n, new Vector4((float)c.StartPosX, (float)c.StartPosY, 0, 0));
            material.SetVector("_EndPos" + n, new Vector4((float)c.EndPosX, (float)c.EndPosY, 0, 0));
            material.SetVector("_StartAreaForTex" + n, new Vector4((float)c.StartAreaX, (float)c.StartAreaY, 0, 0));
            material.SetInt("_AddZuanfengAreaType" + n, c.FengType);
        }
        if (colorFile != null)
        {
            material.mainTexture = colorFile;
            // Here the size is the picture's own in pixels, not a tile's in millimetres.
            material.SetVector("_MainSize", new Vector4(colorFile.width, colorFile.height, 0, 0));
        }
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (plan.Type is PlanTypes.Cut or PlanTypes.CutLayout)
            {
                // Cut types have no numbered slot properties; with several slots the last one
                // written stays.
                material.SetVector("_MainSize", new Vector4(slot.Width, slot.Height, 0, 0));
                material.mainTexture = slot.Picture;
                material.SetInt("_CutX", plan.CutX);
                material.SetInt("_CutY", plan.CutY);
                continue;
            }
            material.SetVector($"_Size{i + 1}", new Vector4(slot.Width, slot.Height, 0, 0));
            material.SetTexture($"_Tex{i + 1}", slot.Picture);
            if (plan.Type == PlanTypes.Layout && i == 0)
            {
                // the repeat measured from the first cell and slot 0's tile, rounded up to even millimetres
                material.mainTexture = null;
                var d = material.GetVector("_EndPos1") - material.GetVector("_StartPos1");
                // For example, a 100 mm tile over a cell 0.3 wide gives 333, made 334.
                float gx = MathF.Floor(slot.Width / d.X), gy = MathF.Floor(slot.Height / d.Y);
                if (gx % 2 != 0) gx += 1;
                if (gy % 2 != 0) gy += 1;
                material.SetVector("_MainSize", new Vector4(gx, gy, 0, 0));
            }
        }
        return material;
    }
}
