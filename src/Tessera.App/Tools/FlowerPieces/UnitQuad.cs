using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>The 1 m × 1 m square flower pieces are made of, in its local x/y plane, its front towards local −z.</summary>
public static class UnitQuad
{
    public static Mesh Create()
    {
        var mesh = new Mesh("Quad")
        {
            vertices = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f)],
            uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)],
            normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            // clockwise seen from the front (from −z)
            triangles = [0, 3, 1, 3, 0, 2],
        };
        return mesh;
    }
}
