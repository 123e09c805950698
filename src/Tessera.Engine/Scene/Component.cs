namespace Tessera.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Life cycle: Awake when added to an active
/// object (or on its first activation), OnEnable/OnDisable as it becomes active and enabled or not,
/// Start before its first Update (the frame after it was enabled), Update and LateUpdate every frame,
/// OnDestroy at the end of the frame in which it (or its object) was destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool startPending;
    internal bool onEnableCalled;
    internal bool destroyQueued;

    public SceneObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject is { activeInHierarchy: true };

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // not yet attached: the object's activation decides later
            if (IsDestroyed || gameObject is not { activeInHierarchy: true } owner) return;
            if (value) owner.world.EnableComponent(this);
            else owner.world.DisableComponent(this);
        }
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Called on the copy made by <see cref="SceneObject.Instantiate"/> after its fields were copied
    /// from <paramref name="original"/> (references into the copied hierarchy are already remapped,
    /// lists and arrays are fresh copies). Override to deep-copy anything else the copy must own.
    /// </summary>
    protected internal virtual void OnCopied(Component original) { }

    public override string ToString() => $"{GetType().Name} on {gameObject?.name}";
}
