/*
 * Checks which links Device.OpenUrl passes on and how Device.ResolveDataFolder picks a folder.
 * Device.UrlOpener is static, so each test puts a recorder there and Dispose puts the former
 * opener back.
 */
using Tessera.Engine.Platform;

namespace Tessera.Engine.Tests.Platform;

public sealed class DeviceTests : IDisposable
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];

        public Task<bool> Open(Uri url)
        {
            Opened.Add(url);
            // Reports success, so a false result from OpenUrl cannot come from the opener.
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was set
    /// before the recorder replaced it.
    /// </summary>
    private readonly IUrlOpener _systemOpener = Device.UrlOpener;
    private readonly RecordingOpener _recorder = new();

    public DeviceTests() => Device.UrlOpener = _recorder;

    public void Dispose() => Device.UrlOpener = _systemOpener;

    [Theory]
    [InlineData("http://shop.example/terms", true)]
    [InlineData("https://shop.example/privacy?lang=zh", true)]
    [InlineData("HTTPS://SHOP.EXAMPLE/", true)]
    [InlineData("qmvapp://index?op=login", true)]
    [InlineData("qmvapp://index?op=openlist", true)]
    [InlineData("qmv3d://?op=login&token=abc", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@shop.example", false)]
    [InlineData("smb://host/share", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("shop.example/terms", false)]
    [InlineData("", false)]
    public async Task Only_web_and_companion_links_are_opened(string url, bool opens)
    {
        Assert.Equal(opens, await Device.OpenUrl(url));
        // A refused link must not reach the opener at all, whatever OpenUrl returns.
        Assert.Equal(opens ? 1 : 0, _recorder.Opened.Count);
    }

    [Fact]
    public void Data_folder_setting_overrides_the_per_user_folder()
    {
        var perUser = Device.ResolveDataFolder(null);
        Assert.True(Path.IsPathRooted(perUser));
        // A blank setting counts as unset, while a relative path is resolved against the current
        // directory.
        Assert.Equal(perUser, Device.ResolveDataFolder("  "));
        Assert.Equal(Path.GetFullPath("some/folder"), Device.ResolveDataFolder("some/folder"));
    }
}
