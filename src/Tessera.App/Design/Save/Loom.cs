using Tessera.Engine.Scene;

namespace Tessera.App.Design.Save;

/// <summary>
/// The main thread's action queue: actions queued from any thread run in the next frame, in queue
/// order, one batch a frame. An action queued while a batch runs waits for the next frame.
/// </summary>
public sealed class Loom : Component
{
    private static Loom? _instance;

    private readonly List<Action> actions = new();
    private readonly List<Action> currentActions = new();

    /// <summary>The queue of the current world, made on first use.</summary>
    public static Loom Current
    {
        get
        {
            if (_instance is { IsDestroyed: false } live && World.Current.RootObjects.Contains(live.gameObject)) return live;
            _instance = new SceneObject(nameof(Loom)).AddComponent<Loom>();
            return _instance;
        }
    }

    public static void QueueOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loom = Current;
        lock (loom.actions) loom.actions.Add(action);
    }

    protected override void Update()
    {
        lock (actions)
        {
            currentActions.Clear();
            currentActions.AddRange(actions);
            actions.Clear();
        }
        foreach (var action in currentActions) action();
        currentActions.Clear();
    }
}
