using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Editing;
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
        if (ConfigureData.DesignsInCompanion && await Device.OpenUrl(SaveTipsPanel.DesignListLink)) return;
        DesignViewer.Open(design);
    }
}
