using System.Numerics;
using Tessera.App.App;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Viewer;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// The 0.5-second slides of the menu and the tool bars. They move the anchored position, the one the
/// bars are laid out with: the left column hangs from a band pivoted on the window's left edge, where
/// the transform's local position is measured from that edge, not from the column's anchor.
/// </summary>
internal static class Slide
{
    public const float Seconds = 0.5f;

    public static void X(SceneObject o, float x)
    {
        var rt = o.Rect();
        var start = rt.anchoredPosition;
        Tween.Vector2(start, start with { X = x }, Seconds, p => rt.anchoredPosition = p, target: o.transform);
    }

    public static void Y(SceneObject o, float y)
    {
        var rt = o.Rect();
        var start = rt.anchoredPosition;
        Tween.Vector2(start, start with { Y = y }, Seconds, p => rt.anchoredPosition = p, target: o.transform);
    }
}

/// <summary>
/// The menu: a toggle sliding in the panel of return, save, hide-tools, screenshot and before/after
/// buttons; the last is offered only while the room looks otherwise than when it opened.
/// </summary>
public sealed class MenuPanel : Component
{
    public const float ShownX = 0f;
    public const float HiddenX = -560f;
    public const string ShowToolsCaption = "打开工具";
    public const string HideToolsCaption = "收起工具";
    public const string CompareCaption = "前后对比";

    public Toggle Menu = null!;
    public Image Mask = null!;
    public MenuBackGround MenuBackGround = null!;
    public SceneObject? SaveScenePanel;
    public ReturnScenePanel ReturnScenePanel = null!;
    public SaveTipsPanel SaveTipsPanel = null!;

    private SceneUIRoot _root = null!;

    protected override void Awake()
    {
        _root = gameObject.GetComponentInParent<SceneUIRoot>()!;
        Menu.onValueChanged.AddListener(OnMenu);
        Mask.AddComponent<Button>().onClick.AddListener(() => Menu.isOn = false);
        var m = MenuBackGround;
        m.ReturnSceneBtn.onClick.AddListener(() => AfterMenu(() => ReturnScenePanel.gameObject.SetActive(true)));
        m.SaveSceneBtn.onClick.AddListener(() => AfterMenu(() => SaveScenePanel?.SetActive(true)));
        m.HideToolsBtn.onClick.AddListener(() => AfterMenu(HideOrShowTools));
        m.ScreenShotBtn.onClick.AddListener(() => AfterMenu(() => _root.TakeScreenshot?.Invoke()));
        m.CompareBtn.onClick.AddListener(() => AfterMenu(() => _root.beforeAfterPanel.Open()));
    }

    /// <summary>
    /// Closes the menu for the window reset: the toggle goes off and the sheet slides out. The other
    /// windows are the reset's to close, so a reset that keeps one of them keeps it open.
    /// </summary>
    public void Close()
    {
        Menu.SetIsOnWithoutNotify(false);
        SlideSheet(false);
    }

    private void OnMenu(bool on)
    {
        _root.pavingPlanPanel.gameObject.SetActive(false);
        _root.productList.Hide();
        _root.editBrickSeamsPanel.gameObject.SetActive(false);
        _root.lightControlPanel.gameObject.SetActive(false);
        if (on)
        {
            MenuBackGround.ShowCompareAvailable(BeforeAfterPanel.Available);
            // its dialogs (save, leave) open over every sheet, the quantities one brought to the top too
            gameObject.SetSiblingIndex(int.MaxValue);
        }
        SlideSheet(on);
        _root.ResetWindows(0);
    }

    private void SlideSheet(bool on)
    {
        Mask.gameObject.SetActive(on);
        Slide.X(MenuBackGround.gameObject, on ? ShownX : HiddenX);
    }

    private void AfterMenu(Action then)
    {
        Menu.isOn = false;
        then();
    }

    /// <summary>Slides both tool bars out or back and names what the button will do next.</summary>
    public void HideOrShowTools()
    {
        var m = MenuBackGround;
        m.saveSceneBtnisOn = !m.saveSceneBtnisOn;
        bool hidden = m.saveSceneBtnisOn;
        _root.leftFunctionBarPanel.PlayLeftMoveAnimation(hidden);
        _root.rightFunctionBarPanel.PlayRightMoveAnimation(hidden);
        m.HideToolsBtn.gameObject.Find("Text21")!.GetComponent<Text>()!.text = hidden ? ShowToolsCaption : HideToolsCaption;
    }
}

/// <summary>The sliding part of the menu.</summary>
public sealed class MenuBackGround : Component
{
    public Button ReturnSceneBtn = null!;
    public Button SaveSceneBtn = null!;
    public Button HideToolsBtn = null!;
    public Button ScreenShotBtn = null!;
    public Button CompareBtn = null!;
    /// <summary>True while the tool bars are hidden; kept when the screen hides.</summary>
    public bool saveSceneBtnisOn;

