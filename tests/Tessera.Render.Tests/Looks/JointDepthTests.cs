using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Looks;

/// <summary>Joints drawn as recessed: grout shaded toward the tile edges, tile edges catching the light.</summary>
[Collection(WindowCollection.Name)]
public sealed class JointDepthTests
{
    private static Pixels Shot(float groutWidth)
    {
        _ = TestScene.NewWorld();
        var material = Paving("Cut/CutGrid", groutWidth, new Vector4(600, 600, 0, 0));
        material.mainTexture = Texture2D.Solid(4, 4, new Color(0.6f, 0.6f, 0.6f));
        material.SetColor("_ZuanFengColor", new Color(0.45f, 0.45f, 0.45f));
        material.SetInt("_CutX", 2);
        material.SetInt("_CutY", 1);
        // about 0.7 mm a pixel
        return ShootFloor(material, 0.7f, 0.6f);
    }

    [WindowFact]
    public void A_joint_is_darker_at_its_edges_and_the_tile_edge_beside_it_lighter()
    {
        var shot = Shot(6);
        // the cut line at 300 mm, grout 3 mm either side of it
        int Level(float mm) => shot.AtMm(mm, 150).g;
        int middle = Level(300), nearEdge = Level(302.4f), tile = Level(330);
        // the bevel is 1.5 mm: about two pixels
        int bevel = Enumerable.Range(0, 5).Max(k => Level(303.1f + 0.35f * k));
        Assert.True(nearEdge < middle - 10, $"grout next to the tile edge {nearEdge} is not darker than in the joint's middle {middle}");
        Assert.True(bevel > tile + 4, $"the tile edge {bevel} does not catch more light than the tile {tile}");
        Assert.Equal(tile, Level(270));
    }

    [WindowFact]
    public void Without_grout_the_tile_edges_are_not_shaded()
    {
        var shot = Shot(0);
        var tile = shot.AtMm(330, 150);
        foreach (var mm in new[] { 299.5f, 300.5f, 301.5f, 303f })
            Assert.Equal(tile, shot.AtMm(mm, 150));
    }
}
