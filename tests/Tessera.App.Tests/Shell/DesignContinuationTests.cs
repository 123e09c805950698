/*
 * Saves designs through the application's own screens, reopens them and checks that the room comes
 * back as it was left. The nested Shell drives the application: OpenRoom, pave, Settle, Save,
 * Leave, then the saved-designs list and the viewer's continue button. Waiting with Settle matters
 * because paving finishes over later frames, and a save or check made earlier could see it half
 * done. The last test skips the list and hands a document built by hand to
 * DesignContinuation.Restore. The fixture belongs to this class, as its tests change the service's
 * data.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Design.Save;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.FlowerPieces;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Viewer;
using Tessera.Content;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Shell;

/// <summary>Carrying on with a saved design, the application started as the executable starts it, on the real service.</summary>
public sealed class DesignContinuationTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Gives the tests the room names and product pictures to look for, so they follow the sample
    /// catalogue instead of repeating its texts.
    /// </summary>
    private static readonly Catalogue Catalogue = SampleCatalogue.BesideProgram();

    /// <summary>
    /// Owns one running application per test, with the browser already open when the constructor
    /// returns. Its methods hide the frame loop: those that start something slow run frames until
    /// it has finished.
    /// </summary>
    private sealed class Shell : IDisposable
    {
        public readonly AppRig App;

        public Shell(ServiceFixture service)
        {
            App = AppRig.Started(service.BaseUrl).WithStorage(service);
            App.OpenBrowser();
        }

        /// <summary>Opens the catalogue's room of that name as its card in the browser does, and waits until it is open.</summary>
        public List<MaterialOperation> OpenRoom(string name)
        {
            SceneData? scene = null;
            // The callback stores the matching room while Finish runs frames. Single throws when
            // no room, or more than one, has the name, so a wrong catalogue fails here and not
            // later.
            Finish(NetWorkRequest.instance!.GetSceneList(ConfigureData.Token, "1", "20", "-1", (_, answer) => scene = answer.data!.list.Single(d => d.sceneName == name), 0, 0));
            SceneOpening.OpenFromList(Tessera.App.Ui.SceneBrowser.ButtonData.BundleName(scene!.sceneId), scene.sceneAndroidModelFileId, scene.sceneId);
            // Both conditions are needed: the room object can exist while loading is still up.
            App.Until(() => GlobalData.ObjNewScene is { } room && !App.LoadingShown, "the room open");
            App.Loop.Step(2);
            return GlobalData.ObjNewScene!.GetComponentsInChildren<MaterialOperation>();
        }

        public void Finish(Task request) => App.Until(() => request.IsCompleted, "the request");

        /// <summary>
        /// Paving counts as done when nothing is awaited and the last fetches have completed. A
        /// session with no Application passes the first part, because the negated pattern also
        /// accepts null.
        /// </summary>
        public void Settle() => App.Until(() => EditingSession.Current.Application is not { Awaited: > 0 }
            && EditingSession.Current.LastFetches.IsCompleted, "the paving laid");

        /// <summary>
        /// Searches inactive children too, because the save panel is looked up before Show has made
        /// it visible.
        /// </summary>
        public SaveScenePanel SavePanel => UIManager.GetPanel(Panels.SceneUIRoot)!.gameObject.GetComponentInChildren<SaveScenePanel>(includeInactive: true)!;

        /// <summary>Saves through the editing screen's save panel; the id the service kept it under.</summary>
        public string Save(string name, string model, bool? replace = null)
        {
            // The Saved event delivers the id, so the handler is attached before the button is
            // pressed. An empty name or model leaves the text Show put in the field, and a null
            // replace leaves the toggle as it stands; tests use this to check the offered
            // defaults.
            var saved = new List<string>();
            DesignSave.Current.Saved += saved.Add;
            var panel = SavePanel;
            panel.Show();
            if (name.Length > 0) panel.ScneNameInputField.text = name;
            if (model.Length > 0) panel.ProductNumberInputField.text = model;
            if (replace is { } on) panel.ReplaceToggle.isOn = on;
            panel.SureBtn.onClick.Invoke();
            App.Until(() => saved.Count > 0, "the design saved", 60 * 120);
            DesignSave.Current.Saved -= saved.Add;
            return saved[0];
        }

        /// <summary>
        /// Leaves by the editing screen's own return panel, then runs two frames so the room's
        /// removal can take effect before the next step.
        /// </summary>
        public void Leave()
        {
            UIManager.GetPanel<SceneUIRoot>(Panels.SceneUIRoot)!.menuPanel.ReturnScenePanel.Leave();
            App.Loop.Step(2);
        }

        public void Dispose()
        {
            // the session of the room left open goes with it, as leaving the room ends it
            EditingSession.End();
            App.Dispose();
        }
    }

    /// <summary>
    /// Builds the address from the service's base address, which differs from run to run because
    /// the port is free-chosen.
    /// </summary>
    private string ProductPicture(int index) => service.BaseUrl + "/files/catalogue/" + Catalogue.Products[index].Picture.FileName;

    [Fact]
    public void A_design_opened_from_the_list_opens_its_room_wearing_the_saved_plan_and_saving_again_replaces_it_or_adds_one()
    {
        using var shell = new Shell(service);
        var living = Catalogue.Rooms[0].Name;
        // the design: a plan on the living room's floor, saved there
        var floor = shell.OpenRoom(living).First(s => s.classify_model == Classify_Model.dimian);
        // OnClickPutie takes no argument: the plan to lay is put in this static field first. The
        // tile size 600 by 300 comes back below as _MainSize (600, 300, 0, 0).
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (ProductPicture(2), 600, 300));
        Assert.True(floor.OnClickPutie());
        shell.Settle();
        string vrId = shell.Save("客厅续作", "QM-C1");
        shell.Leave();
        // another room in between, left as it was
        shell.OpenRoom(Catalogue.Rooms[1].Name);
        shell.Leave();

        var screen = shell.App.Root.MySaveScene;
        screen.Open();
        // Waits for this design's id and not just for any item, and for the overlay to go, so the
        // tap lands on a finished list.
        shell.App.Until(() => screen.Items.Any(i => i.design?.vr_id == vrId) && !shell.App.OverlayShown, "the saved design listed");
        screen.Items.First(i => i.design!.vr_id == vrId).GetComponentInChildren<Tessera.Engine.Ui.Button>()!.onClick.Invoke();
        var viewer = DesignViewer.Current!;
        Assert.True(viewer.ContinueBtn.gameObject.activeSelf);
        viewer.ContinueBtn.onClick.Invoke();
        shell.App.Until(() => GlobalData.ObjNewScene is { } && !shell.App.LoadingShown && !shell.App.OverlayShown, "the room open and restored");
        shell.Settle();

        Assert.False(viewer.gameObject.activeSelf);
        // everything came back: nothing to say (asked first: a plan the restore gave up on is named here)
        Assert.Null(shell.App.TimedBox.gameObject.activeSelf ? shell.App.TimedBox.messageText.text : null);
        // Leaving destroyed the first room's objects from the test's point of view, so the surface
        // is found again by name, the key under which the document keeps its paving.
        var restored = GlobalData.ObjNewScene!.GetComponentsInChildren<MaterialOperation>().Single(s => s.name == floor.name);
        Assert.Equal(new Vector4(600, 300, 0, 0), restored.currentMaterial!.GetVector("_MainSize"));
        Assert.NotNull(restored.currentMaterial.mainTexture);
        // The restored plan must also be in the new session's document, or saving again would lose
        // it.
        Assert.True(EditingSession.Current.Document.TryGet(floor.name, SceneDocument.Paving, out _));

        // saving again offers to replace it, starting from its texts: replaced, it keeps its id
        var panel = shell.SavePanel;
        panel.Show();
        Assert.True(panel.ReplaceToggle.gameObject.activeSelf && panel.ReplaceToggle.isOn);
        Assert.Equal(("客厅续作", "QM-C1"), (panel.ScneNameInputField.text, panel.ProductNumberInputField.text));
        panel.OnClose();
        int before = shell.App.Designs().Count;
        // The name is changed and the model left as offered. The toggle stays on, so the service
        // must answer with the same id and the number of designs must not grow.
        Assert.Equal(vrId, shell.Save("客厅续作 二稿", ""));
        var designs = shell.App.Designs();
        Assert.Equal(before, designs.Count);
        var replaced = designs.Single(d => d.vr_id == vrId);
        Assert.Equal("客厅续作 二稿", replaced.brand);
        // the replaced design shows its new faces: stored faces are never written over
        Assert.DoesNotContain(vrId, replaced.faces![0]);
        // or kept, with a new design beside it
        string added = shell.Save("", "", replace: false);
        // With replace off and both texts as offered, the same content must be kept under a new
        // id, which makes one design more.
        Assert.NotEqual(vrId, added);
        Assert.Equal(before + 1, shell.App.Designs().Count);
    }

    /// <summary>
    /// The second value is the number of HP_Flag objects the kind creates: a single piece has one,
    /// the group of three has three.
    /// </summary>
    [Theory]
    [InlineData(FlowerPiecesType.One, 1)]
    [InlineData(FlowerPiecesType.Three, 3)]
    public void A_continued_design_gets_back_its_turned_wall_and_its_paved_flower_piece(FlowerPiecesType kind, int members)
    {
        using var shell = new Shell(service);
        var surfaces = shell.OpenRoom(Catalogue.Rooms[0].Name);
        var wall = surfaces.First(s => s.classify_model == Classify_Model.beijingqiang);
        var floor = surfaces.First(s => s.classify_model == Classify_Model.dimian);
        // the feature wall paved, then turned one step
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (ProductPicture(2), 600, 300));
        Assert.True(wall.OnClickPutie());
        shell.Settle();
        // One tap turns the paving a step, and 45 degrees is what the restored wall must report
        // below.
        Assert.True(wall.RotateByTap());
        // Taken after the turn, so the later comparison proves that the turned coordinates were
        // rebuilt and not just the number of degrees.
        var turnedUv = wall.mesh!.uv;
        // a flower piece (or a group) on the middle of the floor, 1.5 m long, paved
        var middle = floor.transform.TransformPoint(floor.mesh!.bounds.center);
        // Transforming a direction can change its length when the object is scaled, so the normal
        // is brought back to length one.
        var up = Vector3.Normalize(floor.transform.TransformDirection(floor.mesh.normals[0]));
        CreateHP.instance.CreateHpEvent(kind, middle, up, false, 1000, 1000, false);
        // CreateHpEvent leaves the created piece in this static field, which is read before
        // anything else can replace it.
        var piece = GlobalData.objHPGameObject!;
        // The length is given in metres, while x_OriginSize holds millimetres: 1.5 here must come
        // back as 1500.
        HPFuntion.instance.SliderLongTextValue(1.5f);
        shell.App.Loop.Step(2);
        GlobalData.cutPaveMaterialData = FixtureRoom.Plan("QIEGE", (ProductPicture(1), 800, 800));
        Assert.True(piece.GetComponent<MaterialOperation>()!.OnClickPutie());
        shell.Settle();
        // Scale and position are copied by value under the piece's name, because the objects
        // themselves do not outlive the room.
        var saved = GlobalData.ObjNewScene!.GetComponentsInChildren<HP_Flag>()
            .ToDictionary(f => f.gameObject.name, f => (f.transform.localScale, f.transform.position));
        Assert.Equal(members, saved.Count);
        string vrId = shell.Save("转角花片", "QM-HP");
        shell.Leave();

        var screen = shell.App.Root.MySaveScene;
        screen.Open();
        shell.App.Until(() => screen.Items.Any(i => i.design?.vr_id == vrId) && !shell.App.OverlayShown, "the saved design listed");
        screen.Items.First(i => i.design!.vr_id == vrId).GetComponentInChildren<Tessera.Engine.Ui.Button>()!.onClick.Invoke();
        DesignViewer.Current!.ContinueBtn.onClick.Invoke();
        shell.App.Until(() => GlobalData.ObjNewScene is { } && !shell.App.LoadingShown && !shell.App.OverlayShown, "the room open and restored");
        shell.Settle();

        Assert.Null(shell.App.TimedBox.gameObject.activeSelf ? shell.App.TimedBox.messageText.text : null);
        var room = GlobalData.ObjNewScene!;
        var restoredWall = room.GetComponentsInChildren<MaterialOperation>().Single(s => s.name == wall.name);
        Assert.Equal(45f, restoredWall.degree);
        Assert.Equal(turnedUv, restoredWall.mesh!.uv);
        var restored = room.GetComponentsInChildren<HP_Flag>();
        Assert.Equal(members, restored.Count);
        foreach (var flag in restored)
        {
            var (scale, position) = saved[flag.gameObject.name];
            Assert.Equal(scale, flag.transform.localScale);
            // Positions may differ by rounding on the way through the saved text, so less than a
            // tenth of a millimetre is accepted; the scale must match exactly.
            Assert.True(Vector3.Distance(position, flag.transform.position) < 1e-4f);
        }
        var restoredPiece = restored.Single(f => f.gameObject.name == piece.name).GetComponent<MaterialOperation>()!;
        Assert.Equal(1500f, restoredPiece.GetComponent<HP_Flag>()!.x_OriginSize);
        // a group is one group again, its members in their places
        if (members > 1) Assert.Equal(restored.Select(f => f.gameObject.name).Order(), GlobalData.list_AllHP[restoredPiece.GetComponent<HP_Flag>()!.HP_ID].Select(o => o.name).Order());
        Assert.Equal(new Vector4(800, 800, 0, 0), restoredPiece.currentMaterial!.GetVector("_MainSize"));
        Assert.NotNull(restoredPiece.currentMaterial.mainTexture);
    }

    [Fact]
    public void A_document_naming_what_the_room_no_longer_has_restores_the_rest_and_says_what_was_skipped()
    {
        using var shell = new Shell(service);
        var surfaces = shell.OpenRoom(Catalogue.Rooms[0].Name);
        var floor = surfaces.First(s => s.classify_model == Classify_Model.dimian);
        // The document holds four pavings: one that can be restored on the floor, one for a
        // surface the room lacks, one whose picture does not exist, and one for a flower piece
        // without a placement. One bad entry must not stop the others.
        var document = new SceneDocument();
        document.Write(floor.name, SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", (ProductPicture(1), 800, 800))));
        document.Write("GoneWall_9", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", (ProductPicture(1), 800, 800))));
        var wall = surfaces.First(s => s.classify_model != Classify_Model.dimian);
        document.Write(wall.name, SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", (service.BaseUrl + "/files/catalogue/no-such-tile.jpg", 600, 600))));
        // a flower piece saved before pieces had their placement: only its paving, under the piece's name
        document.Write("center", SceneDocument.Paving, PlanJson.Encode(FixtureRoom.Plan("QIEGE", (ProductPicture(1), 800, 800))));
        var design = new SaveSceneDataList { vr_id = "1766000000001", brand = "旧方案", model = "QM-OLD", sceneData = document.ToJson() };

        // Restore works on the room already open, so it is called directly with a design that was
        // never saved to the service.
        var restore = DesignContinuation.Restore(design);
        shell.App.Until(() => restore.IsCompleted, "the restore", 60 * 120);

        Assert.Equal(new Vector4(800, 800, 0, 0), floor.currentMaterial!.GetVector("_MainSize"));
        // the user is told what kind of surface, never the room's object names
        Assert.Equal(RestoreReport.SkippedPrefix + "房间中已没有的表面 1 处；早先保存的花片 1 片；产品已不存在的铺贴 " + wall.ShownName,
            shell.App.TimedBox.messageText.text);
        Assert.DoesNotContain(wall.name, shell.App.TimedBox.messageText.text);
        Assert.True(shell.App.TimedBox.gameObject.activeSelf);
        // Skipped entries do not break the link to the design: the session still carries its id.
        Assert.Equal("1766000000001", EditingSession.Current.Continued!.VrId);
    }
}
