/*
 * Checks how a paving plan becomes the look of a surface's material. PlanLook.Of takes the plan,
 * its pictures, the surface, the grout picture and a reflection value, and works out a shader, a
 * render queue and a list of property writes; WriteInto then applies them to a material.
 * PlanLook.Initial builds the much smaller look of an unpaved surface in the same form. Most tests
 * read a look through Final without writing it, and the later ones write one look over another to
 * see what stays behind.
 */
using System.Numerics;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tests.Paving;

public sealed class PlanLookTests
{
    /// <summary>
    /// The sizes differ so that a result tells which picture it came from: 12 by 10 can only be
    /// Index. Tests compare these shared instances by reference.
    /// </summary>
    private static readonly Texture2D First = new(7, 5), Second = new(3, 3), Index = new(12, 10), Grout = new(2, 2);

    /// <summary>
    /// xUnit makes a new instance for each test case, so the shaders are registered before any
    /// Shader.Find below.
    /// </summary>
    public PlanLookTests() => FixtureRoom.FindShaders();

    /// <summary>
    /// Slot i measures 600·i by 300·i, so slot 1 is 600 by 300 and slot 2 is 1200 by 600, and a
    /// size shows which slot it was taken from.
    /// </summary>
    private static CutPave Plan(string type, int slots) =>
        FixtureRoom.Plan(type, [.. Enumerable.Range(1, slots).Select(i => ("s" + i, 600 * i, 300 * i))]);

    private static Material Surface() => new(Shader.Find("Cut/CutGrid")!, "surface");

    /// <summary>
    /// Final returns null for a property the look does not write, and .Value then throws, so a
    /// missing write fails the test.
    /// </summary>
    private static Vector4 FinalVector(PlanLook look, string name) => look.Final(name)!.Value.Vector;

    [Theory]
    // a cut plan sizes the one tile it cuts, the last slot laid winning; the others size each slot
    [InlineData("QIEGE", 1, false, "_MainSize", 600, 300)]
    [InlineData("QIEGE", 2, false, "_MainSize", 1200, 600)]
    [InlineData("QIEGELAYOUT", 1, false, "_MainSize", 600, 300)]
    [InlineData("MOFANG", 2, false, "_Size1", 600, 300)]
    [InlineData("MOFANG", 2, false, "_Size2", 1200, 600)]
    // a secondary picture sizes the main texture by its pixels; slot sizes still go to their slots
    [InlineData("PINHUA", 2, true, "_MainSize", 12, 10)]
    [InlineData("PINHUA", 2, true, "_Size2", 1200, 600)]
    public void Each_slot_is_sized_as_its_plan_type_lays_it(string type, int slots, bool secondary, string property, float x, float y)
    {
        var plan = Plan(type, slots);
        // The range hands over as many pictures as the plan has slots; a null second argument
        // means there is no secondary picture.
        var pictures = new PlanPictures(new[] { First, Second }[..slots], secondary ? Index : null);
        var look = PlanLook.Of(plan, pictures, Surface(), Grout, 0.5f);
        Assert.Equal(new Vector4(x, y, 0, 0), FinalVector(look, property));
    }

    [Theory]
    // a cut plan has one picture, the last slot's, and a cut grid; the others a picture per slot
    [InlineData("QIEGE", "Cut/CutGrid", 0, null, "_MainTex", 1, false)]
    [InlineData("MOFANG", "Cut/Mofang", 1, null, "_Tex2", 1, true)]
    [InlineData("PINHUA", "Cut/Pinhua", 2, 3000, "_Tex1", 0, true)]
    public void The_shader_type_code_queue_and_pictures_follow_the_plan_type(string type, string shader, int code, int? queue,
        string slotTexture, int slot, bool perSlot)
    {
        var look = PlanLook.Of(Plan(type, 2), new PlanPictures([First, Second], null), Surface(), Grout, 0.25f);

        Assert.Equal(shader, look.Shader!.name);
        Assert.Equal(code, look.Final(PavingMaterial.ShaderType)!.Value.Int);
        // A null queue means the look asks for none; of these three types only PINHUA sets one.
        Assert.Equal(queue, look.RenderQueue);
        Assert.Same(new[] { First, Second }[slot], look.Final(slotTexture)!.Value.Texture);
        // The cut count is written only for the cut plan, so its absence marks the types that give
        // each slot its own picture.
        Assert.Equal(perSlot, look.Final("_CutX") is null);
        Assert.Same(Grout, look.Final(PavingMaterial.ZuanFengTex)!.Value.Texture);
        Assert.Equal(0.25f, look.Final(PavingMaterial.Reflect)!.Value.Number);
        Assert.Equal(1, look.Final(PavingMaterial.IsOutWall)!.Value.Int);
    }

