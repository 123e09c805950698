/*
 * Follows a screenshot from the editing screen's command to a JPEG in the album and a toast on
 * screen, and covers the ways it can fail. Work started by a call completes while the test loop
 * runs frames, so each test starts the task, runs the loop until it ends, then looks at the
 * recorded renders, the album folder and the toast. Saving directly through NativeCall only
 * returns an outcome; the toast appears when the screen asked for the picture. Backend, screen
 * size and pictures folder are static, so these tests take no collection of their own.
 */
using SkiaSharp;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Device;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Design.Capture;

/// <summary>Single screenshots into the photo album, and the album and toasts themselves.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly AppRig _app = new("http://127.0.0.1:1");
    private readonly FaceBackend _backend = new();
    private readonly string _pictures;

    public ScreenshotTests()
    {
        // Only the path is set here. The folder is not created, so a test can first put something
        // in the album's place.
        _pictures = Path.Combine(_app.Folder, "Pictures");
        NativeCall.PicturesFolder = _pictures;
        Graphics.Backend = _backend;
        // This size makes the capture 3248 by 1500 and the kept square 1500 on a side, the numbers
        // asserted below.
        Screen.width = 1624;
        Screen.height = 750;
    }

    public void Dispose()
    {
        // The backend is static and would outlive this test, so the recording one is taken out
        // before the rig goes.
        Graphics.Backend = new HeadlessGraphics();
        _app.Dispose();
    }

    /// <summary>
    /// A missing album folder counts as empty, so a test can assert that nothing was saved.
    /// </summary>
    private string[] Album() => Directory.Exists(NativeCall.AlbumFolder) ? Directory.GetFiles(NativeCall.AlbumFolder) : [];

    [Fact]
    public void A_screenshot_lands_in_the_album_with_a_toast_and_the_interface_comes_back()
    {
        var editing = UIManager.OpenPanel(Panels.SceneUIRoot, PanelLevel.Common);
        // Evaluated inside RenderCamera, so it records the screen's visibility at the moment of
        // drawing, not afterwards. Without a CanvasGroup the screen counts as fully visible.
        _backend.UiVisible = () => (editing.GetComponent<CanvasGroup>()?.alpha ?? 1f) > 0f;
        var camera = new SceneObject("RoomCamera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var snapshot = new SceneObject(nameof(SnapshotPro)).AddComponent<SnapshotPro>();
        // The file name is a UTC file time, so taking the time before and after the shot brackets
        // it.
        long before = DateTime.UtcNow.ToFileTimeUtc();

        // taken as the menu's button does: the screen toasts what the capture reports
        var shot = SceneUIRoot.Screenshot();
        // The frame limit turns a capture that never ends into a failed assertion instead of a
        // hang.
        Assert.True(_app.Loop.RunUntil(() => shot.IsCompleted, 600));

        var render = Assert.Single(_backend.Renders);
        // drawn off screen: the editing screen stays shown
        Assert.Equal((3248, 1500, true), (render.Width, render.Height, render.UiVisible));
        Assert.Equal(1f, editing.GetComponent<CanvasGroup>()?.alpha ?? 1f);
        var file = Assert.Single(Album());
        Assert.Equal(Path.Combine(_pictures, "Tessera"), Path.GetDirectoryName(file));
        long named = long.Parse(Path.GetFileNameWithoutExtension(file));
        Assert.InRange(named, before, DateTime.UtcNow.ToFileTimeUtc());
        Assert.Equal(".jpg", Path.GetExtension(file));
        using var picture = SKBitmap.Decode(file);
        Assert.Equal((1500, 1500), (picture.Width, picture.Height));
        Assert.Equal(NativeCall.SavedMessage, Toast.Current.Showing);
        // Runs just past the toast's display time, so it must have gone.
        _app.Loop.RunFor(Toast.ShortSeconds + 0.1f);
        Assert.Null(Toast.Current.Showing);
    }

    [Fact]
    public void A_screenshot_the_album_refuses_is_told_by_the_screen()
    {
        UIManager.OpenPanel(Panels.SceneUIRoot, PanelLevel.Common);
        new SceneObject("RoomCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject(nameof(SnapshotPro)).AddComponent<SnapshotPro>();
        Directory.CreateDirectory(_pictures);
        // A file under the album's name keeps the folder from being created. Its parent must exist
        // first, or this write would itself fail.
        File.WriteAllText(NativeCall.AlbumFolder, "a file where the album belongs");

        var shot = SceneUIRoot.Screenshot();
        Assert.True(_app.Loop.RunUntil(() => shot.IsCompleted, 600));

        // The render still happens, so the failure reported below comes from saving and not from
        // the capture.
        Assert.Single(_backend.Renders);
        Assert.StartsWith(NativeCall.FailedPrefix, Toast.Current.Showing);
        // Together with the prefix check, this requires a reason after the prefix.
        Assert.NotEqual(NativeCall.FailedPrefix, Toast.Current.Showing);
    }

    // a file where the album belongs fails as I/O; a path the system refuses fails as an argument
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_photo_that_cannot_be_written_is_reported_false_with_the_reason(bool refusedPath)
    {
        if (refusedPath) NativeCall.PicturesFolder = Path.Combine(_pictures, "bad\0name");
        else
        {
            Directory.CreateDirectory(_pictures);
            File.WriteAllText(NativeCall.AlbumFolder, "a file where the album belongs");
        }
        using var picture = Texture2D.Solid(8, 8, Color.white);

        var save = NativeCall.SavePhoto(picture);
        Assert.True(_app.Loop.RunUntil(() => save.IsCompleted, 600));
        // The task has already ended, so this only fetches the outcome. A save that threw instead
        // of reporting false would fail the test here.
        var outcome = await save;

        Assert.False(outcome.Saved);
        Assert.StartsWith(NativeCall.FailedPrefix, outcome.Message);
        Assert.NotEqual(NativeCall.FailedPrefix, outcome.Message);
        // the screen that asked for the save tells it
        Assert.Null(Toast.Current.Showing);
    }

    [Fact]
    public async Task The_picture_may_be_disposed_as_soon_as_the_save_returns()
    {
        var picture = Texture2D.Solid(16, 16, Color.FromBytes(10, 200, 30));

        var save = NativeCall.SavePhoto(picture);
        // Disposed before the loop runs another frame, so SavePhoto must have taken what it needs
        // from the picture by the time it returns.
        picture.Dispose();
        Assert.True(_app.Loop.RunUntil(() => save.IsCompleted, 600));
        var outcome = await save;

        Assert.Equal(new NativeCall.Outcome(true, NativeCall.SavedMessage), outcome);
        Assert.Null(Toast.Current.Showing);
        using var stored = SKBitmap.Decode(Assert.Single(Album()));
        // JPEG is lossy, so the green of 200 is checked with some slack.
        Assert.True(stored.GetPixel(8, 8).Green > 190);
    }

    [Fact]
    public async Task A_disposed_picture_is_reported_false()
    {
        var picture = Texture2D.Solid(8, 8, Color.white);
        picture.Dispose();

        // Here the picture is gone before the call, and that too must arrive as an outcome, not as
        // an exception.
        var save = NativeCall.SavePhoto(picture);
        Assert.True(_app.Loop.RunUntil(() => save.IsCompleted, 60));
        var outcome = await save;

        Assert.False(outcome.Saved);
        Assert.StartsWith(NativeCall.FailedPrefix, outcome.Message);
        Assert.Null(Toast.Current.Showing);
        Assert.Empty(Album());
    }

    [Fact]
    public void A_screenshot_without_a_room_camera_is_told()
    {
        // taken as the menu's button does: the screen toasts what the capture reports
        var shot = SceneUIRoot.Screenshot();
        Assert.True(_app.Loop.RunUntil(() => shot.IsCompleted, 60));

        // With no camera in the scene nothing is drawn, yet the user still gets a failure toast.
        Assert.Empty(_backend.Renders);
        Assert.StartsWith(NativeCall.FailedPrefix, Toast.Current.Showing);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData(null, "null")]
    [InlineData("已保存", "已保存")]
    public void Toasts_show_a_word_for_no_text(string? message, string shown)
    {
        NativeCall.ShowToast(message);

        Assert.Equal(shown, Toast.Current.Showing);
        // The toast's parent must let pointer input through to whatever lies beneath it.
        Assert.False(Toast.Current.gameObject.parent!.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Theory]
    [InlineData("/srv/pics", null, "/srv/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/a/Bilder")]
    [InlineData(null, "# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/photos\"", "/data/photos")]
    [InlineData(null, "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", "/home/a/Pictures")]
    [InlineData(null, null, "/home/a/Pictures")]
    [InlineData("~/Fotos", null, "/home/a/Fotos")]
    public void Pictures_folder_comes_from_the_desktop_settings(string? variable, string? userDirs, string expected)
    {
        var home = Path.Combine(_app.Folder, "home");
        var config = Path.Combine(home, ".config");
        Directory.CreateDirectory(config);
        // A null row leaves the file out altogether, which tests the fallback to Pictures under
        // the home folder.
        if (userDirs != null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);

        // The variable lookup and the home folder are passed in, so the machine's own settings do
        // not affect the result.
        var found = NativeCall.ResolvePicturesFolder(name => name == "XDG_PICTURES_DIR" ? variable : null, home);

        // The rows write the home folder as /home/a, which is swapped for the temporary one:
        // /home/a/Bilder becomes Bilder under it, while /data/photos stays as it is.
        Assert.Equal(expected.Replace("/home/a", home), found);
    }
}
