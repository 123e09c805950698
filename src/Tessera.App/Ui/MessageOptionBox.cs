using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// The message box with one button. Pressing the button runs the action of the latest showing
/// (and only that one), then takes the box down.
/// </summary>
public sealed class MessageOptionBox : Component
{
    public Text messageText = null!;
    public Text btnText = null!;
    /// <summary>The dimmed backdrop behind the box.</summary>
    public SceneObject panel = null!;
    /// <summary>The box's one button; its click calls <see cref="Press"/>.</summary>
    public Button button = null!;

    private Action? _action;

    public void Show(string message, string btnMessage, Action? action)
    {
        panel.SetActive(true);
        gameObject.SetActive(true);
        messageText.text = message;
        btnText.text = btnMessage;
        _action = action;
    }

    public void Hide()
    {
        panel.SetActive(false);
        gameObject.SetActive(false);
        messageText.text = "";
        btnText.text = "";
    }

    /// <summary>Runs the latest showing's action, once, then takes the box down.</summary>
    public void Press()
    {
        var action = _action;
        _action = null;
        action?.Invoke();
        Hide();
    }
}
