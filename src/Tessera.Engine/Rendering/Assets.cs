using System.Collections.Concurrent;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>
/// Tracks GPU-backed assets by id. Their GPU copies are freed by ownership where it is known (a
/// texture disposed or let go by the last material or image holding it, a mesh copy whose filter is
/// destroyed), and otherwise once the garbage collector has taken the asset in its own time:
/// <see cref="UnloadUnused"/> then hands the id to the backend, which frees the copy.
/// </summary>
public static class Assets
{
    private static readonly List<(long id, WeakReference<object> asset)> Live = new();
    private static readonly ConcurrentQueue<long> Released = new();
    private static long _nextId;

    internal static long NextId() => Interlocked.Increment(ref _nextId);

    internal static void Track(Texture2D t) => Track(t.Id, t);
    internal static void Track(Mesh m) => Track(m.Id, m);

    private static void Track(long id, object asset)
    {
        lock (Live) Live.Add((id, new WeakReference<object>(asset)));
    }

    internal static void Release(Texture2D t) => Released.Enqueue(t.Id);
    internal static void Release(Mesh m) => Released.Enqueue(m.Id);

    /// <summary>
    /// Releases every tracked texture and mesh the garbage collector has already taken; returns how
    /// many. Forces no collection: a full one stalls the frame for tens of milliseconds.
    /// </summary>
    public static int UnloadUnused()
    {
        int count = 0;
        lock (Live)
        {
            for (int i = Live.Count - 1; i >= 0; i--)
            {
                if (Live[i].asset.TryGetTarget(out _)) continue;
                Released.Enqueue(Live[i].id);
                Live.RemoveAt(i);
                count++;
            }
        }
        return count;
    }

    /// <summary>The next id whose GPU copy the backend should free now; false when there is none.</summary>
    public static bool TryTakeReleased(out long id) => Released.TryDequeue(out id);

    /// <summary>How many tracked assets are still alive (for diagnostics and benchmarks).</summary>
    public static int LiveCount
    {
        get { lock (Live) return Live.Count(e => e.asset.TryGetTarget(out _)); }
    }
}
