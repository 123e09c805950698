using Tessera.Engine.Scene;

namespace Tessera.App.Tools.Board;

/// <summary>
/// What the board needs of one of its product slots: the product it holds and its reset. The
/// slot's object carries a child "Picture", the template of the tiles dragged out of it.
/// </summary>
public interface IBoardSlot
{
    SceneObject gameObject { get; }
    bool existProduct { get; }
    string? productFilePath { get; }
    int Width { get; }
    int Height { get; }

    /// <summary>Empties the slot, removes its drag source and drops its mark.</summary>
    void ResetData();
}
