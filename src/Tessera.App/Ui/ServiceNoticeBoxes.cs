using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;

namespace Tessera.App.Ui;

/// <summary>
/// The boxes that tell the service's notices. The expired sign-in and the newer version quit with
/// their button; the network box only closes: the service away for a moment must not take the
/// open design with it, and the next request asks again.
/// </summary>
public static class ServiceNoticeBoxes
{
    public const string NoNetworkMessage = "网络错误,请检查网络后重试";
    public const string NewVersionMessage = "有新的版本,请前往更新";

    /// <summary>From now on each notice of <paramref name="net"/> shows its box.</summary>
    public static void ShowFor(NetWorkRequest net) => net.Noticed += Show;

    public static void Show(ServiceNotice notice)
    {
        switch (notice.Kind)
        {
            case ServiceNoticeKind.SignInExpired:
                MessagePanel.ShowOption(NetWorkRequest.TokenExpiredMessage, "确定", Device.Quit);
                break;
            case ServiceNoticeKind.NoNetwork:
                MessagePanel.ShowOption(NoNetworkMessage, "设置网络后重试", null);
                break;
            case ServiceNoticeKind.NewVersion:
                MessagePanel.ShowOption(NewVersionMessage, "去更新", () => OpenUpdatePage(notice.UpdatePage));
                break;
        }
    }

    private static void OpenUpdatePage(string? address)
    {
        // the update page comes from the service: only a web page is opened
        if (Uri.TryCreate(address, UriKind.Absolute, out var page) && page.Scheme is "http" or "https")
            _ = Device.OpenUrl(page.AbsoluteUri);
        else
            Log.Warning("The update page is not a web address and was not opened: " + address);
        Device.Quit();
    }
}
