using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Style;

/// <summary>Takes clicks on a card so they do not reach the backdrop button it lies on.</summary>
public sealed class ClickSink : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) { }
}
