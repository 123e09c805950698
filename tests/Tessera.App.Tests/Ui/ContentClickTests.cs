/*
 * Clicks on a text holding one link and checks which addresses reach the device's URL opener. Each
 * case lays the text out on a portrait canvas, hands the click component a pointer event directly,
 * and reads what a recording opener collected: http and https targets arrive, while the other
 * schemes and a click on the plain word leave it empty.
 */
using System.Numerics;
using Tessera.App.Ui;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Ui;

public sealed class ContentClickTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public Task<bool> Open(Uri url) { Opened.Add(url.AbsoluteUri); return Task.FromResult(true); }
    }

    // headless text at size 20: "read " spans x 92..142 of the centred line, the link 142..208
    [Theory]
    [InlineData("https://shop.test/service3D.html", 170f, "https://shop.test/service3D.html")]
    [InlineData("http://shop.test/privacy3D.html", 170f, "http://shop.test/privacy3D.html")]
    [InlineData("https://shop.test/service3D.html", 100f, null)]
    [InlineData("qmvapp://index?op=login", 170f, null)]
    [InlineData("file:///etc/passwd", 170f, null)]
    public void A_click_on_a_web_link_opens_it_in_the_browser(string target, float x, string? opened)
    {
        _ = new TestLoop();
        Screen.width = 750;
        Screen.height = 1624;
        var canvas = UiKit.Canvas("Canvas", CanvasScaler.Portrait);
        var text = UiKit.Text(canvas, "Terms", "read <link=\"" + target + "\">policy</link>", 20);
        text.gameObject.Place(Vector2.Zero, Vector2.Zero, new Vector2(300f, 100f), Vector2.Zero);
        var click = text.AddComponent<ContentClick>();
        var opener = new RecordingOpener();
        var previous = Device.UrlOpener;
        // Device.UrlOpener is static, so the finally must put the previous opener back or later
        // tests would open links into this recorder.
        Device.UrlOpener = opener;
        try
        {
            // y 50 is mid-height of the 100-high text, so x alone decides between word and link.
            click.OnPointerClick(new PointerEventData(null) { position = new Vector2(x, 50f) });
        }
        finally
        {
            Device.UrlOpener = previous;
        }

        Assert.Equal(opened is null ? [] : [opened], opener.Opened);
    }
}
