/*
 * Runs the three request routines against chosen answers and checks what reaches the callback, the
 * log, the wire and the message box. Status_table turns a short answer name into an address,
 * starts the routine, runs it to its end and compares the four. The other tests cover the version
 * check that goes with each request, the button of the expired-token box and the order of form
 * fields. The stub is shared, so its requests are counted as differences or read from the end of
 * its list.
 */
using Tessera.App.Net;
using Tessera.Engine.Net;

namespace Tessera.App.Tests.Net;

/// <summary>What each request routine does with each kind of answer, against a Kestrel of our own.</summary>
public sealed class RequestStatusTests(StubService stub) : IClassFixture<StubService>
{
    /// <summary>
    /// Post sends a form without a token, PostWithToken sends a form and a token, and TokenPost
    /// sends a token with an empty body.
    /// </summary>
    public enum Routine { Post, PostWithToken, TokenPost }

    /// <summary>
    /// The Authorization header must equal this text exactly, with no scheme word before it.
    /// </summary>
    private const string Token = "stub-token-4f1c9a";
    /// <summary>
    /// These texts are joined straight onto the description, so their two leading spaces are part
    /// of what is matched.
    /// </summary>
    private const string Success = "  传输成功,返回消息为：";
    private const string Failure = "  传输失败,返回消息为：";
    private const string TransferError = "  当前error信息是：";
    private const string Undecodable = "  返回消息无法解析";

    /// <summary>
    /// A number falls through to the last arm and becomes the status in the answer. "no token"
    /// points at an address that would succeed, so only the empty token can stop that request.
    /// </summary>
    private string Url(string answer) => answer switch
    {
        "off" => StubService.ClosedAddress() + "/status/1",
        "text" => stub.BaseUrl + "/text",
        "http500" => stub.BaseUrl + "/fail",
        "no url" => "",
        "no token" => stub.BaseUrl + "/status/1",
        _ => stub.BaseUrl + "/status/" + answer,
    };

    // callback: the status the callback gets (null: no callback); data: the record it gets;
    // line: what the log line naming the request says (null: no such line)
    [Theory]
    [InlineData(Routine.Post, "1", 1, true, Success)]
    [InlineData(Routine.Post, "0", 0, true, Failure)]
    [InlineData(Routine.Post, "-101", -101, true, Failure)]
    [InlineData(Routine.Post, "3", 3, true, Failure)]
    [InlineData(Routine.Post, "off", 2, false, TransferError)]
    [InlineData(Routine.Post, "http500", 2, true, TransferError)]
    [InlineData(Routine.Post, "text", null, false, Undecodable)]
    [InlineData(Routine.Post, "no url", null, false, null)]
    [InlineData(Routine.PostWithToken, "1", 1, true, Success)]
    [InlineData(Routine.PostWithToken, "0", null, false, Failure)]
    [InlineData(Routine.PostWithToken, "-101", null, false, null)]
    [InlineData(Routine.PostWithToken, "3", null, false, null)]
    [InlineData(Routine.PostWithToken, "off", 2, false, TransferError)]
    [InlineData(Routine.PostWithToken, "http500", 2, true, TransferError)]
    [InlineData(Routine.PostWithToken, "text", null, false, Undecodable)]
    [InlineData(Routine.PostWithToken, "no url", null, false, null)]
    [InlineData(Routine.TokenPost, "1", 1, true, "  返回成功！！消息是：")]
    [InlineData(Routine.TokenPost, "0", 0, true, "  返回失败！！消息是：")]
    [InlineData(Routine.TokenPost, "-101", null, false, null)]
    [InlineData(Routine.TokenPost, "3", null, false, null)]
    [InlineData(Routine.TokenPost, "off", 2, false, "  当前错误是：")]
    [InlineData(Routine.TokenPost, "http500", 2, true, "  当前错误是：")]
    [InlineData(Routine.TokenPost, "text", null, false, Undecodable)]
    [InlineData(Routine.TokenPost, "no url", null, false, null)]
    [InlineData(Routine.TokenPost, "no token", null, false, null)]
    public void Status_table(Routine routine, string answer, int? callback, bool data, string? line)
    {
        using var app = new AppRig(stub.BaseUrl);
        // The random part makes the description unique, so the log search finds the lines of this
        // request alone.
        var description = "测试请求" + Guid.NewGuid().ToString("N")[..8];
        var url = Url(answer);
        var token = answer == "no token" ? "" : Token;
        var calls = new List<(StateCode State, QuickLogin Record, int Thread)>();
        // The thread is kept because callbacks must arrive on the main thread, whichever thread
        // did the transfer.
        void Callback(StateCode s, QuickLogin r) => calls.Add((s, r, Environment.CurrentManagedThreadId));
        // The filter leaves out the version checks that run beside each request and would upset
        // the count.
        var sentBefore = stub.Requests.Count(r => r.Path.StartsWith("/status") || r.Path is "/text" or "/fail");

        var request = routine switch
        {
            Routine.Post => app.Net.Post<QuickLogin>(new WebForm().Add("a", 1), url, Callback, description),
            Routine.PostWithToken => app.Net.Post<QuickLogin>(new WebForm().Add("a", 1), token, url, Callback, description),
            _ => app.Net.TokenPost<QuickLogin>(token, url, Callback, description),
        };
        app.Finish(request);

        if (callback is null)
        {
            Assert.Empty(calls);
        }
        else
        {
            var call = Assert.Single(calls);
            // Status 2 marks a failed transfer and is set on the client, which is why returnType
            // is null then. With "http500" the record still holds data from the answer's body;
            // with "off" there is no body and data stays false.
            Assert.Equal(callback, call.State.isSuccess);
            Assert.Equal(callback == 2 ? null : "stub", call.State.returnType);
            Assert.Equal(data, call.Record.data);
            Assert.Equal(app.MainThread, call.Thread);
        }

        // A null line means that no log line may name the request at all, as for status -101 with
        // PostWithToken.
        var described = app.LogLinesWith("当前请求是:" + description);
        if (line is null) Assert.Empty(described);
        else Assert.Contains(described, l => l.Contains("当前请求是:" + description + line));

        // "off" fails to connect, while an empty address or token ends the request before anything
        // is sent. In all three cases the stub sees nothing.
        bool transferred = answer is not ("off" or "no url" or "no token");
        var sent = stub.Requests.Count(r => r.Path.StartsWith("/status") || r.Path is "/text" or "/fail") - sentBefore;
        Assert.Equal(transferred ? 1 : 0, sent);
        if (transferred)
        {
            // This is the latest matching request, which the count above has shown to be the one
            // just sent.
            var last = stub.Requests.Last(r => r.Path.StartsWith("/status") || r.Path is "/text" or "/fail");
            Assert.Equal(routine == Routine.Post ? null : Token, last.Authorization);
            Assert.Equal(routine == Routine.TokenPost ? "" : "a=1", last.Body);
        }
        // the token routine logs every decodable body on its own line first
        if (routine == Routine.TokenPost && answer is "1" or "0" or "-101" or "3")
            Assert.Contains(app.LogLines(), l => l.EndsWith("""{"isSuccess":""" + answer + ""","returnType":"stub","data":true}"""));

        var expired = app.OptionBox;
        // Only the form request with a token opens the box on -101; TokenPost gets the same status
        // and stays silent.
        if (routine == Routine.PostWithToken && answer == "-101")
        {
            Assert.True(expired.gameObject.activeSelf);
            Assert.Equal("当前Token失效,请重新登录", expired.messageText.text);
            Assert.Equal("确定", expired.btnText.text);
        }
        else
        {
            Assert.False(expired.gameObject.activeSelf, expired.messageText.text);
        }
    }

