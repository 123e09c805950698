/*
 * Tests the scene tree: searching for components and objects, cloning a subtree, composing
 * transforms and refusing cycles. Tagged carries one field for each kind of value that cloning
 * must treat in its own way, and CountingAwake counts its wake-ups in a static field. Child builds
 * the trees from a parent downwards, and the constructor makes a new TestLoop before each test,
 * ahead of any scene object.
 */
using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Scene;

public class HierarchyTests
{
    private class Tagged : Component
    {
        public int Value;
        public string Label = "";
        public List<int> Numbers = new();
        public SceneObject? Partner;
        public Tagged? Sibling;
        public SceneObject? Outside;
    }

    public HierarchyTests() => _ = new TestLoop();

    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        // Keeps the local values instead of the world position, so a child starts with its own
        // local transform whatever the parent's is.
        o.SetParent(parent, worldPositionStays: false);
        o.SetActive(active);
        return o;
    }

    [Fact]
    public void GetComponentsInChildren_is_depth_first_and_skips_inactive_unless_asked()
    {
        var root = new SceneObject("root");
        var a = Child(root, "a");
        var a1 = Child(a, "a1", active: false);
        // Active itself but below the inactive a1, so the default search must skip it along with
        // its parent.
        var a1x = Child(a1, "a1x");
        var b = Child(root, "b");
        foreach (var o in new[] { root, a, a1, a1x, b })
            o.AddComponent<Tagged>().Label = o.name;

        Assert.Equal(["root", "a", "b"], root.GetComponentsInChildren<Tagged>().Select(t => t.Label));
        Assert.Equal(["root", "a", "a1", "a1x", "b"],
                     root.GetComponentsInChildren<Tagged>(includeInactive: true).Select(t => t.Label));
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        var room = new SceneObject("room");
        var glassParent = Child(room, "Y_JJ");
        var glass = Child(glassParent, "KT");
        Assert.Same(glass, room.Find("Y_JJ/KT"));
        Assert.Null(room.Find("Y_JJ/missing"));
        // FindDeep takes a bare name and finds it two levels down, where Find is given the whole
        // path.
        Assert.Same(glass, room.FindDeep("KT"));
    }

    [Fact]
    public void Instantiate_copies_names_activity_values_and_remaps_references_inside_the_copy()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root") { tag = "HP", layer = 3 };
        var child = Child(root, "child");
        var hidden = Child(root, "hidden", active: false);
        var rt = root.AddComponent<Tagged>();
        var ct = child.AddComponent<Tagged>();
        // Partner and Sibling point inside the subtree being cloned, Outside points beyond it. The
        // copy must redirect the first two to its own child and keep the third as it is.
        rt.Value = 7; rt.Label = "r"; rt.Numbers.Add(1); rt.Partner = child; rt.Sibling = ct; rt.Outside = outside;
        root.transform.localPosition = new Vector3(1, 2, 3);

        var copy = SceneObject.Instantiate(root);
        var copyRt = copy.GetComponent<Tagged>()!;
        var copyChild = copy.Find("child")!;

        Assert.Equal("root", copy.name);
        Assert.Equal("HP", copy.tag);
        Assert.Equal(3, copy.layer);
        Assert.False(copy.Find("hidden")!.activeSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal((7, "r"), (copyRt.Value, copyRt.Label));
        Assert.Same(copyChild, copyRt.Partner);
        Assert.Same(copyChild.GetComponent<Tagged>(), copyRt.Sibling);
        Assert.Same(outside, copyRt.Outside);
        // Adding to the copy's list must not reach the source. If the two shared one list,
        // rt.Numbers would now be 1, 2.
        copyRt.Numbers.Add(2);
        Assert.Equal([1], rt.Numbers);
        Assert.Same(copy, copyRt.gameObject);
    }

    [Fact]
    public void Instantiating_an_inactive_template_gives_an_inactive_copy_whose_components_wake_on_activation()
    {
        var template = new SceneObject("template");
        template.SetActive(false);
        var counter = template.AddComponent<CountingAwake>();
        var copy = SceneObject.Instantiate(template);
        // Neither the template nor its copy has been active, so no Awake has run yet. The count is
        // static and would outlive the test, which is why it is set back to 0 at the end.
        Assert.Equal(0, CountingAwake.Awakes);
        copy.SetActive(true);
        Assert.Equal(1, CountingAwake.Awakes);
        Assert.NotSame(counter, copy.GetComponent<CountingAwake>());
        CountingAwake.Awakes = 0;
    }

    private class CountingAwake : Component
    {
        public static int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void World_transform_composes_parent_rotation_before_child_offset()
    {
        var parent = new SceneObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localRotation = EngineMath.Euler(0, 90, 0);
        var child = Child(parent, "c");
        // The parent's yaw of 90 turns this offset from (0, 0, 1) to (1, 0, 0). Added to the
        // parent's (10, 0, 0) it gives a world X of 11 and a Z of 0.
        child.transform.localPosition = new Vector3(0, 0, 1);

        var p = child.transform.position;
        Assert.Equal(11f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);

        // Without worldPositionStays: false, detaching keeps the world pose, so the child's own
        // transform takes over the X of 11 and the yaw of 90.
        child.SetParent(null);
        Assert.Equal(11f, child.transform.position.X, 4);
        Assert.Equal(90f, child.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = Child(a, "b");
        // b is already below a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
