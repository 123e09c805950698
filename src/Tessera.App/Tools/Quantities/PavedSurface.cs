using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using NetTopologySuite.Geometries;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// A paved surface as it stands, copied on the main thread so it can be counted on another: its
/// mesh, what its material lays, the product in each slot and its grout width.
/// </summary>
public sealed class PavedSurface
{
    private PavedSurface(string group, string name, Mesh? mesh, Vector3 scale,
                         TileLaying? laying, IndexPicture? picture, ProductFacts?[] products, double jointWidthMm, List<Vector2[]> covers)
    {
        _covers = covers;
        Group = group;
        Name = name;
        _vertexCount = mesh?.vertexCount ?? 0;
        _vertices = Copy(mesh is null ? [] : mesh.Vertices);
        _uv = Copy(mesh is null ? [] : mesh.Uv);
        _uvCount = mesh?.Uv.Length ?? 0;
        _triangleCount = mesh?.Triangles.Length ?? 0;
        _triangles = Copy(mesh is null ? [] : mesh.Triangles);
        _scale = scale;
        _laying = laying;
        _picture = picture;
        Products = products;
        JointWidthMm = jointWidthMm;
    }

    // copies from the shared pool, given back once counted: a large floor's copy would be garbage
    // that costs the frame loop collection pauses
    private readonly Vector3[] _vertices;
    private readonly Vector2[] _uv;
    private readonly int[] _triangles;
    private readonly int _vertexCount, _uvCount, _triangleCount;
    private bool _counted;
    private readonly List<Vector2[]> _covers;
    private readonly Vector3 _scale;
    private readonly TileLaying? _laying;
    private readonly IndexPicture? _picture;

    public string Group { get; }
    public string Name { get; }
    public IReadOnlyList<ProductFacts?> Products { get; }
    public double JointWidthMm { get; }

    /// <summary>An inlay's index picture, copied: the texture may be gone before the count runs.</summary>
    private sealed record IndexPicture(long Key, int Width, int Height, byte[] Rgba);

    private static readonly Dictionary<(long, double, double), Geometry?[]> RegionsSeen = [];

    /// <summary>
    /// The surface if its look is a plan the shop's tiles were laid with; null for a surface still in
    /// its initial look. <paramref name="products"/> tells a product by its picture address and the
    /// plan's size of it;
    /// <paramref name="covers"/> are the flower pieces lying on it, in its texture coordinates.
    /// </summary>
    public static PavedSurface? Of(MaterialOperation surface, CutPave? plan, Func<string, int, int, ProductFacts> products,
                                   Func<MaterialOperation, List<Vector2[]>>? covers = null)
    {
        if (!IsLaid(surface, plan)) return null;
        var m = surface.currentMaterial!;
        var mesh = surface.mesh;
        int slots = Math.Max(plan.pavesColorCount, 1);
        var facts = new ProductFacts?[slots];
        for (int i = 0; i < slots; i++)
        {
            var key = At(plan.materialImgId, i);
            if (string.IsNullOrEmpty(key)) continue;
            facts[i] = products(key, At(plan.materialWidth, i), At(plan.materialHeight, i));
        }
        var laying = LayingOf(m, plan.pavesJsonInfos?.Count ?? 0);
        IndexPicture? picture = null;
        if (laying?.Kind == LayingKind.Inlay && m.mainTexture is { IsDisposed: false } index)
            picture = new IndexPicture(index.Id * 1_000_003 + index.Version, index.width, index.height, index.Pixels.ToArray());
        return new PavedSurface(surface.ShownName, surface.gameObject.name, mesh, surface.transform.localScale, laying, picture, facts, m.GetFloat(PavingMaterial.ZuanFengWidth),
            covers?.Invoke(surface) ?? []);
    }

    /// <summary>Whether the surface wears a plan laid with the shop's tiles, not its initial look.</summary>
    public static bool IsLaid(MaterialOperation surface, [NotNullWhen(true)] CutPave? plan)
    {
        var m = surface.currentMaterial;
        if (m is null || plan is null || plan.isOrigin) return false;
        return !(surface.infoRecord is { } initial && m.shader.name == CutGridShader && m.mainTexture == initial.texDefault);
    }

    /// <summary>Counts the surface, once; a surface that cannot be counted says so in its entry.</summary>
    public SurfaceEntry Count()
    {
        if (_counted) throw new InvalidOperationException("a surface's copy is counted once");
        _counted = true;
        try
        {
            if (_laying is not { } laying) return Refused();
            var outline = SurfaceOutline.FromMesh(_vertices.AsSpan(0, _vertexCount), _uv.AsSpan(0, _uvCount),
                _triangles.AsSpan(0, _triangleCount), _scale, (laying.UnitWidth, laying.UnitHeight));
            if (outline is null) return Refused();
            outline = Uncovered(outline, laying);
            if (_picture is { } p) laying = laying with { InlayRegions = RegionsOf(p, laying.UnitWidth, laying.UnitHeight) };
            return new SurfaceEntry(Group, SurfaceTally.Count(outline, laying), Products, JointWidthMm);
        }
        catch (TopologyException e)
        {
            // a mesh folded onto itself in tile space: this surface cannot be counted, the others still can
            Tessera.Engine.Logging.Log.Warning("铺贴面无法计算用量：" + Name + " " + e.Message);
            return Refused();
        }
        finally
        {
            ArrayPool<Vector3>.Shared.Return(_vertices);
            ArrayPool<Vector2>.Shared.Return(_uv);
            ArrayPool<int>.Shared.Return(_triangles);
        }
    }

