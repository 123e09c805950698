using Tessera.App.App;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;

namespace Tessera.App.Net;

// The design post: the saved design's form to the save endpoint, with the token, without a version check.
public sealed partial class NetWorkRequest
{
    /// <summary>
    /// Posts a saved design's form. The callback always runs: with the answer's status and body,
    /// with <see cref="StateCode.TransferFailed"/> and the error text when the transfer failed, or
    /// with <see cref="StateCode.Refused"/> when the body is not an answer of the service.
    /// </summary>
    public Task Send360AndSaveSceneData(WebForm form, Action<StateCode, string> callback) => Guarded("保存场景", async () =>
    {
        var url = Address(NetInterface.VRShare);
        var token = ConfigureData.Token;
        var headers = string.IsNullOrEmpty(token) ? null : new[] { KeyValuePair.Create("Authorization", token) };
        var result = await Web.PostForm(url, form, headers, Timeout);
        if (!result.IsSuccess)
        {
            Log.Info("当前传输错误：" + result.Error);
            callback(StateCode.Failed, result.Error ?? "");
            return;
        }
        var body = result.Text;
        Log.Info("当前传输信息回执是：" + body);
        callback(ServiceJson.TryDecode(body, out StateCode state, out _) ? state : new StateCode { isSuccess = StateCode.Refused }, body);
    });
}
