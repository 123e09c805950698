using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Physics;

/// <summary>Where a ray met a mesh, in the mesh's own space.</summary>
/// <param name="distance">Ray parameter: distance in units of the direction as given.</param>
/// <param name="triangleIndex">The triangle hit (its corners are triangles[3i..3i+2]).</param>
/// <param name="u">Weight of the triangle's second corner.</param>
/// <param name="v">Weight of the triangle's third corner.</param>
public readonly record struct MeshRayHit(float distance, int triangleIndex, float u, float v);

/// <summary>
/// Bounding-volume hierarchy over a mesh's triangles for ray casts: a binned surface-area-heuristic
/// build into a flat node array, walked near child first with a small stack. One hierarchy is kept
/// per mesh and rebuilt only when the mesh's shape changes; builds run on a worker thread, so a room
/// of a million triangles costs the frame nothing. Triangles whose corners lie outside the vertex
/// array are left out.
/// </summary>
public sealed class MeshBvh
{
    private const int BinCount = 16;
    private const int MaxLeafSize = 8;
    private const int MaxDepth = 64;
    // Relative cost of visiting a node against testing one triangle.
    private const float TraversalCost = 1f;

    /// <summary>The build of a mesh's hierarchy for one shape version, finished or under way.</summary>
    private sealed record Building(int ShapeVersion, Task<MeshBvh> Task);

    private static readonly ConditionalWeakTable<Mesh, Building> Cache = new();

    private struct Node
    {
        public Vector3 Min;
        /// <summary>Leaf: first triangle; inner node: left child (the right one follows it).</summary>
        public int Start;
        public Vector3 Max;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private readonly Node[] _nodes;
    private readonly TriangleData[] _triangles;
    private readonly int[] _meshTriangle;

    private MeshBvh(Node[] nodes, TriangleData[] triangles, int[] meshTriangle, int shapeVersion)
    {
        _nodes = nodes;
        _triangles = triangles;
        _meshTriangle = meshTriangle;
        ShapeVersion = shapeVersion;
    }

    /// <summary>The mesh shape version this hierarchy was built from.</summary>
    public int ShapeVersion { get; }
    public int TriangleCount => _triangles.Length;
    public int NodeCount => _nodes.Length;

    /// <summary>
    /// Starts building the mesh's hierarchy on a worker thread unless one for its current shape is
    /// built or under way. Cheap: the mesh's arrays are taken as they are (a mesh never changes an
    /// array it owns, it replaces it).
    /// </summary>
    public static void Prepare(Mesh mesh) => Current(mesh);

    /// <summary>The mesh's hierarchy when it is built for the mesh's current shape; else null, with the build started.</summary>
    public static MeshBvh? TryGet(Mesh mesh) => Current(mesh).Task is { IsCompletedSuccessfully: true } done ? done.Result : null;

    /// <summary>The mesh's hierarchy, waiting for its build (for tests and measurements; frames use <see cref="TryGet"/>).</summary>
    public static MeshBvh For(Mesh mesh) => Current(mesh).Task.GetAwaiter().GetResult();

    // asked every frame by every collider: the build's closure is made only when a build starts
    private static Building Current(Mesh mesh)
    {
        if (Cache.TryGetValue(mesh, out var building) && building.ShapeVersion == mesh.ShapeVersion) return building;
        building = StartBuilding(mesh);
        Cache.AddOrUpdate(mesh, building);
        return building;
    }

    private static Building StartBuilding(Mesh mesh)
    {
        var (vertices, triangles, version) = mesh.Shape;
        return new Building(version, Task.Run(() => Build(vertices, triangles, version)));
    }

    /// <summary>Builds a fresh hierarchy on the calling thread (no caching); ray casts go through <see cref="TryGet"/>.</summary>
    public static MeshBvh Build(Mesh mesh)
    {
        var (vertices, triangles, version) = mesh.Shape;
        return Build(vertices, triangles, version);
    }

