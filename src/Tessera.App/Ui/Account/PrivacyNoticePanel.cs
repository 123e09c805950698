using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Account;

/// <summary>The privacy notice of the first start: accepting is remembered, declining quits.</summary>
public sealed class PrivacyNoticePanel : Component
{
    /// <summary>Preference that is 1 once the notice was accepted.</summary>
    public const string IsReadKey = "isRead";

    public const string Message =
        "感谢您使用本应用。我们依照《服务条款》与《隐私协议》使用您的账号、门店和设计数据，仅用于登录、浏览场景和保存设计。\n" +
        "请阅读并同意后继续使用。";

    public static bool Accepted => Device.Preferences.GetInt(IsReadKey) == 1;

    /// <summary>Declining ends the application at once.</summary>
    public void CloseEvent() => Device.Quit();

    public void SureEvent()
    {
        gameObject.SetActive(false);
        Device.Preferences.SetInt(IsReadKey, 1);
    }

    internal static PrivacyNoticePanel Build(SceneObject parent)
    {
        var o = UiKit.Element(parent, "PrivacyNoticePanel").Stretch();
        o.SetActive(false);
        var (_, close, sure) = Dialog.Build(o, "隐私政策提示", Message, "不同意", "同意并继续", height: 500f);
        close.gameObject.name = "CloseBtn";
        sure.gameObject.name = "SureBtn";
        var panel = o.AddComponent<PrivacyNoticePanel>();
        close.onClick.AddListener(panel.CloseEvent);
        sure.onClick.AddListener(panel.SureEvent);
        return panel;
    }
}
