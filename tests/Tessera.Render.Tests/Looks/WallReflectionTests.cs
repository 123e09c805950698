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
        _ = NewWorld();
        Draw(Floor(-3, 0, 3, 6), Standard(new Color(0.5f, 0.5f, 0.5f)), "Floor");
        var wall = Paving("Cut/CutGrid", 0, new Vector4(600, 600, 0, 0));
        wall.mainTexture = Texture2D.Solid(4, 4, new Color(0.5f, 0.5f, 0.5f));
        wall.SetFloat("_Reflect", wallReflect);
        Draw(Wall(-3, 0, 3, 2.6f, WallZ), wall, "Wall");
        // the panel has a face towards the wall too: the wall mirrors that side
        Draw(Wall(-1f, 0, -0.4f, 0.5f, 2), Standard(Color.red), "Panel");
        var back = Wall(-1f, 0, -0.4f, 0.5f, 2.001f);
        back.triangles = [0, 2, 1, 0, 3, 2];
        back.normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Draw(back, Standard(Color.red), "Panel back");
        var camera = Camera(new Vector3(0, 1.2f, 0), new Vector3(10, 0, 0));
        camera.mirrorPlane = new Plane(Vector3.UnitY, 0);
        var shot = Shoot(camera, 256);
        return (shot, fixture.Scene.DrawCalls);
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
}
