using Tessera.App.App;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;
using Tessera.Engine.Scene;

namespace Tessera.App.Net;

/// <summary>
/// The application's one client of its service: the request routines with their status table, the
/// version check, the quick-sign-in query, the typed endpoint requests, the image cache and the room
/// bundle cache. Every request runs as a task on the main loop and ends by calling its callback
/// there. The task a request returns completes when the request has ended, whether or not a
/// callback was made, and never faults, so a screen can always take its overlay down.
/// </summary>
public sealed partial class NetWorkRequest : Component
{
    /// <summary>Bound of every transfer, also of those that would otherwise wait for ever.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Platform name sent with the version check.</summary>
    public const string SoftwareType = "ANDROID";

    public static NetWorkRequest? instance { get; private set; }

    /// <summary>Raised with each notice of the service; the screens tell the user, this component never does.</summary>
    public event Action<ServiceNotice>? Noticed;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private enum Routine
    {
        /// <summary>Post without token: every answer is handed back.</summary>
        Plain,
        /// <summary>Post with token: only successes reach the callback.</summary>
        Authorised,
        /// <summary>Token post without a form.</summary>
        TokenOnly,
    }

    /// <summary>Posts a form without token (the sign-in).</summary>
    public Task Post<T>(WebForm form, string url, Action<StateCode, T> callback, string currentRequestType)
        where T : new() =>
        Guarded(currentRequestType, () => Send(Routine.Plain, form, null, url, callback, currentRequestType));

    /// <summary>Posts a form with the token in the Authorization header.</summary>
    public Task Post<T>(WebForm form, string? token, string url, Action<StateCode, T> callback, string currentRequestType)
        where T : new() =>
        Guarded(currentRequestType, () => Send(Routine.Authorised, form, token, url, callback, currentRequestType));

    /// <summary>Posts an empty form with the token in the Authorization header.</summary>
    public Task TokenPost<T>(string? token, string url, Action<StateCode, T> callback, string currentRequestType)
        where T : new() =>
        Guarded(currentRequestType, () => Send(Routine.TokenOnly, new WebForm(), token, url, callback, currentRequestType));

    private async Task Send<T>(Routine routine, WebForm form, string? token, string url,
        Action<StateCode, T> callback, string description) where T : new()
    {
        UpdateApp(VersionCheckUrl, SoftwareType);
        if (routine != Routine.TokenOnly)
        {
            Log.Info("当前URL：" + url);
            if (string.IsNullOrEmpty(url)) return;
        }
        else if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(token))
        {
            return;
        }

        var headers = string.IsNullOrEmpty(token) ? null : new[] { KeyValuePair.Create("Authorization", token) };
        var result = await Web.PostForm(url, form, headers, Timeout);

        if (!result.IsSuccess)
        {
            var lead = routine == Routine.TokenOnly ? "  当前错误是：" : "  当前error信息是：";
            Log.Info("当前请求是:" + description + lead + result.Error);
            callback(StateCode.Failed, ServiceJson.TryDecode<T>(result.Bytes, out var arrived, out _) ? arrived : new T());
            return;
        }

