using Tessera.Engine.Scene;

namespace Tessera.App.Ui;

/// <summary>The two levels panels open on; pop-up panels are drawn above common ones.</summary>
public enum PanelLevel { Common, PopUp }

/// <summary>Data handed to a panel when it opens; panels that need more derive their own.</summary>
public class PanelData { }

/// <summary>
/// A panel: the component at the root of a layout loaded by name. The screens decide what it shows;
/// the handlers let a panel react to being opened, shown, hidden and closed.
/// </summary>
public class UIPanel : Component
{
    public string Name { get; internal set; } = "";
    public PanelLevel Level { get; internal set; }
    public PanelData data { get; private set; } = new();

    /// <summary>Runs once, when the panel is first opened; an empty record is made when none is passed.</summary>
    internal void Init(PanelData? passed)
    {
        data = passed ?? new PanelData();
        OnInit(data);
    }

    protected internal virtual void OnInit(PanelData panelData) { }
    protected internal virtual void OnOpen() { }
    protected internal virtual void OnShow() { }
    protected internal virtual void OnHide() { }
    protected internal virtual void OnClose() { }
}
