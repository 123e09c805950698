using System.Numerics;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// A rich text with inline links: a click on a link opens its target in the system browser.
/// Only web pages are opened from a text; any other target is refused.
/// </summary>
public sealed class ContentClick : Component
{
    /// <summary>Handles a click at a screen point (pixels, origin bottom-left); true when a link was opened.</summary>
    public bool OnPointerClick(Vector2 screenPoint)
    {
        if (GetComponent<Text>()?.FindLinkAt(screenPoint) is not { } link) return false;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("A text link that is not a web page was not opened: " + link);
            return false;
        }
        _ = Device.OpenUrl(uri.AbsoluteUri);
        return true;
    }
}
