using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Input = Tessera.Engine.Input.Input;
using Key = Tessera.Engine.Input.Key;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// Ctrl+Z undoes, Ctrl+Y and Ctrl+Shift+Z redo, as in any desktop editor. A key presses its button,
/// and only where a click would: the button available and in sight, no window over it (a dialog, the
/// loading veil), no text field taking the keys.
/// </summary>
public sealed class UndoKeys : Component
{
    public Button Undo = null!;
    public Button Redo = null!;

    protected override void Update()
    {
        if (!Input.ControlHeld) return;
        if (Input.GetKeyDown(Key.Z) && !Input.ShiftHeld) Press(Undo);
        else if (Input.GetKeyDown(Key.Y) || Input.GetKeyDown(Key.Z)) Press(Redo);
    }

    private static void Press(Button button)
    {
        if (!button.isActiveAndEnabled || !button.IsInteractable()) return;
        if (EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        var at = button.Rect().worldRect.center;
        if (UiRaycaster.RaycastAll(at).FirstOrDefault().gameObject is not { } top || !IsWithin(top, button.gameObject)) return;
        button.onClick.Invoke();
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var at = o; at != null; at = at.parent)
            if (at == ancestor) return true;
        return false;
    }
}
