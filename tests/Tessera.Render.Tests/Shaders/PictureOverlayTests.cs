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

        // a shadow picture of half grey: full strength halves the frame, half strength takes a quarter off
        material.SetTexture("_Shodow", Texture2D.Solid(2, 2, new Color(0.5f, 0.5f, 0.5f)));
        AssertColor(Shoot(camera, 64).At(32, 32), Scaled(frame, 0.5f), 3, "full shadow");
        material.SetFloat("_IntensityS", 0.5f);
        AssertColor(Shoot(camera, 64).At(32, 32), Scaled(frame, 0.75f), 3, "half shadow");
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
        var expected = (frame.r + 0.25f * 0.4f * 255, frame.g + 0.25f * 0.2f * 255, frame.b + 0.25f * 0.1f * 255);
        AssertColor(Shoot(camera, 64).At(32, 32), ((int)expected.Item1, (int)expected.Item2, (int)expected.Item3), 3, "reflection at a quarter");
    }

    private static (int r, int g, int b) Scaled((int r, int g, int b) c, float f) => ((int)(c.r * f), (int)(c.g * f), (int)(c.b * f));
}
