using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Editing;
using Tessera.App.Ui.Home;
using Tessera.Engine.Platform;

namespace Tessera.App.Ui.Viewer;

/// <summary>
/// Where a saved design opens: in the design viewer, or, when the setting asks for it and a
/// program takes the companion application's link, in the companion application's list of designs.
/// </summary>
public static class DesignOpening
{
    /// <summary>Opens the design; the viewer takes it whenever the companion application does not.</summary>
    public static async Task Open(SaveSceneDataList design)
    {
        if (await InCompanion()) return;
        DesignViewer.Open(design);
    }

    /// <summary>
    /// Opens the design saved under this id (just saved: on the list's first page, newest first),
    /// saying so when the list does not come or does not have it.
    /// </summary>
    public static async Task OpenSaved(string vrId)
    {
        if (await InCompanion() || NetWorkRequest.instance is not { } net) return;
        Waiting.ShowOverlay();
        SaveSceneDataList? found = null;
        await net.GetMySaveSceneList(ConfigureData.Token, "1", (_, answer) =>
            found = answer.data?.list.FirstOrDefault(d => d.vr_id == vrId), "");
        Waiting.HideOverlay();
        if (found != null) DesignViewer.Open(found);
        else Waiting.Tell(ShellMessages.SavedDesignsFailed);
    }

    private static async Task<bool> InCompanion() =>
        ConfigureData.DesignsInCompanion && await Device.OpenUrl(SaveTipsPanel.DesignListLink);
}