    private static MeshBvh Build(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, int version)
    {
        int n = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
            if (Usable(indices, i, vertices.Length)) n++;
        if (n == 0) return new MeshBvh([], [], [], version);

        // the build's working arrays come from the shared pool: a room's builds reuse them
        var items = ArrayPool<BuildItem>.Shared.Rent(n);
        var scratch = ArrayPool<Node>.Shared.Rent(2 * n - 1);
        try
        {
            for (int i = 0, k = 0; i + 2 < indices.Length; i += 3)
            {
                if (!Usable(indices, i, vertices.Length)) continue;
                Vector3 a = vertices[indices[i]], b = vertices[indices[i + 1]], c = vertices[indices[i + 2]];
                items[k++] = new BuildItem(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), i / 3);
            }

            var nodes = new Builder(items, n, scratch).Run();

            var triangles = new TriangleData[n];
            var meshTriangle = new int[n];
            for (int k = 0; k < n; k++)
            {
                int tri = items[k].Triangle;
                int t = tri * 3;
                triangles[k] = new TriangleData(vertices[indices[t]], vertices[indices[t + 1]], vertices[indices[t + 2]]);
                meshTriangle[k] = tri;
            }
            return new MeshBvh(nodes, triangles, meshTriangle, version);
        }
        finally
        {
            ArrayPool<BuildItem>.Shared.Return(items);
            ArrayPool<Node>.Shared.Return(scratch);
        }
    }

    private static bool Usable(ReadOnlySpan<int> indices, int i, int vertexCount) =>
        InRange(indices[i], vertexCount) && InRange(indices[i + 1], vertexCount) && InRange(indices[i + 2], vertexCount);

    /// <summary>
    /// The nearest triangle the ray meets within <paramref name="maxDistance"/> (in units of
    /// <paramref name="direction"/>, which need not be unit length).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out MeshRayHit hit)
    {
        hit = default;
        float dirLength = direction.Length();
        if (_nodes.Length == 0 || !(dirLength > 0f) || float.IsNaN(maxDistance)) return false;
        var invDir = new Vector3(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));

        Span<int> stack = stackalloc int[MaxDepth + 2];
        Span<float> stackEntry = stackalloc float[MaxDepth + 2];
        float best = maxDistance;
        int bestIndex = -1;
        float bestU = 0f, bestV = 0f;

