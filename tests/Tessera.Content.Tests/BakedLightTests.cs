using System.Numerics;
using SharpGLTF.Schema2;
using SkiaSharp;
using Tessera.Content.Pictures;
using Tessera.Content.Rooms;

namespace Tessera.Content.Tests;

/// <summary>The light baked into a room's vertex colours follows the room's own geometry: its walls, what stands in it, its windows.</summary>
public class BakedLightTests
{
    private static readonly TileLook Plain = new(TileKind.Plain, SKColors.White, SKColors.White, SKColors.White, 1);

    // A bare 4 × 4 m room, 2.6 m high, the camera at its front.
    private static RoomBlueprint Room(IReadOnlyList<Furniture> furniture, IReadOnlyList<Window> windows, IReadOnlyList<Vector3> lamps,
        IReadOnlyList<Curve>? curves = null) => new(
        "Probe", Width: 4, Depth: 4, Height: 2.6f, CameraPosition: new(0, 1.5f, 1.7f), CameraYawDegrees: 0,
        Plain, Plain, FeatureWall: null, Plain, SplitFloor: false, Inlay: (1.2f, 1.2f, 0.5f),
        windows, Panels: [], curves ?? [], furniture, lamps);

    /// <summary>The baked light of a named surface at the vertex nearest a world point.</summary>
    internal static Func<Vector3, float> Light(RoomBlueprint room, string surface)
    {
        var (glb, _) = RoomAuthor.Author(room, 64, 36);
        var node = ModelRoot.ParseGLB(glb).LogicalNodes.Single(n => n.Name == surface);
        var primitive = node.Mesh.Primitives.Single();
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(p => Vector3.Transform(p, node.WorldMatrix)).ToArray();
        var colours = primitive.GetVertexAccessor("COLOR_0").AsVector4Array();
        return at => colours[Enumerable.Range(0, positions.Length).MinBy(i => Vector3.DistanceSquared(positions[i], at))].X;
    }

    [Fact]
    public void Floor_darkens_where_it_meets_a_wall_and_most_in_a_corner()
    {
        var floor = Light(Room([], [], [new(0, 2.5f, 0)]), "Floor_01");
        float middle = floor(new(0, 0, 0)), edge = floor(new(0, 0, -2)), corner = floor(new(-2, 0, -2));
        Assert.True(edge < middle - 0.05f, $"edge {edge:0.00}, middle {middle:0.00}");
        Assert.True(corner < edge - 0.03f, $"corner {corner:0.00}, edge {edge:0.00}");
    }

    [Fact]
    public void Wall_is_darker_in_the_corner_than_in_its_middle()
    {
        var wall = Light(Room([], [], [new(0, 2.5f, 0)]), "Wall_Back");
        float middle = wall(new(0, 1.3f, -2)), corner = wall(new(-2, 1.3f, -2));
        Assert.True(corner < middle - 0.05f, $"corner {corner:0.00}, middle {middle:0.00}");
    }

    [Fact]
    public void Floor_at_the_foot_of_a_column_is_darker_than_without_the_column()
    {
        var column = new Curve("Column_01", new(0, 0, 0), 0.25f, 0, 360, 2.6f, Outwards: true, RoomConventions.Wall, 0);
        Vector3[] lamps = [new(0, 2.5f, 1.2f), new(0, 2.5f, -1.2f)];
        var foot = new Vector3(0.25f, 0, 0.25f);
        float with = Light(Room([], [], lamps, [column]), "Floor_01")(foot), without = Light(Room([], [], lamps), "Floor_01")(foot);
        Assert.True(with < without - 0.05f, $"with the column {with:0.00}, without {without:0.00}");
    }

    [Fact]
    public void Floor_under_a_table_top_is_darker_than_beside_the_table()
    {
        // A top on four thin legs: nothing of it stands on the floor where the probe lies, only above it.
        Furniture[] table = Furnishings.Table("Table", Vector3.Zero, 0, new(1.2f, 0.75f, 1.2f), Vector4.One, Vector4.One, round: false);
        var floor = Light(Room(table, [], [new(0, 2.5f, 0)]), "Floor_01");
        float under = floor(new(0.25f, 0, 0)), beside = floor(new(1.25f, 0, 0));
        Assert.True(under < beside - 0.1f, $"under {under:0.00}, beside {beside:0.00}");
    }

    [Fact]
    public void Floor_is_lit_more_near_a_window_than_across_the_room()
    {
        var floor = Light(Room([], [new(Side.Left, Left: 1.4f, Sill: 0.6f, Width: 1.2f, Height: 1.6f)], []), "Floor_01");
        float near = floor(new(-1.5f, 0, 0)), far = floor(new(1.5f, 0, 0));
        Assert.True(near > far + 0.1f, $"near the window {near:0.00}, across the room {far:0.00}");
    }

    [Fact]
    public void A_cabinet_in_front_of_a_window_shades_the_floor_behind_it()
    {
        // A window in the middle of the left wall, a tall cabinet in front of one half of it, and two
        // probes alike but for the cabinet: one each side of the window's middle, as far from it.
        var window = new Window(Side.Left, Left: 1.4f, Sill: 0.4f, Width: 1.2f, Height: 1.6f);
        var cabinet = new Furniture("Cabinet", new(-1.6f, 0, -0.45f), new(0.1f, 2.0f, 0.9f), Vector4.One);
        var floor = Light(Room([cabinet], [window], []), "Floor_01");
        float behind = floor(new(-1, 0, -1)), clear = floor(new(-1, 0, 1));
        Assert.True(behind < clear - 0.05f, $"behind the cabinet {behind:0.00}, clear of it {clear:0.00}");
    }

    [Fact]
    public void The_same_room_bakes_to_the_same_bytes()
    {
        var room = Room(Furnishings.Sofa("Sofa", Vector3.Zero, 0, 1.8f, Vector4.One), [new(Side.Left, 1.4f, 0.6f, 1.2f, 1.6f)], [new(0, 2.5f, 0)]);
        Assert.Equal(RoomAuthor.Author(room, 64, 36).Glb, RoomAuthor.Author(room, 64, 36).Glb);
    }
}
