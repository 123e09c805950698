using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Save;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// The save panel of the editing screen's menu: a design name and a model number, cancel and save.
/// A valid save hides the panel and starts the panorama; a design whose save stopped is finished
/// by the next save without capturing again, and the panel comes back when a save stopped.
/// </summary>
public sealed class SaveScenePanel : Component
{
    public const string PanelName = "SaveScenePanel";
    public const string NoNameMessage = "无效场景名称,请重新输入";
    public const string NoModelMessage = "无效场景型号,请重新输入";
    public const float MessageSeconds = 2f;
    public const string ReplaceCaption = "替换原设计（不勾选则另存为新设计）";

    public InputField ScneNameInputField = null!;
    public InputField ProductNumberInputField = null!;
    public Button CloseBtn = null!;
    public Button SureBtn = null!;
    /// <summary>Shown while the room carries on a saved design: on, the save replaces it; off, it saves a new one.</summary>
    public Toggle ReplaceToggle = null!;

    private DelayedCall? _hideMessage;
    private DesignSave? _save;

    protected override void Awake()
    {
        CloseBtn.onClick.AddListener(OnClose);
        SureBtn.onClick.AddListener(OnSure);
        _save = DesignSave.Current;
        _save.Failed += ShowAgain;
        _save.SavingChanged += Loading;
    }

    protected override void OnDestroy()
    {
        if (_save == null) return;
        _save.Failed -= ShowAgain;
        _save.SavingChanged -= Loading;
    }

    public void Show() => gameObject.SetActive(true);

    /// <summary>
    /// Carrying on a saved design, the panel offers to replace it (as last chosen, on at first)
    /// and starts from its name and model number; however it was shown.
    /// </summary>
    protected override void OnEnable()
    {
        var continued = EditingSession.Current.Continued;
        ReplaceToggle.gameObject.SetActive(continued != null);
        if (continued == null) return;
        ReplaceToggle.isOn = continued.Replace;
        if (ScneNameInputField.text.Length == 0) ScneNameInputField.text = continued.Name;
        if (ProductNumberInputField.text.Length == 0) ProductNumberInputField.text = continued.Model;
    }

    /// <summary>Cancel, or leaving the room: hide and empty both fields; a design whose save stopped is given up.</summary>
    public void OnClose()
    {
        gameObject.SetActive(false);
        ScneNameInputField.text = "";
        ProductNumberInputField.text = "";
        DesignSave.Current.Discard();
    }

    /// <summary>Save: both texts must be there; then the panel hides and the design is captured (or the stopped one finished).</summary>
    public void OnSure()
    {
        // only emptiness is refused: a name of blanks is a name
        if (ScneNameInputField.text.Length == 0)
        {
            TimedMessage(NoNameMessage);
            return;
        }
        if (ProductNumberInputField.text.Length == 0)
        {
            TimedMessage(NoModelMessage);
            return;
        }
        GlobalData.sceneName = ScneNameInputField.text;
        GlobalData.productNumber = ProductNumberInputField.text;
        if (EditingSession.Current.Continued is { } continued) continued.Replace = ReplaceToggle.isOn;
        gameObject.SetActive(false);
        var save = DesignSave.Current;
        if (save.Retry()) return;
        if (save.IsSaving) return;
        // the veil keeps hands off the design while its faces are taken; the save's own veil follows
        if (SnapshotPro.Current.CreateSnapCamera(Screen.width, Screen.height, stopped: Waiting.HideOverlay)) Waiting.ShowOverlay();
        else gameObject.SetActive(true);
    }

    private void TimedMessage(string message)
    {
        var box = MessagePanel.Current.messageBox;
        box.Show(message);
        _hideMessage?.Cancel();
        _hideMessage = Frame.After(MessageSeconds, box.Hide);
    }

    // the save stopped: the user was told why and finds the panel again to retry; a save given up
    // (its room was left) has nothing to retry, and its panel must not come up in the next room
    private void ShowAgain(string _)
    {
        if (_save?.Pending != null) Show();
    }

    // the "DataLoading" veil covers the screen for as long as the save runs
    private static void Loading(bool shown)
    {
        var panel = UIManager.GetPanel(Panels.DataLoading) ?? UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        UIManager.ShowPanel(Panels.DataLoading);
        if (panel.gameObject.Find("BackGround")?.GetComponent<BackGround>() is not { } veil) return;
        if (shown) veil.ShowPanel();
        else veil.HidePanel();
    }

    /// <summary>A dialog in the shop style: title, the two fields, cancel and save; hidden until the menu's save button shows it.</summary>
    public static SaveScenePanel Build(SceneObject parent)
    {
        var root = ShellKit.Scrim(parent, PanelName).gameObject;
        root.SetActive(false);
        var box = ShellKit.Rounded(root, "Box", ShellStyle.Card, ShellStyle.Radius).gameObject;
        box.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(720f, 500f));
        ShellKit.Label(box, "Title", "保存场景", ShellStyle.Heading, ShellStyle.Ink, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(600f, 64f), new Vector2(0.5f, 1f));
        var name = ShellKit.Field(box, "ScneNameInputField", "请输入场景名称", Icon.Picture);
        name.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -116f), new Vector2(620f, ShellStyle.FieldHeight), new Vector2(0.5f, 1f));
        var model = ShellKit.Field(box, "ProductNumberInputField", "请输入场景型号", Icon.List);
        model.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -232f), new Vector2(620f, ShellStyle.FieldHeight), new Vector2(0.5f, 1f));
        var replace = ShellKit.CheckToggle(box, "ReplaceToggle", ReplaceCaption, isOn: true);
        replace.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -334f), new Vector2(620f, 40f), new Vector2(0.5f, 1f));
        replace.gameObject.SetActive(false);
        var close = ShellKit.SecondaryButton(box, "CloseBtn", "取消");
        close.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(-160f, 36f), new Vector2(280f, 80f), new Vector2(0.5f, 0f));
        var sure = ShellKit.PrimaryButton(box, "SureBtn", "保存");
        sure.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(160f, 36f), new Vector2(280f, 80f), new Vector2(0.5f, 0f));

        var panel = new SaveScenePanel
        {
            ScneNameInputField = name,
            ProductNumberInputField = model,
            CloseBtn = close,
            SureBtn = sure,
            ReplaceToggle = replace,
        };
        root.AddComponent(panel);
        root.AddComponent(new DialogKeys { Confirm = sure, Cancel = close });
        return panel;
    }
}
