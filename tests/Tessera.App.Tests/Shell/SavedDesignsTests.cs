using Tessera.App.App;
using Tessera.App.Ui.Home;

namespace Tessera.App.Tests.Shell;

/// <summary>The saved-designs screen as the user opens it from the browser.</summary>
public sealed class SavedDesignsTests(ShellService service) : IClassFixture<ShellService>
{
    [Theory]
    [InlineData(false, true, null)]
    [InlineData(true, false, ShellMessages.SavedDesignsFailed)]
    public void An_empty_list_says_there_are_no_designs_and_a_list_that_did_not_come_says_so(bool networkOff, bool emptyNote,
        string? message)
    {
        using var app = new ShellHarness(service.BaseUrl);
        app.OpenBrowser();
        if (networkOff) ConfigureData.NetInternet = StubService.ClosedAddress();
        var screen = app.Root.MySaveScene;

        screen.Open();
        app.Until(() => !app.OverlayShown, "the overlay taken down");

        Assert.Empty(screen.Items);
        Assert.Equal(emptyNote, screen.gameObject.Find("Empty")!.activeSelf);
        Assert.Equal(message, app.TimedBox.gameObject.activeSelf ? app.TimedBox.messageText.text : null);
    }
}
