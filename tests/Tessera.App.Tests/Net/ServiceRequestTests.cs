/*
 * Runs the typed requests against the service that ServiceFixture provides, so the address, the
 * form fields and the record types are tested together. Most tests sign in with the demo account
 * to get a token, start one request, run it to its end with AppRig.Finish and inspect the recorded
 * callbacks. Refused and expired cases are told apart by the message box and the log. Two tests
 * also check that the password and the token stay out of the log.
 */
using Tessera.App.App;
using Tessera.App.Net;

namespace Tessera.App.Tests.Net;

/// <summary>The typed requests against the real service.</summary>
public sealed class ServiceRequestTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The callback runs inside Finish, so the token is set by the time it is checked. A refused
    /// sign-in throws here, so that the calling test does not go on with a null token.
    /// </summary>
    private string SignIn(AppRig app)
    {
        string? token = null;
        var demo = service.Options.SingleShopDemo;
        app.Finish(app.Net.Login(demo.Mobile, demo.Password, (state, user) =>
            token = state.isSuccess == StateCode.Success ? user.data?.user_list[0].token : null));
        return token ?? throw new InvalidOperationException("the demo sign-in gave no token");
    }

    [Theory]
    [InlineData(true, StateCode.Success)]
    [InlineData(false, StateCode.Refused)]
    public void Sign_in_calls_back_with_the_status(bool rightPassword, int expected)
    {
        using var app = new AppRig(service.BaseUrl);
        var demo = service.Options.SingleShopDemo;
        var calls = new List<(StateCode, UserData)>();

        // A wrong password still reaches the callback, with the Refused status, unlike the scene
        // list, where a refusal is only logged.
        app.Finish(app.Net.Login(demo.Mobile, rightPassword ? demo.Password : "not-it", (s, u) => calls.Add((s, u))));

        var (state, user) = Assert.Single(calls);
        Assert.Equal(expected, state.isSuccess);
        // The pattern needs at least one user whose token is not empty. Null data does not match,
        // so one line covers both the right and the wrong password.
        Assert.Equal(rightPassword, user.data?.user_list is [{ token.Length: > 0 }, ..]);
        Assert.DoesNotContain(app.LogLines(), l => l.Contains(demo.Password));
    }

    // page "0" is refused by the service; an unknown token is no longer valid
    [Theory]
    [InlineData("1", true, StateCode.Success, null)]
    [InlineData("0", true, null, null)]
    [InlineData("1", false, null, "当前Token失效,请重新登录")]
    public void Scene_list_reaches_the_callback_only_on_success(string page, bool validToken, int? callback, string? box)
    {
        using var app = new AppRig(service.BaseUrl);
        var token = validToken ? SignIn(app) : "no-such-token-0000";
        var calls = new List<(StateCode State, SceneListData Record)>();

        app.Finish(app.Net.GetSceneList(token, page, "", "-1", (s, r) => calls.Add((s, r)), 0, 0));

        if (callback is null) Assert.Empty(calls);
        else
        {
            var call = Assert.Single(calls);
            Assert.Equal(callback, call.State.isSuccess);
            // the count is the service's, the rooms of the page are those it holds
            Assert.Equal(call.Record.data!.count > 0, call.Record.data.list.Count > 0);
            // This passes on an empty list, so a service without rooms is accepted as long as its
            // count is 0 too.
            Assert.All(call.Record.data.list, s => Assert.False(string.IsNullOrEmpty(s.sceneAndroidModelFileId)));
        }
        // Only the expired token opens the box. The refused page "0" leaves it closed and shows in
        // the log instead.
        Assert.Equal(box is not null, app.OptionBox.gameObject.activeSelf);
        if (box is not null) Assert.Equal(box, app.OptionBox.messageText.text);
        if (page == "0") Assert.Contains(app.LogLines(), l => l.Contains("当前请求是:获取场景列表数据  传输失败,返回消息为："));
        // This holds for the valid and the unknown token alike.
        Assert.DoesNotContain(app.LogLines(), l => l.Contains(token));
    }

    [Theory]
    [InlineData(true, StateCode.Success)]
    [InlineData(false, null)]
    public void Scene_filter_goes_through_the_token_post(bool validToken, int? callback)
    {
        using var app = new AppRig(service.BaseUrl);
        var token = validToken ? SignIn(app) : "no-such-token-0000";
        var calls = new List<(StateCode State, SceneFilter Record)>();

        // An unknown token gives neither a callback nor a box here, while the scene list request
        // above does open the box.
        app.Finish(app.Net.GetSceneFilter(token, (s, r) => calls.Add((s, r))));

        if (callback is null) Assert.Empty(calls);
        else Assert.NotEmpty(Assert.Single(calls).Record.data!.fun);
        Assert.False(app.OptionBox.gameObject.activeSelf);
    }

    [Fact]
    public void Product_types_and_sizes_are_kept_by_the_data_center()
    {
        using var app = new AppRig(service.BaseUrl);
        // The data center's request takes no token argument, so the static token must be set
        // before it starts.
        ConfigureData.Token = SignIn(app);
        var center = new Tessera.Engine.Scene.SceneObject("DataCenter").AddComponent<DataCenter>();

        app.Finish(center.RequestProductTypeAndSpecificationData());

        // The service needs at least one type with at least one size, or the indexing throws. The
        // log line is built from that first pair.
        var first = center.ProductTypeAndSpecificationData[0];
        Assert.Contains(app.LogLines(), l => l.EndsWith("当前第一个类型和规格是：" + first.name + " and " + first.size[0].wh));
    }

    [Fact]
    public void Quick_sign_in_query_calls_back_on_success()
    {
        using var app = new AppRig(service.BaseUrl);
        var calls = new List<QuickLogin>();

        // No sign-in comes first, as this query takes no token.
        app.Finish(app.Net.GetIsOpenQuickLogin((_, r) => calls.Add(r)));

        // Comparing with the service's own option lets the test pass whether quick sign-in is
        // switched on or off.
        Assert.Equal(service.Options.QuickLogin, Assert.Single(calls).data);
        Assert.Contains(app.LogLines(), l => l.EndsWith("当前网络请求是：是否打开快捷登录"));
    }
}
