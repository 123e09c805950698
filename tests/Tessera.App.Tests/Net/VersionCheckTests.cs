/*
 * Checks what the version check shows and what the buttons of its box do. A test sets the stub's
 * published number or uses a closed address, runs GetAPPUpdate to its end and reads the shared
 * OptionBox. Pressing the button then either closes the box and stays, or opens the update page
 * and quits.
 */
using Tessera.App.Net;
using Tessera.Engine.Platform;

namespace Tessera.App.Tests.Net;

public sealed class VersionCheckTests(StubService stub) : IClassFixture<StubService>
{
    /// <summary>
    /// Stands in for the platform's opener: it keeps the address and reports success without
    /// starting a browser.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];
        public Task<bool> Open(Uri url) { Opened.Add(url); return Task.FromResult(true); }
    }

    /// <summary>
    /// A published 4.3 or 4.2 shows nothing and 4.31 shows the update box, so only a higher number
    /// counts as new.
    /// </summary>
    [Theory]
    [InlineData(4.3f, false, null, null)]
    [InlineData(4.2f, false, null, null)]
    [InlineData(4.31f, false, "有新的版本,请前往更新", "去更新")]
    [InlineData(4.3f, true, "网络错误,请检查网络后重试", "设置网络后重试")]
    public void A_newer_version_or_no_network_shows_its_box(float published, bool networkOff, string? text, string? button)
    {
        stub.SoftwareNum = published;
        using var app = new AppRig(networkOff ? StubService.ClosedAddress() : stub.BaseUrl);

        app.Finish(app.Net.GetAPPUpdate(NetWorkRequest.VersionCheckUrl, NetWorkRequest.SoftwareType));

        var box = app.OptionBox;
        Assert.Equal(text is not null, box.gameObject.activeSelf);
        // When no box is due, its texts must be empty as well as hidden.
        Assert.Equal(text ?? "", box.messageText.text);
        Assert.Equal(button ?? "", box.btnText.text);
        if (!networkOff)
            Assert.Contains(stub.Requests, r => r.Path == "/app3dv1/Auth/getSoftwareRevision" && r.Body == "softwareType=ANDROID" && r.Authorization is null);
    }

    [Fact]
    public void The_network_box_s_button_closes_it_and_the_application_stays()
    {
        using var app = new AppRig(StubService.ClosedAddress());
        app.Finish(app.Net.GetAPPUpdate(NetWorkRequest.VersionCheckUrl, NetWorkRequest.SoftwareType));
        Assert.True(app.OptionBox.gameObject.activeSelf);

        app.OptionBox.button.onClick.Invoke();
        // One more frame lets any delayed effect of the press show before the checks.
        app.Loop.Step();

        Assert.False(app.OptionBox.gameObject.activeSelf);
        Assert.False(app.Loop.Loop.QuitRequested);
    }

    [Fact]
    public void The_update_button_opens_the_page_then_quits()
    {
        stub.SoftwareNum = 4.31f;
        var opener = new RecordingOpener();
        // The opener is static, so the earlier one is put back in the finally block even when an
        // assertion fails; otherwise later tests would use the recorder.
        var previous = Device.UrlOpener;
        Device.UrlOpener = opener;
        try
        {
            using var app = new AppRig(stub.BaseUrl);
            app.Finish(app.Net.GetAPPUpdate(NetWorkRequest.VersionCheckUrl, NetWorkRequest.SoftwareType));

            app.OptionBox.button.onClick.Invoke();

            Assert.Equal("https://example.invalid/update", Assert.Single(opener.Opened).AbsoluteUri);
            Assert.True(app.Loop.Loop.QuitRequested);
        }
        finally
        {
            Device.UrlOpener = previous;
            stub.SoftwareNum = 4.3f;
        }
    }
}
