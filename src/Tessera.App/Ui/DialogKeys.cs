using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Input = Tessera.Engine.Input.Input;
using Key = Tessera.Engine.Input.Key;

namespace Tessera.App.Ui;

/// <summary>
/// Enter presses a window's default button and Escape its cancelling one, as on any desktop
/// dialog. A key presses its button only where a click would (<see cref="PressLikeAClick"/>).
/// </summary>
public sealed class DialogKeys : Component
{
    /// <summary>Pressed by Enter; none where a slip of the key would cost something.</summary>
    public Button? Confirm;
    /// <summary>Pressed by Escape.</summary>
    public Button? Cancel;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) && Confirm is { } confirm) PressLikeAClick(confirm);
        else if (Input.GetKeyDown(Key.Escape) && Cancel is { } cancel) PressLikeAClick(cancel);
    }

    /// <summary>
    /// Clicks the button if a click on it would reach it: available and in sight, nothing over it
    /// (another window, the loading veil), and no text field taking the keys.
    /// </summary>
    public static void PressLikeAClick(Button button)
    {
        if (!button.isActiveAndEnabled || !button.IsInteractable()) return;
        if (EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        var top = UiRaycaster.RaycastAll(button.Rect().worldRect.center).FirstOrDefault().gameObject;
        for (var at = top; at != null; at = at.parent)
            if (at == button.gameObject)
            {
                button.onClick.Invoke();
                return;
            }
    }
}
