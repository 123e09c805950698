/*
 * Checks the order in which the frame loop calls component callbacks, and when destruction takes
 * effect. Probe writes each callback as "id.Callback" to the static Calls list, which the tests
 * compare with the exact expected sequence, while Counter counts updates and can run an action
 * inside them. Adding, enabling or activating triggers Awake and OnEnable directly; Start, the
 * updates and destruction come with FrameLoop.Current.Tick. The constructor resets the list and
 * makes a new loop before each test.
 */
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Scene;

public class ComponentLifeCycleTests
{
    private static readonly List<string> Calls = new();

    private class Probe : Component
    {
        public string Id = "";
        /// <summary>
        /// Runs inside Start after the call has been logged, so whatever it causes appears behind
        /// this probe's own Start entry.
        /// </summary>
        public Action<Probe>? OnStart;
        protected internal override void Awake() => Calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected internal override void Start() { Calls.Add($"{Id}.Start"); OnStart?.Invoke(this); }
        protected internal override void Update() => Calls.Add($"{Id}.Update");
        protected internal override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    private class Counter : Component
    {
        public int Updates;
        public Action? EachUpdate;
        protected internal override void Update() { Updates++; EachUpdate?.Invoke(); }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, but Calls is static and would carry
    /// entries over, so it is cleared here. The TestLoop is made for its effect and not kept; the
    /// tests reach the loop through FrameLoop.Current and World.Current.
    /// </summary>
    public ComponentLifeCycleTests()
    {
        Calls.Clear();
        _ = new TestLoop();
    }

    private static Probe AddProbe(SceneObject o, string id)
    {
        // The id is set before AddComponent because Awake and OnEnable can run inside that call
        // and already log it.
        var p = new Probe { Id = id };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void Awake_and_OnEnable_run_on_add_then_Start_waits_for_the_next_frame_before_Update()
    {
        var o = new SceneObject("a");
        AddProbe(o, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);

        FrameLoop.Current.Tick(1 / 60f);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void Starts_run_in_enabling_order_before_any_Update_of_the_frame()
    {
        var a = new SceneObject("a");
        AddProbe(a, "a");
        FrameLoop.Current.Tick(1 / 60f);
        var b = new SceneObject("b");
        AddProbe(b, "b");
        AddProbe(b, "c");
        // Drops a's first frame and the Awake and OnEnable entries of b and c. Since a has started
        // already, the next tick owes a Start to b and c alone.
        Calls.Clear();

        FrameLoop.Current.Tick(1 / 60f);

        Assert.Equal(["b.Start", "c.Start", "a.Update", "b.Update", "c.Update",
                      "a.LateUpdate", "b.LateUpdate", "c.LateUpdate"], Calls);
    }

    [Fact]
    public void A_component_added_during_Start_is_awake_at_once_and_starts_the_next_frame()
    {
        var o = new SceneObject("o");
        var p = AddProbe(o, "p");
        p.OnStart = self => { if (self.Id == "p") AddProbe(self.gameObject, "late"); };
        Calls.Clear();

        FrameLoop.Current.Tick(1 / 60f);
        // The late probe wakes inside p's Start, yet gets neither Start nor Update in this frame:
        // both wait for the next tick.
        Assert.Equal(["p.Start", "late.Awake", "late.OnEnable", "p.Update", "p.LateUpdate"], Calls);

        Calls.Clear();
        FrameLoop.Current.Tick(1 / 60f);
        Assert.Equal(["late.Start", "p.Update", "late.Update", "p.LateUpdate", "late.LateUpdate"], Calls);
    }

    [Fact]
    public void Components_on_an_inactive_object_wake_on_first_activation_only()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        // The child is active itself, but its inactive parent holds back its Awake as well.
        Assert.Empty(Calls);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], Calls);

        Calls.Clear();
        // The second round trip has no Awake entries: waking happens once, while OnDisable and
        // OnEnable follow each change, parent before child.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnEnable", "c.OnEnable"], Calls);
    }

    [Fact]
    public void A_disabled_component_is_awake_but_neither_starts_nor_updates_until_enabled()
    {
        var o = new SceneObject("o");
        // Disabled before it is added, so adding it gives Awake without OnEnable.
        var p = new Probe { Id = "p", enabled = false };
        o.AddComponent(p);
        FrameLoop.Current.Tick(1 / 60f);
        Assert.Equal(["p.Awake"], Calls);

        p.enabled = true;
        FrameLoop.Current.Tick(1 / 60f);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Calls);
    }

    [Fact]
    public void Destroy_while_iterating_takes_effect_at_the_end_of_the_frame()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var ca = a.AddComponent<Counter>();
        var cb = b.AddComponent<Counter>();
        // a destroys b and itself during its Update; b still gets this frame's Update
        ca.EachUpdate = () => { SceneObject.Destroy(b); SceneObject.Destroy(a); };
        FrameLoop.Current.Tick(1 / 60f);

        Assert.Equal(1, ca.Updates);
        Assert.Equal(1, cb.Updates);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(a, World.Current.RootObjects);

        // A second frame shows that b is really out of the loop: its count stays at 1.
        FrameLoop.Current.Tick(1 / 60f);
        Assert.Equal(1, cb.Updates);
    }

    [Fact]
    public void Destroying_a_parent_disables_then_destroys_its_children()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.SetParent(parent);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        Calls.Clear();

        SceneObject.Destroy(parent);
        // Destroy merely queues the object, so no callback has run before the tick.
        Assert.Empty(Calls);
        FrameLoop.Current.Tick(1 / 60f);

        // The probes had not started yet, so the same tick first gives them Start, Update and
        // LateUpdate. The filter removes these, and "Update" as an ending matches LateUpdate too,
        // which leaves the teardown: all OnDisable calls before the first OnDestroy.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"],
                     Calls.Where(c => !c.EndsWith("Start") && !c.EndsWith("Update")));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var o = new SceneObject("o");
        var c = o.AddComponent<Counter>();
        SceneObject.Destroy(c);
        FrameLoop.Current.Tick(1 / 60f);
        FrameLoop.Current.Tick(1 / 60f);
        Assert.Null(o.GetComponent<Counter>());
        Assert.False(o.IsDestroyed);
        // Destroyed before its first frame, the component still gets that frame's Update, and none
        // in the second.
        Assert.Equal(1, c.Updates);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        World.Current.CallbackFailed += (_, what, _) => errors.Add(what);
        var o = new SceneObject("o");
        var bad = o.AddComponent<Counter>();
        // Added after the bad one, so its Update comes later in the frame and would be lost if the
        // exception ended the loop.
        var good = new SceneObject("p").AddComponent<Counter>();
        bad.EachUpdate = () => throw new InvalidOperationException("boom");

        FrameLoop.Current.Tick(1 / 60f);

        Assert.Equal(["Update"], errors);
        Assert.Equal(1, good.Updates);
    }
}
