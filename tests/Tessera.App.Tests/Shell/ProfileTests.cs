/*
 * Checks the profile card, the service phone and the boxes opened from the card. Two tests sign in
 * by form on the shared real service, confirm the selection and wait for the browser before
 * opening the card. The last one starts from a link on the stub service, whose profile answer it
 * sets itself. The phone number comes with the profile answer and is kept in GlobalData, from
 * where the deletion box can show it.
 */
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Account;

namespace Tessera.App.Tests.Shell;

/// <summary>What the session keeps of the signed-in salesperson: the profile card and the service phone.</summary>
public sealed class ProfileTests(Shared<ShellService> shared, StubService stub) : IClassFixture<Shared<ShellService>>, IClassFixture<StubService>
{
    private readonly ShellService service = shared.Value;

    /// <summary>
    /// The phone must not depend on the saved sign-in, so both choices expect the same box text.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_account_deletion_box_shows_the_service_phone_whatever_the_password_choice(bool savePin)
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.SignIn("13800000001", "demo-shop-1", savePin);
        app.Root.LoginSelection.SureBtn.onClick.Invoke();
        app.Until(() => app.Root.SelectScenePanel.gameObject.activeSelf && !app.OverlayShown, "the browser");

        app.Root.SelectScenePanel.InfoToggle.MyInfoBtn.onClick.Invoke();
        app.Root.MyInfoPanel.Info.DestroyUserBtn.onClick.Invoke();

        Assert.Equal("请联系客服进行账户销毁\n客服电话:400-800-6688", app.OptionBox.messageText.text);
        // Confirms that the choice really took effect: the password is stored when asked for, and
        // otherwise the stored one is empty or there is no record, which both compare as "".
        Assert.Equal(savePin ? "demo-shop-1" : "", UserAndPin.Load()?.Pin ?? "");
    }

    [Fact]
    public void Enter_closes_the_account_deletion_box_and_Escape_cancels_signing_out()
    {
        using var app = AppRig.Started(service.BaseUrl);
        app.SignIn("13800000001", "demo-shop-1", savePin: false);
        app.Root.LoginSelection.SureBtn.onClick.Invoke();
        app.Until(() => app.Root.SelectScenePanel.gameObject.activeSelf && !app.OverlayShown, "the browser");
        app.Root.SelectScenePanel.InfoToggle.MyInfoBtn.onClick.Invoke();
        var info = app.Root.MyInfoPanel.Info;

        app.Tap(info.DestroyUserBtn);
        Assert.True(app.OptionBox.gameObject.activeSelf);
        // This box has nothing to lose by being confirmed, so Enter may close it.
        app.PressKey(Tessera.Engine.Input.Key.Enter);
        Assert.False(app.OptionBox.gameObject.activeSelf);

        app.Tap(info.SignOutBtn);
        var signOut = app.Root.MyInfoPanel.SignOutPanel;
        Assert.True(signOut.gameObject.activeSelf);
        // Enter would quit: only Escape is bound, to cancel
        app.PressKey(Tessera.Engine.Input.Key.Enter);
        Assert.True(signOut.gameObject.activeSelf);
        Assert.False(app.Loop.Loop.QuitRequested);
        app.PressKey(Tessera.Engine.Input.Key.Escape);
        Assert.False(signOut.gameObject.activeSelf);
        Assert.False(app.Loop.Loop.QuitRequested);
    }

    [Fact]
    public void A_sign_in_link_for_an_account_without_a_picture_fills_the_profile_and_the_service_phone()
    {
        // Set before the application starts, because the launch link asks for the profile straight
        // away. The empty "head" is the case under test: a missing picture must not keep the texts
        // from being filled in.
        stub.Answers[NetInterface.MyInfo] = """
            {"isSuccess":1,"returnType":"","data":{"username":"李想","mobile":"13900000009","head":"","ep_name":"示范瓷砖",
             "shop_name":"示范瓷砖 江北店","shop_address":"示范市江北路1号","duties_name":"导购","app_service_mobile":"400-123-4567"}}
            """;
        using var app = AppRig.Started(stub.BaseUrl, launchLink: "qmv3d://?op=login&token=stub-token-77");

        var info = app.Root.MyInfoPanel.Info;
        // The name starts empty, so its first text marks the arrival of the answer.
        app.Until(() => info.NameTxt.text.Length > 0, "the profile card");

        Assert.Equal(["李想", "13900000009", "示范瓷砖", "示范瓷砖 江北店", "导购"],
            new[] { info.NameTxt, info.PhoneNumberTxt, info.BrandTxt, info.StoreNameTxt, info.DutiesNameTxt }.Select(t => t.text));
        Assert.Equal("400-123-4567", GlobalData.app_service_mobile);
    }
}