        var body = result.Text;
        if (!TryDecodeAnswer(description, body, out StateCode state)) return;
        var success = "当前请求是:" + description + "  传输成功,返回消息为：" + body;
        var failure = "当前请求是:" + description + "  传输失败,返回消息为：" + body;
        switch (routine)
        {
            case Routine.Plain:
                Log.Info(state.isSuccess == StateCode.Success ? success : failure);
                CallBack(description, body, state, callback);
                break;
            case Routine.Authorised when state.isSuccess == StateCode.Success:
                Log.Info(success);
                CallBack(description, body, state, callback);
                break;
            case Routine.Authorised when state.isSuccess == StateCode.Refused:
                Log.Info(failure);
                break;
            case Routine.Authorised when state.isSuccess == StateCode.TokenExpired:
                TokenExpired();
                break;
            case Routine.TokenOnly:
                Log.Info(body);
                if (state.isSuccess == StateCode.Success)
                {
                    Log.Info("当前请求是:" + description + "  返回成功！！消息是：" + body);
                    CallBack(description, body, state, callback);
                }
                else if (state.isSuccess == StateCode.Refused)
                {
                    Log.Info("当前请求是:" + description + "  返回失败！！消息是：" + body);
                    CallBack(description, body, state, callback);
                }
                break;
        }
    }

    public const string TokenExpiredMessage = "当前Token失效,请重新登录";

    /// <summary>The sign-in has expired: the user is to be told, and to sign in again.</summary>
    public static void TokenExpired() => instance?.Noticed?.Invoke(new ServiceNotice(ServiceNoticeKind.SignInExpired));

    private static void CallBack<T>(string description, string body, StateCode state, Action<StateCode, T> callback)
    {
        if (TryDecodeAnswer(description, body, out T? record)) callback(state, record);
    }

    /// <summary>Decodes an answer that arrived; a body that is not the record ends the request with a log line.</summary>
    private static bool TryDecodeAnswer<T>(string description, string body, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record)
    {
        if (ServiceJson.TryDecode(body, out record, out var error)) return true;
        Log.Error("当前请求是:" + description + "  返回消息无法解析：" + error + "  消息是：" + body);
        return false;
    }

    /// <summary>The version check's address, on the configured service.</summary>
    public static string VersionCheckUrl => ConfigureData.NetInternet + NetInterface.VersionCount;

    /// <summary>Starts a version check as a task of its own; nobody waits for it.</summary>
    public void UpdateApp(string url, string softwareType) => _ = GetAPPUpdate(url, softwareType);

    /// <summary>
    /// The version check: a failed transfer is a <see cref="ServiceNoticeKind.NoNetwork"/> notice, a
    /// published version above <see cref="ConfigureData.AppVersion"/> a <see cref="ServiceNoticeKind.NewVersion"/> one.
    /// </summary>
    public Task GetAPPUpdate(string url, string softwareType) => Guarded("版本检查", async () =>
    {
        var result = await Web.PostForm(url, new WebForm().Add("softwareType", softwareType), null, Timeout);
        if (!result.IsSuccess)
        {
            Log.Info("版本检查失败：" + result.Error);
            Noticed?.Invoke(new ServiceNotice(ServiceNoticeKind.NoNetwork));
            return;
        }
        if (!TryDecodeAnswer("版本检查", result.Text, out UpdateData? update)) return;
        if (update.data is { } info && info.softwareNum > ConfigureData.AppVersion)
            Noticed?.Invoke(new ServiceNotice(ServiceNoticeKind.NewVersion, info.softwareUrl));
    });

    /// <summary>Asks whether the quick sign-in is offered; only a successful answer calls back.</summary>
    public Task NetPullIsOpenQuickLogin(string url, Action<StateCode, QuickLogin> callback) => Guarded("是否打开快捷登录", async () =>
    {
        var result = await Web.PostForm(url, new WebForm(), null, Timeout);
        if (!result.IsSuccess)
        {
            Log.Info("当前网络请求错误是：" + result.Error);
            return;
        }
        var body = result.Text;
        if (!TryDecodeAnswer("是否打开快捷登录", body, out StateCode state) || state.isSuccess != StateCode.Success) return;
        Log.Info("当前网络请求是：是否打开快捷登录");
        if (TryDecodeAnswer("是否打开快捷登录", body, out QuickLogin? record)) callback(state, record);
    });

    /// <summary>
    /// Runs a request task so that it never faults: an error inside it (also in a callback) is logged
    /// and ends the request like any other outcome.
    /// </summary>
    private static async Task Guarded(string description, Func<Task> request)
    {
        try
        {
            await request();
        }
        catch (Exception e)
        {
            Log.Error("当前请求是:" + description + "  执行出错：" + e.Message, e);
        }
    }
}
