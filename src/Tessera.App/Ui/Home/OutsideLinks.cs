using Tessera.Engine.Platform;

namespace Tessera.App.Ui.Home;

/// <summary>Links that leave the application, to the companion app or to a web page; a link nothing takes is told.</summary>
public static class OutsideLinks
{
    /// <summary>Opens a companion-application link; false, with the user told, when nothing takes it.</summary>
    public static async Task<bool> OpenCompanion(string link)
    {
        if (await Device.OpenUrl(link)) return true;
        Waiting.Tell(ShellMessages.NoCompanionApp);
        return false;
    }

    /// <summary>Opens a web page in the desktop's browser, telling the user when there is no page or no browser.</summary>
    public static async Task<bool> OpenPage(string address)
    {
        if (!Device.CanOpen(address, out _))
        {
            Waiting.Tell(ShellMessages.PageFailed);
            return false;
        }
        if (await Device.OpenUrl(address)) return true;
        Waiting.Tell(ShellMessages.NoBrowser);
        return false;
    }
}
