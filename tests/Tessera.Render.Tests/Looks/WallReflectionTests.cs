using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Looks;

/// <summary>
/// A mirror camera's picture of a room whose far wall (at z 3, facing the camera) is paved: a red
/// panel stands on the matt floor in front of it, off to the left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WallReflectionTests(WindowFixture fixture)
{
    private const float WallZ = 3;
    // the middle of the panel's mirror image across the wall, and a point of the wall's image above it
    private static readonly Vector3 MirroredPanel = new(-0.7f, 0.25f, 2 * WallZ - 2);
    private static readonly Vector3 MirroredAbovePanel = new(-0.7f, 0.9f, 2 * WallZ - 2);

    private (Pixels Shot, int DrawCalls) Room(float wallReflect)
    {
        var (_, camera, _) = Scene(wallReflect);
        var shot = Shoot(camera, 256);
        return (shot, fixture.Scene.DrawCalls);
    }

    private static (Tessera.Engine.Loop.TestLoop Loop, Camera Camera, MeshRenderer Floor) Scene(float wallReflect)
    {
        var loop = NewWorld();
        // the floor's picture in stripes, so its pattern sliding shows in the wall's mirror image
        var floorMaterial = Standard(Color.white);
        floorMaterial.mainTexture = Halves(new Color(0.2f, 0.2f, 0.2f), new Color(0.8f, 0.8f, 0.8f), 8, 1);
        var floor = Draw(Floor(-3, 0, 3, 6, uvUnit: 0.5f), floorMaterial, "Floor");
        Draw(Wall(-3, 0, 3, 2.6f, WallZ), Glossy(wallReflect), "Wall");
        // the panel has a face towards the wall too: the wall mirrors that side
        Draw(Wall(-1f, 0, -0.4f, 0.5f, 2), Standard(Color.red), "Panel");
        var back = Wall(-1f, 0, -0.4f, 0.5f, 2.001f);
        back.triangles = [0, 2, 1, 0, 3, 2];
        back.normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Draw(back, Standard(Color.red), "Panel back");
        var camera = Camera(new Vector3(0, 1.2f, 0), new Vector3(10, 0, 0));
        camera.mirrorPlane = new Plane(Vector3.UnitY, 0);
        return (loop, camera, floor);
    }

    [WindowFact]
    public void A_glossy_wall_shows_the_room_mirrored_where_the_geometry_puts_it()
    {
        var (shot, _) = Room(0.9f);
        var panel = shot.AtWorld(MirroredPanel);
        Assert.True(panel.r > 40 && panel.g < panel.r / 3, $"the mirror image of the red panel in the wall is {panel}");
        // above the panel's image the wall mirrors only the black background behind the camera
        var (r, g, b) = shot.AtWorld(MirroredAbovePanel);
        Assert.True(r + g + b < 12, $"above the panel's image the wall shows {(r, g, b)}");
        // the panel seen directly reflects nothing
        var (pr, pg, pb) = shot.AtWorld(new Vector3(-0.7f, 0.25f, 2));
        Assert.True(pr + pg + pb < 12, $"the panel seen directly shows {(pr, pg, pb)} in the reflection picture");
    }

    /// <summary>
    /// A glossy backsplash laid a little before the glossy wall is the same wall: it shows the room
    /// mirrored across the wall's plane too, where it hides the wall.
    /// </summary>
    [WindowFact]
    public void A_backsplash_a_little_before_the_glossy_wall_mirrors_with_it()
    {
        var (_, camera, _) = Scene(0.9f);
        Draw(Wall(-1.5f, 0, 0.2f, 0.9f, WallZ - 0.03f), Glossy(0.9f), "Backsplash");
        var shot = Shoot(camera, 256);
        var panel = shot.AtWorld(MirroredPanel);
        Assert.True(panel.r > 40 && panel.g < panel.r / 3, $"the mirror image of the red panel in the backsplash is {panel}");
    }

    /// <summary>
    /// A polished wall seen straight on keeps its own colour: the mirror covers a small share of it
    /// there (the floor's straight-on share made a light polished wall read as a pane of glass).
    /// </summary>
    [WindowFact]
    public void A_polished_wall_seen_straight_on_mirrors_a_small_share_over_its_own_colour()
    {
        var (shot, _) = Room(0.9f);
        int share = Alpha(shot, new Vector3(0.5f, 1.2f, WallZ));
        Assert.InRange(share, 1, 255 / 5);
    }

    /// <summary>A matt wall mirrors nothing and costs no second mirrored draw: each mesh is drawn twice (floor image, share), not three times.</summary>
    [WindowFact]
    public void A_matt_wall_shows_no_reflection_and_costs_no_second_mirror()
    {
        var (glossy, glossyDraws) = Room(0.9f);
        var (matt, mattDraws) = Room(0f);
        var (r, g, b) = matt.AtWorld(MirroredPanel);
        Assert.True(r + g + b < 12, $"a matt wall shows {(r, g, b)} where the panel would mirror");
        Assert.Equal(3 * 4, glossyDraws);
        Assert.Equal(2 * 4, mattDraws);
        Assert.NotEqual(glossy.Rgba, matt.Rgba);
    }

    /// <summary>
    /// Of two glossy walls only one mirrors, the one covering more of the picture: the far wall seen
    /// ahead, the side wall once the camera turns to it.
    /// </summary>
    [WindowFact]
    public void Of_two_glossy_walls_the_one_covering_more_of_the_picture_mirrors()
    {
        var (_, camera, _) = Scene(0.9f);
        // a side wall at x -2.5, facing the room
        var side = new Mesh("side")
        {
            vertices = [new(-2.5f, 0, 0), new(-2.5f, 2.6f, 0), new(-2.5f, 2.6f, 3), new(-2.5f, 0, 3)],
            normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        Draw(side, Glossy(0.9f), "Side wall");
        // turned a little to the left both walls are in view, the far one over more of the picture;
        // turned further, the side wall
        Shots(-20, new Vector3(-0.53f, 1.2f, WallZ), new Vector3(-2.5f, 1.2f, 2.5f));
        Shots(-55, new Vector3(-2.5f, 1.2f, 1.44f), new Vector3(-1.73f, 1.2f, WallZ));

        void Shots(float yaw, Vector3 onLarger, Vector3 onSmaller)
        {
            camera.transform.rotation = Tessera.Engine.EngineMath.Euler(10, yaw, 0);
            var shot = Shoot(camera, 256);
            Assert.True(Alpha(shot, onLarger) > 0, $"turned {yaw} degrees, the wall covering more of the picture does not mirror");
            Assert.Equal(0, Alpha(shot, onSmaller));
        }
    }

    /// <summary>
    /// The mirror picture is kept while nothing changes; the floor's pattern sliding, which the
    /// floor's own mirror never shows, is seen in the wall's and draws the picture again.
    /// </summary>
    [WindowFact]
    public void A_wall_mirror_is_kept_while_nothing_changes_and_shows_the_floor_pattern_sliding()
    {
        var (loop, camera, floor) = Scene(0.9f);
        using var target = new RenderTexture(256, 256);
        camera.targetTexture = target;
        camera.Render();
        var before = Graphics.ReadPixels(target);
        int kept = fixture.Scene.PicturesKept;
        loop.Step(3);
        camera.Render();
        Assert.Equal(kept + 1, fixture.Scene.PicturesKept);

        var mesh = floor.GetComponent<MeshFilter>()!.sharedMesh!;
        mesh.uv = mesh.uv.Select(uv => uv + new Vector2(0.25f, 0)).ToArray();
        loop.Step(3);
        camera.Render();
        Assert.Equal(kept + 1, fixture.Scene.PicturesKept);
        Assert.NotEqual(before, Graphics.ReadPixels(target));
    }

    private static int Alpha(Pixels shot, Vector3 world)
    {
        var s = shot.Camera.WorldToScreenPoint(world);
        return shot.Rgba[((shot.Height - 1 - (int)s.Y) * shot.Width + (int)s.X) * 4 + 3];
    }
}
