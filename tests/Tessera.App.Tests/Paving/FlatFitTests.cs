using System.Numerics;
using Tessera.App.Paving;
using Tessera.Engine.Loop;

namespace Tessera.App.Tests.Paving;

/// <summary>The fit of a flat surface as a value: which way u runs, the tile, the angle and the offset, and the surface writing just that.</summary>
public sealed class FlatFitTests
{
    private readonly TestLoop _loop = new();
    private readonly FixtureRoom _room = new();

    [Theory]
    // a 1.2 × 0.6 m plane; its far corner, projected and turned: u runs against local x on ordinary surfaces
    [InlineData(Classify_Model.dimian, false, 600, 300, 0f, 0f, false, -2f, 2f, -2f, 2f)]
    // a flower piece lays u along x, unless it is of the "all" category
    [InlineData(Classify_Model.huapian, false, 600, 300, 0f, 0f, true, 2f, 2f, 2f, 2f)]
    [InlineData(Classify_Model.all, true, 600, 300, 0f, 0f, false, -2f, 2f, -2f, 2f)]
    // a quarter turn keeps a 2:1 tile in shape
    [InlineData(Classify_Model.dimian, false, 600, 300, 90f, 0f, false, -2f, 2f, -1f, -4f)]
    // slid by 0.3 m, then turned by 45°
    [InlineData(Classify_Model.dimian, false, 600, 600, 45f, 0.3f, false, -1.5f, 1f, -1.767767f, -0.353553f)]
    [InlineData(Classify_Model.qiangmian, false, 800, 400, 0f, -0.4f, false, -2f, 1.5f, -2f, 1.5f)]
    public void A_flat_surface_is_fitted_to_its_tile_angle_and_offset_and_writes_what_the_fit_gives(Classify_Model category, bool tagged,
        int w, int h, float degree, float dx, bool uAlongX, float pu, float pv, float tu, float tv)
    {
        var s = _room.Surface("S", FixtureRoom.Plane(1.2f, 0.6f), category: category);
        _loop.Step(2);
        if (tagged) s.gameObject.tag = MaterialOperation.FlowerPieceTag;
        (s.width, s.height, s.degree) = (w, h, degree);
        var vertices = s.mesh!.Vertices.ToArray();
        var offset = new Vector3(dx, 0, 0);

        var fit = FlatFit.Of(s, vertices[0]);
        var projected = new Vector2[vertices.Length];
        var turned = new Vector2[vertices.Length];
        fit.Fit(vertices, offset, projected, turned);

        Assert.Equal(uAlongX, fit.UAlongX);
        Assert.Equal(pu, projected[3].X, 4);
        Assert.Equal(pv, projected[3].Y, 4);
        Assert.Equal(tu, turned[3].X, 4);
        Assert.Equal(tv, turned[3].Y, 4);

        s.FitUV(vertices, offset);
        Assert.Equal(projected, s.newUV);
        Assert.Equal(turned, s.mesh.uv);
    }
}
