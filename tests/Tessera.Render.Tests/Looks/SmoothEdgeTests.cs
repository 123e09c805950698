using System.Numerics;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;
using static Tessera.Render.Tests.Shaders.PavingScene;

namespace Tessera.Render.Tests.Looks;

/// <summary>Multisampled scene pictures and anisotropic filtering, read back from the window's GL.</summary>
[Collection(WindowCollection.Name)]
public sealed class SmoothEdgeTests(WindowFixture fixture)
{
    /// <summary>
    /// A white floor turned a little on black, seen from above: down each pixel column the covered
    /// fraction adds up to where the edge crosses it. Drawn with one sample per pixel that place is a
    /// whole pixel, the same for a run of columns (a stair-step); multisampled it moves on in
    /// quarter pixels along the straight line.
    /// </summary>
    [WindowTheory]
    [InlineData(4f)]
    [InlineData(9f)]
    [InlineData(21f)]
    public void A_slanted_edge_has_no_stair_steps(float degrees)
    {
        Assert.Equal(4, fixture.Scene.Samples);
        _ = NewWorld();
        var floor = Draw(Floor(-3, -1, 3, 3), Standard(Color.white));
        floor.transform.localEulerAngles = new Vector3(0, degrees, 0);
        var camera = Camera(new Vector3(0, 1.5f, -1.05f), new Vector3(90, 0, 0));
        var shot = Shoot(camera, 256);

        // the floor's near edge crosses the picture from side to side
        var places = new List<double>();
        for (int x = 40; x < 216; x++)
        {
            double covered = 0;
            for (int y = 0; y < shot.Height; y++) covered += shot.At(x, y).r / 255.0;
            places.Add(covered);
        }
        var fit = Line(places);
        double worst = places.Select((p, i) => Math.Abs(p - (fit.A + fit.B * i))).Max();
        // one sample per pixel finds one place per pixel crossed; four find about four
        double crossed = Math.Abs(fit.B) * places.Count;
        int distinct = places.Select(p => Math.Round(p * 20)).Distinct().Count();
        Assert.True(worst < 0.3, $"{degrees}°: the edge strays {worst:0.00} px from its straight line");
        Assert.True(distinct > 2.5 * crossed, $"{degrees}°: {distinct} distinct edge places over {crossed:0.0} pixels crossed (stair-steps)");
    }

    /// <summary>A grout line across a floor seen at a slant stays one line whose middle moves smoothly along it.</summary>
    [WindowFact]
    public void A_grout_line_on_a_slanted_floor_stays_straight()
    {
        _ = NewWorld();
        // tiles 60 m long and 600 mm deep: only joints across the view are seen
        var material = Paving("Cut/CutGrid", 4, new Vector4(60000, 600, 0, 0));
        material.mainTexture = Texture2D.Solid(4, 4, Color.white);
        var floor = PaveFloor(material, 6, new Vector2(60, 0.6f));
        floor.transform.position = new Vector3(-3, 0, -1);
        floor.transform.localEulerAngles = new Vector3(0, 7, 0);
        var camera = Camera(new Vector3(0, 1.4f, -1.5f), new Vector3(30, 0, 0));
        var shot = Shoot(camera, 256);

        // the middle of one grout line, followed column by column from the one nearest the screen's
        // middle row (grout is magenta: low green)
        double Middle(int x, double near, int reach)
        {
            double weight = 0, sum = 0;
            for (int y = (int)near - reach; y <= (int)near + reach; y++)
            {
                double g = 1 - shot.At(x, y).g / 255.0;
                if (g < 0.05) continue;
                weight += g;
                sum += g * y;
            }
            return weight > 0 ? sum / weight : double.NaN;
        }
        var middles = new List<double>();
        double last = Enumerable.Range(100, 56).First(y => shot.At(30, y).g < 200) + 1;
        for (int x = 30; x < 226; x++)
        {
            double m = Middle(x, last, 3);
            Assert.False(double.IsNaN(m), $"the grout line breaks off at column {x}");
            middles.Add(last = m);
        }
        var fit = Line(middles);
        double worst = middles.Select((m, i) => Math.Abs(m - (fit.A + fit.B * i))).Max();
        Assert.True(worst < 0.45, $"the grout line strays {worst:0.00} px from straight");
    }

    /// <summary>
    /// Stripes running away from the viewer on a floor seen at a low angle: filtered plainly, the far
    /// floor takes mipmaps small enough to grey the stripes out; filtered anisotropically they stay.
    /// </summary>
    [WindowFact]
    public void Stripes_on_a_floor_seen_at_a_low_angle_stay_sharp()
    {
        Assert.True(fixture.Scene.Anisotropy >= 8, $"anisotropy {fixture.Scene.Anisotropy}");
        _ = NewWorld();
        var material = Standard(Color.white);
        material.mainTexture = Stripes(Color.white, Color.black, Color.white, Color.black);
        var floor = Floor(-2, 0, 2, 40);
        floor.uv = floor.vertices.Select(v => new Vector2(v.X / 0.5f, v.Z / 0.5f)).ToArray();
        Draw(floor, material);
        var camera = Camera(new Vector3(0, 0.5f, 0), new Vector3(6, 0, 0));
        var shot = Shoot(camera, 256);

        // a row far up the floor, about 9 m off: each stripe, 12.5 cm wide, is still a few pixels
        // across, but a pixel reaches some eighteen times as far along the floor as across it
        int row = shot.Height / 2 + 12;
        var levels = Enumerable.Range(0, shot.Width).Select(x => shot.At(x, row).r).ToList();
        int contrast = levels.Max() - levels.Min();
        Assert.True(contrast > 200, $"stripes far off show {contrast} levels of contrast");
    }

    private static (double A, double B) Line(IReadOnlyList<double> values)
    {
        int n = values.Count;
        double mx = (n - 1) / 2.0, my = values.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++)
        {
            sxy += (i - mx) * (values[i] - my);
            sxx += (i - mx) * (i - mx);
        }
        double b = sxy / sxx;
        return (my - b * mx, b);
    }
}
