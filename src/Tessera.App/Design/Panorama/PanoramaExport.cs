using Tessera.App.Design.Capture;
using Tessera.App.Design.Device;
using Tessera.App.Design.Save;
using Tessera.Engine.Logging;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;

namespace Tessera.App.Design.Panorama;

/// <summary>
/// Writes a design's panorama into the photo album: one equirectangular 360° JPEG and the six face
/// pictures, named by the design id. The work runs off the main loop; its outcome says, in the
/// words the user is to be told, where it went or why it did not.
/// </summary>
public static class PanoramaExport
{
    public const string DoneMessage = "全景图已导出到 ";
    public const string FailedPrefix = "导出失败 : ";
    public const string FacesMissingMessage = FailedPrefix + "还有面图没有加载";
    public const string PanoramaSuffix = "_360.jpg";

    /// <summary>The file names of a design's export: the panorama, then the faces in face order.</summary>
    public static IReadOnlyList<string> FileNames(string designId)
    {
        var safe = SafeName(designId);
        return [safe + PanoramaSuffix, .. Enumerable.Range(0, PanoramaMath.FaceCount).Select(i => DesignFaces.FaceName(safe, i))];
    }

    /// <summary>How an export went: whether every file was written, and what the user is told.</summary>
    public sealed record Outcome(bool Written, string Message);

    /// <summary>
    /// Exports the six loaded faces (square, one side); the pixels are copied before this returns
    /// its task.
    /// </summary>
    public static Task<Outcome> Export(string designId, IReadOnlyList<Texture2D?> faces)
    {
        if (faces.Count != PanoramaMath.FaceCount || faces.Any(f => f is null || f.IsDisposed))
            return Task.FromResult(new Outcome(false, FacesMissingMessage));
        int side = faces[0]!.width;
        if (faces.Any(f => f!.width != side || f.height != side))
            return Task.FromResult(new Outcome(false, FailedPrefix + "面图大小不一致"));
        var pixels = faces.Select(f => f!.Pixels.ToArray()).ToList();
        var folder = NativeCall.AlbumFolder;
        return Write(folder, FileNames(designId), pixels, side);
    }

    private static async Task<Outcome> Write(string folder, IReadOnlyList<string> names, List<byte[]> faces, int side)
    {
        try
        {
            await Task.Run(() =>
            {
                var (width, height) = Equirectangular.Size(side);
                var jpeg = PanoramaJpeg.Encode(Equirectangular.FromFaces(faces, side, width, height), width, height);
                Directory.CreateDirectory(folder);
                AtomicFile.Write(Path.Combine(folder, names[0]), jpeg);
                for (int i = 0; i < faces.Count; i++)
                    AtomicFile.Write(Path.Combine(folder, names[i + 1]),
                        FaceImage.EncodeJpeg(new CapturedImage(side, side, faces[i]), new SquareCrop(side, 0, 0)));
            });
        }
        catch (UnauthorizedAccessException)
        {
            return new Outcome(false, NativeCall.NoPermissionMessage);
        }
        catch (IOException e)
        {
            return new Outcome(false, FailedPrefix + e.Message);
        }
        Log.Info("全景图已导出：" + Path.Combine(folder, names[0]));
        return new Outcome(true, DoneMessage + Shown(folder));
    }

    /// <summary>The folder as a person reads it: under the home folder written with "~".</summary>
    private static string Shown(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "~" + folder[home.Length..]
            : folder;
    }

    // the id comes from the service: only its plain characters make a file name
    private static string SafeName(string designId)
    {
        var kept = new string(designId.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        return kept.Length > 0 ? kept : "design";
    }
}
