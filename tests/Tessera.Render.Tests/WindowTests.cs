/*
 * Covers the window around the scene: its shape for each screen orientation, the mapping from
 * pointer to drawing pixels, screenshots, super-sampled captures and the key table. Tests that
 * draw start a new world in the shared window and skip without a display, while the pointer and
 * key checks call static members of Window and run anywhere. State that outlasts a test, such as
 * the device orientation and the temporary folder, is put back or removed by the test itself.
 */
using System.Numerics;
using SkiaSharp;
using Tessera.Engine.Platform;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;
using static Tessera.Render.Tests.TestScene;

namespace Tessera.Render.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture fixture) : IDisposable
{
    /// <summary>
    /// xunit creates an instance for each test, so each gets a folder of its own, deleted again in
    /// Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void The_window_takes_the_shape_of_the_screen_orientation()
    {
        var window = fixture.Window!;
        _ = NewWorld();
        try
        {
            foreach (var orientation in new[] { ScreenOrientation.Portrait, ScreenOrientation.Landscape })
            {
                Device.Orientation = orientation;
                // the very next frame already has the new shape
                window.RunFrame();
                // Without the cast, integer division would give 0 in portrait. The 2 % margin
                // below allows for sizes rounded to whole pixels.
                float ratio = (float)Screen.width / Screen.height;
                float expected = orientation == ScreenOrientation.Portrait ? 750f / 1624f : 1624f / 750f;
                Assert.InRange(ratio, expected * 0.98f, expected * 1.02f);
            }
        }
        finally
        {
            // The orientation is static and the window shared, so later tests would otherwise
            // inherit the last shape or a failed one.
            Device.Orientation = ScreenOrientation.Landscape;
        }
    }

    /// <summary>
    /// In the last case the scale is 800 / 400 = 2, so (100, 50) becomes (200, 100) from the top,
    /// and turning the rows over gives y = 600 - 100 = 500.
    /// </summary>
    [Theory]
    // drawn at the window's own size: only the rows turn over
    [InlineData(750, 1624, 750, 1624, 100f, 200f, 100f, 1424f)]
    [InlineData(1400, 900, 1400, 900, 0f, 0f, 0f, 900f)]
    // a desktop scaled by two draws twice the pixels of its window units
    [InlineData(400, 300, 800, 600, 100f, 50f, 200f, 500f)]
    public void The_pointer_lands_on_the_drawing_pixel_under_it(int windowW, int windowH, int drawW, int drawH,
        float mouseX, float mouseY, float x, float y) =>
        Assert.Equal(new Vector2(x, y), Window.PointerPixel(new Vector2(mouseX, mouseY), new Vector2(windowW, windowH), new Vector2(drawW, drawH)));

    [WindowFact]
    public void A_screenshot_saves_the_drawn_frame_as_png()
    {
        var window = fixture.Window!;
        _ = NewWorld();
        Draw(Wall(-10, -10, 10, 10, 2), Standard(Color.green));
        Camera(Vector3.Zero, Vector3.Zero);
        var path = Path.Combine(_folder, "shots", "frame.png");
        // Asked for before the frame that fulfils it. The "shots" folder does not exist yet, so
        // saving has to create it.
        var saved = Screenshots.Save(path);
        window.RunFrame();
        Assert.True(saved.IsCompleted && saved.Result);
        using var bitmap = SKBitmap.Decode(path);
        Assert.Equal(Screen.width, bitmap.Width);
        Assert.Equal(Screen.height, bitmap.Height);
        var centre = bitmap.GetPixel(bitmap.Width / 2, bitmap.Height / 2);
        Assert.True(centre.Green > 100 && centre.Red < 30, $"the scene shows: {centre}");
    }

    [WindowFact]
    public void Capture_renders_at_the_super_sampling_factor_and_leaves_the_camera_target_alone()
    {
        _ = NewWorld();
        // The wall starts at x = 0, straight ahead of the camera, and so fills only the right half
        // of the picture.
        Draw(Wall(0, -10, 10, 10, 2), Standard(Color.red));
        var camera = Camera(Vector3.Zero, Vector3.Zero);
        var image = Capture.Frame(camera, superSample: 2);
        Assert.Equal((Screen.width * 2, Screen.height * 2), (image.Width, image.Height));
        Assert.Null(camera.targetTexture);
        // right half red, left half background; rows top to bottom
        int row = image.Height / 2 * image.Width * 4;
        Assert.True(image.Rgba[row + (image.Width * 3 / 4) * 4] > 100);
        Assert.Equal(0, image.Rgba[row + (image.Width / 4) * 4]);
    }
}

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_is_read_from_a_raylib_key()
    {
        // Both sides are sorted and compared as lists, so a key that is missing from the table
        // fails, and so does one mapped twice.
        Assert.Equal(Enum.GetValues<Tessera.Engine.Input.Key>().Order(), Window.Keys.Select(k => k.key).Order());
    }
}
