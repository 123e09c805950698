namespace Tessera.App.Ui;

/// <summary>The "Message" panel: the timed box and the option box every part speaks through.</summary>
public sealed class MessagePanel : UIPanel
{
    public const string PanelName = "Message";

    public MessageBox messageBox = null!;
    public MessageOptionBox messageOptionBox = null!;

    /// <summary>The open message panel; opened on the common level when it is not open.</summary>
    public static MessagePanel Current =>
        UIManager.GetPanel<MessagePanel>(PanelName) ?? UIManager.OpenPanel<MessagePanel>(PanelName, PanelLevel.Common);

    /// <summary>Shows the option box of the message panel.</summary>
    public static void ShowOption(string message, string btnMessage, Action? action) =>
        Current.messageOptionBox.Show(message, btnMessage, action);
}
