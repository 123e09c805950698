using System.Globalization;
using Tessera.App.Design.Capture;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;

namespace Tessera.App.Design.Device;

/// <summary>
/// The device services on the desktop: the photo album is a folder named after the product in the
/// user's pictures folder, and toasts are short notices in the window.
/// </summary>
public static class NativeCall
{
    public const string AlbumName = "Tessera";
    public const string SavedMessage = "图片已保存到相册 ! ";
    public const string FailedPrefix = "保存图片失败 : ";
    public const string NoPermissionMessage = FailedPrefix + "没有权限";

    /// <summary>The user's pictures folder; found from the desktop's settings unless set.</summary>
    public static string PicturesFolder
    {
        get => _picturesFolder ??= ResolvePicturesFolder(Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        set => _picturesFolder = value;
    }

    private static string? _picturesFolder;

    public static string AlbumFolder => Path.Combine(PicturesFolder, AlbumName);

    /// <summary>
    /// The pictures folder: XDG_PICTURES_DIR from the environment or from the user's
    /// "user-dirs.dirs" ("$HOME" expanded), else "Pictures" in the home folder.
    /// </summary>
    public static string ResolvePicturesFolder(Func<string, string?> environment, string home)
    {
        if (environment("XDG_PICTURES_DIR") is { Length: > 0 } direct) return Expand(direct, home);
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(dirs))
        {
            foreach (var raw in File.ReadLines(dirs))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                if (value.Length > 0) return Expand(value, home);
            }
        }
        return Path.Combine(home, "Pictures");
    }

    private static string Expand(string value, string home) =>
        value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value["$HOME".Length..]
        : value.StartsWith('~') ? home + value[1..]
        : value;

    /// <summary>How a save went: whether the picture was saved, and what the user is told.</summary>
    public sealed record Outcome(bool Saved, string Message);

    /// <summary>
    /// Saves the picture as a JPEG in the album under the current file time; the picture is read
    /// before this returns its task, so the caller may dispose of it at once. The outcome says, in
    /// the words the user is to be told, whether it was saved.
    /// </summary>
    public static Task<Outcome> SavePhoto(Texture2D texture)
    {
        byte[] jpeg;
        try
        {
            var frame = new CapturedImage(texture.width, texture.height, texture.Pixels.ToArray());
            jpeg = FaceImage.EncodeJpeg(frame, new SquareCrop(Math.Min(frame.Width, frame.Height), 0, 0));
        }
        catch (Exception e) // whatever stops it, the caller is answered
        {
            return Task.FromResult(new Outcome(false, FailedPrefix + e.Message));
        }
        var path = Path.Combine(AlbumFolder, DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + ".jpg");
        return Write(path, jpeg);
    }

    private static async Task<Outcome> Write(string path, byte[] jpeg)
    {
        try
        {
            await Task.Run(() =>
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, jpeg);
            });
            Log.Info("图片已保存：" + path);
            return new Outcome(true, SavedMessage);
        }
        catch (UnauthorizedAccessException)
        {
            return new Outcome(false, NoPermissionMessage);
        }
        catch (Exception e) // a bad album path, a full disk, anything else: told all the same
        {
            Log.Error("图片保存失败：" + path + "  " + e.Message);
            return new Outcome(false, FailedPrefix + e.Message);
        }
    }

    /// <summary>Shows a short notice; an empty text shows "empty", a missing one "null".</summary>
    public static void ShowToast(string? message) =>
        Toast.Current.Show(message switch { null => "null", "" => "empty", _ => message });
}
