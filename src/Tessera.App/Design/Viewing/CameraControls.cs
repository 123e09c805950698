using Tessera.Engine.Ui;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// What the viewing and capture code needs of the room camera's look-around component: turning is
/// on only while <see cref="turn"/> is on; a drag handed over is followed until it is cleared.
/// </summary>
public interface ILookAround
{
    bool enabled { get; set; }
    bool turn { get; set; }
    void BeginDrag(PointerEventData eventData);
    void ClearDrag();
}

/// <summary>What the viewing and capture code needs of the room camera's zoom component.</summary>
public interface IPinchZoom
{
    bool enabled { get; set; }
    void Scroll(PointerEventData eventData);
}
