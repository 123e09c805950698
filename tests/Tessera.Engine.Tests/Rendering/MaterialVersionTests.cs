/*
 * Checks that Material.Version goes up when a property, the render queue or the shader gets a
 * different value, and holds when a write changes nothing. Changes supplies one write per case and
 * Existing a material on which that write makes a difference. The theory applies the write twice,
 * first to see the version rise and then to see it stay.
 */
using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Tests.Rendering;

/// <summary>The version the window backend compares to tell whether a picture drawn with a material is current.</summary>
public class MaterialVersionTests
{
    /// <summary>
    /// Picture and Target are shared so that applying a change twice passes the same object the
    /// second time.
    /// </summary>
    private static readonly Texture2D Picture = Texture2D.Solid(1, 1, Color.white);
    private static readonly RenderTexture Target = new(4, 4);

    /// <summary>
    /// Each value must differ from what Existing sets, or the first write would be no change: _CutX
    /// goes from 1 to 3, for example.
    /// </summary>
    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "int", m => m.SetInt("_CutX", 3) },
        { "float", m => m.SetFloat("_ZuanFengWidth", 2.5f) },
        { "colour", m => m.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f)) },
        { "vector", m => m.SetVector("_MainSize", new Vector4(600, 300, 0, 0)) },
        { "texture", m => m.SetTexture("_MainTex", Picture) },
        { "render texture", m => m.SetRenderTexture("_Shodow", Target) },
        { "cleared texture", m => m.SetTexture("_ZuanFengTex", null) },
        { "cleared render texture", m => m.SetRenderTexture("_Reclct", null) },
        { "queue", m => m.renderQueue = 3000 },
        { "shader", m => m.shader = Shader.Find("Cut/Layout")! },
    };

    /// <summary>A material with every kind of property already set to something else.</summary>
    private static Material Existing()
    {
        var m = new Material(Shader.Find("Cut/CutGrid")!);
        m.SetInt("_CutX", 1);
        m.SetFloat("_ZuanFengWidth", 1f);
        m.color = Color.white;
        m.SetVector("_MainSize", new Vector4(300, 300, 0, 0));
        m.SetTexture("_MainTex", Texture2D.Solid(1, 1, Color.black));
        // _ZuanFengTex and _Reclct are filled so that the two cleared cases have something to
        // remove.
        m.SetTexture("_ZuanFengTex", Picture);
        // The same size as Target but another object, so the render texture case changes only
        // which object is set.
        m.SetRenderTexture("_Shodow", new RenderTexture(4, 4));
        m.SetRenderTexture("_Reclct", Target);
        return m;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_raises_the_version_and_writing_it_again_does_not(string kind, Action<Material> change)
    {
        var material = Existing();
        int before = material.Version;

        change(material);
        int changed = material.Version;
        change(material);

        Assert.True(changed > before, kind + " did not raise the version");
        Assert.Equal(changed, material.Version);
    }

    [Fact]
    public void Clearing_a_property_the_material_does_not_have_is_no_change()
    {
        var material = new Material(Shader.Find("Cut/CutGrid")!);
        int before = material.Version;

        // Nothing has been set on this new material, so writing null takes nothing away.
        material.SetTexture("_MainTex", null);
        material.SetRenderTexture("_Shodow", null);

        Assert.Equal(before, material.Version);
    }
}
