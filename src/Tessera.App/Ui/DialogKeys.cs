using Tessera.Engine.Loop;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Input = Tessera.Engine.Input.Input;
using Key = Tessera.Engine.Input.Key;

namespace Tessera.App.Ui;

/// <summary>
/// Enter presses a window's default button and Escape its cancelling one, as on any desktop
/// dialog. A key presses its button only where a click would (<see cref="PressLikeAClick"/>),
/// and one press works one button: the dialog a press closed may uncover another bound to the same key.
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

    // the frame whose key press has already worked a button
    private static (FrameLoop, int)? _pressedIn;

    /// <summary>
    /// Clicks the button if a click on it would reach it: available and in sight, nothing over it
    /// (another window, the loading veil), no text field taking the keys, and no button pressed by
    /// a key yet in this frame.
    /// </summary>
    public static void PressLikeAClick(Button button)
    {
        var now = (FrameLoop.Current, Time.frameCount);
        if (_pressedIn == now) return;
        if (!button.isActiveAndEnabled || !button.IsInteractable()) return;
        if (EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        var top = UiRaycaster.RaycastAll(button.Rect().worldRect.center).FirstOrDefault().gameObject;
        for (var at = top; at != null; at = at.parent)
            if (at == button.gameObject)
            {
                _pressedIn = now;
                button.onClick.Invoke();
                return;
            }
    }
}
