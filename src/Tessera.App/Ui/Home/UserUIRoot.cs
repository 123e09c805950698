using Tessera.App.Ui.Account;
using Tessera.App.Ui.SavedDesigns;
using Tessera.App.Ui.SceneBrowser;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Home;

/// <summary>
/// The home screens' panel: sign-in, shop choice, scene browser, profile, saved designs and the
/// first-start privacy notice, each an element shown and hidden on its own. Sign-in is in front
/// when it opens; the notice comes over it until it is accepted once.
/// </summary>
public sealed class UserUIRoot : UIPanel
{
    public LoginPanel LoginPanel = null!;
    public LoginSelection LoginSelection = null!;
    public SelectScenePanel SelectScenePanel = null!;
    public MyInfoPanel MyInfoPanel = null!;
    public MySaveScene MySaveScene = null!;
    public PrivacyNoticePanel PrivacyNoticePanel = null!;

    /// <summary>The open home screens, or null.</summary>
    public static UserUIRoot? Current => UIManager.GetPanel<UserUIRoot>(Panels.UserUIRoot);

    protected internal override void OnOpen()
    {
        if (!PrivacyNoticePanel.Accepted) PrivacyNoticePanel.gameObject.SetActive(true);
    }

    /// <summary>Registers the panel and the templates of its screens by name.</summary>
    public static void Register()
    {
        UIManager.Register(Panels.UserUIRoot, Build);
        UiTemplates.Register(ShopInfo.TemplateName, ShopInfo.BuildTemplate);
        SceneTemplates.Register();
        UiTemplates.Register(SaveSceneButtonData.TemplateName, SaveSceneButtonData.BuildTemplate);
    }

    private static UserUIRoot Build()
    {
        var root = UiKit.Panel(null, Panels.UserUIRoot);
        var panel = root.AddComponent<UserUIRoot>();
        panel.LoginPanel = LoginPanel.Build(root);
        panel.LoginSelection = LoginSelection.Build(root);
        panel.SelectScenePanel = SelectScenePanel.Build(root);
        panel.MyInfoPanel = MyInfoPanel.Build(root);
        panel.MySaveScene = MySaveScene.Build(root);
        panel.PrivacyNoticePanel = PrivacyNoticePanel.Build(root);
        panel.LoginPanel.gameObject.SetActive(true);
        return panel;
    }
}
