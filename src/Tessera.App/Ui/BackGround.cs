using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui;

/// <summary>
/// The loading overlay of "DataLoading". It stays active; showing makes it opaque and lets it take
/// every pointer hit so nothing below can be touched, hiding makes it clear and lets hits through.
/// There is no counting: the last call wins.
/// </summary>
public sealed class BackGround : Component
{
    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public void ShowPanel() => Set(true);

    public void HidePanel() => Set(false);

    private void Set(bool shown)
    {
        var group = Group;
        group.alpha = shown ? 1f : 0f;
        group.interactable = shown;
        group.blocksRaycasts = shown;
    }
}
