/*
 * Covers the way from the application's start to the open browser: the start itself, the privacy
 * notice, the remembered sign-in, the form with its links and keys, and the list of shops. A test
 * starts the application with AppRig.Started, works the form's controls and steps frames until the
 * answer or message shows. Tests about remembering start it again on the same data folder, which
 * they create and delete themselves. Device, ConfigureData and the input are static, so a test
 * that changes them for a while puts them back.
 */
using System.Text.Json;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui;
using Tessera.App.Ui.Account;
using Tessera.App.Ui.Home;
using Tessera.Engine.Input;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Tests.Shell;

public sealed class SignInTests(ShellService service) : IClassFixture<ShellService>
{
    [Fact]
    public void A_start_without_a_link_ends_on_the_sign_in_screen_with_the_shaders_found()
    {
        using var app = AppRig.Started(service.BaseUrl);

        // NoLink is what deeplinkURL holds when the start had no link.
        Assert.Equal(Main.NoLink, app.Main.deeplinkURL);
        Assert.False(UIManager.GetPanel(Panels.Logo)!.gameObject.activeSelf);
        Assert.False(app.OverlayShown);
        Assert.False(app.LoadingShown);
        Assert.True(app.Root.LoginPanel.gameObject.activeInHierarchy);
        // A shader that was not found gives a null name, so the comparison shows which of the five
        // is missing.
        Assert.Equal(["Cut/CutGrid", "Cut/Mofang", "Cut/Pinhua", "Cut/Layout", "Cut/CutLayout"],
            new[] { GlobalData.cutShader, GlobalData.mofangShader, GlobalData.pinhuaShader, GlobalData.layoutShader,
                GlobalData.cutLayoutShader }.Select(s => s?.name));
        // The default material has to use the very shader object that was found, not another of
        // the same name.
        Assert.Same(GlobalData.cutShader, GlobalData.defaultMaterial!.shader);
        Assert.Equal("QIEGELAYOUT", GlobalData.CUTLAYOUT);
        // At this rate a limit such as 60 * 5 frames stands for five seconds.
        Assert.Equal(60, FrameLoop.Current.TargetFrameRate);
        Assert.Equal("Tessera 瓷砖铺贴 出品\n当前版本是:V4.3",
            app.Root.LoginPanel.gameObject.FindDeep("APPVersionTxt")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_privacy_notice_comes_until_it_is_accepted_and_declining_quits(bool acceptedBefore)
    {
        string folder;
        // The folder is given by the test so that it outlives this start and can carry the answer
        // to the next one.
        using (var first = AppRig.Started(service.BaseUrl, Directory.CreateTempSubdirectory("tessera-shell-").FullName,
                   noticeAccepted: acceptedBefore))
        {
            folder = first.Folder;
            var notice = first.Root.PrivacyNoticePanel;
            Assert.Equal(!acceptedBefore, notice.gameObject.activeSelf);
            if (acceptedBefore)
            {
                // The application is disposed of before its folder is deleted. The using then
                // disposes of it a second time, so Dispose has to bear being called twice.
                first.Dispose();
                Directory.Delete(folder, recursive: true);
                return;
            }
            // Declining asks the loop to quit and stores nothing, which is why the second start
            // shows the notice again.
            notice.CloseEvent();
            Assert.True(FrameLoop.Current.QuitRequested);
        }
        // With noticeAccepted false the start does not mark the notice as read itself, so what
        // shows depends on what the folder holds.
        using (var second = AppRig.Started(service.BaseUrl, folder, noticeAccepted: false))
        {
            Assert.True(second.Root.PrivacyNoticePanel.gameObject.activeSelf);
            second.Root.PrivacyNoticePanel.SureEvent();
            Assert.False(second.Root.PrivacyNoticePanel.gameObject.activeSelf);
            Assert.Equal(1, Device.Preferences.GetInt(PrivacyNoticePanel.IsReadKey));
        }
        // Acceptance was written to the preferences in the folder, so a third start on it stays
        // without the notice.
        using var third = AppRig.Started(service.BaseUrl, folder, noticeAccepted: false);
        Assert.False(third.Root.PrivacyNoticePanel.gameObject.activeSelf);
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sign_in_is_remembered_across_two_starts_only_with_save_pin(bool savePin)
    {
        string folder;
        using (var first = AppRig.Started(service.BaseUrl, Directory.CreateTempSubdirectory("tessera-shell-").FullName))
        {
            folder = first.Folder;
            first.SignIn("13800000001", "demo-shop-1", savePin);
            // The file is written in both cases; without save PIN its two values are empty
            // strings.
            var text = File.ReadAllText(Path.Combine(folder, UserAndPin.FileName));
            Assert.EndsWith("}\n", text);
            using var json = JsonDocument.Parse(text);
            Assert.Equal(["User", "Pin"], json.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(savePin ? "13800000001" : "", json.RootElement.GetProperty("User").GetString());
            var pin = json.RootElement.GetProperty("Pin").GetString()!;
            // The password may not be readable in the file whether it was saved or not. An empty
            // pin does not count as protected, so IsProtected matches savePin in both cases.
            Assert.DoesNotContain("demo-shop-1", text);
            Assert.Equal(savePin, KeyStore.IsProtected(pin));
            // the session keeps the service phone whatever the box says; only the password follows it
            Assert.Equal("400-800-6688", GlobalData.app_service_mobile);
        }
        using var second = AppRig.Started(service.BaseUrl, folder);
        var login = second.Root.LoginPanel;
        // Both boxes are ticked in either case: it is the presence of the file that ticks them,
        // not a saved password. Without the file SavePIN stays off, as the next test shows.
        Assert.True(login.SavePIN.isOn);
        Assert.True(login.ProtocolToogle.isOn);
        Assert.Equal(savePin ? "13800000001" : "", login.UserInputField.text);
        Assert.Equal(savePin ? "demo-shop-1" : "", login.PINInputField.text);
        second.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_plain_pin_is_taken_as_the_password_and_a_missing_file_leaves_the_form_as_laid_out()
    {
        using var app = AppRig.Started(service.BaseUrl);
        var login = app.Root.LoginPanel;
        Assert.False(login.SavePIN.isOn);
        Assert.Equal("", login.UserInputField.text);
        Assert.Contains(app.LogLines(), l => l.Contains("当前路径文件不存在，请检查"));

        // A pin that is not in protected form is put in the field as it stands.
        // GetUserInfoAndLogin reads the file again, so no second start is needed.
        File.WriteAllText(UserAndPin.FilePath, "{\"User\":\"13800000002\",\"Pin\":\"plain-secret\"}\n");
        login.GetUserInfoAndLogin();
        Assert.Equal("plain-secret", login.PINInputField.text);
        Assert.True(login.ProtocolToogle.isOn);
    }

    /// <summary>
    /// An empty account and a wrong password get the same message, which does not tell which of the
    /// two was at fault.
    /// </summary>
    [Theory]
    [InlineData("", "anything")]
    [InlineData("13800000001", "wrong-password")]
    public void A_refused_sign_in_says_so_after_a_second_for_three_seconds_and_keeps_the_form(string mobile, string password)
    {
        using var app = AppRig.Started(service.BaseUrl);
        var login = app.Root.LoginPanel;
        login.UserInputField.text = mobile;
        login.PINInputField.text = password;
        login.ProtocolToogle.isOn = true;
        login.LoginBtn.onClick.Invoke();
        // The overlay goes up within the click and has to be down again by the time the message
        // shows.
        Assert.True(app.OverlayShown);
        app.Until(() => app.TimedBox.gameObject.activeSelf, "the failure message");
        Assert.Equal("登录失败,请检查您的账号和密码", app.TimedBox.messageText.text);
        Assert.False(app.OverlayShown);
        // Still there after 2.9 seconds and gone after 3.1, which holds the three seconds to
        // within a tenth.
        app.Loop.RunFor(2.9f);
        Assert.True(app.TimedBox.gameObject.activeSelf);
        app.Loop.RunFor(0.2f);
        Assert.False(app.TimedBox.gameObject.activeSelf);
        Assert.Equal(mobile, login.UserInputField.text);
        Assert.True(login.gameObject.activeSelf);
    }

    /// <summary>
    /// Without an address the page is reported as failed although the opener would work; with an
    /// address the opener's result decides, and null means that no message may appear.
    /// </summary>
    [Theory]
    [InlineData("", "true", ShellMessages.PageFailed)]
    [InlineData(Tessera.Service.Endpoints.ShopPages.TermsPath, "false", ShellMessages.NoBrowser)]
    [InlineData(Tessera.Service.Endpoints.ShopPages.TermsPath, "true", null)]
    public void The_terms_link_opens_its_page_or_says_why_it_cannot(string page, string opener, string? message)
    {
        using var app = AppRig.Started(service.BaseUrl);
        var before = Device.UrlOpener;
        // a real opener program: "false" is a desktop where no browser starts
        Device.UrlOpener = new SystemUrlOpener(opener);
        // The address and the opener are static, so both are put back in the finally block even
        // when the check fails.
        ConfigureData.TERMS_OF_SERVICE = page.Length > 0 ? service.BaseUrl + page : "";
        try
        {
            app.Root.LoginPanel.TermsOfServiceBtn.onClick.Invoke();
            // The result is not checked, because in the good case no message comes and the full
            // 300 frames run out.
            app.Loop.RunUntil(() => app.TimedBox.gameObject.activeSelf, 60 * 5);

            Assert.Equal(message, app.TimedBox.gameObject.activeSelf ? app.TimedBox.messageText.text : null);
        }
        finally
        {
            Device.UrlOpener = before;
            ConfigureData.TERMS_OF_SERVICE = "";
        }
    }

    [Fact]
    public void Enter_in_the_phone_field_goes_on_to_the_password_and_there_signs_in()
    {
        using var app = AppRig.Started(service.BaseUrl);
        var login = app.Root.LoginPanel;
        login.ProtocolToogle.isOn = true;
        // Focus is set through the event system, without a tap, so that the typed text goes to the
        // phone field.
        EventSystem.current!.SetSelectedGameObject(login.UserInputField.gameObject);
        Frame(app, "13800000001", Key.Enter);
        Assert.True(login.PINInputField.isFocused);

        // The same key means something else here: in the last field Enter sends the form, without
        // a click on the button.
        Frame(app, "demo-shop-1", Key.Enter);

        Assert.Equal("13800000001", login.UserInputField.text);
        app.Until(() => app.Root.LoginSelection.gameObject.activeSelf && !app.OverlayShown, "the shop list");
    }

    [Fact]
    public void Tab_goes_on_from_the_phone_to_the_password_and_Shift_Tab_comes_back()
    {
        using var app = AppRig.Started(service.BaseUrl);
        var login = app.Root.LoginPanel;
        app.Tap(login.UserInputField);
        Frame(app, "13800000001", Key.Tab);
        Assert.True(login.PINInputField.isFocused);
        Assert.False(login.UserInputField.isFocused);

        Frame(app, "demo-shop-1", Key.Tab);
        // round: the last field of the form goes on to the first
        Assert.True(login.UserInputField.isFocused);
        // Shift is held down around the frame and released afterwards; the input is static, and a
        // key left down would turn later Tabs round.
        EngineInput.SetKey(Key.LeftShift, true);
        Frame(app, "", Key.Tab);
        EngineInput.SetKey(Key.LeftShift, false);

        // Going back from the first field leads to the last one, so the round closes in both
        // directions.
        Assert.True(login.PINInputField.isFocused);
        // Moving the focus neither clears a field nor types a tab character into it.
        Assert.Equal(("13800000001", "demo-shop-1"), (login.UserInputField.text, login.PINInputField.text));
    }

    /// <summary>One frame in which the text is typed and then the key pressed.</summary>
    private static void Frame(AppRig app, string typed, Key key)
    {
        // The first BeginFrame clears what an earlier frame left, and the last one ends the key
        // press so that later steps do not see it again. The text is added before the key, since
        // Enter or Tab moves on from the field that should receive it.
        EngineInput.BeginFrame();
        EngineInput.AddText(typed);
        EngineInput.PressKey(key);
        app.Loop.Step();
        EngineInput.BeginFrame();
    }

    [Fact]
    public void Without_consent_nothing_is_sent_and_the_reminder_shows_for_three_seconds()
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.Root.LoginPanel.LoginBtn.onClick.Invoke();
        // The overlay goes up as soon as a sign-in is sent, as the refused sign-in shows, so its
        // absence right after the click means no request went out.
        Assert.False(app.OverlayShown);
        Assert.Equal("请阅读条款和协议并勾选再继续进行操作", app.TimedBox.messageText.text);
        app.Loop.RunFor(3.05f);
        Assert.False(app.TimedBox.gameObject.activeSelf);
    }

    /// <summary>
    /// The second person has three accounts over two brands, and the middle shop has no logo, so
    /// the placeholder must show for that entry alone.
    /// </summary>
    [Theory]
    [InlineData("13800000001", "demo-shop-1", new[] { "示范瓷砖 人民路店" }, new[] { true })]
    [InlineData("13800000002", "demo-shop-3", new[] { "示范瓷砖 滨江店", "示范瓷砖 高新店", "石韵瓷砖 旗舰店" }, new[] { true, false, true })]
    public void The_shop_list_has_one_entry_per_account_in_answer_order_the_first_ticked(string mobile, string password,
        string[] shops, bool[] withLogo)
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.SignIn(mobile, password, savePin: false);
        var entries = app.Root.LoginSelection.Entries.ToList();
        Assert.Equal(shops, entries.Select(e => e.gameObject.Find("StoreName")!.GetComponent<Text>()!.text));
        Assert.Equal(withLogo, entries.Select(e => !e.gameObject.Find("ico/Placeholder")!.activeSelf));
        // Compares the whole row of ticks, for three shops true, false, false, so a second ticked
        // entry fails as well.
        Assert.Equal(entries.Select((_, i) => i == 0), entries.Select(e => e.GetComponent<Toggle>()!.isOn));
        Assert.All(entries, e =>
        {
            Assert.StartsWith("归属品牌：", e.gameObject.Find("AttributionBrand")!.GetComponent<Text>()!.text);
            Assert.StartsWith("门店地址：示范市", e.gameObject.Find("StoreAddress")!.GetComponent<Text>()!.text);
            Assert.StartsWith("职务名称：", e.gameObject.Find("DutyTxt")!.GetComponent<Text>()!.text);
        });
        Assert.False(app.Root.LoginPanel.gameObject.activeSelf);
    }

    [Fact]
    public void Confirming_a_shop_signs_in_with_its_token_fills_the_profile_and_opens_the_browser()
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.SignIn("13800000002", "demo-shop-3", savePin: true);
        // The last shop is chosen because the first is ticked from the start: only a token taken
        // from the ticked entry can match here.
        var third = app.Root.LoginSelection.Entries.Last();
        third.GetComponent<Toggle>()!.isOn = true;
        app.Root.LoginSelection.SureBtn.onClick.Invoke();
        app.Until(() => app.Root.SelectScenePanel.gameObject.activeSelf && !app.OverlayShown, "the browser");
        Assert.Equal(third.token, ConfigureData.Token);
        Assert.Equal("石韵瓷砖", GlobalData.BrandName);
        Assert.False(app.Root.LoginSelection.gameObject.activeSelf);
        var info = app.Root.MyInfoPanel.Info;
        // The profile card may fill after the browser is open, so its name is awaited separately.
        app.Until(() => info.NameTxt.text.Length > 0, "the profile card");
        Assert.Equal(["陈思远", "13800000002", "石韵瓷砖", "石韵瓷砖 旗舰店", "设计师"],
            new[] { info.NameTxt, info.PhoneNumberTxt, info.BrandTxt, info.StoreNameTxt, info.DutiesNameTxt }.Select(t => t.text));
        // The token gives access to the account and must not be written to the log.
        Assert.DoesNotContain(app.LogLines(), l => l.Contains(third.token!));

        app.Root.SelectScenePanel.InfoToggle.MyInfoBtn.onClick.Invoke();
        Assert.True(app.Root.MyInfoPanel.gameObject.activeSelf);
        info.DestroyUserBtn.onClick.Invoke();
        // The phone number in this message is the service phone kept in GlobalData at sign-in.
        Assert.Equal("请联系客服进行账户销毁\n客服电话:400-800-6688", app.OptionBox.messageText.text);
        Assert.Equal("确定", app.OptionBox.btnText.text);
    }

    [Fact]
    public void Confirming_an_empty_shop_list_takes_the_overlay_down_and_stays_on_the_list()
    {
        using var app = AppRig.Started(service.BaseUrl);
        var selection = app.Root.LoginSelection;
        // Calls ShowShops directly with a UserInfo that has no data, in place of a service answer
        // without shops. The task is not awaited; the two steps below let it run.
        _ = selection.ShowShops(new UserInfo(), () => selection.gameObject.SetActive(true));
        app.Loop.Step(2);
        selection.SureBtn.onClick.Invoke();
        // With no entry there is no token to take, so the click must not leave the overlay up and
        // block the screen.
        Assert.False(app.OverlayShown);
        Assert.True(selection.gameObject.activeSelf);
        Assert.Null(ConfigureData.Token);
    }
}
