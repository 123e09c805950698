/*
 * Checks the sample catalogue's rooms, above all the model packed in each room's bundle. Load
 * unpacks the bundle as a zip and parses the GLB inside it, anew for each case, while the
 * catalogue itself is built once and shared. Settings of a node lie in its extras as one JSON
 * object per component, which Component reads. Where such settings refer to other nodes they hold
 * slash-separated paths of names, which Find follows from the root. The remaining tests compare
 * the room list with its functions and styles, and the thumbnails with each other.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SkiaSharp;
using Tessera.Content;

namespace Tessera.Content.Tests;

public class RoomBundleTests
{
    private static readonly Catalogue Catalogue = SampleCatalogue.Build();

    public static TheoryData<int> RoomIds()
    {
        var data = new TheoryData<int>();
        foreach (var r in Catalogue.Rooms) data.Add(r.Id);
        return data;
    }

    private static ModelRoot Load(Room room)
    {
        using var zip = new ZipArchive(new MemoryStream(room.Bundle.Bytes), ZipArchiveMode.Read);
        // The suffix may stand anywhere in the entry's name; when several entries match, the last
        // in archive order is taken, and when none does, Last throws.
        var prefab = zip.Entries.Last(e => e.FullName.Contains(RoomConventions.PrefabSuffix));
        using var s = prefab.Open();
        // ParseGLB needs the whole model as one array, so the entry is unpacked into memory before
        // the archive is closed.
        var bytes = new MemoryStream();
        s.CopyTo(bytes);
        return ModelRoot.ParseGLB(bytes.ToArray());
    }

    /// <summary>
    /// Depth first, beginning with the node itself; callers that want only what lies below it must
    /// skip the first.
    /// </summary>
    private static IEnumerable<Node> Descendants(Node n) => new[] { n }.Concat(n.VisualChildren.SelectMany(Descendants));

    /// <summary>
    /// Gives null when the node has no extras, when they are not an object or when the component is
    /// absent, so it also serves to test whether a node has the component.
    /// </summary>
    private static JsonObject? Component(Node n, string name) => (n.Extras as JsonObject)?[name] as JsonObject;

    [Fact]
    public void Every_function_and_style_has_rooms_and_the_latest_and_activity_tabs_several()
    {
        Assert.Equal(Catalogue.Rooms.Count, Catalogue.Rooms.Select(r => r.Id).Distinct().Count());
        // The list must already stand in ascending id order, which makes the room at index 0,
        // checked at the end, the one with the lowest id.
        Assert.Equal(Catalogue.Rooms.OrderBy(r => r.Id), Catalogue.Rooms);
        foreach (var r in Catalogue.Rooms)
        {
            Assert.Contains(Catalogue.Functions, f => f.Id == r.FunctionId);
            Assert.Contains(Catalogue.Styles, s => s.Id == r.StyleId);
        }
        // The converse of the loop above: no function or style may be left without a room.
        Assert.All(Catalogue.Functions, f => Assert.Contains(Catalogue.Rooms, r => r.FunctionId == f.Id));
        Assert.All(Catalogue.Styles, s => Assert.Contains(Catalogue.Rooms, r => r.StyleId == s.Id));
        Assert.All(new[] { RoomTab.Latest, RoomTab.Activity }, tab => Assert.True(Catalogue.Rooms.Count(r => r.Tab == tab) >= 3, $"{tab}: fewer than three rooms"));
        // The first room is the living room whose floor is split in two surfaces of one group.
        Assert.Equal("客厅", Catalogue.Functions.Single(f => f.Id == Catalogue.Rooms[0].FunctionId).Name);
    }

    [Fact]
    public void No_two_room_thumbnails_look_alike()
    {
        // Shrinking to 64 by 36 makes the comparison one of overall look, as fine detail is
        // averaged away, and leaves 2304 pixels for each pair.
        var small = Catalogue.Rooms.Select(r =>
        {
            using var full = SKBitmap.Decode(r.Thumbnail.Bytes);
            return (r.Name, Pixels: full.Resize(new SKImageInfo(64, 36), new SKSamplingOptions(SKFilterMode.Linear)));
        }).ToList();
        // The shrunken bitmaps outlive the lambda that made them, so they are released here even
        // when an assertion fails.
        try
        {
            for (int i = 0; i < small.Count; i++)
            for (int j = i + 1; j < small.Count; j++)
            {
                double difference = 0;
                for (int y = 0; y < 36; y++)
                for (int x = 0; x < 64; x++)
                {
                    SKColor a = small[i].Pixels.GetPixel(x, y), b = small[j].Pixels.GetPixel(x, y);
                    // The three channels are averaged per pixel, so after the division by the
                    // pixel count the result is in levels from 0 to 255.
                    difference += (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue)) / 3.0;
                }
                difference /= 64 * 36;
                Assert.True(difference > 20, $"{small[i].Name} and {small[j].Name} differ by only {difference:0.0} levels on average");
            }
        }
        finally
        {
            foreach (var s in small) s.Pixels.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(RoomIds))]
    public void Bundle_holds_a_room_model_with_the_parts_the_application_prepares(int id)
    {
        var room = Catalogue.Rooms.Single(r => r.Id == id);
        var model = Load(room);
        // The scene must have a single top node, because the paths stored in the components are
        // followed from it.
        var root = Assert.Single(model.DefaultScene.VisualChildren);
        var nodes = Descendants(root).ToList();

        var glass = root.VisualChildren.Single(n => n.Name == RoomConventions.GlassRoot)
            .VisualChildren.Single(n => n.Name == RoomConventions.GlassGroup);
        Assert.NotEmpty(glass.VisualChildren);
        // Skips the group node itself; each node below it must have a mesh, and its first
        // primitive a blended material.
        Assert.All(Descendants(glass).Skip(1), n => Assert.Equal(AlphaMode.BLEND, n.Mesh.Primitives[0].Material.Alpha));

        var camera = Assert.Single(nodes, n => n.Name == RoomConventions.RoomCamera);
        Assert.NotNull(camera.Camera);
        Assert.Equal(360, (int)Component(camera, RoomConventions.DragLook)!["sensitivity"]!);
        Assert.Equal(5, (int)Component(camera, RoomConventions.PinchZoom)!["zoomSpeed"]!);
        Assert.True((bool)Component(camera, RoomConventions.PictureOverlay)!["bEnable"]!);
        // Both cameras must be direct children of the room camera, so that they move and turn with
        // it.
        foreach (var name in new[] { RoomConventions.ShadowCamera, RoomConventions.ReflectionCamera })
        {
            var child = Assert.Single(camera.VisualChildren, n => n.Name == name);
            Assert.NotNull(child.Camera);
            Assert.NotNull(Component(child, RoomConventions.FovChange));
        }

        var background = Assert.Single(nodes, n => Component(n, RoomConventions.SurfaceBackground) != null);
        var data = Component(background, RoomConventions.SurfaceBackground)!;
        // Each of these values is a path to a parent node, and each parent must hold exactly six
        // children.
        foreach (var key in new[] { "objReflexParent", "objBackgroundParent", "objShadowParent" })
        {
            var parent = Find(root, (string)data[key]!);
            Assert.Equal(6, parent.VisualChildren.Count());
        }
        // Compares references, which works because both nodes come from the same loaded model. The
        // key is spelled this way in the data.
        Assert.Same(camera, Find(root, (string)data["camers"]!));
    }

    [Theory]
    [MemberData(nameof(RoomIds))]
    public void Pavable_surfaces_carry_their_group_and_category_and_are_measured_in_their_local_plane(int id)
    {
        var model = Load(Catalogue.Rooms.Single(r => r.Id == id));
        // A node counts as pavable by carrying the component, whatever its name or place in the
        // tree.
        var surfaces = model.LogicalNodes.Where(n => Component(n, RoomConventions.MaterialOperation) != null).ToList();
        Assert.Equal(surfaces.Count, surfaces.Select(n => n.Name).Distinct().Count());
        var categories = new List<string>();
        int curved = 0;
        foreach (var s in surfaces)
        {
            var op = Component(s, RoomConventions.MaterialOperation)!;
            // Group 0 is allowed here but is not accepted as a shared group in the last check.
            Assert.InRange((int)op[RoomConventions.GroupField]!, 0, 22);
            categories.Add((string)op[RoomConventions.CategoryField]!);
            var p = s.Mesh.Primitives.Single();
            var normals = p.GetVertexAccessor("NORMAL").AsVector3Array();
            // Normals, texture coordinates and colours must be equal in number, one of each per
            // vertex.
            Assert.Equal(normals.Count, p.GetVertexAccessor("TEXCOORD_0").AsVector2Array().Count);
            Assert.Equal(normals.Count, p.GetVertexAccessor("COLOR_0").AsVector4Array().Count);
            // A surface counts as curved when the X of some normal departs from that of the first.
            // It then skips the plane check, which a bent surface could not pass.
            if (normals.Any(n => MathF.Abs(n.X - normals[0].X) > 0.001f)) { curved++; continue; }
            // Flat surfaces lie in their local xy plane, where the paving engine measures them.
            Assert.All(p.GetVertexAccessor("POSITION").AsVector3Array(), v => Assert.Equal(0, v.Z, 5));
        }
        Assert.True(curved >= 1, "no curved surface");
        Assert.Contains(RoomConventions.Floor, categories);
        Assert.Contains(RoomConventions.Wall, categories);
        Assert.Contains(RoomConventions.FeatureWall, categories);
        Assert.Contains(RoomConventions.Inlay, categories);
        // At least one group holds several surfaces, so that group paving has something to do.
        Assert.Contains(surfaces.GroupBy(s => (int)Component(s, RoomConventions.MaterialOperation)![RoomConventions.GroupField]!),
            g => g.Key != 0 && g.Count() >= 2);
    }

    [Theory]
    [MemberData(nameof(RoomIds))]
    public void Baked_light_stays_in_a_visible_range(int id)
    {
        var model = Load(Catalogue.Rooms.Single(r => r.Id == id));
        var floor = model.LogicalNodes.First(n => n.Name == "Floor_01");
        // The baked light is stored in the vertex colours, and the red channel is taken as its
        // measure.
        var colours = floor.Mesh.Primitives[0].GetVertexAccessor("COLOR_0").AsVector4Array();
        Assert.All(colours, c => Assert.InRange(c.X, 0.2f, 1f));
        // The range check alone would pass for a floor of one constant colour, so a spread of more
        // than 0.1 is required too.
        Assert.True(colours.Max(c => c.X) - colours.Min(c => c.X) > 0.1f, "the floor is lit evenly: nothing was baked");
    }

    /// <summary>
    /// Walks down one level per name and does not expect the root's own name: A/B is the child B of
    /// the root's child A. Single throws when a name is missing or occurs twice among siblings.
    /// </summary>
    private static Node Find(Node root, string path) =>
        path.Split('/').Aggregate(root, (n, name) => n.VisualChildren.Single(c => c.Name == name));
}