    [Fact]
    public void Every_request_starts_its_version_check_also_with_an_empty_url()
    {
        using var app = new AppRig(stub.BaseUrl);
        // Counted from a baseline, since other tests leave their own checks in the shared list.
        int Checks() => stub.PathsRequested().Count(p => p == "/app3dv1/Auth/getSoftwareRevision");
        int before = Checks();

        // The first call lacks an address, the second a token, and the third is complete. The
        // first two send no request of their own but still start a check, so three are expected.
        app.Finish(app.Net.Post<QuickLogin>(new WebForm(), "", (_, _) => { }, "空地址"));
        app.Finish(app.Net.TokenPost<QuickLogin>("", stub.BaseUrl + "/status/1", (_, _) => { }, "空令牌"));
        app.Finish(app.Net.Post<QuickLogin>(new WebForm(), Token, stub.BaseUrl + "/status/1", (_, _) => { }, "有令牌"));

        // A check can still be under way when its request has finished, so the loop is stepped
        // until all three arrive, for at most 600 frames.
        Assert.True(app.Loop.RunUntil(() => Checks() == before + 3, maxFrames: 600));
    }

    [Fact]
    public void Pressing_the_expired_token_button_quits()
    {
        using var app = new AppRig(stub.BaseUrl);
        app.Finish(app.Net.Post<QuickLogin>(new WebForm(), Token, stub.BaseUrl + "/status/-101", (_, _) => { }, "过期"));

        // The press must do both: ask the loop to quit and hide the box.
        app.OptionBox.button.onClick.Invoke();

        Assert.True(app.Loop.Loop.QuitRequested);
        Assert.False(app.OptionBox.gameObject.activeSelf);
    }

    [Fact]
    public void Scene_list_form_fields_go_in_order()
    {
        using var app = new AppRig(stub.BaseUrl);
        // "2", "" and "-1" become page, page_size and type. The empty page size is still sent as
        // "page_size=", not dropped.
        app.Finish(app.Net.GetSceneList(Token, "2", "", "-1", (_, _) => { }, 0, 0));

        var sent = stub.Requests.Last(r => r.Path == "/app3dv1/Scene/getScenelist");
        Assert.Equal("page=2&page_size=&type=-1&function_id=0&style_id=0", sent.Body);
        Assert.Equal(Token, sent.Authorization);
        Assert.Contains(app.LogLines(), l => l.EndsWith("当前是：-1  当前类型是：0   当前分类是：0"));
    }
}
