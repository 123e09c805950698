using Tessera.Engine.Loop;

namespace Tessera.App.Ui.Home;

/// <summary>The two waiting indicators of the home screens and the timed and option message boxes.</summary>
public static class Waiting
{
    private static BackGround? Overlay =>
        UIManager.GetPanel(Panels.DataLoading)?.gameObject.Find("BackGround")?.GetComponent<BackGround>();

    /// <summary>Shows the loading overlay, which takes every pointer hit until it is hidden.</summary>
    public static void ShowOverlay() => Overlay?.ShowPanel();

    public static void HideOverlay() => Overlay?.HidePanel();

    public static void ShowLoading() => UIManager.ShowPanel(Panels.Loading);

    public static void HideLoading() => UIManager.HidePanel(Panels.Loading);

    /// <summary>Shows the timed box and takes it down after <paramref name="seconds"/>.</summary>
    public static void Tell(string message, float seconds = 3f)
    {
        var box = MessagePanel.Current.messageBox;
        box.Show(message);
        Frame.After(seconds, box.Hide);
    }

    /// <summary>Shows the option box; its button runs <paramref name="action"/> and closes it.</summary>
    public static void Ask(string message, string button, Action? action = null) =>
        MessagePanel.ShowOption(message, button, action);
}
