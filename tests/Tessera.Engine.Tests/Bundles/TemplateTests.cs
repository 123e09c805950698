/*
 * Follows a prefab from bundle to template to live copy: how extras become components, what the
 * template root is, how templates stay out of the running world, and what unloading leaves behind.
 * SurfaceProbe is the component the tests load, and its counters show whether life-cycle calls
 * reached an object. The constructor registers it before a bundle is loaded, since extras are
 * matched to components by registered name. Open unwraps a bundle that has to be valid, and
 * RoomGlb supplies the common room.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Bundles;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Bundles;

/// <summary>
/// Matched by member name in the extras, so renaming a member breaks the JSON that uses it.
/// </summary>
public enum SurfaceCategory { dimian, qiangmian }

/// <summary>Stands in for an application surface component: data fields plus a life-cycle log.</summary>
public sealed class SurfaceProbe : Component
{
    /// <summary>
    /// The public names here are the keys in the extras JSON, so their spelling is part of the data
    /// format. The property note is filled the same way as the fields.
    /// </summary>
    public int nowGroupNum;
    public SurfaceCategory classify_model;
    public float[] size = [];
    public string? note { get; set; }
    /// <summary>
    /// Both counters stay at 0 on a template and reach 1 on a copy that has been through a frame.
    /// </summary>
    public int awakened;
    public int startCalls;

    protected internal override void Awake() => awakened++;
    protected internal override void Start() => startCalls++;
}

public sealed class TemplateTests
{
    private const string Probe = "Tests.SurfaceProbe";
    private readonly TestLoop _loop = new();

    public TemplateTests() => ComponentFactories.Register<SurfaceProbe>(Probe);

    private static AssetBundle Open(byte[] bundle)
    {
        var opened = AssetBundle.LoadFromBytes(bundle, "room.ab");
        Assert.True(opened.IsSuccess, opened.ToString());
        return opened.Value;
    }

    private static byte[] RoomGlb()
    {
        var models = new TestModels();
        // Y_JJ and Floor are both roots, so the importer has to put an object above them, named
        // after the asset: "Room.prefab" gives "Room". Paths such as Y_JJ/KT/Glass start below
        // that object.
        var yjj = models.AddNode("Y_JJ");
        var kt = models.AddNode("KT", parent: yjj);
        models.AddTriangle("Glass", parent: kt);
        models.AddTriangle("Floor", $$$"""{"{{{Probe}}}":{"nowGroupNum":3,"classify_model":"dimian","size":[600,1200],"note":"东"}}""");
        return models.ToGlb();
    }

    [Fact]
    public void Extras_become_components_with_their_field_values()
    {
        var template = Open(TestModels.Bundle(("Room.prefab", RoomGlb()))).LoadAsset("Room.prefab").Value!;

        // Templates are inactive, so the search has to be told to include inactive objects.
        var probe = Assert.Single(template.GetComponentsInChildren<SurfaceProbe>(includeInactive: true));
        Assert.Equal("Floor", probe.gameObject.name);
        Assert.Equal(3, probe.nowGroupNum);
        Assert.Equal(SurfaceCategory.dimian, probe.classify_model);
        Assert.Equal([600f, 1200f], probe.size);
        Assert.Equal("东", probe.note);
        Assert.NotNull(template.Find("Y_JJ/KT/Glass")!.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_single_root_node_is_the_template_itself()
    {
        var models = new TestModels();
        var room = models.AddNode("LivingRoom");
        // A z of 2 in the file has to become -2 in the engine, which shows that the root's own
        // transform is kept when it serves as the template.
        room.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new System.Numerics.Vector3(0, 0, 2));
        var kt = models.AddNode("KT", parent: models.AddNode("Y_JJ", parent: room));
        models.AddTriangle("Glass", parent: kt);

        var template = Open(TestModels.Bundle(("Room.prefab", models.ToGlb()))).LoadAsset("Room.prefab").Value!;

        // A named single root keeps its own name and does not take the asset's.
        Assert.Equal("LivingRoom", template.name);
        Assert.Same(AssetBundle.TemplateHolder, template.parent);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -2), template.transform.localPosition);
        Assert.NotNull(template.Find("Y_JJ/KT/Glass"));
    }

    [Fact]
    public void A_factory_receives_the_node_object_and_its_data()
    {
        const string name = "Tests.Recorder";
        (SceneObject target, string data, SceneObject? parent)? seen = null;
        ComponentFactories.Register(name, (target, data) =>
        {
            // The parent is noted during the call, so the comparison below proves that the object
            // was already attached when the factory ran. The data is kept as text, because equal
            // JSON nodes are not equal as objects.
            seen = (target, data!.ToJsonString(), target.parent);
            return new SurfaceProbe { nowGroupNum = (int)data["n"]! };
        });
        var models = new TestModels();
        var group = models.AddNode("Group");
        models.AddTriangle("Wall", $$$"""{"{{{name}}}":{"n":7}}""", group);

        var template = Open(TestModels.Bundle(("Room.prefab", models.ToGlb()))).LoadAsset("Room.prefab").Value!;

        var wall = template.Find("Wall")!; // "Group", the one root, is the template
        Assert.Equal((wall, """{"n":7}""", wall.parent), seen);
        Assert.Equal(7, wall.GetComponent<SurfaceProbe>()!.nowGroupNum);
    }

    [Fact]
    public void A_factory_may_only_configure_its_object_whose_layer_its_children_take()
    {
        const string layer = "Tests.layer";
        ComponentFactories.Register(layer, (target, data) =>
        {
            target.layer = (int)data!;
            // Returning null means no component is added, so Backdrop ends with just its mesh
            // filter and renderer. The data here is a bare number, which a factory may accept in
            // place of an object.
            return null;
        });
        var models = new TestModels();
        var backdrop = models.AddTriangle("Backdrop", $$$"""{"{{{layer}}}":9}""");
        models.AddTriangle("Face", parent: backdrop);
        models.AddTriangle("Floor");

        var template = Open(TestModels.Bundle(("Room.prefab", models.ToGlb()))).LoadAsset("Room.prefab").Value!;

        // Face takes 9 from its parent Backdrop, while Floor, a sibling of Backdrop, stays at 0.
        Assert.Equal((9, 9, 0), (template.Find("Backdrop")!.layer, template.Find("Backdrop/Face")!.layer, template.Find("Floor")!.layer));
        Assert.Equal([typeof(MeshFilter), typeof(MeshRenderer)], template.Find("Backdrop")!.components.Select(c => c.GetType()));
    }

    [Fact]
    public void Template_stays_out_of_the_frame_and_its_copy_is_live()
    {
        var template = Open(TestModels.Bundle(("Room.prefab", RoomGlb()))).LoadAsset("Room.prefab").Value!;
        var original = template.GetComponentsInChildren<SurfaceProbe>(includeInactive: true)[0];
        // Runs the loop before anything is instantiated, so a template wrongly taking part in
        // frames would show in the counters.
        _loop.Step(2);

        Assert.False(template.activeInHierarchy);
        Assert.Equal((0, 0), (original.awakened, original.startCalls));
        Assert.Null(_loop.World.Find("Room"));
        Assert.Empty(_loop.World.FindObjectsOfType<MeshRenderer>());

        var copy = SceneObject.Instantiate(template);
        _loop.Step();

        Assert.True(copy.activeInHierarchy);
        // The copy bears the template's plain name, and the world search finds it, not the
        // inactive template.
        Assert.Same(copy, _loop.World.Find("Room"));
        var live = copy.GetComponentsInChildren<SurfaceProbe>()[0];
        Assert.Equal((1, 1), (live.awakened, live.startCalls));
        Assert.Equal(3, live.nowGroupNum);
        // The copy counts for itself: its Awake and Start must not show on the template's
        // component.
        Assert.Equal((0, 0), (original.awakened, original.startCalls));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_releases_the_bundle_and_never_touches_copies(bool keepLoadedObjects)
    {
        var bundle = Open(TestModels.Bundle(("Room.prefab", RoomGlb())));
        var template = bundle.LoadAsset("Room.prefab").Value!;
        // A second load returns the same object, so callers share one template and must
        // instantiate it before changing anything.
        Assert.Same(template, bundle.LoadAsset("Room.prefab").Value);
        var copy = SceneObject.Instantiate(template);

        bundle.Unload(keepLoadedObjects);

        // Passing true keeps the template alive, and false destroys it.
        Assert.Equal(!keepLoadedObjects, template.IsDestroyed);
        Assert.False(copy.IsDestroyed);
        // The mesh has to outlive the template, because a copy still draws with it after
        // Unload(false).
        Assert.NotNull(copy.Find("Floor")!.GetComponent<MeshFilter>()!.sharedMesh);
        // Loading again fails in both cases, even when the template object itself was kept.
        var again = bundle.LoadAsset("Room.prefab");
        Assert.Equal(BundleErrorKind.Unloaded, again.Error?.Kind);
    }

    /// <summary>
    /// The last name ending in ".prefab" wins. The ending is case-sensitive, so "Room.PREFAB" does
    /// not count and the result is null. The root's name drops folder and ending:
    /// "rooms/kitchen.prefab" gives "kitchen".
    /// </summary>
    [Theory]
    [InlineData(new[] { "Room.mat", "First.prefab", "Second.prefab" }, "Second.prefab", "Second")]
    [InlineData(new[] { "rooms/kitchen.prefab", "rooms/kitchen.mat" }, "rooms/kitchen.prefab", "kitchen")]
    [InlineData(new[] { "Room.mat", "Room.PREFAB" }, null, null)]
    public void The_last_prefab_name_is_the_room_template(string[] names, string? expected, string? rootName)
    {
        var glb = RoomGlb();
        // Each entry holds the same valid model, the .mat ones too, so the choice can rest on the
        // names alone.
        var bundle = Open(TestModels.Bundle(names.Select(n => (n, glb)).ToArray()));

        Assert.Equal(names, bundle.GetAllAssetNames());
        Assert.Equal(expected, bundle.TemplateAssetName);
        if (expected is not null) Assert.Equal(rootName, bundle.LoadAsset(expected).Value!.name);
    }
}
