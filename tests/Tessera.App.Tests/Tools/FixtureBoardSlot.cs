/*
 * Lets a test fill a board slot directly, without tapping through the catalogue; Fill and
 * ResetData keep the slot's data and its ProductDrag component in step.
 */
using Tessera.App.Tools.Board;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Tools;

/// <summary>A board slot filled by the test itself and marked for dragging at once.</summary>
internal sealed class FixtureBoardSlot : Component, IBoardSlot
{
    public bool existProduct { get; private set; }
    public string? productFilePath { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>
    /// Counts ResetData calls and is never cleared, so it also counts resets of an empty slot.
    /// </summary>
    public int resets;

    public void ResetData()
    {
        resets++;
        existProduct = false;
        productFilePath = null;
        Width = Height = 0;
        if (GetComponent<ProductDrag>() is { } drag) SceneObject.Destroy(drag);
    }

    public void Fill(string path, int w, int h)
    {
        existProduct = true;
        productFilePath = path;
        Width = w;
        Height = h;
        // Filling again replaces the data but adds no second drag source.
        if (GetComponent<ProductDrag>() is null) gameObject.AddComponent<ProductDrag>();
    }
}
