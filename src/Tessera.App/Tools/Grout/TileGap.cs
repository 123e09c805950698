using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools.Grout;

/// <summary>
/// The surfaces of the open room whose grout has been opened in the grout editor, and the one
/// place grout is written: into the surface's own material and into the scene-state document.
/// </summary>
public sealed class TileGap
{
    public const string WidthProperty = PavingMaterial.ZuanFengWidth;
    public const string ColorProperty = PavingMaterial.ZuanFengColor;

    /// <summary>The grout of the open room's session.</summary>
    public static TileGap instance => EditingSession.Current.Grout;

    public List<SceneObject> tileGapObjetList = [];

    /// <summary>Puts the surface into the list once and makes sure the document has its key.</summary>
    public bool Add(SceneObject surface)
    {
        if (tileGapObjetList.Contains(surface)) return true;
        tileGapObjetList.Add(surface);
        Document.AddKey(Key(surface));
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
        Write(surface, material, command == 0 ? width : null, command == 1 ? color : null);
    }

    /// <summary>The grout step of a restore: the entry's width and colour on the surface and back in the document.</summary>
    public static void Restore(SceneObject surface, string data)
    {
        if (EntryText.SplitGrout(data) is var (widthText, colorText))
        {
            Log.Info("当前数据是：" + widthText);
            Log.Info("当前数据是：" + colorText);
        }
        if (!EntryText.TryParseGrout(data, out float width, out var color))
        {
            Log.Warning("砖缝数据无法读取，已跳过：" + surface.name + " " + data);
            return;
        }
        if (surface.GetComponent<MeshRenderer>()?.sharedMaterial is not { } material) return;
        Write(surface, material, width, color);
    }

    private static void Write(SceneObject surface, Material material, float? width, Color? color)
    {
        if (width is { } w) material.SetFloat(WidthProperty, w);
        if (color is { } c) material.SetColor(ColorProperty, c);
        Document.Write(Key(surface), SceneDocument.TileGap, EntryText.Grout(material.GetFloat(WidthProperty), material.GetColor(ColorProperty)));
    }

    private static SceneDocument Document => EditingSession.Current.Document;

    private static string Key(SceneObject surface) => surface.GetComponent<MaterialOperation>()?.DocumentKey ?? surface.name;
}
