using System.Numerics;

namespace Tessera.Content.Rooms;

/// <summary>Vertices of one mesh being authored: positions, normals, texture coordinates, baked light (white until baked), triangles.</summary>
internal sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<Vector4> Colors { get; } = [];
    public List<int> Indices { get; } = [];

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Uvs.Add(uv);
        Colors.Add(Vector4.One);
        return Positions.Count - 1;
    }

    /// <summary>Two triangles, counter-clockwise seen from the side the normal faces.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Indices.AddRange([a, b, c, a, c, d]);
    }
}
