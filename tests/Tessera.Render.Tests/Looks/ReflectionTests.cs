using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Looks;

/// <summary>A mirror camera's picture of a floor with a red box standing on it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReflectionTests(WindowFixture fixture)
{
    private static readonly Vector3 BoxTop = new(0.3f, 0.5f, 2.5f);

    private static Pixels Reflection(float reflect, Vector3 floorNormal) => Shoot(MirrorRoom(reflect, floorNormal).Camera, 256);

    private static (Tessera.Engine.Loop.TestLoop Loop, Camera Camera) MirrorRoom(float reflect, Vector3 floorNormal)
    {
        var loop = NewWorld();
        var floor = Paving("Cut/CutGrid", 0, new Vector4(600, 600, 0, 0));
        floor.mainTexture = Texture2D.Solid(4, 4, new Color(0.5f, 0.5f, 0.5f));
        floor.SetFloat("_Reflect", reflect);
        var mesh = Floor(-3, 0, 3, 6);
        mesh.normals = [floorNormal, floorNormal, floorNormal, floorNormal];
        Draw(mesh, floor);
        // a red upright panel from the floor to half a metre up, facing the camera
        var panel = Wall(0, 0, 0.6f, 0.5f, 2.5f);
        Draw(panel, Standard(Color.red), "Panel");
        var camera = Camera(new Vector3(0.3f, 1.2f, 0), new Vector3(25, 0, 0));
        camera.mirrorPlane = new Plane(Vector3.UnitY, 0);
        return (loop, camera);
    }

    [WindowFact]
    public void A_glossy_floor_shows_the_furniture_mirrored_where_the_geometry_puts_it()
    {
        var shot = Reflection(0.9f, Vector3.UnitY);
        // the panel's top edge mirrors half a metre below the floor
        var mirroredMiddle = shot.AtWorld(new Vector3(0.3f, -0.25f, 2.5f));
        Assert.True(mirroredMiddle.r > 40 && mirroredMiddle.g < mirroredMiddle.r / 3,
            $"the mirror image of the red panel is {mirroredMiddle}");
        // beside the mirror image and beyond its top, the floor mirrors only the black background
        foreach (var beside in new[] { new Vector3(1.2f, -0.25f, 2.5f), new Vector3(0.3f, -0.7f, 2.5f) })
        {
            var (r, g, b) = shot.AtWorld(beside);
            Assert.True(r + g + b < 12, $"at {beside} the reflection is {(r, g, b)}");
        }
        // the panel itself, seen directly, reflects nothing
        var (pr, pg, pb) = shot.AtWorld(new Vector3(0.3f, 0.25f, 2.5f));
        Assert.True(pr + pg + pb < 12, $"the panel seen directly shows {(pr, pg, pb)} in the reflection picture");
        // the alpha carries the share the mirror image covers: some on the floor, none on the panel
        Assert.InRange(Alpha(shot, new Vector3(0.3f, -0.25f, 2.5f)), 20, 200);
        Assert.Equal(0, Alpha(shot, new Vector3(0.3f, 0.25f, 2.5f)));
    }

    [WindowTheory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0f, -1f)]
    public void A_matt_floor_or_one_not_along_the_mirror_shows_no_reflection(float reflect, float nx, float ny, float nz)
    {
        var shot = Reflection(reflect, new Vector3(nx, ny, nz));
        var (r, g, b) = shot.AtWorld(new Vector3(0.3f, -0.25f, 2.5f));
        Assert.True(r + g + b < 12, $"reflect {reflect}, normal {(nx, ny, nz)}: the mirror image shows {(r, g, b)}");
    }

    /// <summary>
    /// A product's reflect is its gloss: a mirror polish shows the panel's side sharp in the floor, a
    /// less glossy one spreads it over several pixels. Measured across the mirrored panel's left
    /// side, as the pixels between a tenth and nine tenths of the way from the floor to the image.
    /// </summary>
    [WindowFact]
    public void A_less_glossy_floor_mirrors_the_furniture_blurred()
    {
        int Spread(float reflect)
        {
            var shot = Reflection(reflect, Vector3.UnitY);
            var side = shot.Camera.WorldToScreenPoint(new Vector3(0, -0.25f, 2.5f));
            int y = (int)side.Y, x = (int)side.X;
            var row = Enumerable.Range(x - 20, 40).Select(i => shot.At(i, y).r).ToArray();
            int low = row.Min(), high = row.Max();
            Assert.True(high - low > 20, $"reflect {reflect}: no mirror image at the panel's side ({low} to {high})");
            return row.Count(r => r > low + 0.1 * (high - low) && r < low + 0.9 * (high - low));
        }
        int crisp = Spread(1f), soft = Spread(0.4f);
        Assert.True(crisp <= 2, $"a mirror polish spreads the edge over {crisp} pixels");
        Assert.True(soft >= crisp + 3, $"reflect 0.4 spreads the edge over {soft} pixels, a mirror polish over {crisp}");
    }

    [WindowFact]
    public void A_blurred_mirror_picture_is_kept_while_nothing_it_shows_changes()
    {
        var first = Reflection(0.5f, Vector3.UnitY);
        var camera = first.Camera;
        using var target = new RenderTexture(first.Width, first.Height);
        camera.targetTexture = target;
        camera.Render();
        var drawn = Graphics.ReadPixels(target);
        int kept = fixture.Scene.PicturesKept;
        camera.Render();
        Assert.Equal(kept + 1, fixture.Scene.PicturesKept);
        Assert.Equal(drawn, Graphics.ReadPixels(target));
        Assert.Equal(first.Rgba, drawn);
    }

    /// <summary>
    /// While the camera turns, the mirror picture is drawn at half its size and unblurred: it still
    /// shows the mirror image where the geometry puts it, and the first still frame is the smooth draw.
    /// </summary>
    [WindowFact]
    public void The_mirror_picture_drawn_half_size_while_the_camera_turns_is_smooth_again_once_it_stops()
    {
        var (loop, camera) = MirrorRoom(0.6f, Vector3.UnitY);
        using var target = new RenderTexture(256, 256);
        camera.targetTexture = target;
        Pixels Frame()
        {
            loop.Step();
            camera.Render();
            return new Pixels(256, 256, Graphics.ReadPixels(target), camera);
        }
        // still frames first: the first change after them is drawn smooth
        for (int i = 0; i < 3; i++) Frame();
        int rough = fixture.Scene.PicturesDrawnRough, reduced = fixture.Scene.PicturesDrawnReduced;
        Pixels moving = null!;
        for (int i = 1; i <= 4; i++)
        {
            camera.transform.rotation = Tessera.Engine.EngineMath.Euler(25 + i, 2 * i, 0);
            moving = Frame();
        }
        Assert.Equal(3, fixture.Scene.PicturesDrawnRough - rough);
        Assert.Equal(3, fixture.Scene.PicturesDrawnReduced - reduced);
        var mirrored = moving.AtWorld(new Vector3(0.3f, -0.25f, 2.5f));
        // red, not the magenta of a moving program that failed to build
        Assert.True(mirrored.r > 40 && mirrored.g < mirrored.r / 3 && mirrored.b < mirrored.r / 3, $"while turning the mirror image of the red panel is {mirrored}");
        var (r, g, b) = moving.AtWorld(new Vector3(1.2f, -0.25f, 2.5f));
        Assert.True(r + g + b < 12, $"while turning the floor beside the mirror image shows {(r, g, b)}");

        var settled = Frame();
        Assert.False(moving.Rgba.SequenceEqual(settled.Rgba), "the mirror picture was drawn smooth while the camera turned");
        Assert.Equal(Shoot(camera, 256).Rgba, settled.Rgba);
    }

    private static int Alpha(Pixels shot, Vector3 world)
    {
        var s = shot.Camera.WorldToScreenPoint(world);
        return shot.Rgba[((shot.Height - 1 - (int)s.Y) * shot.Width + (int)s.X) * 4 + 3];
    }

    [WindowFact]
    public void The_share_grows_towards_grazing_views()
    {
        var shot = Reflection(1f, Vector3.UnitY);
        // the panel's mirror image, 2.5 m off, is seen more steeply than a far one would be: compare a
        // mirror of the same colour near and far by moving the camera back
        var near = shot.AtWorld(new Vector3(0.3f, -0.25f, 2.5f)).r;
        var camera = Tessera.Engine.Rendering.Camera.main!;
        camera.transform.position = new Vector3(0.3f, 1.2f, -3f);
        camera.transform.localEulerAngles = new Vector3(12, 0, 0);
        var far = Shoot(camera, 256).AtWorld(new Vector3(0.3f, -0.25f, 2.5f)).r;
        Assert.True(far > near + 10, $"seen from farther and lower the mirror image is {far}, near {near}");
    }
}