        if (!EntersBox(in _nodes[0], origin, invDir, best, out float rootEntry)) return false;
        int sp = 0;
        stack[sp] = 0; stackEntry[sp++] = rootEntry;
        while (sp > 0)
        {
            sp--;
            if (stackEntry[sp] > best) continue;
            ref readonly var node = ref _nodes[stack[sp]];
            if (node.Count > 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                {
                    if (RayTriangle.Intersect(origin, direction, dirLength, in _triangles[i], best, out float t, out float u, out float v)
                        && (bestIndex < 0 || t < best))
                    {
                        best = t; bestIndex = i; bestU = u; bestV = v;
                    }
                }
                continue;
            }
            int left = node.Start, right = left + 1;
            bool hitLeft = EntersBox(in _nodes[left], origin, invDir, best, out float tLeft);
            bool hitRight = EntersBox(in _nodes[right], origin, invDir, best, out float tRight);
            if (hitLeft && hitRight)
            {
                // the nearer child goes on top so it is searched first
                if (tLeft <= tRight) { stack[sp] = right; stackEntry[sp++] = tRight; stack[sp] = left; stackEntry[sp++] = tLeft; }
                else { stack[sp] = left; stackEntry[sp++] = tLeft; stack[sp] = right; stackEntry[sp++] = tRight; }
            }
            else if (hitLeft) { stack[sp] = left; stackEntry[sp++] = tLeft; }
            else if (hitRight) { stack[sp] = right; stackEntry[sp++] = tRight; }
        }
        if (bestIndex < 0) return false;
        hit = new MeshRayHit(best, _meshTriangle[bestIndex], bestU, bestV);
        return true;
    }

    /// <summary>
    /// The reference answer: every triangle of the mesh in turn, with the same triangle test. For
    /// checking and measuring the hierarchy, not for use in a frame.
    /// </summary>
    public static bool RaycastBruteForce(Mesh mesh, Vector3 origin, Vector3 direction, float maxDistance, out MeshRayHit hit)
    {
        hit = default;
        float dirLength = direction.Length();
        if (!(dirLength > 0f)) return false;
        var vertices = mesh.Vertices;
        var indices = mesh.Triangles;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (!InRange(a, vertices.Length) || !InRange(b, vertices.Length) || !InRange(c, vertices.Length)) continue;
            var tri = new TriangleData(vertices[a], vertices[b], vertices[c]);
            if (RayTriangle.Intersect(origin, direction, dirLength, in tri, best, out float t, out float u, out float v)
                && (!found || t < best))
            {
                best = t; found = true;
                hit = new MeshRayHit(t, i / 3, u, v);
            }
        }
        return found;
    }

    private static bool InRange(int index, int count) => (uint)index < (uint)count;

    // A zero component would make 0 · ∞ = NaN in the slab test; a tiny one keeps every product defined.
    private static float NonZero(float x) => x == 0f ? 1e-30f : x;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool EntersBox(in Node node, Vector3 origin, Vector3 invDir, float maxT, out float entry)
    {
        var t1 = (node.Min - origin) * invDir;
        var t2 = (node.Max - origin) * invDir;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        entry = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxT));
        return entry <= exit;
    }

    /// <summary>A triangle's box during the build; the build reorders these in place.</summary>
    private readonly struct BuildItem(Vector3 min, Vector3 max, int triangle)
    {
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
        public readonly int Triangle = triangle;
        public Vector3 Centroid => (Min + Max) * 0.5f;
    }

    /// <summary>
    /// Top-down binned build over the first <paramref name="itemCount"/> items; reorders them so every
    /// leaf is a contiguous run. Nodes go into <paramref name="scratch"/> (room for 2·itemCount − 1, the
    /// most a binary tree over that many leaves can have) and are copied out once at the end.
    /// </summary>
    private sealed class Builder(BuildItem[] items, int itemCount, Node[] scratch)
    {
        private int _nodeCount;

        public Node[] Run()
        {
            _nodeCount = 1;
            var work = new Stack<(int node, int start, int count, int depth)>();
            work.Push((0, 0, itemCount, 0));
            while (work.Count > 0)
            {
                var (index, start, runCount, depth) = work.Pop();
                int split = FindSplit(start, runCount, depth, out var min, out var max);
                if (split < 0)
                {
                    scratch[index] = new Node { Min = min, Max = max, Start = start, Count = runCount };
                    continue;
                }
                int left = _nodeCount;
                _nodeCount += 2;
                scratch[index] = new Node { Min = min, Max = max, Start = left, Count = 0 };
                work.Push((left + 1, split, start + runCount - split, depth + 1));
                work.Push((left, start, split - start, depth + 1));
            }
            var nodes = scratch.AsSpan(0, _nodeCount).ToArray();
            Pad(nodes);
            return nodes;
        }

        /// <summary>
        /// Bounds of the run and the index where its right half starts after partitioning, or -1 when
        /// the run stays a leaf (few triangles, no split cheaper than testing them all, or too deep).
        /// </summary>
        private int FindSplit(int start, int count, int depth, out Vector3 min, out Vector3 max)
        {
            min = new Vector3(float.PositiveInfinity);
            max = new Vector3(float.NegativeInfinity);
            var cMin = min;
            var cMax = max;
            for (int i = start; i < start + count; i++)
            {
                ref readonly var item = ref items[i];
                min = Vector3.Min(min, item.Min);
                max = Vector3.Max(max, item.Max);
                cMin = Vector3.Min(cMin, item.Centroid);
                cMax = Vector3.Max(cMax, item.Centroid);
            }
            if (count <= 2 || depth >= MaxDepth) return -1;

            // small runs need no more bins than triangles: most nodes are small
            int binCount = Math.Min(BinCount, count);
            Span<Vector3> binMin = stackalloc Vector3[binCount];
            Span<Vector3> binMax = stackalloc Vector3[binCount];
            Span<int> binItems = stackalloc int[binCount];
            Span<float> rightCost = stackalloc float[binCount];
            float bestCost = float.PositiveInfinity;
            int bestAxis = -1, bestBin = 0;
            var extent = cMax - cMin;
            for (int axis = 0; axis < 3; axis++)
            {
                if (!(extent[axis] > 0f)) continue;
                float lo = cMin[axis];
                float scale = binCount / extent[axis];
                binMin.Fill(new Vector3(float.PositiveInfinity));
                binMax.Fill(new Vector3(float.NegativeInfinity));
                binItems.Clear();
                for (int i = start; i < start + count; i++)
                {
                    ref readonly var item = ref items[i];
                    int b = BinOf(item.Centroid[axis], lo, scale, binCount);
                    binMin[b] = Vector3.Min(binMin[b], item.Min);
                    binMax[b] = Vector3.Max(binMax[b], item.Max);
                    binItems[b]++;
                }
                // sweep from the right, then from the left: cost of splitting after bin b
                var accMin = new Vector3(float.PositiveInfinity);
                var accMax = new Vector3(float.NegativeInfinity);
                int accItems = 0;
                for (int b = binCount - 1; b > 0; b--)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                    accItems += binItems[b];
                    rightCost[b] = accItems == 0 ? 0f : HalfSurface(accMax - accMin) * accItems;
                }
                accMin = new Vector3(float.PositiveInfinity);
                accMax = new Vector3(float.NegativeInfinity);
                accItems = 0;
                for (int b = 0; b < binCount - 1; b++)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                    accItems += binItems[b];
                    if (accItems == 0 || accItems == count) continue;
                    float cost = HalfSurface(accMax - accMin) * accItems + rightCost[b + 1];
                    if (cost < bestCost)
                    {
                        bestCost = cost; bestAxis = axis; bestBin = b;
                    }
                }
            }
            if (bestAxis < 0) return -1;
            float leafCost = count;
            float splitCost = TraversalCost + bestCost / HalfSurface(max - min);
            if (count <= MaxLeafSize && splitCost >= leafCost) return -1;

            float splitLo = cMin[bestAxis], splitScale = binCount / extent[bestAxis];
            int l = start, r = start + count - 1;
            while (l <= r)
            {
                if (BinOf(items[l].Centroid[bestAxis], splitLo, splitScale, binCount) <= bestBin) l++;
                else
                {
                    (items[l], items[r]) = (items[r], items[l]);
                    r--;
                }
            }
            return l;
        }

        private static int BinOf(float value, float lo, float scale, int binCount) =>
            Math.Clamp((int)((value - lo) * scale), 0, binCount - 1);

        private static float HalfSurface(Vector3 e) => e.X * e.Y + e.Y * e.Z + e.Z * e.X;

        // Widens every box a little so rays that graze a triangle's edge, which the triangle test
        // lets through with its slack, are not turned away by a box that ends exactly there.
        private static void Pad(Node[] nodes)
        {
            var size = nodes[0].Max - nodes[0].Min;
            float pad = MathF.Max(MathF.Max(size.X, size.Y), size.Z) * 1e-5f + 1e-6f;
            for (int i = 0; i < nodes.Length; i++)
            {
                nodes[i].Min -= new Vector3(pad);
                nodes[i].Max += new Vector3(pad);
            }
        }
    }
}
