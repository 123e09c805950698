using Tessera.App.Ui.Home;

namespace Tessera.App.Tests;

// The home screens of a started rig: signing in through the form, the room browser.
internal sealed partial class AppRig
{
    public UserUIRoot Root => UserUIRoot.Current!;

    /// <summary>Signs in with the form and waits for the shop list.</summary>
    public void SignIn(string mobile, string password, bool savePin)
    {
        var login = Root.LoginPanel;
        login.UserInputField.text = mobile;
        login.PINInputField.text = password;
        login.SavePIN.isOn = savePin;
        login.ProtocolToogle.isOn = true;
        login.LoginBtn.onClick.Invoke();
        Until(() => Root.LoginSelection.gameObject.activeSelf && !OverlayShown, "the shop list");
    }

    /// <summary>Signs in, confirms the first shop and waits for the browser's first page.</summary>
    public void OpenBrowser(string mobile = "13800000001", string password = "demo-shop-1")
    {
        SignIn(mobile, password, savePin: false);
        Root.LoginSelection.SureBtn.onClick.Invoke();
        var list = Root.SelectScenePanel.SceneListRoot;
        Until(() => Root.SelectScenePanel.gameObject.activeSelf && list.Items(list.ActiveContent).Any() && !OverlayShown,
            "the first page of rooms");
    }
}
