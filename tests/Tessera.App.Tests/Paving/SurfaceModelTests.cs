/*
 * Drives MaterialOperation, the component that paves one surface, through its start, laying a
 * plan, rotating, dragging and recovering. A test gets a surface from FixtureRoom, steps the loop
 * until it has started, then calls it and reads back its material, mesh coordinates and size. Tile
 * sizes reach SetTexture through the material's _MainSize, which start leaves at 800 by 800. Tests
 * that depend on the current product set GlobalData.curentProductStruct themselves before the
 * surface starts.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tests.Paving;

public class SurfaceModelTests
{
    private readonly TestLoop _loop = new();
    private readonly FixtureRoom _room = new();

    /// <summary>
    /// Returns the surface it was given, so that a test can create and start it in one expression.
    /// Tests with several surfaces create them all first and step the loop once for the lot.
    /// </summary>
    private MaterialOperation Started(MaterialOperation s)
    {
        _loop.Step(2); // the surface starts, then the initial-look record it added
        return s;
    }

    private static Material M(MaterialOperation s) => s.currentMaterial!;

    /// <summary>
    /// Only the normal at index 4 is changed, and the first normal has x = 0, so dx is the whole
    /// difference. Type 1 is flat and 2 is curved. The tolerance lies between 0.001 and 0.0015 and
    /// applies to the size of the difference, as -0.3 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1)]
    [InlineData(0f, 0.5f, 0.2f, 1)]     // only y and z differ: still flat
    [InlineData(0.001f, 0f, 0f, 1)]     // within the tolerance
    [InlineData(0.0015f, 0f, 0f, 2)]
    [InlineData(-0.3f, 0f, 0f, 2)]
    public void A_surface_is_curved_only_when_a_normals_x_differs_from_the_first(float dx, float dy, float dz, int expected)
    {
        var mesh = FixtureRoom.Plane(1, 1, 2, 2, i => i == 4 ? new Vector3(dx, -1 + dy, dz) : new Vector3(0, -1, 0));
        var s = Started(_room.Surface("S", mesh));
        Assert.Equal(expected, s.intMeshType);
    }

    /// <summary>
    /// The texture is set to Clamp beforehand, so Repeat can only come from the start. One side
    /// that is a power of two, here 512 as width or as height, is enough to keep Clamp.
    /// </summary>
    [Theory]
    [InlineData(512, 300, TextureWrapMode.Clamp)]
    [InlineData(600, 512, TextureWrapMode.Clamp)]
    [InlineData(600, 300, TextureWrapMode.Repeat)]
    public void Start_sets_repeat_only_when_neither_side_of_the_main_texture_is_a_power_of_two(int w, int h, TextureWrapMode expected)
    {
        var texture = new Texture2D(w, h) { wrapMode = TextureWrapMode.Clamp };
        Started(_room.Surface("S", FixtureRoom.Plane(1, 1), texture: texture));
        Assert.Equal(expected, texture.wrapMode);
    }

    [Fact]
    public void Start_takes_own_material_and_mesh_and_remembers_the_initial_look()
    {
        var texture = new Texture2D(8, 8);
        var mesh = FixtureRoom.Plane(3, 2.5f);
        var s = _room.Surface("Wall", mesh, category: Classify_Model.qiangmian, texture: texture, colour: new Color(0.5f, 0.4f, 0.3f));
        // Read before the start, to show that start keeps working on this very material instance,
        // while the mesh below is replaced by another object.
        var shared = s.GetComponent<MeshRenderer>()!.sharedMaterial;
        Started(s);

        // Paving rewrites the coordinates of s.mesh. As that is a separate object, the mesh passed
        // in still holds its first coordinates for the comparison with originUV below.
        Assert.NotSame(mesh, s.mesh);
        Assert.Same(shared, s.currentMaterial);
        Assert.Equal(1, M(s).GetInt("_IsOutWall"));
        Assert.Equal(new Vector4(800, 800, 0, 0), M(s).GetVector("_MainSize")); // a two-slot plan fits to it
        Assert.Equal(Color.white, M(s).color);
        Assert.Same(texture, s.infoRecord!.texDefault);
        Assert.Equal(Color.white, s.infoRecord.colorDefault); // recorded after start made it white
        Assert.Equal(mesh.uv, s.infoRecord.originUV);
        // Local units times this scale give millimetres, the unit of the tile sizes: a wall 3
        // units wide counts as 3000.
        Assert.Equal(new Vector2(1000, 1000), s.vector2ScaleValue);
        Assert.NotNull(s.GetComponent<Tessera.Engine.Physics.MeshCollider>());
    }

    /// <summary>
    /// The product's text is a row of bits, and each category looks for its own. The same single
    /// bit admits both dimian and jiaohua but not qiangmian. Text that is null or not made of bits
    /// does not fit dimian, whereas category all accepts even null.
    /// </summary>
    [Theory]
    [InlineData("00000100", Classify_Model.dimian, true)]
    [InlineData("00000100", Classify_Model.qiangmian, false)]
    [InlineData("00000100", Classify_Model.all, true)]
    [InlineData("00000100", Classify_Model.jiaohua, true)]
    [InlineData("00011100", Classify_Model.beijingqiang, true)]
    [InlineData("00100000", Classify_Model.huapian, true)]
    [InlineData("00000001", Classify_Model.pinghua, true)]
    [InlineData(null, Classify_Model.dimian, false)]
    [InlineData("not bits", Classify_Model.dimian, false)]
    [InlineData(null, Classify_Model.all, true)]
    public void A_product_is_laid_where_its_category_bits_meet_the_surfaces(string? classify, Classify_Model category, bool expected)
    {
        GlobalData.curentProductStruct = new ProductInfo { classify = classify };
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1, 1), category: category));
        Assert.Equal(expected, s.WhetherPaste());
    }

    /// <summary>
    /// The type code is a number the material carries beside its shader, and the two must change
    /// together. The codes are not consecutive: 3 is followed by 5. PINHUA is the one type here
    /// that moves the render queue to 3000.
    /// </summary>
    [Theory]
    [InlineData("QIEGE", "Cut/CutGrid", 0, 2000)]
    [InlineData("MOFANG", "Cut/Mofang", 1, 2000)]
    [InlineData("PINHUA", "Cut/Pinhua", 2, 3000)]
    [InlineData("LAYOUT", "Cut/Layout", 3, 2000)]
    [InlineData("QIEGELAYOUT", "Cut/CutLayout", 5, 2000)]
    public void Each_plan_type_selects_its_shader_and_type_code(string type, string shader, int code, int queue)
    {
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1, 1)));
        s.GetTrulyShader(new CutPave { pavesType = type });
        Assert.Equal(shader, M(s).shader.name);
        Assert.Equal(code, M(s).GetInt("_ShaderType"));
        Assert.Equal(queue, M(s).renderQueue);
    }

    /// <summary>
    /// Types are matched exactly, so lower case does not count, and null is tolerated. MOFANG is
    /// laid first because its code 1 and its shader differ from the opening state, which makes an
    /// unwanted reset visible.
    /// </summary>
    [Theory]
    [InlineData("CUTLAYOUT")]
    [InlineData(null)]
    [InlineData("qiege")]
    public void An_unknown_plan_type_leaves_shader_and_type_code(string? type)
    {
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1, 1)));
        s.GetTrulyShader(new CutPave { pavesType = "MOFANG" });
        s.GetTrulyShader(new CutPave { pavesType = type });
        Assert.Equal("Cut/Mofang", M(s).shader.name);
        Assert.Equal(1, M(s).GetInt("_ShaderType"));
    }

    /// <summary>
    /// Code 0 has to be written like the others. If QIEGE left it out as a default, the 2 set by
    /// PINHUA would stay on the material next to the CutGrid shader.
    /// </summary>
    [Fact]
    public void Pinhua_then_qiege_moves_the_type_code_back_to_zero()
    {
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1, 1)));
        foreach (var type in new[] { "PINHUA", "QIEGE" })
        {
            s.GetTrulyShader(new CutPave { pavesType = type });
        }
        Assert.Equal(0, M(s).GetInt("_ShaderType"));
        Assert.Equal("Cut/CutGrid", M(s).shader.name);
    }

    /// <summary>
    /// Writes the tile size into the material and returns a plan of the given type. Used as an
    /// argument of SetTexture it runs before the call, so the size is in place when SetTexture
    /// reads it.
    /// </summary>
    private static CutPave SetPlanSize(MaterialOperation s, int w, int h, string type = "QIEGE")
    {
        s.currentMaterial!.SetVector("_MainSize", new Vector4(w, h, 0, 0));
        return new CutPave { pavesType = type };
    }

    /// <summary>
    /// The wall is 3000 by 2500 mm, so 600 mm tiles give 3000 / 600 = 5 across and 2500 / 600 =
    /// 4.1667 up. The size of the tile ends up in width and height, that of the surface in hpwidth
    /// and hpheight.
    /// </summary>
    [Fact]
    public void A_3_by_2_5_metre_wall_fitted_with_600_tiles_spans_5_by_4_1667_tile_units()
    {
        var s = Started(_room.Surface("Wall", FixtureRoom.Plane(3, 2.5f, 3, 2), category: Classify_Model.qiangmian));
        s.SetTexture(SetPlanSize(s, 600, 600), PlanPictures.None);
        var uv = s.mesh!.uv;
        Assert.Equal(-5f, uv.Min(p => p.X), 4); // u runs against local x on ordinary surfaces
        Assert.Equal(0f, uv.Max(p => p.X), 4);
        Assert.Equal(4.1667f, uv.Max(p => p.Y) - uv.Min(p => p.Y), 3);
        Assert.Equal((600, 600), (s.width, s.height));
        Assert.Equal((3000, 2500), (s.hpwidth, s.hpheight));
    }

    /// <summary>
    /// The limit itself is outside the range: -181 is exactly one degree away and is kept, while
    /// -179.5 becomes 0.5. The new angle is also written back to degree.
    /// </summary>
    [Theory]
    [InlineData(-180f, 0f)]
    [InlineData(-179.5f, 0.5f)]
    [InlineData(-181f, -181f)]
    [InlineData(90f, 90f)]
    public void An_angle_within_a_degree_of_minus_180_is_paved_as_the_angle_plus_180(float degree, float paved)
    {
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1.2f, 0.6f, 2, 1)));
        s.degree = degree;
        s.SetTexture(SetPlanSize(s, 600, 600), PlanPictures.None);
        Assert.Equal(paved, s.degree);
        // Vertex 2 ends the first row, 1.2 units from the origin in x, which is 1200 / 600 = 2
        // tiles, negative because u runs against x. At 90 degrees the expected point is (0, -2).
        var expected = TextureSpace.UVRotate(new Vector2(-2, 0), 600, 600, paved);
        var far = s.mesh!.uv[2];
        Assert.Equal(expected.X, far.X, 5);
        Assert.Equal(expected.Y, far.Y, 5);
    }

    /// <summary>
    /// 0.3 units are 300 mm, half of a 600 mm tile. The drag is subtracted from the vertices and u
    /// runs against local x, so the two signs cancel and u grows.
    /// </summary>
    [Fact]
    public void Dragging_by_0_3_in_local_x_adds_half_a_tile_to_every_u()
    {
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1.2f, 0.6f, 2, 1)));
        s.SetTexture(SetPlanSize(s, 600, 600), PlanPictures.None);
        var before = s.mesh!.uv;
        s.MoveUVFun(new Vector3(0.3f, 0, 0));
        var after = s.mesh.uv;
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].X + 0.5f, after[i].X, 5);
            Assert.Equal(before[i].Y, after[i].Y, 5);
        }
    }

    /// <summary>
    /// Flat surfaces divide millimetres by the tile side and curved ones rescale by start size over
    /// tile side, so a zero would put infinities or not-a-number values into the mesh. Both paths
    /// must leave the coordinates alone instead.
    /// </summary>
    [Theory]
    [InlineData(0, 600, true)]
    [InlineData(600, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 600, false)]
    public void A_zero_tile_side_leaves_the_coordinates_finite_and_unchanged(int w, int h, bool curved)
    {
        var mesh = curved ? FixtureRoom.Curved(2, 1) : FixtureRoom.Plane(2, 1, 2, 1);
        var s = Started(_room.Surface("S", mesh, category: Classify_Model.all));
        // Makes sure the mesh really takes the path that the case is meant for.
        Assert.Equal(curved ? 2 : 1, s.intMeshType);
        var before = s.mesh!.uv;
        s.SetTexture(SetPlanSize(s, w, h), PlanPictures.None);
        Assert.Equal(before, s.mesh.uv);
        // the rotation steps divide by the same sides
        s.width = w;
        s.height = h;
        s.NewUVRotate();
        s.ReverseRotate();
        Assert.Equal(before, s.mesh.uv);
    }

    /// <summary>
    /// The new coordinates are the start ones times start size over tile size: u times 800 / 400 =
    /// 2 and v times 800 / 1600 = 0.5. The angle of 45 is set only to show that it has no effect
    /// here.
    /// </summary>
    [Fact]
    public void A_curved_surface_rescales_its_start_coordinates_without_rotation()
    {
        var s = Started(_room.Surface("Curve", FixtureRoom.Curved(2, 1), category: Classify_Model.all));
        s.degree = 45;
        var start = s.mesh!.uv;
        s.SetTexture(SetPlanSize(s, 400, 1600), PlanPictures.None);
        var uv = s.mesh.uv;
        for (int i = 0; i < uv.Length; i++)
            Assert.Equal(new Vector2(start[i].X * 800 / 400, start[i].Y * 800 / 1600), uv[i]);
        Assert.Equal((400, 1600), (s.width, s.height));
    }

    /// <summary>
    /// This bit does not admit qiangmian, so the fit is skipped as a whole: width and height also
    /// stay at the 800 of the start although the material already says 400.
    /// </summary>
    [Fact]
    public void A_curved_surface_in_a_category_the_product_does_not_fit_keeps_its_coordinates()
    {
        GlobalData.curentProductStruct = new ProductInfo { classify = "00000100" };
        var s = Started(_room.Surface("Curve", FixtureRoom.Curved(2, 1), category: Classify_Model.qiangmian));
        var start = s.mesh!.uv;
        s.SetTexture(SetPlanSize(s, 400, 400), PlanPictures.None);
        Assert.Equal(start, s.mesh.uv);
        Assert.Equal((800, 800), (s.width, s.height));
    }

    /// <summary>
    /// The stretch replaces the tile size in the material by the surface's own size in millimetres,
    /// 1200 by 600, so u spans 1200 / 1200 = 1 instead of the 2 that a 600 tile would give.
    /// </summary>
    [Fact]
    public void A_stretched_plain_product_covers_the_whole_flat_surface_with_one_tile()
    {
        GlobalData.curentProductStruct = new ProductInfo { laShenFlag = "YES" };
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1.2f, 0.6f)));
        s.SetTexture(SetPlanSize(s, 600, 600), PlanPictures.None);
        Assert.Equal(new Vector4(1200, 600, 0, 0), M(s).GetVector("_MainSize"));
        var uv = s.mesh!.uv;
        Assert.Equal(1f, uv.Max(p => p.X) - uv.Min(p => p.X), 5);
    }

    [Fact]
    public void The_initial_look_is_what_the_surface_started_with_though_a_plan_was_laid_since()
    {
        var texture = new Texture2D(4, 4);
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1.2f, 0.6f, 2, 1), texture: texture, colour: Color.red));
        var start = s.mesh!.uv;
        s.SetTexture(SetPlanSize(s, 300, 600, "MOFANG"), PlanPictures.None);

        // Built from the record taken at the start and the shader passed in, not from the live
        // material, which by now holds the 300 by 600 MOFANG plan.
        var look = InitialLook.Of(s.infoRecord!, GlobalData.cutShader);

        Assert.Equal((800, 800), (look.Width, look.Height));
        Assert.Equal(start, look.Uv);
        Assert.Same(texture, look.Material.Final("_MainTex")!.Value.Texture);
        // the start-up whitens a surface without a flower-piece marker before its record is taken
        Assert.Equal(Color.white.ToVector4(), look.Material.Final("_Color")!.Value.Vector);
        Assert.Equal(new Vector4(800, 800, 0, 0), look.Material.Final(PavingMaterial.MainSize)!.Value.Vector);
        Assert.Same(GlobalData.cutShader, look.Material.Shader);
    }

    /// <summary>
    /// Texture, colour, coordinates, shader and size are all changed first, so that each assertion
    /// proves something was put back.
    /// </summary>
    [Fact]
    public void Recover_returns_texture_colour_coordinates_and_plain_shader_even_after_a_rotation()
    {
        var texture = new Texture2D(4, 4);
        var s = Started(_room.Surface("S", FixtureRoom.Plane(1.2f, 0.6f, 2, 1), texture: texture));
        var start = s.mesh!.uv;
        s.SetTexture(SetPlanSize(s, 300, 300, "MOFANG"), PlanPictures.None);
        M(s).mainTexture = new Texture2D(2, 2);
        M(s).color = Color.red;
        s.NewUVRotate();

        s.RecoverTexture();
        Assert.Same(texture, M(s).mainTexture);
        Assert.Equal(Color.white, M(s).color);
        Assert.Equal(start, s.mesh.uv);
        Assert.Equal("Cut/CutGrid", M(s).shader.name);
        Assert.Equal(new Vector4(800, 800, 0, 0), M(s).GetVector("_MainSize"));
        Assert.True(s.currentMaterialData.isOrigin);
        // The angle is not part of what is recovered: NewUVRotate moved it from 0 to 45 and it
        // stays there, although the coordinates are those of the start again.
        Assert.Equal(45, s.degree);
        Assert.False(M(s).HasProperty("_ShaderType")); // the type code of the plain shader, as the surface opened
    }

    /// <summary>
    /// Group none means no group at all: B has the same value as A there and is still left out. C,
    /// in another group, must stay unpaved in both cases.
    /// </summary>
    [Theory]
    [InlineData(intGroup.three, new[] { "A", "B" })]
    [InlineData(intGroup.none, new[] { "A" })]
    public void Group_members_are_paved_together_and_group_0_alone(intGroup group, string[] paved)
    {
        var a = _room.Surface("A", FixtureRoom.Plane(1, 1), group);
        var b = _room.Surface("B", FixtureRoom.Plane(1, 1), group);
        var other = _room.Surface("C", FixtureRoom.Plane(1, 1), intGroup.four);
        _loop.Step(2);
        a.SetTextureControl(new CutPave { pavesType = "MOFANG" }, PlanPictures.None);
        var mofang = new[] { a, b, other }.Where(s => s.currentMaterial!.shader.name == "Cut/Mofang").Select(s => s.name);
        Assert.Equal(paved, mofang);
    }

    /// <summary>
    /// The flag reads the other way round from what one might expect: true recovers only the
    /// surface it is called on, false recovers the whole group. Swapping the values would silently
    /// change how far a recovery reaches.
    /// </summary>
    [Fact]
    public void Recover_control_returns_the_whole_group_unless_asked_for_one_surface()
    {
        var a = _room.Surface("A", FixtureRoom.Plane(1, 1), intGroup.two);
        var b = _room.Surface("B", FixtureRoom.Plane(1, 1), intGroup.two);
        _loop.Step(2);
        a.SetTextureControl(new CutPave { pavesType = "MOFANG" }, PlanPictures.None);
        a.RecoverTextureControl(isGroupPave: true);
        Assert.Equal(("Cut/CutGrid", "Cut/Mofang"), (a.currentMaterial!.shader.name, b.currentMaterial!.shader.name));
        a.RecoverTextureControl(isGroupPave: false);
        Assert.Equal("Cut/CutGrid", b.currentMaterial.shader.name);
    }
}
