using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// Opens panels by name on the common or pop-up level. Panel layouts are built in code by builders
/// registered under the panel's name; an open panel lives until it is closed and is shown and
/// hidden as a whole.
/// </summary>
public static class UIManager
{
    public const string RootName = "UIRoot";

    /// <summary>Registers the builder of a panel with the UI templates; the builder returns the panel's root component.</summary>
    public static void Register(string name, Func<UIPanel> builder) => UiTemplates.Register(name, () => builder().gameObject);

    /// <summary>
    /// Opens the panel on its level (building it the first time) and shows it; an open panel is
    /// shown again where it is.
    /// </summary>
    public static UIPanel OpenPanel(string name, PanelLevel level, PanelData? data = null)
    {
        if (GetPanel(name) is { } open)
        {
            ShowPanel(name);
            return open;
        }
        if (!UiTemplates.IsRegistered(name))
            throw new InvalidOperationException($"No panel is registered under the name \"{name}\".");
        var panel = UiTemplates.Instantiate(name, LevelObject(level)).GetComponent<UIPanel>()
            ?? throw new InvalidOperationException($"The template \"{name}\" is not a panel.");
        panel.Name = name;
        panel.Level = level;
        panel.Init(data);
        panel.OnOpen();
        panel.gameObject.SetActive(true);
        panel.OnShow();
        return panel;
    }

    public static T OpenPanel<T>(string name, PanelLevel level, PanelData? data = null) where T : UIPanel =>
        OpenPanel(name, level, data) as T
        ?? throw new InvalidOperationException($"The panel \"{name}\" is not a {typeof(T).Name}.");

    /// <summary>The open panel of that name on either level, or null.</summary>
    public static UIPanel? GetPanel(string name)
    {
        if (World.Current.Find(RootName) is not { } root) return null;
        foreach (var level in Enum.GetValues<PanelLevel>())
            if (root.Find(level.ToString())?.Find(name)?.GetComponent<UIPanel>() is { } panel) return panel;
        return null;
    }

    public static T? GetPanel<T>(string name) where T : UIPanel => GetPanel(name) as T;

    public static void ShowPanel(string name)
    {
        if (GetPanel(name) is not { } panel || panel.gameObject.activeSelf) return;
        panel.gameObject.SetActive(true);
        panel.OnShow();
    }

    public static void HidePanel(string name)
    {
        if (GetPanel(name) is not { } panel || !panel.gameObject.activeSelf) return;
        panel.gameObject.SetActive(false);
        panel.OnHide();
    }

    public static void ClosePanel(string name)
    {
        if (GetPanel(name) is not { } panel) return;
        panel.OnClose();
        SceneObject.DestroyImmediate(panel.gameObject);
    }

    /// <summary>
    /// Hides or shows every panel of a level at once without hiding them one by one: they keep
    /// their state and take no pointer while hidden (a full-window screen over them, say).
    /// </summary>
    public static void SetLevelVisible(PanelLevel level, bool visible)
    {
        var levelObject = LevelObject(level);
        var group = levelObject.GetComponent<CanvasGroup>() ?? levelObject.AddComponent<CanvasGroup>();
        group.alpha = visible ? 1f : 0f;
        group.blocksRaycasts = visible;
    }

    /// <summary>The level's object under the user-interface root; later siblings are drawn on top.</summary>
    private static SceneObject LevelObject(PanelLevel level)
    {
        var root = World.Current.Find(RootName) ?? UiRoot.Create(RootName);
        var name = level.ToString();
        if (root.Find(name) is { } found) return found;
        var made = UiRoot.CreateLevel(root, name);
        // pop-up above common, whichever was made first
        if (level == PanelLevel.Common) made.SetSiblingIndex(0);
        return made;
    }
}
