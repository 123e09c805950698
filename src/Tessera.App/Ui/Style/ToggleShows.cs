using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Style;

/// <summary>Keeps an object (a tick with its icon) shown exactly while the toggle on the same object is on.</summary>
public sealed class ToggleShows : Component
{
    public SceneObject target = null!;

    protected override void LateUpdate()
    {
        if (GetComponent<Toggle>() is { } toggle && target.activeSelf != toggle.isOn) target.SetActive(toggle.isOn);
    }
}
