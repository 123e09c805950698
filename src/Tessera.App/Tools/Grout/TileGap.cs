using Tessera.App.Design;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools;

/// <summary>
/// The surfaces whose grout has been opened in the grout editor, for the whole run, and the one
/// place grout is written: into the surface's own material and into the scene-state document.
/// </summary>
public sealed class TileGap
{
    public const string WidthProperty = "_ZuanFengWidth";
    public const string ColorProperty = "_ZuanFengColor";

    public static TileGap instance { get; } = new();

    public List<SceneObject> tileGapObjetList = [];

    /// <summary>Puts the surface into the list once and makes sure the document has its key.</summary>
    public bool Add(SceneObject surface)
    {
        if (tileGapObjetList.Contains(surface)) return true;
        tileGapObjetList.Add(surface);
        if (Document is { } document && !document.ContainsKey(surface.name)) document.AddKey(surface.name);
        return true;
    }

    public MeshRenderer? Get(SceneObject surface)
    {
        Add(surface);
        return surface.GetComponent<MeshRenderer>();
    }

    /// <summary>Command 0 sets the width, 1 the colour; the surface's grout entry is then written again.</summary>
    public void ManagerTileGap(SceneObject surface, int command, float width, Color color)
    {
        if (Get(surface)?.sharedMaterial is not { } material) return;
        if (command == 1) material.SetColor(ColorProperty, color);
        else if (command == 0) material.SetFloat(WidthProperty, width);
        if (Document is { } document && document.ContainsKey(surface.name))
            document.Write(surface.name, SceneDocument.TileGap,
                EntryText.Grout(material.GetFloat(WidthProperty), material.GetColor(ColorProperty)));
    }

    private static SceneDocument? Document => VRSceneManager.instance?.objectData;
}
