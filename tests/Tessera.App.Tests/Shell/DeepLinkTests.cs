/*
 * Checks how qmv3d links are parsed and how the application acts on one, whether given at launch
 * or delivered while it runs. The parsing test calls DeepLink.Read alone, while the others start
 * an AppRig on the shared service. Where a token is needed, a first application signs in, TokenOf
 * takes the token, and that application is disposed before the one under test starts. The order
 * matters because GlobalData, ConfigureData and UIManager are static and would otherwise mix the
 * two runs. Assertions then read those statics together with the panels and the log.
 */
using Tessera.App.App;
using Tessera.App.Design.Viewing;
using Tessera.App.Paving;
using Tessera.App.Ui;
using Tessera.App.Ui.SceneBrowser;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Shell;

public sealed class DeepLinkTests(Shared<ShellService> shared) : IClassFixture<Shared<ShellService>>
{
    private readonly ShellService service = shared.Value;

    /// <summary>
    /// The rows fix the parsing rules. A value ends at a second "=", so "ab=cd" yields "ab" and
    /// "t1=z" yields "t1". The room link's token counts under any of the field names tried here,
    /// even "anything", but a field with no value, or none at all, makes the link malformed. An
    /// unknown op or another scheme yields no link at all.
    /// </summary>
    [Theory]
    [InlineData("qmv3d://?op=login&token=abc", "SignIn abc")]
    [InlineData("qmv3d://?op=login&token=ab=cd&x=1", "SignIn ab")]
    [InlineData("qmv3d://?op=login&token=", "Malformed")]
    [InlineData("qmv3d://?op=openscene&id=57&tk=t1=z", "OpenRoom 57 t1")]
    [InlineData("qmv3d://?op=openscene&id=57&anything=t2", "OpenRoom 57 t2")]
    [InlineData("qmv3d://?op=openscene&id=57", "Malformed")]
    [InlineData("qmv3d://?op=openscene&id=57&token", "Malformed")]
    [InlineData("qmv3d://?op=other&id=1", "")]
    [InlineData("https://example.invalid/", "")]
    public void Links_are_read_by_their_fields(string url, string expected)
    {
        // Read returns a sequence, so an ignored link gives no elements and joins to "", which
        // keeps it distinct from "Malformed".
        var read = string.Join("; ", DeepLink.Read(url).Select(l => l switch
        {
            DeepLink.SignIn s => "SignIn " + s.Token,
            DeepLink.OpenRoom r => $"OpenRoom {r.RoomId} {r.Token}",
            _ => "Malformed",
        }));
        Assert.Equal(expected, read);
    }

    private static string TokenOf(AppRig app)
    {
        // The token is taken from the first entry of the selection shown after signing in; its
        // confirm button need not be pressed for that.
        app.SignIn("13800000001", "demo-shop-1", savePin: false);
        return app.Root.LoginSelection.Entries.First().token!;
    }

    [Fact]
    public void A_sign_in_link_at_launch_skips_the_sign_in_and_opens_the_browser_on_all_rooms_as_the_filters_show()
    {
        string token;
        // The braceless using disposes the first application at the end of this line, before the
        // second one starts on the same static state.
        using (var first = AppRig.Started(service.BaseUrl)) token = TokenOf(first);
        var link = "qmv3d://?op=login&token=" + token;
        using var app = AppRig.Started(service.BaseUrl, launchLink: link);
        Assert.Equal(link, app.Main.deeplinkURL);
        Assert.Equal(token, ConfigureData.Token);
        Assert.False(app.Root.LoginPanel.gameObject.activeSelf);
        Assert.False(UIManager.GetPanel(Panels.Logo)!.gameObject.activeSelf);
        app.Until(() => app.Root.SelectScenePanel.gameObject.activeSelf, "the browser");
        // the first page is asked for with no restriction: the sheet has "全部" on in both groups
        var sheet = app.Root.SelectScenePanel.FilterPanelBackGround;
        Assert.All(new[] { sheet.FuncTypeTitleText, sheet.StyleTypeTitleText }, group =>
            Assert.Equal([FilterPanelBackGround.All], group.Layout.ActiveToggles().Select(t => t.gameObject.name)));
        Assert.Equal((0, 0), (GlobalData.functionID, GlobalData.styleID));
        // The profile comes by a request of its own and may still be on its way when the browser
        // shows, so the name below is read after this wait.
        app.Until(() => GlobalData.app_service_mobile != null, "the profile");
        Assert.Equal("王晓明", app.Root.MyInfoPanel.Info.NameTxt.text);
        // The link carries a token that signs its holder in, so it must not reach the log.
        Assert.DoesNotContain(app.LogLines(), l => l.Contains(token));
    }

