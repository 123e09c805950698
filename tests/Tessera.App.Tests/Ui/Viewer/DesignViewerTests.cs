/*
 * Drives the design viewer against designs that are really saved through the service fixture, from
 * opening and looking around to export and comparison. Most tests create a Saved, which saves two
 * designs from one room, and call its Open, which returns once the faces have loaded or failed.
 * They then call the viewer's handlers and buttons directly, step the rig's loop and read the
 * stage, the texts and the cameras. The viewer takes over the main camera and the screen
 * orientation while it is open, so disposing a Saved closes it before the rig goes.
 */
using System.Numerics;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Device;
using Tessera.App.Design.Panorama;
using Tessera.App.Net;
using Tessera.App.Tests.Design.Capture;
using Tessera.App.Tests.Design.Save;
using Tessera.App.Ui;
using Tessera.App.Ui.Viewer;
using Tessera.Engine;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Ui.Viewer;

/// <summary>The design viewer on designs saved to the real service: faces, looking around, zoom, comparing.</summary>
public sealed class DesignViewerTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>A room open as after saving, with two designs saved from it.</summary>
    private sealed class Saved : IDisposable
    {
        public readonly AppRig Rig;
        public readonly SaveSceneDataList First, Second;
        /// <summary>
        /// One event object serves drags, scrolling and the divider, so each use sets the fields it
        /// needs beforehand.
        /// </summary>
        public readonly PointerEventData Pointer = new(null);

        public Saved(ServiceFixture service)
        {
            Rig = AppRig.Saving(service);
            // Starting in portrait makes the viewer's turn to landscape, and the turn back on
            // closing, visible to the tests.
            Device.Orientation = ScreenOrientation.Portrait;
            // The service is shared by the tests of this class, so a random suffix keeps each name
            // unique; without it the Single lookups below could match designs saved by another
            // test.
            string a = "方案甲 " + Guid.NewGuid().ToString("N")[..6], b = "方案乙 " + Guid.NewGuid().ToString("N")[..6];
            Rig.PressSave(a, "QM-A");
            // The first save has to finish before the next is pressed.
            Rig.RunUntilSettled();
            Rig.PressSave(b, "QM-B");
            Rig.RunUntilSettled();
            var designs = Rig.Designs();
            First = designs.Single(d => d.brand == a);
            Second = designs.Single(d => d.brand == b);
        }

        public DesignViewer Open(SaveSceneDataList design)
        {
            var viewer = DesignViewer.Open(design);
            // Both sides must be settled. A side with no design counts as settled, and so does one
            // whose faces failed, so the wait also ends for a broken design.
            Assert.True(Rig.Loop.RunUntil(() => viewer.Settled(0) && viewer.Settled(1), 60 * 60), "the faces never arrived");
            return viewer;
        }

        /// <summary>A drag through the viewer of so many steps, held still for a moment before the release unless flicked.</summary>
        public void Drag(DesignViewer viewer, Vector2 step, int frames, bool flick = false)
        {
            viewer.DragArea.OnBeginDrag(Pointer);
            // Unless flicked, 30 more steps pass with no movement, so the drag has no speed left
            // at the release and nothing runs on afterwards.
            for (int i = 0; i < frames + (flick ? 0 : 30); i++)
            {
                Pointer.delta = i < frames ? step : Vector2.Zero;
                Rig.Loop.Step();
            }
            Pointer.delta = Vector2.Zero;
            viewer.DragArea.OnEndDrag(Pointer);
        }

        public void Dispose()
        {
            // Closing the viewer switches the room's camera back on, so it has to happen while the
            // rig still exists.
            UIManager.HidePanel(DesignViewer.PanelName);
            Rig.Dispose();
        }
    }

    /// <summary>
    /// Angles are wrapped to half a turn either side of zero, so a look slightly to the left reads
    /// as a small negative number instead of nearly 360.
    /// </summary>
    private static float Yaw(DesignViewer viewer) => EngineMath.Wrap180(viewer.Stage!.Camera.transform.localEulerAngles.Y);
    private static float Pitch(DesignViewer viewer) => EngineMath.Wrap180(viewer.Stage!.Camera.transform.localEulerAngles.X);

    [Fact]
    public void The_viewer_shows_the_six_faces_in_their_places_with_the_designs_texts_over_a_resting_room()
    {
        using var saved = new Saved(service);

        var viewer = saved.Open(saved.First);

        Assert.Empty(viewer.FailedFaces(0));
        for (int face = 0; face < PanoramaMath.FaceCount; face++)
        {
            var picture = viewer.Stage!.FaceTexture(0, face)!;
            // the face the capture took looking that way, fetched through the cache's rendition
            Assert.Equal(TextureWrapMode.Clamp, picture.wrapMode);
            // The middle pixel is compared with the colour the capture backend gave this face, so
            // two swapped faces would show up. The tolerance of 0.04 is about 10 steps of 255 in
            // each colour channel, and alpha is left out.
            var gap = FaceBackend.FaceColours[face].ToVector4() - picture.GetPixel(picture.width / 2, picture.height / 2).ToVector4();
            Assert.True(MathF.Max(MathF.Max(MathF.Abs(gap.X), MathF.Abs(gap.Y)), MathF.Abs(gap.Z)) < 0.04f, $"face {face} is off by {gap}");
        }
        Assert.Equal(saved.First.brand + "  ·  QM-A", viewer.TitleTxt.text);
        Assert.Contains("保存于 " + DateTimeOffset.FromUnixTimeSeconds(saved.First.saved_at).ToLocalTime().ToString("yyyy-MM-dd"), viewer.DetailTxt.text);
        Assert.StartsWith(saved.First.scene!.sceneName!, viewer.DetailTxt.text);
        Assert.False(viewer.MessageTxt.transform.parent!.gameObject.activeSelf);
        // the viewer's camera is the one drawn; the room's rests until the viewer closes
        Assert.Same(viewer.Stage!.Camera, Camera.main);
        Assert.False(saved.Rig.Camera.enabled);
        Assert.Equal(ScreenOrientation.Landscape, Device.Orientation);
        var editing = UIManager.GetPanel(Panels.SceneUIRoot)!;
        // The editing panel is made invisible through the canvas group of its level, while the
        // panel itself stays active.
        Assert.Equal(0f, editing.gameObject.parent!.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(editing.gameObject.activeSelf);
        // The textures are collected before closing, because afterwards they are checked for
        // having been disposed with the viewer.
        var faces = Enumerable.Range(0, 6).Select(f => viewer.Stage.FaceTexture(0, f)!).ToList();

        viewer.Return.onClick.Invoke();
        saved.Rig.Loop.Step();

        Assert.True(saved.Rig.Camera.enabled);
        Assert.Same(saved.Rig.Camera, Camera.main);
        Assert.Equal(ScreenOrientation.Portrait, Device.Orientation);
        Assert.All(faces, f => Assert.True(f.IsDisposed));
        Assert.Equal(1f, editing.gameObject.parent!.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Dragging_turns_round_without_end_but_never_past_straight_up_or_down()
    {
        using var saved = new Saved(service);
        var viewer = saved.Open(saved.First);
        // the camera's own sensitivity rather than the turn-per-pixel setting
        viewer.Stage!.Look.degreesPerPixel = 0f;

        // 1624 px across is 360 degrees against the drag: one and a half widths to the left is 540 degrees right
        saved.Drag(viewer, new Vector2(-28f, 0f), 87);
        saved.Rig.Loop.RunFor(2f);
        // The drag covers 28 × 87 = 2436 px, which is 1.5 × 1624. The resulting 540 degrees may
        // wrap to 180 or -180, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(Yaw(viewer)), 0.5f);

        saved.Drag(viewer, new Vector2(0f, 60f), 40);
        saved.Rig.Loop.RunFor(2f);
        Assert.Equal(PanoramaStage.MaxPitch, Pitch(viewer), 0.01f);
        // Twice the length of the drag before, since this one starts at the upper limit of the
        // pitch and has to reach the lower one.
        saved.Drag(viewer, new Vector2(0f, -60f), 80);
        saved.Rig.Loop.RunFor(2f);
        Assert.Equal(PanoramaStage.MinPitch, Pitch(viewer), 0.01f);
    }

    [Fact]
    public void A_flick_runs_out_after_the_release_as_in_the_room()
    {
        using var saved = new Saved(service);
        var viewer = saved.Open(saved.First);

        // Ten steps of 20 px with no pause before the release, so the view still has speed when it
        // is let go.
        saved.Drag(viewer, new Vector2(-20f, 0f), 10, flick: true);
        saved.Rig.Loop.Step();
        float atRelease = Yaw(viewer);
        saved.Rig.Loop.RunFor(0.3f);
        float moving = Yaw(viewer);
        saved.Rig.Loop.RunFor(2f);
        float rest = Yaw(viewer);
        saved.Rig.Loop.RunFor(1f);

        Assert.True(moving - atRelease > 2f, $"no run-out: {atRelease} then {moving}");
        // Dragging left raises the yaw, so the run-out may only add to it. The last reading, a
        // second later, shows that it has come to rest.
        Assert.True(rest >= moving);
        Assert.Equal(rest, Yaw(viewer), 0.01f);
    }

    [Theory]
    // the wheel narrows the view to 30 degrees at most and widens it to 100 at most
    [InlineData(3f, 60f)]
    [InlineData(40f, 30f)]
    [InlineData(-3f, 90f)]
    [InlineData(-40f, 100f)]
    public void The_wheel_zooms_within_its_limits(float notches, float fieldOfView)
    {
        using var saved = new Saved(service);
        var viewer = saved.Open(saved.First);

        // The cases fit a start of 75 degrees and 5 degrees a notch: 3 notches give 60 and -3 give
        // 90. Forty notches would give -125 or 275, so the limits of 30 and 100 apply.
        saved.Pointer.scrollDelta = new Vector2(0f, notches);
        viewer.DragArea.OnScroll(saved.Pointer);
        saved.Rig.Loop.RunFor(4f);

        Assert.Equal(fieldOfView, viewer.Stage!.Camera.fieldOfView, 0.05f);
    }

    [Fact]
    public void A_face_that_cannot_be_fetched_is_named_and_the_others_still_show()
    {
        using var saved = new Saved(service);
        var broken = saved.First;
        // The faces are copied first, so the two replacements below do not write into the
        // collection the design came with.
        broken.faces = [.. broken.faces!];
        broken.faces[2] = "";
        // An address on the running service, so this face fails through a real request, unlike the
        // empty entry above.
        broken.faces[5] = service.Service.PublicBaseUrl + "vr/no-such-face_u.jpg";

        var viewer = saved.Open(broken);

        Assert.Equal([2, 5], viewer.FailedFaces(0));
        // The message names the failed faces in index order: 后 (back) is face 2 and 上 (up) is face
        // 5.
        Assert.Equal(DesignViewer.SomeFacesFailed + "后、上", viewer.MessageTxt.text);
        Assert.True(viewer.MessageTxt.transform.parent!.gameObject.activeSelf);
        Assert.All(new[] { 0, 1, 3, 4 }, face => Assert.NotNull(viewer.Stage!.FaceTexture(0, face)));
        Assert.Null(viewer.Stage!.FaceTexture(0, 2));
        // The failure is told inside the viewer only, and the general message box stays down.
        Assert.False(saved.Rig.OptionBox.gameObject.activeSelf);
    }

    /// <summary>The viewer's export button writes the panorama into the album and the viewer tells how it went.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Exporting_from_the_viewer_tells_where_the_panorama_went_or_why_not(bool faceMissing)
    {
        using var saved = new Saved(service);
        // The album is redirected into the rig's own folder, so the file count below sees only
        // what this test exported.
        NativeCall.PicturesFolder = Path.Combine(saved.Rig.Folder, "Pictures");
        var design = saved.First;
        // The first five faces are kept and the sixth is left empty, so the list still has six
        // entries.
        if (faceMissing) design.faces = [.. design.faces![..5], ""];
        var viewer = saved.Open(design);

        viewer.ExportBtn.onClick.Invoke();
        Assert.True(saved.Rig.Loop.RunUntil(() => Toast.Current.Showing is not null, 60 * 30), "nothing was told");

        if (faceMissing) Assert.Equal(PanoramaExport.FacesMissingMessage, Toast.Current.Showing);
        else Assert.StartsWith(PanoramaExport.DoneMessage, Toast.Current.Showing);
        // One missing face stops the whole export: the album holds either all 7 files or none. The
        // folder may not exist in that case, which counts as 0.
        Assert.Equal(faceMissing ? 0 : 7, Directory.Exists(NativeCall.AlbumFolder) ? Directory.GetFiles(NativeCall.AlbumFolder).Length : 0);
    }

    [Fact]
    public void Comparing_picks_another_design_and_shows_both_side_by_side_or_either_side_of_the_divider()
    {
        using var saved = new Saved(service);
        var viewer = saved.Open(saved.First);

        viewer.CompareBtn.onClick.Invoke();
        var picker = viewer.Picker;
        // The picker fills only after the loop has run for a while, so its list cannot be read
        // straight after the click.
        Assert.True(saved.Rig.Loop.RunUntil(() => picker.Designs.Count > 0, 600), "the picker listed nothing");
        Assert.DoesNotContain(picker.Designs, d => d.id == saved.First.id);
        // Rows and designs share one order, so the index found in the list also picks the button.
        int index = picker.Designs.FindIndex(d => d.id == saved.Second.id);
        picker.Rows.ElementAt(index).onClick.Invoke();
        Assert.True(saved.Rig.Loop.RunUntil(() => viewer.Settled(1), 60 * 60));

        Assert.False(picker.gameObject.activeSelf);
        Assert.Equal(saved.Second.id, viewer.Second!.id);
        Assert.Equal(StageLayout.SideBySide, viewer.Stage!.Layout);
        Assert.Empty(viewer.FailedFaces(1));
        Assert.NotNull(viewer.Stage.FaceTexture(1, 0));
        Assert.Equal(saved.Second.brand + "  ·  QM-B", viewer.SecondTitleTxt.text);
        Assert.StartsWith(saved.Second.scene!.sceneName!, viewer.SecondDetailTxt.text);
        Assert.True(viewer.CompareBar.activeSelf && !viewer.MainBar.activeSelf);

        viewer.DividerBtn.onClick.Invoke();
        Assert.Equal(StageLayout.Divider, viewer.Stage.Layout);
        Assert.True(viewer.Divider.gameObject.activeSelf);
        // A quarter of the screen width must give 0.25 on both the stage and the handle, which
        // would otherwise drift apart.
        saved.Pointer.position = new Vector2(Screen.width * 0.25f, 300f);
        viewer.Divider.OnDrag(saved.Pointer);
        Assert.Equal(0.25f, viewer.Stage.Divider, 3);
        Assert.Equal(0.25f, viewer.Divider.Position, 3);
        // A pointer 50 px beyond the left edge stops the divider at its margin instead of at a
        // negative position.
        saved.Pointer.position = new Vector2(-50f, 300f);
        viewer.Divider.OnDrag(saved.Pointer);
        Assert.Equal(DividerHandle.Margin, viewer.Stage.Divider, 3);

        // Held before the comparison ends, so that its disposal can be checked once the stage no
        // longer shows it.
        var second = viewer.Stage.FaceTexture(1, 0)!;
        viewer.EndCompareBtn.onClick.Invoke();
        Assert.Equal(StageLayout.Single, viewer.Stage.Layout);
        Assert.Null(viewer.Second);
        Assert.True(second.IsDisposed);
        Assert.False(viewer.Divider.gameObject.activeSelf);
        Assert.True(viewer.MainBar.activeSelf);
    }

    [Fact]
    public void The_after_save_notice_opens_the_design_just_saved_in_the_viewer_over_the_room()
    {
        using var rig = AppRig.Saving(service);
        rig.PressSave("方案丙 " + Guid.NewGuid().ToString("N")[..6], "QM-C");
        rig.RunUntilSettled();
        Assert.True(rig.NoticeShown);
        var notice = UIManager.GetPanel(Panels.SceneUIRoot)!.gameObject.GetComponentInChildren<Tessera.App.Ui.Editing.SaveTipsPanel>(includeInactive: true)!;

        notice.SureBtn.onClick.Invoke();
        // Current may be null or still without a design while the notice opens the viewer, so the
        // pattern tests both before asking for the faces.
        Assert.True(rig.Loop.RunUntil(() => DesignViewer.Current is { Design: not null } v && v.Settled(0), 60 * 60), "the viewer never opened");

        var viewer = DesignViewer.Current!;
        Assert.Equal(rig.SavedIds.Single(), viewer.Design!.vr_id);
        Assert.Empty(viewer.FailedFaces(0));
        // in the room there is nothing to carry on; the room camera rests under the viewer
        Assert.False(viewer.ContinueBtn.gameObject.activeSelf);
        Assert.False(rig.Camera.enabled);
        // Closing through the panel manager instead of the return button has to wake the room's
        // camera too.
        UIManager.HidePanel(DesignViewer.PanelName);
        Assert.True(rig.Camera.enabled);
    }
}
