using System.Buffers;
using System.Collections;
using System.Reflection;

namespace Tessera.Engine.Scene;

/// <summary>
/// The set of live scene objects and the component life cycle that runs over them. One world is
/// current at a time; the frame loop drives it on the main thread.
/// </summary>
public sealed class World
{
    private static World? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _updatable = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<object> _pendingDestroy = new();
    private bool _updatableDirty;

    /// <summary>The world new objects are made in. Created on first use.</summary>
    public static World Current
    {
        get => _current ??= new World();
        set => _current = value;
    }

    /// <summary>Where life-cycle callbacks that throw are reported; the frame goes on.</summary>
    public event Action<Component, string, Exception>? CallbackFailed;

    internal List<SceneObject> Roots => _roots;
    public ListView<SceneObject> RootObjects => new(_roots);

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    /// <summary>The first active object with the tag, searching roots depth first.</summary>
    public SceneObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (!o.activeInHierarchy) return;
            if (o.tag == tag) found.Add(o);
            foreach (var c in o.children) Walk(c);
        }
        foreach (var r in _roots) Walk(r);
        return found;
    }

    /// <summary>An active root object by name, or a path below one ("Canvas/Panel").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.name != rootName || !r.activeInHierarchy) continue;
            var hit = slash < 0 ? r : r.Find(path[(slash + 1)..]);
            if (hit != null && hit.activeInHierarchy) return hit;
        }
        return null;
    }

    /// <summary>Every live component of a type in the world, hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>The same into <paramref name="results"/>, emptied first: for every-frame callers that keep one list.</summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var r in _roots) r.CollectInChildren(results, includeInactive);
    }

    // ---- life cycle ------------------------------------------------------------------------

    internal void AwakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, nameof(Component.Awake), static x => x.Awake());
        }
        if (c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (!c.awoken) { AwakeAndEnable(c); return; }
        if (c.onEnableCalled) return;
        c.onEnableCalled = true;
        _updatable.Add(c);
        if (!c.started && !c.startPending)
        {
            c.startPending = true;
            _pendingStart.Add(c);
        }
        Invoke(c, nameof(Component.OnEnable), static x => x.OnEnable());
    }

    internal void DisableComponent(Component c)
    {
        if (!c.onEnableCalled) return;
        c.onEnableCalled = false;
        _updatableDirty = true;
        Invoke(c, nameof(Component.OnDisable), static x => x.OnDisable());
    }

    internal void OnActivationChanged(SceneObject root, bool nowActive)
    {
        // Objects are visited parent first; each object's components in order (Awake then OnEnable
        // per component), so a child's Awake sees its parent's components already awake.
        var objects = new List<SceneObject>();
        void Collect(SceneObject o)
        {
            if (o != root && !o.activeSelf) return;
            objects.Add(o);
            foreach (var ch in o.children) Collect(ch);
        }
        Collect(root);
        foreach (var o in objects)
        {
            foreach (var c in o.components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (nowActive)
                {
                    if (o.activeInHierarchy) AwakeAndEnable(c);
                }
                else DisableComponent(c);
            }
        }
    }

    /// <summary>Runs Start for every component enabled before this frame, then Update.</summary>
    internal void RunStartAndUpdate()
    {
        RunPendingStarts();
        ForEachUpdatable(nameof(Component.Update), static x => x.Update());
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every started, enabled component of the update list as it
    /// stands now (components enabled meanwhile wait for the next frame), over a pooled copy: a
    /// frame allocates nothing for it.
    /// </summary>
    private void ForEachUpdatable(string what, Action<Component> call)
    {
        int count = _updatable.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _updatable.CopyTo(snapshot);
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.started && c.onEnableCalled && !c.IsDestroyed) Invoke(c, what, call);
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }

    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components enabled during these Starts wait for the next frame.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            c.startPending = false;
            if (c.IsDestroyed || c.started) continue;
            if (!c.onEnableCalled)
            {
                continue; // disabled before its Start: it starts when enabled again
            }
            c.started = true;
            Invoke(c, nameof(Component.Start), static x => x.Start());
        }
    }

    internal void RunLateUpdate()
    {
        ForEachUpdatable(nameof(Component.LateUpdate), static x => x.LateUpdate());
        CompactUpdatable();
    }

    private void CompactUpdatable()
    {
        if (!_updatableDirty) return;
        _updatable.RemoveAll(c => !c.onEnableCalled || c.IsDestroyed);
        _updatableDirty = false;
    }

    internal void QueueDestroy(SceneObject o)
    {
        o.destroyQueued = true;
        _pendingDestroy.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        c.destroyQueued = true;
        _pendingDestroy.Add(c);
    }

    /// <summary>Carries out the destroys requested during the frame, in request order.</summary>
    internal void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) { if (!o.IsDestroyed) DestroyNow(o); }
                else if (item is Component c && !c.IsDestroyed) DestroyComponentNow(c);
            }
        }
        CompactUpdatable();
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.activeInHierarchy) OnActivationChanged(o, false);
        var all = new List<SceneObject>();
        void Collect(SceneObject x) { all.Add(x); foreach (var ch in x.children) Collect(ch); }
        Collect(o);
        foreach (var x in all)
            foreach (var c in x.components.ToArray())
                FinishComponent(c);
        foreach (var x in all) x.IsDestroyed = true;
        o.DetachFromParent();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.gameObject.activeInHierarchy) DisableComponent(c);
        FinishComponent(c);
        c.gameObject.RemoveComponentEntry(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.awoken) Invoke(c, nameof(Component.OnDestroy), static x => x.OnDestroy());
        c.IsDestroyed = true;
        _updatableDirty = true;
    }

    private void Invoke(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e)
        {
            if (CallbackFailed is { } handler) handler(c, what, e);
            else Console.Error.WriteLine($"{what} of {c} failed: {e}");
        }
    }

    // ---- copies ----------------------------------------------------------------------------

    internal SceneObject Instantiate(SceneObject original, SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component src) CopyFields(src, (Component)to, map);
        foreach (var (from, to) in map)
            if (from is Component src) ((Component)to).OnCopied(src);
        if (parent != null) copy.SetParentForCopy(parent);
        if (copy.activeInHierarchy) OnActivationChanged(copy, true);
        return copy;
    }

    private SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.name, this) { tag = src.tag, layer = src.layer };
        dst.SetActiveSelfSilently(src.activeSelf);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)MemberwiseCloneOf(c);
            ResetLifeCycle(cc);
            dst.AddComponentSilently(cc);
            map[c] = cc;
        }
        foreach (var child in src.children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child, map);
            childCopy.SetParentForCopy(dst);
        }
        return dst;
    }

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object o) => CloneMethod.Invoke(o, null)!;

    private static void ResetLifeCycle(Component c)
    {
        c.awoken = false;
        c.started = false;
        c.startPending = false;
        c.onEnableCalled = false;
        c.destroyQueued = false;
        c.IsDestroyed = false;
        c.gameObject = null!;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] CopyableFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var fields = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                fields.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var result = fields.Where(f => !f.IsInitOnly || !f.FieldType.IsValueType).ToArray();
            FieldCache[t] = result;
            return result;
        }
    }

    /// <summary>
    /// Fields already hold the original's values (memberwise clone). References to objects and
    /// components inside the copied tree are pointed at their copies; lists and arrays are copied
    /// so the copy never shares a collection with the original.
    /// </summary>
    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in CopyableFields(src.GetType()))
        {
            var value = f.GetValue(src);
            if (value == null) continue;
            var copied = CopyValue(value, map);
            if (!ReferenceEquals(copied, value)) f.SetValue(dst, copied);
        }
    }

    private static object? CopyValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Transform t:
                return map.TryGetValue(t.gameObject, out var mo) ? ((SceneObject)mo).transform : value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && IsSceneReference(e)) copy.SetValue(CopyValue(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is not null && IsSceneReference(e) ? CopyValue(e, map) : e);
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsSceneReference(object o) => o is SceneObject or Component or Transform;

    /// <summary>Drops every object; used when a test or a run starts afresh.</summary>
    public void Clear()
    {
        foreach (var r in _roots.ToArray()) DestroyNow(r);
        _roots.Clear();
        _updatable.Clear();
        _pendingStart.Clear();
        _pendingDestroy.Clear();
    }
}
