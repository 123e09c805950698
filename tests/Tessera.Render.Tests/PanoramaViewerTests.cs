using System.Numerics;
using Tessera.App.Tests.Design.Panorama;
using Tessera.App.Ui.Viewer;
using Tessera.Engine;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;

namespace Tessera.Render.Tests;

/// <summary>The design viewer's cube panorama as drawn: seamless, upright, and two designs placed in their bands.</summary>
[Collection(WindowCollection.Name)]
public sealed class PanoramaViewerTests(WindowFixture fixture)
{
    private const int Side = 256, Shot = 512;

    private static PanoramaStage Stage(Color? second = null)
    {
        _ = NewWorld();
        var stage = PanoramaStage.Create();
        var faces = PanoramaFaces.Smooth(Side);
        for (int face = 0; face < 6; face++)
        {
            stage.SetFace(0, face, new Texture2D(Side, Side, faces[face], "face"));
            if (second is { } c) stage.SetFace(1, face, Texture2D.Solid(4, 4, c, "other"));
        }
        return stage;
    }

    private static (int r, int g, int b) Expected(Camera camera, int x, int y)
    {
        var (r, g, b) = PanoramaFaces.ColourOf(camera.ScreenPointToRay(new Vector2(x + 0.5f, y + 0.5f)).direction);
        return (r, g, b);
    }

    private static int Gap((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));

    [WindowTheory]
    // a corner where the front, right and ceiling meet; the back's seams with right and left; a floor corner
    [InlineData(-35.26f, 45f)]
    [InlineData(0f, 180f)]
    [InlineData(35.26f, -135f)]
    [InlineData(80f, 10f)]
    public void A_still_panorama_shows_no_line_at_the_cube_edges_and_each_direction_its_own_colour(float pitch, float yaw)
    {
        Assert.NotNull(fixture.Window);
        var stage = Stage();
        stage.Camera.transform.localRotation = EngineMath.Euler(pitch, yaw, 0f);

        var shot = Shoot(stage.Camera, Shot);

        // the colour changes by well under a level a pixel: a seam drawn from a face's opposite
        // edge, a gap or a mip level's jump would stand out by tens between neighbours
        int steepest = 0, worst = 0;
        for (int y = 0; y < Shot - 1; y++)
        for (int x = 0; x < Shot - 1; x++)
        {
            var here = shot.At(x, y);
            steepest = Math.Max(steepest, Math.Max(Gap(here, shot.At(x + 1, y)), Gap(here, shot.At(x, y + 1))));
            if (x % 16 == 0 && y % 16 == 0) worst = Math.Max(worst, Gap(here, Expected(stage.Camera, x, y)));
        }
        Assert.InRange(steepest, 0, 4);
        // every face upright and unmirrored in its place: what each pixel shows is what lies that way
        Assert.InRange(worst, 0, 6);
    }

    [WindowFact]
    public void Two_designs_share_the_view_side_by_side_or_either_side_of_the_divider()
    {
        Assert.NotNull(fixture.Window);
        var other = new Color(0.1f, 0.1f, 0.1f);
        var stage = Stage(other);
        stage.Camera.transform.localRotation = EngineMath.Euler(10f, 30f, 0f);
        var darkest = (r: 26, g: 26, b: 26);

        stage.Arrange(StageLayout.SideBySide, 0.5f);
        var side = Shoot(stage.Camera, Shot);
        // each half is a whole view centred on the look direction
        var centre = PanoramaFaces.ColourOf(Vector3.Transform(Vector3.UnitZ, stage.Camera.transform.localRotation));
        Assert.InRange(Gap(side.At(Shot / 4, Shot / 2), (centre.R, centre.G, centre.B)), 0, 6);
        Assert.InRange(Gap(side.At(Shot * 3 / 4, Shot / 2), darkest), 0, 3);

        stage.Arrange(StageLayout.Divider, 0.3f);
        var split = Shoot(stage.Camera, Shot);
        // one view under both, cut at the divider
        Assert.InRange(Gap(split.At(Shot / 5, Shot / 2), Expected(stage.Camera, Shot / 5, Shot / 2)), 0, 6);
        Assert.InRange(Gap(split.At(Shot * 2 / 5, Shot / 2), darkest), 0, 3);
        Assert.InRange(Gap(split.At(Shot * 9 / 10, Shot / 3), darkest), 0, 3);

        stage.Arrange(StageLayout.Single, 0.5f);
        var single = Shoot(stage.Camera, Shot);
        Assert.InRange(Gap(single.At(Shot * 9 / 10, Shot / 3), Expected(stage.Camera, Shot * 9 / 10, Shot / 3)), 0, 6);
    }
}
