/*
 * Sends taps through the input state, the event system and the frame loop to see whether they
 * reach a button on the home panel or are taken by something above it. The constructor opens the
 * loading overlay, the home panel and the message panel, and _homeClicks counts the taps that get
 * through.
 */
using System.Numerics;
using Tessera.App.Ui;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Tests.Ui;

/// <summary>What the overlay and the message boxes let through to the home screens, with real pointer clicks.</summary>
public sealed class OverlayTests
{
    private static readonly Vector2 Centre = new(375f, 812f);
    private readonly TestLoop _loop = new();
    private int _homeClicks;

    public OverlayTests()
    {
        EngineInput.Reset();
        Screen.width = 750;
        Screen.height = 1624;
        Panels.RegisterAll();
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        var home = UIManager.OpenPanel(Panels.UserUIRoot, PanelLevel.Common);
        UIManager.OpenPanel(MessagePanel.PanelName, PanelLevel.PopUp);
        // Stretched over its whole panel, so a tap that nothing above takes is counted wherever it
        // lands.
        UiKit.Button(home.gameObject, "Home", "首页", () => _homeClicks++).gameObject.Stretch();
        UiKit.EventSystem();
        _loop.Step();
    }

    private BackGround Overlay => UIManager.GetPanel(Panels.DataLoading)!.gameObject.FindDeep("BackGround")!.GetComponent<BackGround>()!;

    private void Click(Vector2 at)
    {
        // Press and release get a frame each; set within one frame, the release would overwrite
        // the press before the loop saw it.
        foreach (var held in new[] { true, false })
        {
            EngineInput.BeginFrame();
            EngineInput.SetMousePosition(at);
            EngineInput.SetMouseButton(0, held);
            _loop.Step();
        }
    }

    [Fact]
    public void The_overlay_blocks_taps_while_shown_and_lets_them_through_once_down()
    {
        Overlay.ShowPanel();
        Click(Centre);
        Assert.Equal(0, _homeClicks);

        Overlay.HidePanel();
        Click(Centre);
        Assert.Equal(1, _homeClicks);
    }

    [Fact]
    public void A_message_box_takes_the_taps_and_its_button_runs_its_action()
    {
        // With the overlay down, it cannot be what stops the taps below.
        Overlay.HidePanel();
        var box = MessagePanel.Current.messageOptionBox;
        int pressed = 0;
        box.Show("网络错误,请重新尝试", "退出重新登录", () => pressed++);

        Click(Centre + new Vector2(0f, 150f)); // on the backdrop, above the box
        Assert.Equal((0, 0), (_homeClicks, pressed));
        Assert.True(box.gameObject.activeSelf);

        var buttonRect = box.button.rectTransform.worldRect;
        Click(buttonRect.center);
        Assert.Equal((0, 1), (_homeClicks, pressed));
        Assert.False(box.gameObject.activeSelf);

        // The box is gone, so this tap reaches home; a count of exactly 1 also shows that neither
        // earlier tap leaked through.
        Click(Centre);
        Assert.Equal(1, _homeClicks);
    }
}
