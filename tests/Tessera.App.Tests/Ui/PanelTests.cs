/*
 * Checks how panels are stacked, hidden and reopened, and how the loading overlay and the message
 * boxes behave when they are shown more than once. Nearly every check starts from a fresh TestLoop
 * followed by OpenStartPanels, in that order, and then looks panels up by name. The scene tree is
 * read as root, then level, then panel, so two steps up from a panel lead to the root that carries
 * the canvas scaler.
 */
using Tessera.App.Ui;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Ui;

namespace Tessera.App.Tests.Ui;

public sealed class PanelTests
{
    /// <summary>
    /// Common and pop-up panels are opened alternately, so the opening order alone would not give
    /// the stacking the tests expect.
    /// </summary>
    private static void OpenStartPanels()
    {
        Panels.RegisterAll();
        UIManager.OpenPanel(Panels.Logo, PanelLevel.Common);
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        UIManager.OpenPanel(Panels.Loading, PanelLevel.PopUp);
        UIManager.OpenPanel(Panels.UserUIRoot, PanelLevel.Common);
        UIManager.OpenPanel(MessagePanel.PanelName, PanelLevel.PopUp);
    }

    [Fact]
    public void Pop_up_panels_are_drawn_above_common_ones_whatever_the_opening_order()
    {
        _ = new TestLoop();
        OpenStartPanels();

        var root = UIManager.GetPanel(Panels.Logo)!.gameObject.parent!.parent!;
        // Later children are drawn over earlier ones, so PopUp must come second. Within a level
        // the panels keep their opening order: UserUIRoot was opened fourth but is the second
        // child of Common.
        Assert.Equal(["Common", "PopUp"], root.children.Select(c => c.name));
        Assert.Equal([Panels.Logo, Panels.UserUIRoot], root.children[0].children.Select(c => c.name));
        Assert.Equal([Panels.DataLoading, Panels.Loading, MessagePanel.PanelName], root.children[1].children.Select(c => c.name));
        Assert.Equal(CanvasScaler.Portrait, root.GetComponent<CanvasScaler>()!.referenceResolution);
    }

    [Fact]
    public void Reference_resolution_follows_the_orientation()
    {
        _ = new TestLoop();
        OpenStartPanels();
        var scaler = UIManager.GetPanel(Panels.Logo)!.gameObject.parent!.parent!.GetComponent<CanvasScaler>()!;
        try
        {
            UiRoot.SetOrientation(ScreenOrientation.Landscape);
            Assert.Equal(new System.Numerics.Vector2(1624f, 750f), scaler.referenceResolution);
            UiRoot.SetOrientation(ScreenOrientation.Portrait);
            Assert.Equal(new System.Numerics.Vector2(750f, 1624f), scaler.referenceResolution);
        }
        finally
        {
            // The orientation is static state, so it is set back even when an assertion fails.
            Device.Orientation = ScreenOrientation.Portrait;
        }
    }

    [Fact]
    public void Panels_hide_and_show_whole_and_open_again_where_they_are()
    {
        _ = new TestLoop();
        OpenStartPanels();
        var loading = UIManager.GetPanel(Panels.Loading)!;

        UIManager.HidePanel(Panels.Loading);
        Assert.False(loading.gameObject.activeSelf);
        // Hiding only deactivates: the panel stays registered, and opening it again gives back the
        // same instance instead of building a second one.
        Assert.Same(loading, UIManager.GetPanel(Panels.Loading));
        Assert.Same(loading, UIManager.OpenPanel(Panels.Loading, PanelLevel.PopUp));
        Assert.True(loading.gameObject.activeInHierarchy);
        Assert.IsType<PanelData>(loading.data);
    }

