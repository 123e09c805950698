using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Input = Tessera.Engine.Input.Input;
using Key = Tessera.Engine.Input.Key;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// Ctrl+Z undoes, Ctrl+Y and Ctrl+Shift+Z redo, as in any desktop editor; a key presses its button
/// only where a click would (<see cref="DialogKeys.PressLikeAClick"/>).
/// </summary>
public sealed class UndoKeys : Component
{
    public Button Undo = null!;
    public Button Redo = null!;

    protected override void Update()
    {
        if (!Input.ControlHeld) return;
        if (Input.GetKeyDown(Key.Z) && !Input.ShiftHeld) DialogKeys.PressLikeAClick(Undo);
        else if (Input.GetKeyDown(Key.Y) || Input.GetKeyDown(Key.Z)) DialogKeys.PressLikeAClick(Redo);
    }
}
