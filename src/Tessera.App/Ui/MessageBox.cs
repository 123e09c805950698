using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// The timed message box: shown with a text, taken down by its caller after a delay. There is one
/// box; a second showing replaces the text of the first.
/// </summary>
public sealed class MessageBox : Component
{
    public Text messageText = null!;
    /// <summary>The dimmed backdrop behind the box.</summary>
    public SceneObject panel = null!;

    public void Show(string message)
    {
        panel.SetActive(true);
        gameObject.SetActive(true);
        messageText.text = message;
    }

    public void Hide()
    {
        panel.SetActive(false);
        gameObject.SetActive(false);
        messageText.text = "";
    }
}
