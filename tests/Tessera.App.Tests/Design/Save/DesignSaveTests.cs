/*
 * Presses save on a rigged room and follows the design through capture, upload and post, then
 * compares the cache folder, the object store and the service's list. Each test builds its own
 * rig, but the class fixture shares one service, so designs saved by earlier tests are still
 * listed and checks pick theirs out by id. PressSave only starts the work; frames must run,
 * through RunUntilSettled or the loop, before results are read. Other tests cover a broken
 * capture, colliding ids, the posted form and the panel's own checks.
 */
using SkiaSharp;
using Tessera.App.Ui.Editing;
using Tessera.App.App;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Save;
using Tessera.App.Net;
using Tessera.App.Tests.Design.Capture;
using Tessera.App.Ui;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Design.Save;

/// <summary>Saving a design end to end on the real service and its embedded object store.</summary>
public sealed class DesignSaveTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Fact]
    public void A_save_captures_six_faces_stores_them_and_lists_the_design()
    {
        using var rig = AppRig.Saving(service);

        rig.PressSave("客厅 大理石方案", "QM-2026-01");
        // The panel is already hidden when the press returns, before any frame has run; the saving
        // state is waited for separately.
        Assert.False(rig.SavePanel.gameObject.activeSelf);
        Assert.True(rig.Loop.RunUntil(() => rig.Save.IsSaving, 600));
        var veil = UIManager.GetPanel(Panels.DataLoading)!.gameObject.Find("BackGround")!.GetComponent<CanvasGroup>()!;
        // The veil must be opaque and also catch touches, so that nothing beneath it can be
        // pressed during the save. The same CanvasGroup is read again after the save, when both
        // must be undone.
        Assert.Equal((1f, true), (veil.alpha, veil.blocksRaycasts));
        rig.RunUntilSettled();

        // Single also fails on a second report, so one press must raise Saved just once.
        var id = Assert.Single(rig.SavedIds);
        Assert.Empty(rig.Failures);
        Assert.Equal((0f, false), (veil.alpha, veil.blocksRaycasts));
        Assert.False(rig.OptionBox.gameObject.activeSelf);
        Assert.True(rig.NoticeShown);

        // six renders at twice the screen, 90 degrees, controls off, in face order; drawn off
        // screen, so the editing screen stays shown
        var renders = rig.Backend.Renders.Where(r => r.Camera == "RoomCamera").ToList();
        Assert.Equal(6, renders.Count);
        Assert.All(renders, r => Assert.Equal((3248, 1500, 90f, true, false), (r.Width, r.Height, r.FieldOfView, r.UiVisible, r.ControlsOn)));
        Assert.Equal([0, 1, 2, 3, 4, 5], renders.Select(r => FaceBackend.FaceOf(r.Rotation)));
        // everything given back afterwards
        Assert.Equal(1f, UIManager.GetPanel(Panels.SceneUIRoot)!.GetComponent<CanvasGroup>()?.alpha ?? 1f);
        Assert.True(rig.Look.enabled && rig.Zoom.enabled);
        Assert.Equal(60f, rig.Camera.fieldOfView);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(rig.Camera.transform.localRotation,
            Tessera.Engine.EngineMath.Euler(-8f, 35f, 0f))) > 0.9999f);

        // the faces: 1500 × 1500 JPEGs in the cache folder, front to up, each stored under its key
        string[] names = DesignFaces.Suffixes.Select(s => id + s).ToArray();
        Assert.Equal(names.Order(), rig.SpriteFiles(id));
        for (int face = 0; face < 6; face++)
        {
            var file = File.ReadAllBytes(Path.Combine(LocalCache.SpriteFolder, names[face]));
            using var picture = SKBitmap.Decode(file);
            Assert.Equal((1500, 1500), (picture.Width, picture.Height));
            // The middle pixel of the 1500-pixel face lies far from the seams, so it shows this
            // face's own colour.
            var colour = picture.GetPixel(750, 750);
            var expected = FaceBackend.FaceColours[face];
            // JPEG is lossy, so each channel may be off by up to 7; a face saved under the wrong
            // name would show another face's colour.
            Assert.True(Math.Abs(colour.Red - expected.R8) < 8 && Math.Abs(colour.Green - expected.G8) < 8 && Math.Abs(colour.Blue - expected.B8) < 8,
                $"face {face} is {colour}");
            // The stored object must equal the cached file byte for byte, so the upload may not
            // encode the picture again.
            Assert.Equal(file, rig.StoredObject("vr/" + names[face]));
        }

        // the design, with the lighting entry added to the document just before the post
        var design = Assert.Single(rig.Designs(), d => d.vr_id == id);
        Assert.Equal(("客厅 大理石方案", "QM-2026-01", GlobalData.currentSceneId), (design.brand, design.model, design.sceneID));
        var document = rig.Manager.objectData;
        Assert.Equal(["Floor_1", "Light"], document.Keys);
        Assert.True(document.TryGet("Light", 2, out var light));
        Assert.Equal("ReflectiveSlider:0.5LightValueSlider:1", light);
        // The list returns the document as posted. It equals the document in memory only because
        // the lighting entry went into that same document before it was turned into JSON.
        Assert.Equal(document.ToJson(), design.sceneData);
        Assert.EndsWith("vr/" + names[0], design.imgs);
        // The search finds text inside the name: these characters stand in the middle of the saved
        // one, while the next text occurs nowhere in it.
        Assert.Contains(rig.Designs("大理石"), d => d.vr_id == id);
        Assert.DoesNotContain(rig.Designs("没有这种方案"), d => d.vr_id == id);

        // One address is logged per face, but only one answer from the service for the whole
        // design.
        Assert.Equal(6, rig.LogLinesWith("当前拍摄的场景图片地址：").Length);
        Assert.Single(rig.LogLinesWith("当前传输信息回执是："));
        Assert.DoesNotContain(rig.LogLines(), l => l.Contains(service.Service.StorageKeys.AccessKeySecret));
    }

    /// <summary>
    /// Gives the same moment on each call, so both saves start from the same millisecond and must
    /// collide.
    /// </summary>
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    // Two saves by a clock stopped at one moment, as two salespeople saving in the same millisecond on one
    // store: the later finds the face names taken (in this computer's files, or in the store when it saves
    // from another computer) and takes the next millisecond, so both designs keep their own faces.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_saves_in_the_same_millisecond_keep_both_designs_and_their_faces(bool fromAnotherComputer)
    {
        using var rig = AppRig.Saving(service);
        // The two cases share one store, so they use different days: with the same day, the second
        // case would find the first one's names already taken.
        var moment = DateTimeOffset.UtcNow.AddDays(fromAnotherComputer ? 2 : 1); // an id no other test saves under
        rig.Save.Clock = new StoppedClock(moment);

        rig.PressSave("甲方案", "QM-A");
        rig.RunUntilSettled();
        if (fromAnotherComputer)
        {
            // Moves the app's local files to a new folder while the store stays the same. The
            // second save then finds no local trace of the first and can learn of the clash only
            // from the store.
            Tessera.Engine.Platform.Device.Start(Path.Combine(rig.Folder, "another computer"));
            LocalCache.EnsureFolders();
        }
        rig.PressSave("乙方案", "QM-B");
        rig.RunUntilSettled();

        Assert.Empty(rig.Failures);
        // If the stopped moment gives an id ending in 123, the first design gets it and the second
        // gets the one ending in 124.
        string first = DesignFaces.DesignId(moment.UtcDateTime), second = (long.Parse(first) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([first, second], rig.SavedIds);
        var designs = rig.Designs();
        foreach (var (id, name) in new[] { (first, "甲方案"), (second, "乙方案") })
        {
            var design = Assert.Single(designs, d => d.vr_id == id);
            Assert.Equal(name, design.brand);
            Assert.EndsWith("vr/" + id + "_f.jpg", design.imgs);
            // Checks all six faces under both ids, since a clash that was only partly resolved
            // could leave a design without some of them.
            Assert.All(DesignFaces.Suffixes, suffix => Assert.NotNull(rig.StoredObject("vr/" + id + suffix)));
        }
        Assert.Equal(DesignFaces.Suffixes.Select(s => second + s).Order(), rig.SpriteFiles(second));
        // found taken in the store only from the other computer (here the earlier design's files tell first);
        // the files written there under the taken names are not kept as the pictures of those names
        Assert.Equal(fromAnotherComputer, rig.LogLinesWith("图片名已被占用：vr/" + first + "_f.jpg").Length > 0);
        if (fromAnotherComputer) Assert.Empty(rig.SpriteFiles(first));
    }

    [Fact]
    public void Every_frame_drawn_while_the_faces_are_taken_shows_the_room_as_the_user_left_it()
    {
        using var rig = AppRig.Saving(service);
        // The view is noted before the press, because the capture itself turns the camera and
        // widens it to 90 degrees.
        var view = (rig.Camera.transform.localRotation, rig.Camera.fieldOfView);
        var editing = UIManager.GetPanel(Panels.SceneUIRoot)!;
        var drawn = new List<(System.Numerics.Quaternion Rotation, float FieldOfView, float Interface)>();
        // Samples camera and interface each time the loop draws a frame. A capture that left the
        // camera turned across a frame boundary would show up here, even if it were put right by
        // the end.
        rig.Loop.Loop.Render += () => drawn.Add((rig.Camera.transform.localRotation, rig.Camera.fieldOfView,
            editing.GetComponent<CanvasGroup>()?.alpha ?? 1f));

        rig.PressSave("客厅", "QM-1");
        rig.RunUntilSettled();

        Assert.Equal(6, rig.Backend.Renders.Count(r => r.Camera == "RoomCamera"));
        // Assert.All passes on an empty list, so without this check a loop that drew nothing would
        // pass.
        Assert.NotEmpty(drawn);
        Assert.All(drawn, d => Assert.Equal((view.fieldOfView, 1f), (d.FieldOfView, d.Interface)));
        Assert.All(drawn, d => Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(d.Rotation, view.localRotation)) > 0.9999f,
            $"a frame showed the camera turned to {d.Rotation}"));
    }

    [Fact]
    public void A_panorama_that_breaks_gives_the_screen_back_without_saving()
    {
        using var rig = AppRig.Saving(service);
        // Breaks turns true once three renders are recorded, so the failure comes partway through
        // the six faces, with the camera already turned and the controls off.
        rig.Backend.Breaks = () => rig.Backend.Renders.Count >= 3;

        rig.PressSave("客厅", "QM-1");
        Assert.True(rig.OverlayShown, "the veil covers the design while its faces are taken");
        // Waits for the capture rather than for Saved or Failed; the short run after it gives the
        // overlay time to go before it is checked.
        Assert.True(rig.Loop.RunUntil(() => !rig.Snapshot.IsCapturing, 600));
        rig.Loop.RunFor(0.2f);

        Assert.False(rig.OverlayShown);
        Assert.True(rig.Look.enabled && rig.Zoom.enabled);
        Assert.False(rig.Save.IsSaving);
        // No half-taken design may stay pending.
        Assert.Null(rig.Save.Pending);
        Assert.Empty(rig.SavedIds);
    }

    [Fact]
    public void Two_saves_make_two_designs_and_twelve_files()
    {
        using var rig = AppRig.Saving(service);

        // Both saves use the same name, so only the id keeps the designs and their files apart.
        rig.PressSave("厨房", "K-1");
        rig.RunUntilSettled();
        rig.Loop.Step(2);
        rig.PressSave("厨房", "K-2");
        rig.RunUntilSettled();

        Assert.Equal(2, rig.SavedIds.Distinct().Count());
        // Without an id, SpriteFiles counts the whole cache folder: two designs of six faces each.
        Assert.Equal(12, rig.SpriteFiles().Length);
        // The service may also list designs from other tests, so only this rig's ids are compared.
        var listed = rig.Designs().Where(d => rig.SavedIds.Contains(d.vr_id!)).Select(d => d.model).Order();
        Assert.Equal(["K-1", "K-2"], listed);
    }

    [Fact]
    public void The_form_lists_faces_then_the_design_in_order()
    {
        using var rig = AppRig.Saving(service);
        // The form takes name, model and room from GlobalData and not from the pending design, so
        // they must be set before it is built.
        GlobalData.sceneName = "名";
        GlobalData.productNumber = "型";
        GlobalData.currentSceneId = 7;
        // The six pictures are left null: the form needs only their addresses, not their bytes.
        var design = new PendingDesign("1766440000000", new byte[6][], "{}");
        for (int n = 0; n < 6; n++) design.Urls[n] = "u" + n;

        var form = DesignSave.Form(design).ToList();

        // Keys are compared by position, so order counts too. The field numbers start at one and
        // the Urls index at zero: Urls[0] goes out as imgs_1.
        Assert.Equal(["imgs_1", "imgs_2", "imgs_3", "imgs_4", "imgs_5", "imgs_6", "vr_id", "brand", "model", "sceneID", "sceneData"],
            form.Select(f => f.Key));
        Assert.Equal(["u0", "u1", "u2", "u3", "u4", "u5", "1766440000000", "名", "型", "7", "{}"], form.Select(f => f.Value));
    }

    /// <summary>
    /// When both texts are empty, the message about the name wins, so the name is checked first.
    /// </summary>
    [Theory]
    [InlineData("", "M-1", SaveScenePanel.NoNameMessage)]
    [InlineData("方案", "", SaveScenePanel.NoModelMessage)]
    [InlineData("", "", SaveScenePanel.NoNameMessage)]
    public void An_empty_text_shows_a_message_for_two_seconds_and_captures_nothing(string name, string model, string message)
    {
        using var rig = AppRig.Saving(service);
        var box = MessagePanel.Current.messageBox;

        rig.PressSave(name, model);

        Assert.True(box.gameObject.activeSelf);
        Assert.Equal(message, box.messageText.text);
        // The panel stays open, so the user can fill in what is missing.
        Assert.True(rig.SavePanel.gameObject.activeSelf);
        // The two runs bracket the two seconds: still shown after 1.9, gone after 2.1.
        rig.Loop.RunFor(1.9f);
        Assert.True(box.gameObject.activeSelf);
        rig.Loop.RunFor(0.2f);
        Assert.False(box.gameObject.activeSelf);
        Assert.Empty(rig.Backend.Renders);
        Assert.Null(rig.Save.Pending);
    }

    [Fact]
    public void A_name_of_blanks_is_accepted()
    {
        using var rig = AppRig.Saving(service);

        // Only an empty text is refused; the three blanks must reach the service untrimmed.
        rig.PressSave("   ", "M");
        rig.RunUntilSettled();

        Assert.Contains(rig.Designs(), d => d.vr_id == rig.SavedIds.Single() && d.brand == "   ");
    }

    [Fact]
    public void Cancel_hides_the_panel_and_empties_both_fields()
    {
        using var rig = AppRig.Saving(service);
        rig.SavePanel.Show();
        // Both fields are filled first, so that finding them empty afterwards proves that
        // cancelling cleared them.
        rig.SavePanel.ScneNameInputField.text = "a";
        rig.SavePanel.ProductNumberInputField.text = "b";

        rig.SavePanel.CloseBtn.onClick.Invoke();

        Assert.False(rig.SavePanel.gameObject.activeSelf);
        Assert.Equal(("", ""), (rig.SavePanel.ScneNameInputField.text, rig.SavePanel.ProductNumberInputField.text));
    }
}
