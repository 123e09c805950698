/*
 * Opens a small menu from the header with entries for the saved designs and the user's profile.
 * The toggle's state is what drives it: its listener shows or hides the backdrop that holds the
 * menu, and every other handler just turns the toggle off. Build puts the button in the header but
 * the backdrop under the screen, so that it can cover the whole screen.
 */
using System.Numerics;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SceneBrowser;

/// <summary>The user menu: while on, its backdrop with the saved-designs and profile entries is shown.</summary>
public sealed class InfoToggle : Component
{
    public SceneObject backGround = null!;
    public Button MySaveSceneBtn = null!;
    public Button MyInfoBtn = null!;

    private Toggle Toggle => GetComponent<Toggle>()!;

    protected override void Awake()
    {
        // The one place that changes the backdrop's visibility after Build, which keeps it in step
        // with the toggle; hiding it directly would leave the toggle on and the next tap would
        // seem to do nothing.
        Toggle.onValueChanged.AddListener(on => backGround.SetActive(on));
        backGround.GetComponent<Button>()!.onClick.AddListener(() => Toggle.isOn = false);
        MyInfoBtn.onClick.AddListener(() =>
        {
            // Closes the menu first, so it is not still open when the user returns from the panel.
            Toggle.isOn = false;
            UserUIRoot.Current?.MyInfoPanel.gameObject.SetActive(true);
        });
        MySaveSceneBtn.onClick.AddListener(() =>
        {
            Toggle.isOn = false;
            // Goes through Open because that also requests the list; activating the object alone
            // would show no fresh designs.
            UserUIRoot.Current?.MySaveScene.Open();
        });
    }

    /// <summary>The menu button in the header and its drop-down over a clear backdrop (built last, to lie on top).</summary>
    internal static InfoToggle Build(SceneObject header, SceneObject screen)
    {
        // Invisible, but it gives the toggle an 88 by 88 area to be tapped, larger than the 48
        // icon.
        var area = UiKit.Image(header, "InfoToggle", Tessera.Engine.Rendering.Color.clear);
        var o = area.gameObject;
        ShellKit.IconImage(o, "Icon", Icon.User, ShellStyle.Ink, 48f);
        o.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(88f), new Vector2(0f, 0.5f));
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = area;

        var backdrop = UiKit.Image(screen, "backGround", ShellStyle.Scrim with { a = 0.25f });
        backdrop.gameObject.Stretch();
        var close = backdrop.AddComponent<Button>();
        close.targetGraphic = backdrop;
        var menu = ShellKit.Rounded(backdrop.gameObject, "Menu", ShellStyle.Card, 20f).gameObject;
        menu.Place(new Vector2(0f, 1f), new Vector2(24f, -(ShellStyle.HeaderHeight - 8f)), new Vector2(320f, 208f), new Vector2(0f, 1f));
        // Keeps taps on the menu's own surface from reaching the backdrop's button, which would
        // close it.
        menu.AddComponent<ClickSink>();
        Button Entry(string name, string caption, Icon icon, int index)
        {
            var row = UiKit.Image(menu, name, Tessera.Engine.Rendering.Color.clear);
            // Entry 0 spans 12 to 104 and entry 1 spans 104 to 196, leaving 12 below in the menu's
            // 208. A third entry would need a taller menu.
            row.gameObject.TopBand(12f + index * 92f, 92f);
            var entry = row.AddComponent<Button>();
            entry.targetGraphic = row;
            ShellKit.IconImage(row.gameObject, "Icon", icon, ShellStyle.Accent, 40f).gameObject
                .Place(new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(40f), new Vector2(0.5f));
            ShellKit.Label(row.gameObject, "Text", caption, ShellStyle.Body, ShellStyle.Ink).gameObject.Stretch(left: 96f);
            return entry;
        }
        var saved = Entry("MySaveSceneBtn", SavedDesigns.MySaveScene.Title, Icon.Folder, 0);
        var profile = Entry("MyInfoBtn", "个人信息", Icon.User, 1);
        // Drawn at 104, where the first entry ends and the second begins.
        UiKit.Image(menu, "Rule", ShellStyle.Line).gameObject.TopBand(104f, 2f, 24f, 24f);
        // Hidden until the toggle's listener shows it.
        backdrop.gameObject.SetActive(false);

        var info = o.AddComponent<InfoToggle>();
        info.backGround = backdrop.gameObject;
        info.MySaveSceneBtn = saved;
        info.MyInfoBtn = profile;
        return info;
    }
}
