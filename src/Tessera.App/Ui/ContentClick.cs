using Tessera.Engine.Logging;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// A rich text with inline links: a click on a link opens its target in the system browser.
/// Only web pages are opened from a text; any other target is refused.
/// </summary>
public sealed class ContentClick : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Text>()?.FindLinkAt(eventData.position) is not { } link) return;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("A text link that is not a web page was not opened: " + link);
            return;
        }
        _ = Device.OpenUrl(uri.AbsoluteUri);
    }
}
