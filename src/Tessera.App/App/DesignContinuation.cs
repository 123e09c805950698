using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Ui;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.SceneBrowser;
using Tessera.App.Ui.Viewer;

namespace Tessera.App.App;

/// <summary>
/// Carrying on with a saved design: its room opens as from the scene list, its scene-state
/// document is restored onto it, and the room's session remembers the design so that saving
/// again can replace it. What could not be restored is said.
/// </summary>
public static class DesignContinuation
{
    public static void Continue(SaveSceneDataList design)
    {
        int sceneId = design.scene?.sceneId is > 0 and var id ? id : design.sceneID;
        UIManager.HidePanel(DesignViewer.PanelName);
        UIManager.GetPanel<UserUIRoot>(Panels.UserUIRoot)?.MySaveScene.gameObject.SetActive(false);
        SceneOpening.OpenFromList(ButtonData.BundleName(sceneId), design.scene?.sceneAndroidModelFileId, sceneId,
            () => _ = Restore(design));
    }

    /// <summary>Restores the design onto the room just opened, under the overlay; ends when the restore has.</summary>
    public static async Task Restore(SaveSceneDataList design)
    {
        EditingSession.Current.Continued = new ContinuedDesign(design.vr_id ?? "", design.brand ?? "", design.model ?? "");
        if (LoadScene.instance is not { } entry) return;
        Waiting.ShowOverlay();
        RestoreReport report;
        try
        {
            report = await entry.RestoreScene(design.sceneData ?? "");
        }
        finally
        {
            Waiting.HideOverlay();
        }
        if (report.Message() is { } message) Waiting.Tell(message, 5f);
    }
}
