/*
 * Exercises the saved-designs screen on a real service: its empty and failed states, paging, the
 * compare picker and where a tapped design opens. WithDesigns signs in and posts designs directly
 * over HTTP, which is quicker than saving through the editor. The class has one service for its
 * tests, so designs pile up on the account, and the paging tests tell theirs apart by a random
 * prefix. Tests that open the viewer or change static settings put them back in finally.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Ui;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Viewer;
using Tessera.Engine.Platform;

namespace Tessera.App.Tests.Shell;

/// <summary>The saved-designs screen as the user opens it from the browser.</summary>
public sealed class SavedDesignsTests(ShellService service) : IClassFixture<ShellService>
{
    /// <summary>
    /// A successful empty answer shows the note and no message; a failed request shows the message
    /// and no note, so a failure never reads as having no designs.
    /// </summary>
    [Theory]
    [InlineData(false, true, null)]
    [InlineData(true, false, ShellMessages.SavedDesignsFailed)]
    public void An_empty_list_says_there_are_no_designs_and_a_list_that_did_not_come_says_so(bool networkOff, bool emptyNote,
        string? message)
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.OpenBrowser();
        // The address is changed after the browser has opened, so signing in succeeds and the list
        // request is what fails.
        if (networkOff) ConfigureData.NetInternet = StubService.ClosedAddress();
        var screen = app.Root.MySaveScene;

        screen.Open();
        app.Until(() => !app.OverlayShown, "the overlay taken down");

        Assert.Empty(screen.Items);
        Assert.Equal(emptyNote, screen.gameObject.Find("Empty")!.activeSelf);
        Assert.Equal(message, app.TimedBox.gameObject.activeSelf ? app.TimedBox.messageText.text : null);
    }

    /// <summary>
    /// Records the addresses it is asked to open and answers as told, so no real program is
    /// started.
    /// </summary>
    private sealed class Opener(bool takes) : IUrlOpener
    {
        public List<Uri> Opened { get; } = [];
        public Task<bool> Open(Uri url) { Opened.Add(url); return Task.FromResult(takes); }
    }

    /// <summary>Signs the multi-shop person in (the empty-list test keeps the other account's list empty) and saves designs 1 … n for them.</summary>
    private static AppRig WithDesigns(ShellService service, int count, string prefix = "方案")
    {
        var app = AppRig.Started(service.BaseUrl);
        app.OpenBrowser("13800000002", "demo-shop-3");
        using var http = new HttpClient();
        // Designs are posted one after another with the blocking Send, so number n is the newest
        // and comes first in the list.
        for (int n = 1; n <= count; n++)
        {
            using var post = new HttpRequestMessage(HttpMethod.Post, service.BaseUrl + "/app3dv1/Scene/setMySceneVrImg")
            {
                Content = new FormUrlEncodedContent(new Dictionary<string, string>
                {
                    ["vr_id"] = prefix + n, ["brand"] = prefix + n, ["model"] = "QM-" + n,
                    ["sceneID"] = "1", ["sceneData"] = "{}",
                }),
            };
            // The header holds the bare token without a scheme, so it is added without the format
            // check.
            post.Headers.TryAddWithoutValidation("Authorization", ConfigureData.Token);
            Assert.True(http.Send(post).IsSuccessStatusCode);
        }
        return app;
    }

    [Fact]
    public void Scrolling_to_the_end_fetches_the_next_page_until_every_design_is_listed()
    {
        // the other tests of the class save designs for the same account: this test's own carry its prefix
        string prefix = "页" + Guid.NewGuid().ToString("N")[..4] + "-";
        using var app = WithDesigns(service, 57, prefix);
        var screen = app.Root.MySaveScene;

        screen.Open();
        app.Until(() => !app.OverlayShown && screen.Items.Any(), "the first page");
        // the service pages by 50, newest first
        Assert.Equal(50, screen.Items.Count());
        Assert.InRange(screen.Count, 57, 70);
        Assert.Equal(prefix + 57, screen.Items.First().sceneNameTxt.text);

        // Moving the content up by its full height puts the list at its end, the position in which
        // NextPageWhenDue asks for more.
        var content = screen.MySaveSceneScrollView.content!;
        content.anchoredPosition = new Vector2(0f, content.rect.height);
        screen.NextPageWhenDue();
        app.Until(() => screen.Items.Count() == screen.Count && !app.OverlayShown, "the second page");
        // at the end there is nothing more to ask for
        screen.NextPageWhenDue();
        app.Loop.Step(30);

        // With newest first, this test's designs fill the first 57 places from 57 down to 1. Index
        // 56 is therefore design 1, with the model "QM-1".
        Assert.Equal(Enumerable.Range(1, 57).Reverse().Select(n => prefix + n),
            screen.Items.Take(57).Select(i => i.sceneNameTxt.text));
        var first = screen.Items.ElementAt(56);
        Assert.Equal("QM-1", first.sceneNumber.text);
        Assert.Matches(@"^\d\d-\d\d \d\d:\d\d$", first.saveTimeTxt.text);
        // As many different ids as listed designs means that the page boundary neither repeated
        // nor dropped one.
        Assert.Equal(screen.Count, screen.Items.Select(i => i.design!.id).Distinct().Count());
    }

    [Fact]
    public void The_compare_picker_lists_every_other_design_page_by_page_as_it_is_scrolled()
    {
        string prefix = "比" + Guid.NewGuid().ToString("N")[..4] + "-";
        using var app = WithDesigns(service, 57, prefix);
        var screen = app.Root.MySaveScene;
        screen.Open();
        app.Until(() => !app.OverlayShown && screen.Items.Any(), "the list");
        screen.Items.First().GetComponentInChildren<Tessera.Engine.Ui.Button>()!.onClick.Invoke();
        app.Loop.Step(5);
        var viewer = DesignViewer.Current!;
        try
        {
            viewer.CompareBtn.onClick.Invoke();
            var picker = viewer.Picker;
            app.Until(() => !app.OverlayShown && picker.Designs.Count > 0, "the picker's first page");
            // the service pages by 50: the one shown is among the newest
            Assert.Equal(49, picker.Designs.Count);

            // the other tests of the class save designs for the same account too: scrolled to the end until none is left
            while (picker.Designs.Count < screen.Count - 1)
            {
                int listed = picker.Designs.Count;
                var content = picker.List.content!;
                content.anchoredPosition = new Vector2(0f, content.rect.height);
                // The scroll event is raised by hand after the position is set, since it is the
                // handler that asks for the next page.
                picker.List.onValueChanged.Invoke(Vector2.Zero);
                app.Until(() => !app.OverlayShown && picker.Designs.Count > listed, "the picker's next page");
            }
            // at the end there is nothing more to ask for
            picker.List.onValueChanged.Invoke(Vector2.Zero);
            app.Loop.Step(30);

            var ids = picker.Designs.Select(d => d.id).ToList();
            Assert.Equal(screen.Count - 1, ids.Count);
            Assert.Equal(ids.Count, ids.Distinct().Count());
            Assert.DoesNotContain(viewer.Design!.id, ids);
            // One row per design: the rows shown must keep up with the data as pages are added.
            Assert.Equal(ids.Count, picker.Rows.Count());
            Assert.Contains(prefix + "1", picker.Designs.Select(d => d.brand));
        }
        finally
        {
            // Panels are kept in a static manager, so the viewer is hidden even after a failure,
            // or the next test could find it open.
            UIManager.HidePanel(DesignViewer.PanelName);
        }
    }

    [Theory]
    // by default the viewer; asked for the companion application, it takes the design only when a program takes its link
    [InlineData(false, true, true, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    public void A_tapped_design_opens_in_the_viewer_unless_the_companion_application_takes_it(bool companion, bool linkTaken,
        bool viewerOpens, bool linkTried)
    {
        using var app = WithDesigns(service, 1);
        var screen = app.Root.MySaveScene;
        screen.Open();
        app.Until(() => !app.OverlayShown && screen.Items.Any(), "the list");
        var opener = new Opener(linkTaken);
        // The opener is static for the process; the former one is kept for the finally block.
        var before = Device.UrlOpener;
        Device.UrlOpener = opener;
        ConfigureData.DesignsInCompanion = companion;
        try
        {
            var item = screen.Items.First();
            item.GetComponentInChildren<Tessera.Engine.Ui.Button>()!.onClick.Invoke();
            app.Loop.Step(5);

            // No viewer at all counts as not open, because it may not have been created when the
            // companion takes the design.
            Assert.Equal(viewerOpens, DesignViewer.Current?.gameObject.activeSelf ?? false);
            if (viewerOpens) Assert.Equal(item.design!.id, DesignViewer.Current!.Design!.id);
            // When the link is tried it must be opened exactly once, even if no program takes it
            // and the viewer steps in; by default it is not tried.
            Assert.Equal(linkTried ? [new Uri(Tessera.App.Ui.Editing.SaveTipsPanel.DesignListLink)] : [], opener.Opened);
        }
        finally
        {
            Device.UrlOpener = before;
            ConfigureData.DesignsInCompanion = false;
            UIManager.HidePanel(DesignViewer.PanelName);
        }
    }
}
