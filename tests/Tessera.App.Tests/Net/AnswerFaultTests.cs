/*
 * Checks what the app does when an answer arrives but is unusable. One test posts through the
 * app's network layer with a callback that may throw, and another drives a full sign-in on a null
 * account list. The rest call ServiceJson.Decode directly, with no app running, and require null
 * lists to read as empty, so callers can enumerate or count them unguarded.
 */
using Tessera.App.Net;
using Tessera.App.Tests.Shell;
using Tessera.App.Ui.Home;
using Tessera.Engine.Net;

namespace Tessera.App.Tests.Net;

/// <summary>Answers that break what waits for them: a callback that throws, lists that come as null.</summary>
public sealed class AnswerFaultTests(StubService stub) : IClassFixture<StubService>
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_callback_counts_as_answered_only_when_it_returned(bool throws, bool fallback)
    {
        using var app = new AppRig(stub.BaseUrl);
        var end = new RequestEnd();
        bool fellBack = false;
        // Answered wraps the callback and shares the RequestEnd with Unanswered below, which runs
        // the fallback once the request finishes without a callback that returned. The exception
        // must not escape app.Finish either, or the test fails there.
        var request = app.Net.Post(new WebForm(), stub.BaseUrl + "/status/1", end.Answered<StateCode, StateCode>((_, _) =>
        {
            if (throws) throw new InvalidOperationException("the screen broke on the answer");
        }), "会出错的请求");
        var watched = end.Unanswered(request, () => fellBack = true);
        app.Finish(watched);

        Assert.Equal(fallback, fellBack);
    }

    [Fact]
    public void A_sign_in_answer_with_a_null_account_list_ends_on_the_empty_shop_list()
    {
        // The answer reports success, so only the null list sets it apart from a normal sign-in.
        stub.Answers[NetInterface.Login] = """{"isSuccess":1,"returnType":"","data":{"username":"王","mobile":"1","user_list":null}}""";
        using var app = AppRig.Started(stub.BaseUrl);

        app.SignIn("13800000001", "secret", savePin: false);

        Assert.Empty(app.Root.LoginSelection.Entries);
        Assert.False(app.OverlayShown);
    }

    [Theory]
    [InlineData("""{"data":{"user_list":null}}""")]
    [InlineData("""{"data":{}}""")]
    public void A_null_or_absent_account_list_reads_as_empty(string json) =>
        Assert.Empty(ServiceJson.Decode<UserData>(json).data!.user_list);

    [Theory]
    [InlineData("""{"data":{"list":null}}""")]
    [InlineData("""{"data":{"count":0,"list":null}}""")]
    public void A_null_room_list_reads_as_empty(string json) =>
        Assert.Empty(ServiceJson.Decode<SceneListData>(json).data!.list);

    [Fact]
    public void Null_product_filter_and_design_lists_read_as_empty()
    {
        Assert.Empty(ServiceJson.Decode<ProductData>("""{"data":{"data":null}}""").data!.data);
        var filter = ServiceJson.Decode<SceneFilter>("""{"data":{"fun":null,"sty":null}}""").data!;
        Assert.Empty(filter.fun);
        Assert.Empty(filter.sty);
        Assert.Empty(ServiceJson.Decode<MySaveSceneData>("""{"data":{"list":null}}""").data!.list);
        // Here data is itself an array, so the null list sits inside its first element.
        Assert.Empty(ServiceJson.Decode<ProductTypeAndSpecification>("""{"data":[{"size":null}]}""").data[0].size);
    }
}