    [Fact]
    public void The_loading_overlay_does_not_count_showings()
    {
        _ = new TestLoop();
        OpenStartPanels();
        var overlay = UIManager.GetPanel(Panels.DataLoading)!.gameObject.FindDeep("BackGround")!;
        var background = overlay.GetComponent<BackGround>()!;
        var group = overlay.GetComponent<CanvasGroup>()!;

        background.ShowPanel();
        Assert.Equal((1f, true, true), (group.alpha, group.interactable, group.blocksRaycasts));
        // Shown twice and hidden once. A counter would stand at 1 and keep the overlay up, but a
        // single hide has to take it down.
        background.ShowPanel();
        background.HidePanel();

        Assert.Equal((0f, false, false), (group.alpha, group.interactable, group.blocksRaycasts));
        // The overlay disappears through its canvas group alone, and its object stays active.
        Assert.True(overlay.activeInHierarchy);
    }

    [Fact]
    public void The_option_button_runs_only_the_latest_action_once()
    {
        _ = new TestLoop();
        OpenStartPanels();
        var box = MessagePanel.Current.messageOptionBox;
        var ran = new List<string>();

        box.Show("第一条", "确定", () => ran.Add("first"));
        // The second Show replaces both texts and the pending action, so "first" must never run.
        box.Show("第二条", "继续操作", () => ran.Add("second"));
        Assert.Equal(("第二条", "继续操作"), (box.messageText.text, box.btnText.text));
        box.button.onClick.Invoke();
        // The first press ran the action and closed the box. This one must find nothing left to
        // run, which keeps the list at one entry.
        box.button.onClick.Invoke();

        Assert.Equal(["second"], ran);
        Assert.False(box.gameObject.activeSelf);
        Assert.False(box.panel.activeSelf);
        Assert.Equal(("", ""), (box.messageText.text, box.btnText.text));
    }

    [Theory]
    [InlineData("messageBox", "messageBoxPanel")]
    [InlineData("messageOptionBox", "messageOptionBoxPanel")]
    public void The_message_boxes_look_like_the_other_dialogs(string name, string backdrop)
    {
        _ = new TestLoop();
        OpenStartPanels();
        // An ordinary dialog built under a separate panel serves as the model, so the test follows
        // the shared style instead of fixed colours.
        var (dialog, _, right) = Tessera.App.Ui.Account.Dialog.Build(UiKit.Panel(null, "Other"), "标题", "正文", "取消", "确定");
        var card = dialog.GetComponent<Image>()!;
        var root = MessagePanel.Current.gameObject;

        var box = root.Find(name)!.GetComponent<Image>()!;
        Assert.Equal((card.sprite, card.type, card.color), (box.sprite, box.type, box.color));
        Assert.Equal(dialog.parent!.Find("Scrim")!.GetComponent<Image>()!.color, root.Find(backdrop)!.GetComponent<Image>()!.color);
        // A box without a child named "button" has nothing more to compare and ends here.
        if (box.gameObject.Find("button")?.GetComponent<Image>() is not { } button) return;
        var primary = right.GetComponent<Image>()!;
        Assert.Equal((primary.sprite, primary.color), (button.sprite, button.color));
    }

    [Fact]
    public void A_timed_box_is_taken_down_by_the_first_callers_delay()
    {
        var loop = new TestLoop();
        OpenStartPanels();
        var box = MessagePanel.Current.messageBox;

        box.Show("请阅读条款和协议并勾选再继续进行操作");
        // This hide falls due at 3 s. The second message appears at 2 s with its own hide due at 5
        // s, yet it is still up at 2.9 s and gone at 3.1 s: the first timer takes down whatever
        // the box shows by then.
        Frame.After(3f, box.Hide);
        loop.RunFor(2f);
        box.Show("登录失败,请检查您的账号和密码");
        Frame.After(3f, box.Hide);
        loop.RunFor(0.9f);
        Assert.Equal("登录失败,请检查您的账号和密码", box.messageText.text);
        Assert.True(box.panel.activeSelf);
        loop.RunFor(0.2f);

        Assert.False(box.gameObject.activeSelf);
        Assert.False(box.panel.activeSelf);
        Assert.Equal("", box.messageText.text);
    }
}