    /// <summary>The before/after button pressable, or faded and not.</summary>
    public void ShowCompareAvailable(bool available)
    {
        var group = CompareBtn.GetComponent<CanvasGroup>() ?? CompareBtn.AddComponent<CanvasGroup>();
        group.interactable = available;
        group.alpha = available ? 1f : FadedAlpha;
    }

    public const float FadedAlpha = 0.4f;
}

/// <summary>The left bar: plan button, paving slots, board button and the confirm-paving button.</summary>
public sealed class LeftFunctionBarPanel : Component
{
    public const float ShownX = -715f;
    public const float HiddenX = -890f;

    public SceneObject PlanBtn = null!;
    public SceneObject EditPuzzleBtn = null!;
    public ChooseProductBackGround ChooseProductBackGround = null!;
    public SceneObject SureUsePavingBtn = null!;

    public void PlayLeftMoveAnimation(bool isOn)
    {
        float x = isOn ? HiddenX : ShownX;
        foreach (var o in new[] { PlanBtn, EditPuzzleBtn, ChooseProductBackGround.gameObject, SureUsePavingBtn }) Slide.X(o, x);
    }
}

/// <summary>The right bar: the tool buttons, their panels, undo and redo.</summary>
public sealed class RightFunctionBarPanel : Component
{
    public const float ShownX = 0f;
    public const float HiddenX = 200f;
    public const float ShownY = -308.35f;
    public const float HiddenY = -435f;

    public SceneObject FunctionBtnPanel = null!;
    public SceneObject FunctionPagePanel = null!;
    public SceneObject RevokeBtn = null!;
    public SceneObject ReductionBtn = null!;
    /// <summary>The quantities button, under the tools and wider than they are.</summary>
    public SceneObject? QuantitiesBtn;

    public void PlayRightMoveAnimation(bool isOn)
    {
        Slide.X(FunctionBtnPanel, isOn ? HiddenX : ShownX);
        // it slides with the tools and on by as far as it reaches beyond them, so none of it stays in the window
        if (QuantitiesBtn is { } wide)
            Slide.X(wide, isOn ? (wide.Rect().rect.width - FunctionBtnPanel.Rect().rect.width) / 2f : 0f);
        Slide.Y(RevokeBtn, isOn ? HiddenY : ShownY);
        Slide.Y(ReductionBtn, isOn ? HiddenY : ShownY);
    }
}

/// <summary>
/// The notice after a save: its button opens the design just saved (<see cref="DesignOpening"/>),
/// or the companion application's list of designs when that application opened the room.
/// </summary>
public sealed class SaveTipsPanel : Component
{
    public const string DesignListLink = "qmvapp://index?op=openlist";
    /// <summary>Names the screen the design is listed under, as the browser's menu and that screen call it.</summary>
    public const string Message = "场景已保存，可在" + SavedDesigns.MySaveScene.Title + "中查看。";
    /// <summary>The button opens the design just saved (or, for the companion application, its list).</summary>
    public const string OpenCaption = "查看设计";

    public Button CloseBtn = null!;
    public Button SureBtn = null!;
    /// <summary>The design id of the save the notice is about.</summary>
    public string? SavedId;

    protected override void Awake()
    {
        CloseBtn.onClick.AddListener(() => gameObject.SetActive(false));
        SureBtn.onClick.AddListener(() =>
        {
            gameObject.SetActive(false);
            // a room the companion application opened hands its designs back to it
            if (ConfigureData.AppState == ConfigureData.AwakenedState) _ = OutsideLinks.OpenCompanion(DesignListLink);
            else _ = DesignOpening.OpenSaved(SavedId ?? "");
        });
    }
}

/// <summary>The confirmation for leaving the room.</summary>
public sealed class ReturnScenePanel : Component
{
    public const string SelectScenePanel = "SelectScenePanel";

    public Button CloseBtn = null!;
    public Button SureBtn = null!;

    protected override void Awake()
    {
        CloseBtn.onClick.AddListener(() => gameObject.SetActive(false));
        SureBtn.onClick.AddListener(Leave);
    }

    /// <summary>
    /// A room opened from the companion app hands the user back to it and quits; otherwise, and
    /// when the companion app cannot be opened (which is told), the home screens come back in
    /// portrait and the editing screen's hide discards the room.
    /// </summary>
    public async void Leave()
    {
        // down at once: asking the desktop for the companion app takes a moment, and a second press must not ask again
        gameObject.SetActive(false);
        if (ConfigureData.AppState == ConfigureData.AwakenedState && await OutsideLinks.OpenCompanion(SaveTipsPanel.DesignListLink))
        {
            Device.Quit();
            return;
        }
        UiRoot.SetOrientation(ScreenOrientation.Portrait);
        UIManager.ShowPanel(Panels.UserUIRoot);
        UIManager.GetPanel(Panels.UserUIRoot)?.gameObject.FindDeep(SelectScenePanel)?.SetActive(true);
        UIManager.HidePanel(Panels.SceneUIRoot);
    }
}
