using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Looks;

/// <summary>Light in linear values: pictures read as sRGB, the frame written as sRGB.</summary>
[Collection(WindowCollection.Name)]
public sealed class TrueColourTests
{
    // where the scene's light comes from: a face turned to it is lit fully
    private static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(0.3015f, 0.9045f, -0.3015f));

    /// <summary>A flat tile lit head-on shows its own picture's colour, on a plain and a paving shader.</summary>
    [WindowTheory]
    [InlineData("Standard", 255, 255, 255)]
    [InlineData("Standard", 128, 128, 128)]
    [InlineData("Cut/CutGrid", 200, 120, 60)]
    [InlineData("Cut/CutGrid", 30, 90, 170)]
    [InlineData("Cut/CutGrid", 12, 12, 12)]
    public void A_flat_tile_lit_head_on_keeps_its_colour(string shader, int r, int g, int b)
    {
        _ = NewWorld();
        var colour = new Color(r / 255f, g / 255f, b / 255f);
        var material = Paving(shader, 0, new Vector4(600, 600, 0, 0));
        material.mainTexture = Texture2D.Solid(8, 8, colour);
        var wall = Wall(-0.5f, -0.5f, 0.5f, 0.5f, 0);
        wall.normals = [ToLight, ToLight, ToLight, ToLight];
        Draw(wall, material);
        var shot = Shoot(Camera(new Vector3(0, 0, -1), Vector3.Zero), 64);
        AssertColor(shot.At(32, 32), (r, g, b), 1, $"{shader} tile of {(r, g, b)}");
    }

    /// <summary>
    /// Fine black and white lines seen from afar blend as light does, to half the light: the screen
    /// value of half of white (188), not the half of the numbers (128) a blend in screen values gives.
    /// </summary>
    [WindowFact]
    public void Fine_black_and_white_lines_from_afar_blend_to_half_the_light()
    {
        _ = NewWorld();
        const int size = 256;
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            byte v = (byte)(i % 2 == 0 ? 255 : 0);
            (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (v, v, v, 255);
        }
        var material = Standard(Color.white);
        material.mainTexture = new Texture2D(size, size, px, "lines");
        var wall = Wall(-0.5f, -0.5f, 0.5f, 0.5f, 0);
        wall.normals = [ToLight, ToLight, ToLight, ToLight];
        Draw(wall, material);
        // the wall a tenth of the picture high: each pixel covers some ten lines
        var shot = Shoot(Camera(new Vector3(0, 0, -8.66f), Vector3.Zero), 256);
        var (r, g, b) = shot.At(128, 128);
        Assert.InRange(r, 180, 196);
        Assert.Equal((r, r), (g, b));
    }
}
