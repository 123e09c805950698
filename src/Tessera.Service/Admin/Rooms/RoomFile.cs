using System.Globalization;
using System.Text;
using Tessera.App.Paving;
using Tessera.Engine.Bundles;

namespace Tessera.Service.Admin.Rooms;

/// <summary>
/// A room file given to "check-room" or "import-room": read, packed and opened as the application
/// opens a room (<see cref="RoomCheck"/>), and what was found told in lines a room author reads.
/// </summary>
internal static class RoomFile
{
    /// <summary>Opens the file as a room; refused when it is not a glTF model at all.</summary>
    public static RoomCheck Check(string path)
    {
        if (!File.Exists(path)) throw new AdminRefusal($"there is no file {path}");
        var glb = GltfFile.ReadAsBinary(path);
        if (!glb.IsSuccess) throw new AdminRefusal(glb.Error.Message);
        return RoomCheck.Run(AssetName(path), glb.Value);
    }

    /// <summary>"Living room (2).glb" packs as "Living_room__2_.prefab": the name stays a plain file name in the bundle.</summary>
    private static string AssetName(string path)
    {
        var stem = Path.GetFileNameWithoutExtension(path);
        var name = new StringBuilder(stem.Length);
        foreach (char c in stem) name.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return name.Length > 0 ? name.ToString() : "room";
    }

    /// <summary>Writes what the check found: the room to <paramref name="output"/>, each error to <paramref name="errors"/>.</summary>
    public static void Tell(RoomCheck check, string path, TextWriter output, TextWriter errors)
    {
        if (check.Template is not null) TellFound(check, path, output);
        foreach (var error in check.Errors) errors.WriteLine("error: " + error);
    }

    /// <summary>What the opened room holds; nothing of it when the model did not load.</summary>
    private static void TellFound(RoomCheck check, string path, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "room {0}: {1:0.00} × {2:0.00} × {3:0.00} m (x, y, z)", path, check.Size.X, check.Size.Y, check.Size.Z));

        output.WriteLine(string.Format(inv, "surfaces: {0}, {1:0.00} m² in all", check.Surfaces.Count, check.Surfaces.Sum(s => s.Area)));
        foreach (var group in check.Surfaces.GroupBy(s => s.Group).OrderBy(g => g.Key == intGroup.none ? int.MaxValue : (int)g.Key))
        {
            output.WriteLine(group.Key == intGroup.none
                ? "  no group (each paved alone):"
                : string.Format(inv, "  group {0} ({1:0.00} m², paved together):", (int)group.Key, group.Sum(s => s.Area)));
            foreach (var s in group)
                output.WriteLine(string.Format(inv, "    {0}: {1}, {2:0.00} m²{3}", s.Name, Kind(s.Category), s.Area, s.Curved ? ", curved" : ""));
        }

        output.WriteLine(check.Camera is { } c
            ? string.Format(inv, "camera: {0} at ({1}, {2}, {3}), field of view {4:0}°, looks up and down {5:0}…{6:0}°{7}",
                c.Name, Metres(c.Position.X), Metres(c.Position.Y), Metres(-c.Position.Z), c.FieldOfView, c.MinPitch, c.MaxPitch,
                c.Supplied ? " (placed by default)" : "")
            : "camera: none");
        output.WriteLine(check.Overlay ? "overlay: shadow and reflection pictures" : "overlay: none");
        output.WriteLine(check.Glass.Count == 0 ? "glass: none" : $"glass: {check.Glass.Count} ({string.Join(", ", check.Glass)})");
        output.WriteLine($"furniture and other objects: {check.Furniture}");

        foreach (var warning in check.Warnings) output.WriteLine("warning: " + warning);
    }

    // the file's own z (the application mirrors it), without a sign on a rounded zero
    private static string Metres(float v) => (Math.Round(v, 2) + 0.0).ToString("0.00", CultureInfo.InvariantCulture);

    private static string Kind(Classify_Model category) => category switch
    {
        Classify_Model.dimian => "floor",
        Classify_Model.qiangmian => "wall",
        Classify_Model.beijingqiang => "feature wall",
        Classify_Model.pinghua => "inlay area",
        Classify_Model.huapian => "flower piece",
        Classify_Model.jiaohua => "corner flower",
        _ => "any tile",
    };
}
