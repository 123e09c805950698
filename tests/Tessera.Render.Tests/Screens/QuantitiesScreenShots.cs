/*
 * Follows one floor from paving to a printed order: sign in, enter a room, pick a tile, pave, open
 * the sheet, export it. The steps hand over through shared static state (GlobalData,
 * EditingSession.Current, OrderSheetExport.LastFile), so their order matters. Fetching, counting
 * and exporting finish in later frames, and each is waited for with Until before its result is
 * read. The last step needs the pdftoppm program on the machine.
 */
using System.Diagnostics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Device;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Quantities;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Ui;
using static Tessera.Render.Tests.Screens.ScreenWalk;

namespace Tessera.Render.Tests.Screens;

/// <summary>
/// The quantities sheet in the window: a sample room's floor paved with a catalogue tile, the sheet
/// opened from the tool bar by a tap, its figures, and the order sheet exported as a PDF whose first
/// page is turned into a picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuantitiesScreenShots(WindowFixture fixture)
{
    [WindowFact]
    public void The_quantities_sheet_lists_the_paved_floor_and_exports_its_order()
    {
        using var walk = new ScreenWalk(fixture);
        // A new folder for each run, so exported files do not mix with a user's pictures or an
        // earlier run's.
        var album = Directory.CreateTempSubdirectory("tessera-album-").FullName;
        NativeCall.PicturesFolder = album;
        try
        {
            var browser = walk.SignIn();
            Items(browser).First().enterSceneButton.onClick.Invoke();
            walk.Until(() => GlobalData.ObjNewScene != null && !UIManager.GetPanel(Panels.Loading)!.gameObject.activeSelf, 60 * 120);
            walk.Run(20);
            var editing = (SceneUIRoot)UIManager.GetPanel(Panels.SceneUIRoot)!;

            // the catalogue's first page, as the product sheet asks for it
            _ = editing.productList.RequestFirstPage(true);
            // The request above is not awaited; the product buttons appearing are the sign that it
            // was answered.
            walk.Until(() => editing.productList.GetComponentsInChildren<ProductButtonData>(true).Count > 0);
            // A square tile, so width and height cannot be confused. First throws if the page has
            // none.
            var tile = editing.productList.GetComponentsInChildren<ProductButtonData>(true).First(p => p.width == p.height);
            editing.productList.Hide();
            var floor = GlobalData.ObjNewScene!.GetComponentsInChildren<MaterialOperation>().First(s => s.classify_model == Classify_Model.dimian);
            // The paving call below takes no plan, so the plan is set here first. One colour means
            // one entry in each list, and cuts of 1 by 1 leave the tile whole.
            GlobalData.cutPaveMaterialData = new CutPave
            {
                pavesType = GlobalData.QIEGE, pavesColorCount = 1, cutX = 1, cutY = 1, materialImgId = [tile.filePath],
                materialWidth = [tile.width], materialHeight = [tile.height], rotate = [""],
            };
            Assert.True(floor.ApplyCurrentPlanByTap().Started);
            // Waits for the paving and its fetches. The pattern also holds when Application is
            // null, that is, when no application is under way.
            walk.Until(() => EditingSession.Current.Application is not { Awaited: > 0 } && EditingSession.Current.LastFetches.IsCompleted);

            var button = Find(editing.gameObject, QuantitiesPanel.ButtonName);
            walk.Run(5);
            walk.Tap(button);
            var panel = editing.quantitiesPanel;
            // An open panel is not enough: the count must have ended and produced totals, or the
            // lines read below could be missing.
            walk.Until(() => panel.gameObject.activeSelf && !panel.Counter.Counting && panel.Counter.Sheet.Totals.Count > 0);
            walk.Run(30);
            walk.Shoot("quantities-sheet");
            // Single also checks that the tile is summed into one line; a second line for the same
            // number would throw.
            var line = panel.Counter.Sheet.Totals.Single(l => l.Product.Number == tile.productText.text);
            Assert.True(line.Whole + line.Cut > 0);
            walk.AssertAccent(panel.PdfBtn.gameObject);
            Assert.Contains(panel.Rows.GetComponentsInChildren<Text>(), t => t.text == tile.productText.text);

            walk.Tap(panel.PdfBtn.gameObject);
            // The name is checked along with the file's existence, so a path left by another kind
            // of export does not end the wait.
            walk.Until(() => OrderSheetExport.LastFile is { } f && f.EndsWith(".pdf") && File.Exists(f), 60 * 30);
            walk.Run(5);
            walk.Shoot("quantities-exported");
            Assert.Equal(string.Format(OrderSheetExport.SavedMessage, Path.GetFileName(OrderSheetExport.LastFile)), Toast.Current.Showing);
            // A prefix, to which pdftoppm adds the page number and extension. It lies in
            // ShotFolder, so the picture outlives the album folder.
            var page = Path.Combine(ShotFolder, "quantities-order-page");
            // Only page 1 is drawn, at 60 dots an inch. A zero exit code shows that the PDF could
            // be read.
            using var render = Process.Start("pdftoppm", ["-png", "-r", "60", "-f", "1", "-l", "1", OrderSheetExport.LastFile!, page])!;
            render.WaitForExit();
            Assert.Equal(0, render.ExitCode);
        }
        finally
        {
            // The static setting is cleared before its folder is deleted, even after a failed
            // check, so later tests do not save into a missing folder.
            NativeCall.PicturesFolder = null!;
            Directory.Delete(album, recursive: true);
        }
    }
}
