using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using static Tessera.Render.Tests.Shaders.PavingScene;
using static Tessera.Render.Tests.TestScene;

namespace Tessera.Render.Tests.Shaders;

[Collection(WindowCollection.Name)]
public sealed class PictureOverlayTests
{
    private sealed class Overlay : Component, IImageEffect
    {
        public Material? Effect { get; set; }
    }

    private static readonly Color Wall = new(0.8f, 0.6f, 0.4f);

    /// <summary>A lit wall filling the view of the main camera, which carries an overlay component.</summary>
    private static (Camera camera, Overlay overlay, Material material) Room()
    {
        _ = NewWorld();
        Draw(TestScene.Wall(-2, -2, 2, 2, 2), Standard(Wall));
        var camera = Camera(Vector3.Zero, Vector3.Zero);
        var overlay = camera.gameObject.AddComponent<Overlay>();
        var material = new Material(Shader.Find("ZID/PictureOverlay")!);
        material.SetFloat("_IntensityS", 1);
        material.SetFloat("_IntensityR", 1);
        material.SetFloat("_Overlay", 1);
        return (camera, overlay, material);
    }

    [WindowFact]
    public void Without_an_effect_or_with_the_effect_disabled_the_frame_is_unchanged()
    {
        var (camera, overlay, material) = Room();
        material.SetTexture("_Shodow", Texture2D.Solid(2, 2, Color.black));
        var plain = Shoot(camera, 64).Rgba;
        Assert.Equal(plain, Shoot(camera, 64).Rgba);

        overlay.Effect = material;
        overlay.enabled = false;
        Assert.Equal(plain, Shoot(camera, 64).Rgba);

        overlay.enabled = true;
        overlay.Effect = null;
        Assert.Equal(plain, Shoot(camera, 64).Rgba);

        // switched on, the black shadow picture darkens everything: the effect is really in the path
        overlay.Effect = material;
        Assert.Equal((0, 0, 0), Shoot(camera, 64).At(32, 32));
    }

    [WindowFact]
    public void Shadow_darkens_by_its_strength_and_reflection_brightens_by_intensity_times_overlay()
    {
        var (camera, overlay, material) = Room();
        var frame = Shoot(camera, 64).At(32, 32);
        overlay.Effect = material;

        // a shadow picture of half grey multiplies the light by its own (0.21); half strength by half
        // way to it (light is multiplied in linear values)
        material.SetTexture("_Shodow", Texture2D.Solid(2, 2, new Color(0.5f, 0.5f, 0.5f)));
        float halfGrey = Linear(0.5f);
        AssertColor(Shoot(camera, 64).At(32, 32), Lit(frame, halfGrey), 3, "full shadow");
        material.SetFloat("_IntensityS", 0.5f);
        AssertColor(Shoot(camera, 64).At(32, 32), Lit(frame, (1 + halfGrey) / 2), 3, "half shadow");
        material.SetFloat("_IntensityS", 0);
        AssertColor(Shoot(camera, 64).At(32, 32), frame, 2, "no shadow");

        // the reflection picture, drawn by a camera of its own into a render texture, is added
        var reflector = Camera(Vector3.Zero, Vector3.Zero);
        reflector.gameObject.tag = "Untagged";
        reflector.cullingMask = 0;
        reflector.backgroundColor = new Color(0.4f, 0.2f, 0.1f);
        using var reflection = new RenderTexture(64, 64);
        reflector.targetTexture = reflection;
        reflector.Render();
        material.SetRenderTexture("_Reclct", reflection);
        material.SetFloat("_IntensityR", 0.5f);
        material.SetFloat("_Overlay", 0.5f);
        var expected = (Add(frame.r, 0.4f), Add(frame.g, 0.2f), Add(frame.b, 0.1f));
        AssertColor(Shoot(camera, 64).At(32, 32), expected, 3, "reflection at a quarter");
    }

    private static int Add(int screen, float reflection) => Screen(Linear(screen / 255f) + 0.25f * Linear(reflection));

    private static (int r, int g, int b) Lit((int r, int g, int b) c, float light) =>
        (Screen(Linear(c.r / 255f) * light), Screen(Linear(c.g / 255f) * light), Screen(Linear(c.b / 255f) * light));

    // the sRGB curve: screen values to light and back
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static int Screen(float c)
    {
        c = Math.Clamp(c, 0, 1);
        return (int)MathF.Round(255 * (c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f));
    }
}