    /// <summary>
    /// The expected size is the tile's side divided by the cell's share of it, ending on an even
    /// whole number. In the first case 600 / 0.25 = 2400 and 600 / 0.5 = 1200; in the second 600 /
    /// 0.7 = 857.14 ends on 858, because 857 is odd.
    /// </summary>
    [Theory]
    // the plan's own first cell, or the one the material already holds when the plan brings none
    [InlineData(true, 0.25, 0.5, 600, 600, 2400, 1200)]
    [InlineData(false, 0.3, 0.7, 600, 600, 2000, 858)]
    public void A_layout_repeats_its_first_cell_an_even_number_of_times_in_the_first_tile(bool ownCells, double cw, double ch, int w, int h, float gx, float gy)
    {
        var plan = FixtureRoom.Plan("LAYOUT", ("s1", w, h));
        var surface = Surface();
        var cell = new Layout { endPosX = cw, endPosY = ch, directionIndex = 1 };
        // Cell properties are numbered from 1, so EndPos(1) is where the material holds the first
        // cell that a plan without cells falls back on.
        if (ownCells) plan.pavesJsonInfos = [cell];
        else surface.SetVector(PavingMaterial.EndPos(1), new Vector4((float)cw, (float)ch, 0, 0));

        var look = PlanLook.Of(plan, new PlanPictures([First], null), surface, null, 0f);

        Assert.Equal(new Vector4(gx, gy, 0, 0), FinalVector(look, PavingMaterial.MainSize));
        // Final is not null here but its texture is: the look does write _MainTex, in order to
        // clear it.
        Assert.Null(look.Final("_MainTex")!.Value.Texture);
        // The direction is written only from the plan's own cells; a fallback cell is read from
        // the material and not written again.
        Assert.Equal(ownCells, look.Final(PavingMaterial.Direction(1)) is not null);
    }

    [Fact]
    public void Working_out_a_look_leaves_the_surface_as_it_was_and_writing_it_lays_the_plan()
    {
        var surface = Surface();
        int version = surface.Version;
        var plan = Plan("QIEGE", 1);
        var look = PlanLook.Of(plan, new PlanPictures([First], null), surface, null, 0f);
        // Both checks guard the split between working out and writing: Of may read the surface but
        // must not touch it, or a look could not be prepared ahead of being laid.
        Assert.Equal(version, surface.Version);
        Assert.False(surface.HasProperty("_MainSize"));

        look.WriteInto(surface);

        Assert.Equal(new Vector4(600, 300, 0, 0), surface.GetVector("_MainSize"));
        Assert.Same(First, surface.mainTexture);
        Assert.Equal(Color.white, surface.color);
        Assert.Equal((2, 3), (surface.GetInt("_CutX"), surface.GetInt("_CutY")));
    }

    /// <summary>
    /// For an initial-look plan the colour is left out of the writes altogether, so the surface
    /// keeps the one it has.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Only_a_plan_that_is_not_the_initial_look_whitens_the_surface(bool isOrigin, bool whitened)
    {
        var plan = Plan("QIEGE", 1);
        plan.isOrigin = isOrigin;
        var look = PlanLook.Of(plan, new PlanPictures([First], null), Surface(), null, 0f);
        Assert.Equal(whitened, look.Final("_Color") is not null);
    }

    [Fact]
    public void Slots_whose_pictures_have_not_arrived_are_not_written()
    {
        var look = PlanLook.Of(Plan("MOFANG", 2), new PlanPictures([First], null), Surface(), null, 0f);
        Assert.Same(First, look.Final("_Tex1")!.Value.Texture);
        // No write at all, unlike a write of a null texture, leaves whatever picture the surface
        // already shows in that slot.
        Assert.Null(look.Final("_Tex2"));
    }

