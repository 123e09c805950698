/*
 * Holds the home screens' Chinese wording as compile-time constants, three of which OutsideLinks
 * shows through Waiting.Tell.
 */
namespace Tessera.App.Ui.Home;

/// <summary>The texts the home screens show the user.</summary>
public static class ShellMessages
{
    public const string ReadTermsFirst = "请阅读条款和协议并勾选再继续进行操作";
    public const string SignInFailed = "登录失败,请检查您的账号和密码";
    public const string DestroyAccount = "请联系客服进行账户销毁\n客服电话:";
    public const string Confirm = "确定";
    public const string NetworkRetry = "网络错误,请重新尝试";
    public const string InfoRetry = "获取信息失败,请重试";
    public const string SignInAgain = "退出重新登录";

    // Answers a screen waited for and did not get.
    public const string NoShopAccount = "当前账号没有可选择的门店";
    public const string SceneListFailed = "场景列表获取失败,请稍后重试";
    /// <summary>
    /// Tells the user that browsing everything still works, so it fits only a failure that leaves
    /// the unfiltered list usable.
    /// </summary>
    public const string SceneFilterFailed = "场景筛选条件获取失败,仅可按全部浏览";
    public const string SavedDesignsFailed = "我的保存获取失败,请稍后重试";
    public const string ProfileFailed = "个人信息获取失败,请重试";
    public const string RoomInfoFailed = "场景信息获取失败,请重试";
    public const string NoCompanionApp = "未找到配套应用,请先安装后再试";
    /// <summary>
    /// Shown when Device.CanOpen rejects the address, before any attempt to open it.
    /// </summary>
    public const string PageFailed = "无法打开该页面";
    public const string NoBrowser = "未找到浏览器,无法打开该页面";
}
