using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Looks;

/// <summary>A product printed with several faces, or allowed a quarter turn, laid on a cut floor.</summary>
[Collection(WindowCollection.Name)]
public sealed class FaceVariationTests
{
    private static readonly Color[] Faces = [Red, Green, Blue, Yellow];

    private static Material Floor(int faceCount, bool quarterTurn, Texture2D? first = null)
    {
        _ = TestScene.NewWorld();
        var material = Paving("Cut/CutGrid", 0, new Vector4(500, 500, 0, 0));
        material.mainTexture = first ?? Texture2D.Solid(4, 4, Faces[0]);
        for (int n = 2; n <= 4; n++) material.SetTexture("_Face" + n, Texture2D.Solid(4, 4, Faces[n - 1]));
        material.SetInt("_FaceCount", faceCount);
        material.SetInt("_QuarterTurn", quarterTurn ? 1 : 0);
        PaveFloor(material, 3, new Vector2(0.5f));
        return material;
    }

    /// <summary>The face each of the 6 x 6 tiles shows at its middle (its index in <see cref="Faces"/>).</summary>
    private static int[] TileFaces(Pixels shot)
    {
        return Enumerable.Range(0, 36).Select(i =>
        {
            var pixel = shot.AtMm(250 + 500 * (i % 6), 250 + 500 * (i / 6));
            int face = Array.FindIndex(Faces, c => IsLit(pixel, c, Shade(pixel, c)));
            Assert.True(face >= 0, $"tile {i} shows {pixel}, none of the faces");
            return face;
        }).ToArray();
    }

    // the light on a pixel if it shows the colour: its strongest channel against the colour's
    private static float Shade((int r, int g, int b) pixel, Color colour) =>
        Math.Max(pixel.r, Math.Max(pixel.g, pixel.b)) / (255f * Math.Max(colour.r, Math.Max(colour.g, colour.b)));

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_tile_shows_one_of_the_faces_the_same_on_every_frame(int faceCount)
    {
        Floor(faceCount, quarterTurn: false);
        var first = ShootFromAbove(3, 512);
        var faces = TileFaces(first);
        Assert.All(faces, f => Assert.InRange(f, 0, faceCount - 1));
        // several faces are all seen, and two tiles at different places differ
        Assert.Equal(faceCount, faces.Distinct().Count());
        Assert.Equal(first.Rgba, ShootFromAbove(3, 512).Rgba);
    }

    [WindowFact]
    public void A_quarter_turn_turns_tiles_by_their_place_and_is_off_without_the_flag()
    {
        var halves = Halves(Blue, Green);
        // which side of each tile the blue half lies on
        int[] Turns()
        {
            var shot = ShootFromAbove(3, 512);
            return Enumerable.Range(0, 36).Select(i =>
            {
                float x = 500 * (i % 6), z = 500 * (i / 6);
                var sides = new[] { shot.AtMm(x + 120, z + 250), shot.AtMm(x + 250, z + 120), shot.AtMm(x + 380, z + 250), shot.AtMm(x + 250, z + 380) };
                return Array.FindIndex(sides, p => p.b > 150 && p.g < 150);
            }).ToArray();
        }
        Floor(1, quarterTurn: false, halves);
        Assert.All(Turns(), t => Assert.Equal(0, t));

        Floor(1, quarterTurn: true, halves);
        var turned = Turns();
        Assert.All(turned, t => Assert.InRange(t, 0, 3));
        Assert.Equal(4, turned.Distinct().Count());
        Assert.Equal(turned, Turns());
    }
}
