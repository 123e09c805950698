/*
 * Drives a save into a fault through an AppRig and checks what the user is told, what remains on
 * disk and in the service, and what the next save does. Apart from the expired sign-in test, which
 * swaps the token itself, the tests call Break, press save, step the loop and then call the
 * returned action to mend the fault. The faults sit in static settings or in the sprite folder,
 * outside the rig, so the mend has to run before any step that needs them intact. The id in
 * rig.Save.Pending ties the phases together: it is read after the stop and then looked for among
 * the files, log lines and stored designs.
 */
using Tessera.App.App;
using Tessera.App.Design.Save;
using Tessera.App.Net;
using Tessera.App.Ui;

namespace Tessera.App.Tests.Design.Save;

/// <summary>
/// A save that cannot finish stops before anything counts as saved, says so, keeps its faces on
/// disk, and is finished by the next press of save without capturing again.
/// </summary>
public sealed class SaveFailureTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    public enum Fault { Refused, UploadRefused, StorageUnreachable, WriteFails, TransferFails }

    /// <summary>Breaks one part of the save; the returned action mends it.</summary>
    private static Action Break(AppRig rig, Fault fault)
    {
        switch (fault)
        {
            case Fault.Refused:
                // The real room id is captured in a local before it is overwritten, so the mend
                // restores whatever room the rig had chosen. The service answers the replaced id
                // with 场景不存在, which the expected message carries after the colon.
                int room = GlobalData.currentSceneId;
                GlobalData.currentSceneId = 987654;
                return () => GlobalData.currentSceneId = room;
            case Fault.UploadRefused:
            case Fault.StorageUnreachable:
                var settings = ConfigureData.Storage;
                // The with expression makes a changed copy, so the captured settings stay whole
                // for the mend. One fault spoils only the key and the other only the endpoint, and
                // both must end in the same upload message.
                ConfigureData.Storage = fault == Fault.UploadRefused
                    ? settings with { AccessKeySecret = "not-the-secret-of-this-store00" }
                    : settings with { Endpoint = "http://127.0.0.1:1" };
                return () => ConfigureData.Storage = settings;
            case Fault.WriteFails:
                // A plain file takes the folder's path, so no face can be written beneath it. The
                // mend deletes that file but does not make the folder again.
                Directory.Delete(LocalCache.SpriteFolder, recursive: true);
                File.WriteAllText(LocalCache.SpriteFolder, "a file where the folder belongs");
                return () => File.Delete(LocalCache.SpriteFolder);
            default:
                var url = ConfigureData.NetInternet;
                ConfigureData.NetInternet = "http://127.0.0.1:1";
                return () => ConfigureData.NetInternet = url;
        }
    }

    /// <summary>
    /// The last argument counts the face files on disk when the save stops, which shows how far it
    /// got. A failed write leaves 0, a failed upload leaves 1 because the save stops at the first
    /// face, and a failed post leaves all 6 because it comes after the faces.
    /// </summary>
    [Theory]
    [InlineData(Fault.Refused, DesignSave.RefusedMessage + ":场景不存在", 6)]
    [InlineData(Fault.UploadRefused, DesignSave.UploadFailedMessage, 1)]
    [InlineData(Fault.StorageUnreachable, DesignSave.UploadFailedMessage, 1)]
    [InlineData(Fault.WriteFails, DesignSave.WriteFailedMessage, 0)]
    [InlineData(Fault.TransferFails, DesignSave.PostFailedMessage, 6)]
    public void A_stopped_save_is_reported_and_finished_later_without_capturing_again(Fault fault, string message, int filesWritten)
    {
        using var rig = AppRig.Saving(service);
        var mend = Break(rig, fault);

        rig.PressSave("书房", "S-" + fault);
        rig.RunUntilSettled();

        Assert.Empty(rig.SavedIds);
        Assert.False(rig.NoticeShown);
        Assert.Equal([message], rig.Failures);
        Assert.True(rig.OptionBox.gameObject.activeSelf);
        Assert.Equal(message, rig.OptionBox.messageText.text);
        Assert.True(rig.SavePanel.gameObject.activeSelf, "the save panel comes back to try again");
        // Pending has to be read before the second press, since a finished save clears it and the
        // id would be lost.
        var pending = rig.Save.Pending ?? throw new InvalidOperationException("the design is not kept");
        // Mending comes before the file count because under WriteFails the sprite folder's path is
        // still a plain file until then.
        mend();
        Assert.Equal(filesWritten, rig.SpriteFiles(pending.Id).Length);
        Assert.DoesNotContain(rig.Designs(), d => d.vr_id == pending.Id);
        // Only these two faults get as far as the post, which logs the design's id. For the other
        // three, no log line may carry it.
        bool posted = fault is Fault.Refused or Fault.TransferFails;
        Assert.Equal(posted, rig.LogLinesWith("vr_id：" + pending.Id).Length > 0);
        // The baseline for the retry: an unchanged count after the second save proves that the
        // faces came from disk and not from a new capture.
        int renders = rig.Backend.Renders.Count;

        // The failure box is dismissed first, then the save button of the panel beneath it is
        // pressed without entering the name again.
        rig.OptionBox.Press();
        rig.SavePanel.SureBtn.onClick.Invoke();
        rig.RunUntilSettled();

        Assert.Equal([pending.Id], rig.SavedIds);
        Assert.True(rig.NoticeShown);
        Assert.Equal(renders, rig.Backend.Renders.Count);
        Assert.Null(rig.Save.Pending);
        Assert.Equal(6, rig.SpriteFiles(pending.Id).Length);
        Assert.Single(rig.Designs(), d => d.vr_id == pending.Id);
        foreach (var suffix in DesignFaces.Suffixes)
            Assert.NotNull(rig.StoredObject("vr/" + pending.Id + suffix));
    }

    /// <summary>A save that stops after the editing screen has gone is told all the same, by the message box over whatever screen is up.</summary>
    /// <summary>
    /// Enter on the failure box closes the box only: the save panel beneath, shown again by the
    /// failure, must not take the same press as its own save and start the failing save once more.
    /// </summary>
    [Fact]
    public void Enter_on_the_failure_box_closes_it_without_saving_again()
    {
        using var rig = AppRig.Saving(service);
        var mend = Break(rig, Fault.TransferFails);
        rig.PressSave("厨房", "E-1");
        rig.RunUntilSettled();
        Assert.True(rig.OptionBox.gameObject.activeSelf);
        Assert.True(rig.SavePanel.gameObject.activeSelf);

        rig.PressKey(Tessera.Engine.Input.Key.Enter);
        // One failure is already recorded, so a second save shows either as running or as a count
        // above 1. The fault is still in place during these steps, so a stray save that ended
        // quickly would be caught by the count.
        bool savedAgain = rig.Loop.RunUntil(() => rig.Save.IsSaving || rig.Failures.Count > 1, 30);
        mend();

        Assert.False(rig.OptionBox.gameObject.activeSelf);
        Assert.False(savedAgain, "one Enter also pressed the save panel's save");
        Assert.True(rig.SavePanel.gameObject.activeSelf, "the panel stays up to try again");
    }

    [Fact]
    public void A_save_that_stops_after_its_screen_has_gone_is_still_told()
    {
        using var rig = AppRig.Saving(service);
        var mend = Break(rig, Fault.TransferFails);
        rig.PressSave("阳台", "G-1");
        // The screen must close while the save is running, so the test waits for IsSaving before
        // closing it.
        Assert.True(rig.Loop.RunUntil(() => rig.Save.IsSaving, 60 * 60));
        UIManager.ClosePanel(Panels.SceneUIRoot);
        Assert.True(rig.Loop.RunUntil(() => rig.Failures.Count > 0, 60 * 120), "the save did not end");
        mend();

        Assert.True(rig.OptionBox.gameObject.activeSelf, "nobody told that the save stopped");
        Assert.Equal(DesignSave.PostFailedMessage, rig.OptionBox.messageText.text);
    }

    [Fact]
    public void A_sign_in_that_expired_during_the_save_asks_to_sign_in_again_instead_of_offering_a_retry()
    {
        using var rig = AppRig.Saving(service);
        ConfigureData.Token = "a-token-the-service-does-not-know";

        rig.PressSave("客厅", "T-1");
        // Both conditions are needed: IsSaving may still be false just after the press, so the log
        // line of the service's reply shows that the save really got that far.
        Assert.True(rig.Loop.RunUntil(() => rig.LogLinesWith("当前传输信息回执是：").Length > 0 && !rig.Save.IsSaving, 60 * 60));

        Assert.Empty(rig.SavedIds);
        Assert.Empty(rig.Failures);
        Assert.False(rig.SavePanel.gameObject.activeSelf, "no retry is offered");
        Assert.Equal(NetWorkRequest.TokenExpiredMessage, rig.OptionBox.messageText.text);
        rig.OptionBox.Press();
        // Pressing the box's button asks the loop to quit, where an ordinary failure box leads
        // back to the save panel.
        Assert.True(rig.Loop.Loop.QuitRequested);
    }

    /// <summary>
    /// A stopped save stays with its room: leaving the room gives it up, also when the room is left
    /// while the save still runs. The next save, in another room, captures that room anew and posts
    /// it under that room, never the left room's design, nor shows the left room's save dialog.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_save_stays_with_its_room_leaving_the_room_gives_it_up(bool leftWhileSaving)
    {
        using var rig = AppRig.Saving(service);
        int second = rig.RoomId(1);
        var mend = Break(rig, Fault.TransferFails);
        rig.PressSave("卧室", "R-1");
        if (leftWhileSaving) Assert.True(rig.Loop.RunUntil(() => rig.Save.IsSaving, 60 * 60));
        else rig.RunUntilSettled();
        // The id is taken while the room is still open, because leaving it clears Pending. In the
        // leftWhileSaving case this also requires Pending to be set while the save is still
        // running.
        var stopped = rig.Save.Pending!.Id;
        // Here the room is hidden in the middle of the save, and the loop then runs on until the
        // save has ended against the broken address.
        if (leftWhileSaving)
        {
            UIManager.HidePanel(Panels.SceneUIRoot);
            rig.RunUntilSettled();
        }
        mend();
        if (leftWhileSaving) Assert.Null(rig.Save.Pending);
        rig.OptionBox.Press();

        // For the case that waited for the failure, this is the moment the room is left. In the
        // other case the panel is already hidden, and both go on from here alike.
        UIManager.HidePanel(Panels.SceneUIRoot);
        GlobalData.currentSceneId = second;
        UIManager.ShowPanel(Panels.SceneUIRoot);
        Assert.False(rig.SavePanel.gameObject.activeInHierarchy, "the left room's save dialog is up in the next room");
        rig.PressSave("卧室", "R-2");
        rig.RunUntilSettled();

        var saved = Assert.Single(rig.SavedIds);
        Assert.NotEqual(stopped, saved);
        // Six faces for the stopped save and six for the new one. A count of 6 would mean that the
        // left room's pictures had been reused.
        Assert.Equal(12, rig.Backend.Renders.Count(r => r.Camera == "RoomCamera"));
        Assert.Equal(second, Assert.Single(rig.Designs(), d => d.vr_id == saved).sceneID);
        Assert.DoesNotContain(rig.Designs(), d => d.vr_id == stopped);
    }

    [Fact]
    public void Cancelling_after_a_stopped_save_gives_the_design_up_and_keeps_its_files()
    {
        // Refused is used because it stops after all six faces are written, so there are files
        // whose survival can be checked.
        using var rig = AppRig.Saving(service);
        var mend = Break(rig, Fault.Refused);
        rig.PressSave("阳台", "B-1");
        rig.RunUntilSettled();
        var id = rig.Save.Pending!.Id;
        // The real room id is put back before the second save, which would otherwise be refused as
        // well.
        mend();

        rig.SavePanel.CloseBtn.onClick.Invoke();
        rig.PressSave("阳台", "B-2");
        rig.RunUntilSettled();

        Assert.Equal(6, rig.SpriteFiles(id).Length);
        Assert.NotEqual(id, Assert.Single(rig.SavedIds));
        // The cancelled design's 6 renders plus 6 new ones: after a cancel, the next save captures
        // again instead of resuming.
        Assert.Equal(12, rig.Backend.Renders.Count(r => r.Camera == "RoomCamera"));
    }
}
