using System.Collections.Concurrent;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>
/// Tracks GPU-backed assets by id. A texture or mesh that nothing references any more (no material,
/// renderer, UI element or field of live code) is released by <see cref="UnloadUnused"/>: its pixel
/// memory goes with the garbage collector, and the backend frees its GPU copy by id.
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

    /// <summary>Releases every texture and mesh no longer reachable from anywhere; returns how many.</summary>
    public static int UnloadUnused()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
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

    /// <summary>Ids whose GPU copies the backend should free now.</summary>
    public static IEnumerable<long> DrainReleased()
    {
        while (Released.TryDequeue(out var id)) yield return id;
    }

    /// <summary>How many tracked assets are still alive (for diagnostics and benchmarks).</summary>
    public static int LiveCount
    {
        get { lock (Live) return Live.Count(e => e.asset.TryGetTarget(out _)); }
    }
}
