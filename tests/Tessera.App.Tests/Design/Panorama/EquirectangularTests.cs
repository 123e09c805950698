using System.Numerics;
using Tessera.App.Design.Panorama;

namespace Tessera.App.Tests.Design.Panorama;

/// <summary>From the six captured faces to the one 2:1 picture: where each direction lands.</summary>
[Collection(nameof(EquirectangularTests))]
public sealed class EquirectangularTests
{
    private const int Width = 400, Height = 200;

    [Theory]
    // the six face centres: front in the middle, right three quarters along, back at the wrap,
    // left a quarter along, straight down on the bottom row and straight up on the top row
    [InlineData(0f, 0f, 1f, 0, 0.5f, 0.5f, 200f, 100f)]
    [InlineData(1f, 0f, 0f, 1, 0.5f, 0.5f, 300f, 100f)]
    [InlineData(0f, 0f, -1f, 2, 0.5f, 0.5f, 400f, 100f)]
    [InlineData(-1f, 0f, 0f, 3, 0.5f, 0.5f, 100f, 100f)]
    [InlineData(0f, -1f, 0f, 4, 0.5f, 0.5f, 200f, 200f)]
    [InlineData(0f, 1f, 0f, 5, 0.5f, 0.5f, 200f, 0f)]
    // the four upright seams, each on the first face's edge
    [InlineData(1f, 0f, 1f, 0, 1f, 0.5f, 250f, 100f)]
    [InlineData(1f, 0f, -1f, 1, 1f, 0.5f, 350f, 100f)]
    [InlineData(-1f, 0f, -1f, 2, 1f, 0.5f, 50f, 100f)]
    [InlineData(-1f, 0f, 1f, 0, 0f, 0.5f, 150f, 100f)]
    // the front's top edge, and how the floor and ceiling faces lie: the front at the floor's top, at the ceiling's bottom
    [InlineData(0f, 1f, 1f, 0, 0.5f, 0f, 200f, 50f)]
    [InlineData(0f, -1f, 0.5f, 4, 0.5f, 0.25f, 200f, 170.483f)]
    [InlineData(0f, 1f, 0.5f, 5, 0.5f, 0.75f, 200f, 29.517f)]
    [InlineData(0.5f, 0f, 1f, 0, 0.75f, 0.5f, 229.517f, 100f)]
    public void A_direction_lands_on_its_face_and_in_the_picture(float x, float y, float z, int face, float u, float v, float px, float py)
    {
        var direction = new Vector3(x, y, z);

        var point = CubeFaces.Locate(direction);
        var pixel = Equirectangular.PixelOf(direction, Width, Height);

        Assert.Equal(face, point.Face);
        Assert.Equal(u, point.U, 4);
        Assert.Equal(v, point.V, 4);
        Assert.Equal(px, pixel.X, 2);
        Assert.Equal(py, pixel.Y, 2);
        // and back: the point and the pixel both look along the same direction
        Assert.True(Vector3.Dot(Vector3.Normalize(direction), CubeFaces.Direction(point)) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(direction), Equirectangular.DirectionOf(pixel, Width, Height)) > 0.9999f);
    }

    [Theory]
    [InlineData(1500, 4096, 2048)]
    [InlineData(800, 3200, 1600)]
    [InlineData(16, 64, 32)]
    [InlineData(1, 4, 2)]
    public void The_picture_is_twice_as_wide_as_high_and_no_wider_than_viewers_open(int side, int width, int height) =>
        Assert.Equal((width, height), Equirectangular.Size(side));

    [Fact]
    public void Every_pixel_shows_the_faces_colour_of_its_direction_across_seams_and_corners()
    {
        const int side = 64;
        var (width, height) = Equirectangular.Size(side);

        var picture = Equirectangular.FromFaces(PanoramaFaces.Smooth(side), side, width, height);

        int worst = 0;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var (r, g, b) = PanoramaFaces.ColourOf(Equirectangular.DirectionOf(new Vector2(x + 0.5f, y + 0.5f), width, height));
            int i = (y * width + x) * 4;
            worst = Math.Max(worst, Math.Max(Math.Abs(picture[i] - r), Math.Max(Math.Abs(picture[i + 1] - g), Math.Abs(picture[i + 2] - b))));
            Assert.Equal(255, picture[i + 3]);
        }
        // a face laid turned or mirrored, or a seam sampled from the wrong edge, is off by tens
        Assert.InRange(worst, 0, 4);
    }

    [Fact]
    public void Faces_of_the_wrong_count_or_size_are_refused()
    {
        var faces = PanoramaFaces.Smooth(8);
        Assert.Throws<ArgumentException>(() => Equirectangular.FromFaces(faces.Take(5).ToList(), 8, 32, 16));
        Assert.Throws<ArgumentException>(() => Equirectangular.FromFaces(faces, 9, 36, 18));
    }
}
