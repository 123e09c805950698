using System.Numerics;

namespace Tessera.Engine.Rendering;

/// <summary>
/// Triangle mesh. Every change raises <see cref="Version"/> so the window backend uploads again only
/// what changed. Arrays handed in are owned by the mesh; arrays handed out are copies.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh")
    {
        this.name = name;
        Assets.Track(this);
    }

    /// <summary>Key of the backend's GPU buffers.</summary>
    public long Id { get; } = Assets.NextId();
    public string name { get; set; }
    public int Version { get; private set; }
    /// <summary>Raised only when positions or triangles change, so ray-cast hierarchies outlive uv edits (a dragged pattern).</summary>
    public int ShapeVersion { get; private set; }
    public Bounds bounds { get; private set; }
    public int vertexCount => _vertices.Length;

    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = value ?? []; RecalculateBounds(); TouchShape(); } }
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = value ?? []; Touch(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = value ?? []; Touch(); } }
    public Vector2[] uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = value ?? []; Touch(); } }
    /// <summary>Baked vertex colours (the room's light); empty when the mesh has none.</summary>
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = value ?? []; Touch(); } }
    public int[] triangles { get => (int[])_triangles.Clone(); set { _triangles = value ?? []; TouchShape(); } }

    /// <summary>
    /// The mesh's own texture coordinates, <paramref name="count"/> of them (a fresh array only when
    /// the count changes), for the caller to fill at once; counts as a change. A pattern refitted
    /// frame after frame so allocates nothing.
    /// </summary>
    public Span<Vector2> RewriteUv(int count)
    {
        if (count != _uv.Length) _uv = new Vector2[count];
        Touch();
        return _uv;
    }

    /// <summary>Read-only views for hot paths (drawing, ray casts) that must not copy.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> Uv => _uv;
    public ReadOnlySpan<Vector2> Uv2 => _uv2;
    public ReadOnlySpan<Color> Colors => _colors;
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>The arrays of the current shape and its version, for a build on another thread: they are replaced, never changed.</summary>
    internal (Vector3[] vertices, int[] triangles, int shapeVersion) Shape => (_vertices, _triangles, ShapeVersion);

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // clockwise winding faces the viewer in a left-handed space
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Touch();
    }

    public Mesh Clone() => new(name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        _uv2 = (Vector2[])_uv2.Clone(),
        _colors = (Color[])_colors.Clone(),
        _triangles = (int[])_triangles.Clone(),
        bounds = bounds,
    };

    private void Touch() => Version++;

    private void TouchShape()
    {
        ShapeVersion++;
        Touch();
    }
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}
