/*
 * Gives each service request a method whose callback type fixes the record its answer is decoded
 * into. Which shared routine a method passes to, Post, TokenPost or NetPullIsOpenQuickLogin,
 * decides which answers reach the callback. Some methods fix their endpoint here; others need the
 * full url from the caller. Since a request can end without a callback, wait on the task to learn
 * that it is over.
 */
using System.Globalization;
using Tessera.App.App;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;

namespace Tessera.App.Net;

// Typed requests: each builds its address and form and starts one routine; the callback is the caller's.
public sealed partial class NetWorkRequest
{
    private static string Address(string path) => ConfigureData.NetInternet + path;

    /// <summary>
    /// Uses the Post overload without a token, so a refused sign-in also calls back: check the
    /// state before the data.
    /// </summary>
    public Task Login(string mobile, string password, Action<StateCode, UserData> callback) =>
        Post(new WebForm().Add("mobile", mobile).Add("password", password), Address(NetInterface.Login), callback, "登录");

    public Task GetIsOpenQuickLogin(Action<StateCode, QuickLogin> callback) =>
        NetPullIsOpenQuickLogin(Address(NetInterface.IsOpenQuickLogin), callback);

    /// <summary>
    /// A refusal is only logged and an expired token raises a notice, both without a callback; a
    /// failed transfer does call back.
    /// </summary>
    public Task GetMyInfo(string? token, string url, WebForm form, Action<StateCode, MyInfoData> callback) =>
        Post(form, token, url, callback, "当前是通过Token获取用户个人信息");

    /// <summary>
    /// Unlike Post with a token, this sends nothing when the token is empty, and hands refusals to
    /// the callback.
    /// </summary>
    public Task GetSceneFilter(string? token, Action<StateCode, SceneFilter> callback) =>
        TokenPost(token, Address(NetInterface.SceneFilter), callback, "获取场景筛选条件");

    public Task GetSceneList(string? token, string page, string pageSize, string type,
        Action<StateCode, SceneListData> callback, int functionID, int styleID)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "当前是：{0}  当前类型是：{1}   当前分类是：{2}", type, functionID, styleID));
        return Post(SceneListForm(page, pageSize, type, functionID, styleID), token, Address(NetInterface.SceneList),
            callback, "获取场景列表数据");
    }

    internal static WebForm SceneListForm(string page, string pageSize, string type, int functionID, int styleID) =>
        new WebForm().Add("page", page).Add("page_size", pageSize).Add("type", type)
            .Add("function_id", functionID).Add("style_id", styleID);

    public Task GetSceneInfo(string? token, string url, WebForm form, Action<StateCode, TransferSceneInfo> callback) =>
        Post(form, token, url, callback, "当前是用户端传递过来的ID获取的场景信息");

    public Task GetMySaveSceneList(string? token, string page, Action<StateCode, MySaveSceneData> callback, string like) =>
        Post(new WebForm().Add("page", page).Add("like", like), token, Address(NetInterface.MySaveScene),
            callback, "当前是我的保存场景列表请求");

    public Task GetProductProgramData(string? token, string url, WebForm form, Action<StateCode, CutPaveList> callback) =>
        Post(form, token, url, callback, "请求铺贴方案");

    public Task GetProductData(string? token, string url, WebForm form, Action<StateCode, ProductData> callback) =>
        Post(form, token, url, callback, "获取产品 根据产品类型和规格获取对应的所有产品素材");

    /// <summary>
    /// The record's data list is never null in the callback: a JSON null reads as empty, and the
    /// fallback record starts empty.
    /// </summary>
    public Task ProductTypeAndSpecificationData(string? token, string url, WebForm form,
        Action<StateCode, ProductTypeAndSpecification> callback) =>
        Post(form, token, url, callback, "获取产品类型和规格数据");
}