    /// <summary>
    /// In the first row the real token is appended and the link signs in. The same link without it
    /// is malformed, "other" is an unknown op and the room link lacks a token, so those three must
    /// end on the sign-in panel.
    /// </summary>
    [Theory]
    [InlineData("qmv3d://?op=login&token=", true)]
    [InlineData("qmv3d://?op=login&token=", false)]
    [InlineData("qmv3d://?op=other&id=1", false)]
    [InlineData("qmv3d://?op=openscene&id=57", false)]
    public void A_launch_link_that_opens_no_room_ends_on_a_usable_screen(string link, bool withToken)
    {
        string token = "";
        if (withToken)
            using (var first = AppRig.Started(service.BaseUrl)) token = TokenOf(first);
        using var app = AppRig.Started(service.BaseUrl, launchLink: link + token);

        if (withToken)
        {
            var list = app.Root.SelectScenePanel.SceneListRoot;
            app.Until(() => app.Root.SelectScenePanel.gameObject.activeSelf && list.Items(list.ActiveContent).Any(), "the browser's rooms");
        }
        else
        {
            Assert.True(app.Root.LoginPanel.gameObject.activeSelf);
        }
        // Half a second more lets a loading screen or overlay that is raised late, or never
        // lowered, show up in the two checks below.
        app.Loop.RunFor(0.5f);
        Assert.False(app.LoadingShown);
        Assert.False(app.OverlayShown);
    }

    [Fact]
    public void A_room_opened_by_a_link_at_launch_can_be_looked_around_and_zoomed()
    {
        string token;
        using (var first = AppRig.Started(service.BaseUrl)) token = TokenOf(first);
        using var app = AppRig.Started(service.BaseUrl, launchLink: $"qmv3d://?op=openscene&id=3&tk={token}");

        app.Until(() => UIManager.GetPanel(Panels.SceneUIRoot) is { gameObject.activeSelf: true } && !app.LoadingShown, "the editing screen");
        // an opening that threw half-way also leaves the screen up with loading down, but unbound
        Assert.DoesNotContain(app.LogLines(), l => l.Contains("进入场景  执行出错"));

        // Single also checks that the room has exactly one such surface component; its camera is
        // the one that dragging and pinching must drive.
        var camera = GlobalData.ObjNewScene!.GetComponentsInChildren<SurfaceBackground_VR>().Single().camers!;
        var target = VRSceneManager.instance!.tbDragTarget!.GetComponent<TBDragTarget>()!;
        Assert.NotNull(target.dragViewTarget);
        Assert.Same(camera.GetComponent<ILookAround>(), target.dragViewTarget);
        Assert.Same(camera.GetComponent<IPinchZoom>(), target.pinchZoomTarget);
    }

    [Fact]
    public void An_open_room_link_replaces_an_open_room_and_one_that_names_no_room_takes_loading_down()
    {
        string token;
        using (var first = AppRig.Started(service.BaseUrl)) token = TokenOf(first);
        using var app = AppRig.Started(service.BaseUrl);
        // An empty scene object is enough as the open room, since the test needs no more than a
        // current room and an open editing panel.
        var openRoom = new SceneObject("OpenRoom");
        GlobalData.ObjNewScene = openRoom;
        UIManager.OpenPanel(Panels.SceneUIRoot, PanelLevel.Common);

        DeepLinks.Deliver($"qmv3d://?op=openscene&id=9999&k={token}");
        // Everything up to the first Step is checked without running a frame, so Deliver must have
        // switched state, dropped the room and taken the token before it returned.
        Assert.Equal(ConfigureData.AwakenedState, ConfigureData.AppState);
        Assert.Null(GlobalData.ObjNewScene);
        Assert.False(UIManager.GetPanel(Panels.SceneUIRoot)!.gameObject.activeSelf);
        Assert.Equal(token, ConfigureData.Token);
        // Checked before the first frame: the answers may already arrive during it.
        Assert.True(app.LoadingShown);
        Assert.False(app.Root.SelectScenePanel.gameObject.activeSelf);
        app.Loop.Step();
        // The reference is cleared at once, but the object is checked for destruction after a
        // frame has run.
        Assert.True(openRoom.IsDestroyed);
        app.Until(() => !app.LoadingShown, "loading taken down");
        Assert.True(app.TimedBox.gameObject.activeSelf);
        app.Until(() => app.Root.SelectScenePanel.gameObject.activeSelf, "the browser behind");
        Assert.DoesNotContain(app.LogLines(), l => l.Contains(token));

        // With no token this link is malformed. It is still recorded as the last link, but it is
        // logged as ignored and must not raise loading, which nothing would then take down.
        DeepLinks.Deliver("qmv3d://?op=openscene&id=5");
        Assert.Equal("qmv3d://?op=openscene&id=5", app.Main.deeplinkURL);
        Assert.False(app.LoadingShown);
        Assert.Contains(app.LogLines(), l => l.Contains("A link was ignored"));
    }
}
