using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests;

/// <summary>
/// Meshes outside the view are left out of the draw, and the picture is the same as with every
/// mesh drawn: a camera looking a little down over a floor, with a panel behind it, one far to its
/// right, one above the view (which a glossy floor mirrors into it) and a green strip reaching a
/// pixel and a half into the left edge of the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrustumCullingTests(WindowFixture fixture)
{
    private const int Size = 256;
    private const float StripDistance = 3;
    private static readonly Vector3 Eye = new(0, 1.2f, 0);

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_culled_picture_equals_the_one_with_every_mesh_drawn(bool mirrorCamera)
    {
        var camera = Scene(mirrorCamera);
        var scene = fixture.Scene;
        Pixels culled, unculled;
        int left;
        try
        {
            scene.FrustumCulling = false;
            unculled = Shoot(camera, Size);
            Assert.Equal(0, scene.DrawsCulled);
            scene.FrustumCulling = true;
            culled = Shoot(camera, Size);
            left = scene.DrawsCulled;
        }
        finally
        {
            scene.FrustumCulling = true;
        }
        Assert.True(left > 0, "nothing was left out, though three panels lie outside the view");
        Assert.Equal(unculled.Rgba, culled.Rgba);

        if (mirrorCamera)
        {
            // the panel above the view shows mirrored in the floor (where the line from the eye to
            // its mirror image at y -2.4, z 4 meets the floor), so the mirror image kept it
            var (r, g, _) = culled.AtWorld(new Vector3(0, 0, 4 * 1.2f / 3.6f));
            Assert.True(r > 40 && g < r / 3, $"the floor mirrors {(r, g)} where the panel above the view should show");
        }
        else
        {
            // the strip just inside the left edge is drawn in the picture's first column
            var (r, g, b) = culled.At(0, Size / 2);
            Assert.True(g > 100 && r < g / 2 && b < g / 2, $"the left edge shows {(r, g, b)} where the strip should be");
        }
    }

    private static Camera Scene(bool mirrorCamera)
    {
        _ = NewWorld();
        var camera = Camera(Eye, new Vector3(20, 0, 0));
        var floor = mirrorCamera ? Glossy(0.9f) : Standard(new Color(0.5f, 0.5f, 0.5f));
        Draw(Floor(-4, -4, 4, 8), floor, "Floor");
        // the view's left edge at the strip's distance (60 degrees each way in a square picture)
        float edge = StripDistance * MathF.Tan(30 * MathF.PI / 180);
        float pixel = 2 * edge / Size;
        AlongView(camera, Draw(Wall(-edge - 1, -0.3f, -edge + 1.5f * pixel, 0.3f, StripDistance), Standard(Color.green), "Strip"));
        AlongView(camera, Draw(Wall(-0.5f, -0.5f, 0.5f, 0.5f, -2), Standard(Color.blue), "Behind"));
        AlongView(camera, Draw(Wall(3.5f, -0.5f, 4.5f, 0.5f, StripDistance), Standard(Color.blue), "Right"));
        // above the top of the view (10 degrees over the horizon), below it in the mirror image
        Draw(Wall(-0.5f, 2.2f, 0.5f, 2.6f, 4), Standard(Color.red), "Above");
        if (mirrorCamera) camera.mirrorPlane = new Plane(Vector3.UnitY, 0);
        return camera;
    }

    /// <summary>
    /// Places a mesh made in the camera's own frame (x right, y up, z ahead) there: its bounds
    /// then hug the view's sides as tightly as the mesh does.
    /// </summary>
    private static void AlongView(Camera camera, MeshRenderer renderer)
    {
        renderer.transform.position = camera.transform.position;
        renderer.transform.rotation = camera.transform.rotation;
    }
}
