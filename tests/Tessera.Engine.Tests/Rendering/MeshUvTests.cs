using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Tests.Rendering;

/// <summary>Texture coordinates written in place, as a dragged pattern writes them every frame.</summary>
[Collection(nameof(MeshUvTests))]
public class MeshUvTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Coordinates_rewritten_in_place_count_as_a_change_and_leave_the_shape(int count)
    {
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] };
        var copyBefore = mesh.uv;
        int version = mesh.Version, shape = mesh.ShapeVersion;

        var uv = mesh.RewriteUv(count);
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(i, -i);

        Assert.Equal(count, mesh.Uv.Length);
        Assert.Equal(new Vector2(count - 1, 1 - count), mesh.Uv[count - 1]);
        Assert.True(mesh.Version > version);
        Assert.Equal(shape, mesh.ShapeVersion);
        // what was handed out before is the caller's own copy
        Assert.Equal([Vector2.Zero, Vector2.UnitX, Vector2.UnitY], copyBefore);
    }
}