    /// <summary>The outline less what flower pieces cover, its area reduced alike (to nothing when they cover it all).</summary>
    private SurfaceOutline Uncovered(SurfaceOutline outline, TileLaying laying)
    {
        if (_covers.Count == 0) return outline;
        var pieces = _covers.Select(c => SurfaceOutline.Factory.CreateMultiPointFromCoords(
            c.Select(q => new Coordinate(q.X * laying.UnitWidth, q.Y * laying.UnitHeight)).ToArray()).ConvexHull()).ToList();
        var covered = NetTopologySuite.Operation.Union.CascadedPolygonUnion.Union(pieces.Where(g => g.Area > 0).ToList());
        if (covered is null || !covered.Intersects(outline.Shape)) return outline;
        var left = outline.Shape.Difference(covered);
        return new SurfaceOutline(left, outline.AreaM2 * left.Area / outline.Shape.Area);
    }

    private static T[] Copy<T>(ReadOnlySpan<T> source)
    {
        var copy = ArrayPool<T>.Shared.Rent(source.Length);
        source.CopyTo(copy);
        return copy;
    }

    private SurfaceEntry Refused() => new(Group, null, Products, JointWidthMm, QuantitySheet.CannotCount);

    private static Geometry?[] RegionsOf(IndexPicture p, double mmW, double mmH)
    {
        lock (RegionsSeen)
            if (RegionsSeen.TryGetValue((p.Key, mmW, mmH), out var known)) return known;
        var regions = InlayRegions.FromPixels(p.Width, p.Height, p.Rgba, mmW, mmH);
        lock (RegionsSeen) RegionsSeen[(p.Key, mmW, mmH)] = regions;
        return regions;
    }

    private const string CutGridShader = "Cut/CutGrid";
    private const string CutLayoutShader = "Cut/CutLayout";

    /// <summary>The layout shader reads this many cells.</summary>
    public const int MaxCells = 32;

    /// <summary>
    /// What the material's shader lays, read from the properties it draws with; of the layout cells
    /// the plan's own, as cells a longer plan left in the material only show where the plan has none.
    /// </summary>
    public static TileLaying? LayingOf(Material m, int cellCount)
    {
        var unit = m.GetVector(PavingMaterial.MainSize);
        if (!(unit.X > 0) || !(unit.Y > 0)) return null;
        var kind = m.shader.name switch
        {
            CutGridShader or CutLayoutShader => LayingKind.Grid,
            "Cut/Mofang" => LayingKind.Checkerboard,
            "Cut/Pinhua" => LayingKind.Inlay,
            "Cut/Layout" => LayingKind.Layout,
            _ => (LayingKind?)null,
        };
        if (kind is not { } k) return null;
        var sizes = new (double, double)[InlayRegions.Slots];
        for (int i = 0; i < sizes.Length; i++)
        {
            var s = m.GetVector(PavingMaterial.Size(i + 1));
            sizes[i] = (s.X, s.Y);
        }
        var cells = new List<LayingCell>();
        if (k == LayingKind.Layout || m.shader.name == CutLayoutShader)
            for (int n = 1; n <= Math.Min(cellCount, MaxCells) && m.HasProperty(PavingMaterial.StartPos(n)); n++)
            {
                var start = m.GetVector(PavingMaterial.StartPos(n));
                var end = m.GetVector(PavingMaterial.EndPos(n));
                var area = m.GetVector(PavingMaterial.StartAreaForTex(n));
                cells.Add(new LayingCell(Math.Clamp(m.GetInt(PavingMaterial.MaterialInt(n)), 0, InlayRegions.Slots - 1),
                    m.GetInt(PavingMaterial.Direction(n)), (start.X, start.Y), (end.X, end.Y), (area.X, area.Y),
                    m.GetInt(PavingMaterial.AddZuanfengAreaType(n)) == 1));
            }
        return new TileLaying(k, unit.X, unit.Y, Math.Max(m.GetInt(PavingMaterial.CutX), 1), Math.Max(m.GetInt(PavingMaterial.CutY), 1),
            sizes, cells);
    }

    private static T At<T>(T[]? values, int i) where T : notnull => values is not null && i < values.Length ? values[i] : default!;
}
