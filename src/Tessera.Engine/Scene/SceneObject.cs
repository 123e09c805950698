/*
 * Builds the scene tree: each node keeps its children and components in ordered lists, and its
 * world keeps the roots. A node is either in its parent's child list or among the world's roots,
 * so moves edit the list and the parent reference together. Activation is worked out by walking up
 * the parents; methods that can change it compare the value before and after and tell the world
 * only when it differs. Waking components, queued destruction and copying are handed to the world,
 * which works back through the internal methods at the end of the class.
 */
namespace Tessera.Engine.Scene;

/// <summary>A named node of the world: hierarchy, activation, tag, layer and components.</summary>
public sealed class SceneObject
{
    /// <summary>The layer of user-interface elements; pointer ray casts report them apart.</summary>
    public const int UiLayer = 5;

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// While this is set, Destroy ignores further calls for the object.
    /// </summary>
    internal bool destroyQueued;

    /// <summary>Makes an object at the root of the current world.</summary>
    public SceneObject(string name = "SceneObject") : this(name, World.Current) { }

    internal SceneObject(string name, World world)
    {
        this.name = name;
        this.world = world;
        transform = new Transform(this);
        // A new object starts as a root, so giving it a parent later must first take it off the
        // root list.
        world.AddRoot(this);
    }

    internal World world { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public SceneObject? parent { get; private set; }
    /// <summary>
    /// A live view, not a copy: adding or removing a child during a foreach over it makes the
    /// enumerator throw.
    /// </summary>
    public ListView<SceneObject> children => new(_children);
    public ListView<Component> components => new(_components);
    public bool IsDestroyed { get; internal set; }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Computed on each read by recursion up to the root, so one inactive or destroyed ancestor
    /// turns off the whole branch.
    /// </summary>
    public bool activeInHierarchy => _activeSelf && !IsDestroyed && (parent?.activeInHierarchy ?? true);

    public int childCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public int GetSiblingIndex() => parent is { } p ? p._children.IndexOf(this) : world.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = parent?._children ?? world.Roots;
        list.Remove(this);
        // The index counts places after the removal: with three siblings, moving the first to 5
        // clamps to 2, the end.
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        // Under an inactive parent only the flag changes; the world hears nothing until the
        // effective state changes.
        if (wasActive != activeInHierarchy) world.OnActivationChanged(this, activeInHierarchy);
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null: the world root).</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so parenting an object to itself throws too,
        // before anything has changed.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");

        // Read before relinking, because world values depend on the old parent chain.
        var worldPos = transform.position;
        var worldRot = transform.rotation;
        var worldScale = transform.lossyScale;
        bool wasActive = activeInHierarchy;

        if (parent != null) parent._children.Remove(this); else world.RemoveRoot(this);
        parent = newParent;
        if (newParent != null) newParent._children.Add(this); else world.AddRoot(this);
        transform.MarkDirty();

        if (worldPositionStays)
        {
            transform.position = worldPos;
            transform.rotation = worldRot;
            // Local scale is world scale over the parent's, axis by axis: world 2 under a parent
            // of 4 gives 0.5.
            var ps = newParent?.transform.lossyScale ?? System.Numerics.Vector3.One;
            transform.localScale = new(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // Told last, so the world sees the finished hierarchy and transform.
        if (wasActive != activeInHierarchy) world.OnActivationChanged(this, activeInHierarchy);
    }

    /// <summary>
    /// A parent axis scaled to zero has no inverse; the world value is kept instead of an infinity
    /// or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (for example by a component factory).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' is destroyed");
        if (component.gameObject != null) throw new InvalidOperationException("component already belongs to an object");
        // Set before waking, since Awake may already use gameObject or transform.
        component.gameObject = this;
        _components.Add(component);
        // On an inactive object the component is only stored; waking waits for activation.
        if (activeInHierarchy) world.AwakeAndEnable(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The same into <paramref name="results"/>, emptied first: for every-frame callers that keep one list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) results.Add(t);
    }

    /// <summary>
    /// Depth first, with this object's own components ahead of its children's. Without
    /// includeInactive, inactive branches are skipped whole.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// One list is passed down the recursion, so results come in hierarchy order without a list per
    /// node.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores whether it or its ancestors are active.
        for (var o = this; o != null; o = o.parent)
            if (o.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, such as "Y_JJ/KT".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        // Empty parts are dropped, so "" returns this object. Only the first child matching each
        // part is followed: with two children "A" where only the second holds "B", "A/B" gives
        // null.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
                if (!child.IsDestroyed && child.name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first) with the given name, at any depth.</summary>
    public SceneObject? FindDeep(string childName)
    {
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            if (child.name == childName) return child;
            // A child's whole subtree is searched before its next sibling, so a deep match can win
            // over a later direct child.
            if (child.FindDeep(childName) is { } found) return found;
        }
        return null;
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>Destroys the object with its children at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.destroyQueued) return;
        obj.world.QueueDestroy(obj);
    }

    /// <summary>Removes the component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.destroyQueued) return;
        component.gameObject.world.QueueDestroy(component);
    }

    /// <summary>Destroys at once; for cleaning up objects that never became part of a frame.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        // Unlike Destroy, this does not stop at destroyQueued, so an object already waiting can
        // still be destroyed at once.
        if (obj == null || obj.IsDestroyed) return;
        obj.world.DestroyNow(obj);
    }

    /// <summary>Deep copy of <paramref name="original"/> with its children and components.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null) =>
        original.world.Instantiate(original, parent);

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);
    /// <summary>
    /// Only unlinks: no activation change is reported and the transform is not marked dirty.
    /// </summary>
    internal void DetachFromParent()
    {
        if (parent != null) parent._children.Remove(this); else world.RemoveRoot(this);
        parent = null;
    }
    /// <summary>
    /// Expects an object still at the root, as the constructor leaves it. Skips SetParent's cycle
    /// check, world placement and activation notice.
    /// </summary>
    internal void SetParentForCopy(SceneObject newParent)
    {
        world.RemoveRoot(this);
        parent = newParent;
        newParent._children.Add(this);
        transform.MarkDirty();
    }
    /// <summary>
    /// Neither this nor the next method notifies the world, so the caller must do any waking
    /// itself.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;
    internal void AddComponentSilently(Component c) { c.gameObject = this; _components.Add(c); }

    public override string ToString() => name;
}