    [Theory]
    // the plain paving shader, or none: the material keeps the one it has
    [InlineData(true, 800, 800, 0.5f)]
    [InlineData(false, 600, 300, 1f)]
    public void The_initial_look_writes_the_own_picture_colour_and_tile_size_and_nothing_else(bool plain, int w, int h, float grey)
    {
        var colour = new Color(grey, grey, 0.25f);
        var look = PlanLook.Initial(First, colour, w, h, plain ? Shader.Find("Cut/CutGrid") : null);

        Assert.Equal(plain ? "Cut/CutGrid" : null, look.Shader?.name);
        Assert.Same(First, look.Final("_MainTex")!.Value.Texture);
        Assert.Equal(new Vector4(w, h, 0, 0), FinalVector(look, PavingMaterial.MainSize));
        Assert.Equal(colour.ToVector4(), FinalVector(look, "_Color"));
        // The count guards against extra writes: picture, size and colour are the three, and the
        // shader is held apart from them.
        Assert.Equal(3, look.Writes.Count);
        Assert.Null(look.RenderQueue);
    }

    [Fact]
    public void Writing_the_initial_look_over_a_laid_plan_keeps_its_type_code_and_queue()
    {
        var surface = Surface();
        PlanLook.Of(Plan("PINHUA", 2), new PlanPictures([First, Second], Index), surface, Grout, 0.5f).WriteInto(surface);

        // Without an opening material, only the shader and the three written properties change, so
        // PINHUA's code 2, queue 3000 and first slot picture remain.
        PlanLook.Initial(Second, Color.red, 800, 800, Shader.Find("Cut/CutGrid")).WriteInto(surface);

        Assert.Equal("Cut/CutGrid", surface.shader.name);
        Assert.Same(Second, surface.mainTexture);
        Assert.Equal(Color.red, surface.color);
        Assert.Equal(new Vector4(800, 800, 0, 0), surface.GetVector(PavingMaterial.MainSize));
        Assert.Equal((2, 3000), (surface.GetInt(PavingMaterial.ShaderType), surface.renderQueue));
        Assert.Same(First, surface.GetTexture("_Tex1"));
    }

    [Fact]
    public void Writing_the_initial_look_with_the_opening_material_takes_back_its_queue_and_properties_but_not_the_grout()
    {
        var surface = Surface();
        surface.mainTexture = Second;
        surface.SetFloat("_Opening", 2f);
        // The copy must be taken before the plan is laid, so that it holds the surface's state
        // from before the paving.
        var opening = new Material(surface);
        PlanLook.Of(Plan("PINHUA", 2), new PlanPictures([First, Second], Index), surface, Grout, 0.5f).WriteInto(surface);
        // Set on the surface directly after laying, so this width belongs to no look.
        surface.SetFloat(PavingMaterial.ZuanFengWidth, 3f);

        PlanLook.Initial(Second, Color.white, 800, 800, Shader.Find("Cut/CutGrid"), opening).WriteInto(surface);

        // What should remain is the opening's properties, the grout width set above, and the size
        // and colour of the initial look. The slot pictures, type code, reflection and grout
        // picture that the plan wrote are not in the list, so any left over fails the comparison.
        var expected = opening.Properties.Append(new(PavingMaterial.ZuanFengWidth, new(MaterialPropertyKind.Float, 3f, default, null)))
            .Append(new(PavingMaterial.MainSize, new(MaterialPropertyKind.Vector, 0, new Vector4(800, 800, 0, 0), null)))
            .Append(new("_Color", new(MaterialPropertyKind.Color, 0, Color.white.ToVector4(), null)));
        // Sorting by key makes the comparison independent of the order in which properties were
        // first set.
        Assert.Equal(expected.OrderBy(p => p.Key), surface.Properties.OrderBy(p => p.Key));
        Assert.Equal(opening.renderQueue, surface.renderQueue);
    }

    [Fact]
    public void A_plan_type_without_a_shader_of_its_own_leaves_the_surfaces()
    {
        // An unknown type yields an empty look instead of an exception; a null shader means the
        // material keeps its own.
        var look = PlanLook.ShaderOf("NOSUCHTYPE");
        Assert.Null(look.Shader);
        Assert.Empty(look.Writes);
    }
}
