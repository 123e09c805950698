using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;

namespace Tessera.Render.Tests.Shaders;

/// <summary>Tile pictures, a paved floor seen from above and colour checks for the paving shader tests.</summary>
internal static class PavingScene
{
    public static readonly Color Blue = new(0.1f, 0.3f, 0.9f);
    public static readonly Color Green = new(0.2f, 0.8f, 0.2f);
    public static readonly Color Red = new(0.9f, 0.15f, 0.1f);
    public static readonly Color Yellow = new(0.9f, 0.8f, 0.1f);
    public static readonly Color GroutColour = new(0.95f, 0.2f, 0.8f);

    /// <summary>A tile picture whose left half (as laid unturned) is one colour and right half another.</summary>
    public static Texture2D Halves(Color left, Color right, int width = 256, int height = 256)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var c = x < width / 2 ? left : right;
            int i = (y * width + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        return new Texture2D(width, height, px, "halves");
    }

    /// <summary>A paving material with grout of the given width in <see cref="GroutColour"/> and a white tint.</summary>
    public static Material Paving(string shader, float groutWidth, Vector4 mainSize)
    {
        var material = new Material(Shader.Find(shader)!) { color = Color.white };
        material.SetVector("_MainSize", mainSize);
        material.SetFloat("_ZuanFengWidth", groutWidth);
        material.SetColor("_ZuanFengColor", GroutColour);
        return material;
    }

    /// <summary>A plain grey cut grid without grout that reflects <paramref name="reflect"/> (0 to 1).</summary>
    public static Material Glossy(float reflect)
    {
        var material = Paving("Cut/CutGrid", 0, new Vector4(600, 600, 0, 0));
        material.mainTexture = Texture2D.Solid(4, 4, new Color(0.5f, 0.5f, 0.5f));
        material.SetFloat("_Reflect", reflect);
        return material;
    }

    /// <summary>A tile picture of vertical stripes of the given colours, left to right.</summary>
    public static Texture2D Stripes(params Color[] colours)
    {
        const int width = 256, height = 64;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var c = colours[x * colours.Length / width];
            int i = (y * width + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R8, c.G8, c.B8, 255);
        }
        return new Texture2D(width, height, px, "stripes");
    }

    /// <summary>
    /// A floor from the origin to (size, size) metres at height y whose uv unit is
    /// <paramref name="unitMetres"/> across (x) and up (z).
    /// </summary>
    public static MeshRenderer PaveFloor(Material material, float size, Vector2 unitMetres, float y = 0)
    {
        var mesh = Floor(0, 0, size, size, y);
        mesh.uv = mesh.vertices.Select(v => new Vector2(v.X / unitMetres.X, v.Z / unitMetres.Y)).ToArray();
        return Draw(mesh, material);
    }

    /// <summary>The floor from the origin to (size, size) metres shot from straight above: screen right is +x, screen up is +z.</summary>
    public static Pixels ShootFromAbove(float size, int pixels = 1024)
    {
        float half = size / 2;
        var camera = Camera(new Vector3(half, half / MathF.Tan(30 * MathF.PI / 180), half), new Vector3(90, 0, 0));
        return Shoot(camera, pixels);
    }

    /// <summary>A paved floor from the origin to (size, size) metres, shot from straight above.</summary>
    public static Pixels ShootFloor(Material material, float size, float unitMetres, int pixels = 1024)
    {
        PaveFloor(material, size, new Vector2(unitMetres));
        return ShootFromAbove(size, pixels);
    }

    /// <summary>The pixel at a floor point given in millimetres (x across, z up the picture).</summary>
    public static (int r, int g, int b) AtMm(this Pixels shot, float xMm, float zMm) =>
        shot.AtWorld(new Vector3(xMm / 1000f, 0, zMm / 1000f));

    /// <summary>The light factor of the floor, measured where a known colour lies.</summary>
    public static float ShadeOf((int r, int g, int b) pixel, Color known)
    {
        float shade = pixel.b / (known.b * 255f);
        Assert.InRange(shade, 0.5f, 1.05f);
        return shade;
    }

    public static bool IsClose((int r, int g, int b) actual, (int r, int g, int b) expected, int tolerance) =>
        Math.Abs(actual.r - expected.r) <= tolerance && Math.Abs(actual.g - expected.g) <= tolerance
                                                     && Math.Abs(actual.b - expected.b) <= tolerance;

    public static void AssertColor((int r, int g, int b) actual, (int r, int g, int b) expected, int tolerance, string where) =>
        Assert.True(IsClose(actual, expected, tolerance), $"{where}: expected about {expected}, got {actual}");

    /// <summary>Is the pixel the colour times one common light factor (the floor's shade)?</summary>
    public static bool IsLit((int r, int g, int b) actual, Color colour, float shade) => IsClose(actual, Lit(colour, shade), 12);

    public static void AssertLit((int r, int g, int b) actual, Color colour, float shade, string where) =>
        AssertColor(actual, Lit(colour, shade), 12, where);

    private static (int r, int g, int b) Lit(Color colour, float shade) =>
        ((int)(colour.r * 255 * shade), (int)(colour.g * 255 * shade), (int)(colour.b * 255 * shade));
}
