/*
 * Supplies the builders for the application's fixed panels and the names they are found by.
 * RegisterAll hands each builder to UIManager, along with the editing templates and the design
 * viewer, and routes save failures to the option box. It has to run before a panel is requested by
 * name, MessagePanel.Current included. The builders share Root for the panel itself, and
 * BuildMessage also uses Backdrop and Box for its two dialogs.
 */
using System.Numerics;
using Tessera.App.Design.Save;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// Builds the fixed panels in code and registers them by name. "UserUIRoot" and "SceneUIRoot"
/// are empty roots here; their screens are added by the parts that own them.
/// </summary>
public static class Panels
{
    /// <summary>
    /// These names are lookup keys as well as labels: Waiting finds its two indicators by them, and
    /// UserUIRoot.Current finds the home screens.
    /// </summary>
    public const string Logo = "Logo";
    public const string DataLoading = "DataLoading";
    public const string Loading = "Loading";
    public const string UserUIRoot = "UserUIRoot";
    public const string SceneUIRoot = "SceneUIRoot";

    public static void RegisterAll()
    {
        UIManager.Register(Logo, BuildLogo);
        UIManager.Register(DataLoading, BuildDataLoading);
        UIManager.Register(Loading, BuildLoading);
        UIManager.Register(MessagePanel.PanelName, BuildMessage);
        // Registers a bare panel. UserUIRoot.Register puts its own Build, which adds the home
        // screens, under the same name, so the order of the two calls matters.
        UIManager.Register(UserUIRoot, () => Root<UIPanel>(UserUIRoot));
        UIManager.Register(SceneUIRoot, Editing.SceneUIRootLayout.Build);
        Editing.EditingTemplates.Register();
        Viewer.DesignViewer.Register();
        // a stopped save is told by the message box whichever screen is up, even with the editing screen gone
        DesignSave.Tell = failure => MessagePanel.ShowOption(failure, DesignSave.ConfirmText, null);
    }

    /// <summary>
    /// Returns the added component, not the scene object, so builders reach the object through
    /// gameObject.
    /// </summary>
    private static T Root<T>(string name) where T : UIPanel, new() => UiKit.Panel(null, name).AddComponent<T>();

    private static UIPanel BuildLogo()
    {
        var panel = Root<UIPanel>(Logo);
        UiKit.Image(panel.gameObject, "Black", Theme.Night).gameObject.Stretch();
        var icon = UiKit.Image(panel.gameObject, "LogoIcon", Theme.Accent);
        icon.gameObject.Place(new Vector2(0.5f), new Vector2(0f, 80f), new Vector2(220f, 220f));
        UiKit.Text(icon.gameObject, "Mark", "T", 150, Theme.OnAccent).gameObject.Stretch();
        UiKit.Text(panel.gameObject, "Caption", "Tessera 瓷砖铺贴", Theme.TitleSize, Theme.Paper)
            .gameObject.Place(new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(600f, 80f));
        return panel;
    }

    private static UIPanel BuildDataLoading()
    {
        var panel = Root<UIPanel>(DataLoading);
        // Waiting finds this object by the name "BackGround" and then takes its BackGround
        // component. With either one missing, its ShowOverlay and HideOverlay do nothing, without
        // an error.
        var veil = UiKit.Image(panel.gameObject, "BackGround", Theme.Veil);
        veil.gameObject.Stretch();
        // Called while building, so the overlay starts out shown and Waiting.HideOverlay has to
        // take it down.
        veil.AddComponent<BackGround>().ShowPanel();
        UiKit.Text(veil.gameObject, "Caption", "加载中…", Theme.BodySize, Theme.Paper)
            .gameObject.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 60f));
        return panel;
    }

    /// <summary>
    /// Has no inner overlay to switch, unlike the data-loading panel: Waiting shows and hides this
    /// one as a whole through UIManager.
    /// </summary>
    private static UIPanel BuildLoading()
    {
        var panel = Root<UIPanel>(Loading);
        UiKit.Image(panel.gameObject, "Picture", Theme.Night).gameObject.Stretch();
        UiKit.Text(panel.gameObject, "Caption", "加载中…", Theme.BodySize, Theme.Paper)
            .gameObject.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(500f, 60f));
        return panel;
    }

    private static UIPanel BuildMessage()
    {
        var panel = Root<MessagePanel>(MessagePanel.PanelName);
        var root = panel.gameObject;

        var timedBackdrop = Backdrop(root, "messageBoxPanel");
        var timed = Box(root, "messageBox", new Vector2(560f, 260f), out var timedText);
        panel.messageBox = timed.AddComponent<MessageBox>();
        panel.messageBox.messageText = timedText;
        panel.messageBox.panel = timedBackdrop;

        var optionBackdrop = Backdrop(root, "messageOptionBoxPanel");
        var option = Box(root, "messageOptionBox", new Vector2(600f, 360f), out var optionText);
        // Replaces the insets set in Box. The last one grows from 30 to 130 to clear the button,
        // whose offset of 36 and height of 88 reach 124.
        optionText.gameObject.Stretch(40f, 40f, 36f, 130f);
        var box = option.AddComponent<MessageOptionBox>();
        var button = ShellKit.PrimaryButton(option, "button", "");
        button.onClick.AddListener(box.Press);
        button.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(300f, 88f), new Vector2(0.5f, 0f));
        box.messageText = optionText;
        // The button is made with an empty label; MessageOptionBox.Show writes the caption through
        // this reference at each showing.
        box.btnText = button.gameObject.Find("Text")!.GetComponent<Text>()!;
        box.panel = optionBackdrop;
        box.button = button;
        option.AddComponent(new DialogKeys { Confirm = button });
        panel.messageOptionBox = box;

        // Both boxes start hidden. Hide uses the backdrop and text fields, so it can run only
        // after they are assigned above.
        panel.messageBox.Hide();
        panel.messageOptionBox.Hide();
        return panel;
    }

    /// <summary>A dimmed full-screen backdrop that takes the pointer while its box is up.</summary>
    private static SceneObject Backdrop(SceneObject parent, string name) => ShellKit.Scrim(parent, name).gameObject;

    /// <summary>A centred rounded card, as the other dialogs are, with a wrapped, centred message text.</summary>
    private static SceneObject Box(SceneObject parent, string name, Vector2 size, out Text text)
    {
        var box = ShellKit.Rounded(parent, name, ShellStyle.Card, ShellStyle.DialogRadius).gameObject;
        box.Place(new Vector2(0.5f), Vector2.Zero, size);
        // Handed back through the out parameter so that each caller can wire it to its own box
        // component.
        text = ShellKit.Label(box, "messageText", "", ShellStyle.Body, ShellStyle.Ink, TextAnchor.MiddleCenter);
        text.lineSpacing = 1.25f;
        text.gameObject.Stretch(40f, 40f, 30f, 30f);
        return box;
    }
}
