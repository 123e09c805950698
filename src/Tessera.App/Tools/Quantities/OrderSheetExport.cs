using System.Globalization;
using Tessera.App.App;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Device;
using Tessera.App.Net;
using Tessera.Engine.Loop;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// Writes the order sheet the panel shows into the photo album, as PDF or CSV; its outcome says, in
/// the words the user is to be told, which file it wrote or why it could not.
/// </summary>
public static class OrderSheetExport
{
    public const string SavedMessage = "已导出：{0}";
    public const string FailedMessage = "导出失败：{0}";
    public const string FilePrefix = "用量清单-";

    /// <summary>How an export went: the file written (null when none was) and what the user is told.</summary>
    public sealed record Outcome(string? File, string Message);

    /// <summary>The file written last, or null; for whoever wants to open it.</summary>
    public static string? LastFile { get; private set; }

    public static Task<Outcome> Csv(QuantitiesPanel panel)
    {
        var sheet = panel.Counter.Sheet;
        return Save(".csv", () => OrderSheetText.Csv(sheet));
    }

    public static async Task<Outcome> Pdf(QuantitiesPanel panel)
    {
        var sheet = panel.Counter.Sheet;
        var pictures = new Dictionary<string, SheetPicture>();
        foreach (var (key, texture) in panel.Pictures)
            if (PictureOf(texture) is { } p) pictures[key] = p;
        var (shopName, logoUrl) = Shop();
        SheetPicture? logo = null;
        if (!string.IsNullOrEmpty(logoUrl) && NetWorkRequest.instance is { } net)
            await net.GetSprite(logoUrl, t =>
            {
                logo = PictureOf(t);
                t.Dispose();
            }, "用量清单店铺标志");
        var heading = new SheetHeading(shopName, GlobalData.sceneName, DateTime.Now, logo, await View());
        return await Save(".pdf", () => OrderSheetPdf.Write(sheet, heading, pictures));
    }

    private static async Task<Outcome> Save(string extension, Func<byte[]> make)
    {
        // the file name is ours alone: a design's name is typed by the user and stays out of paths
        var stamp = FilePrefix + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path;
        try
        {
            path = await Task.Run(() =>
            {
                var bytes = make();
                Directory.CreateDirectory(NativeCall.AlbumFolder);
                return WriteNew(stamp, extension, bytes);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("用量清单导出失败：" + e.Message);
            return new Outcome(null, string.Format(FailedMessage, e.Message));
        }
        Log.Info("用量清单已导出：" + path);
        LastFile = path;
        return new Outcome(path, string.Format(SavedMessage, Path.GetFileName(path)));
    }

    /// <summary>
    /// Writes the bytes under the stamp's name, or "-2", "-3"… after it when a sheet exported in the
    /// same second holds the name: an earlier sheet is never replaced.
    /// </summary>
    private static string WriteNew(string stamp, string extension, byte[] bytes)
    {
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(NativeCall.AlbumFolder, (n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture)) + extension);
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(bytes);
                return path;
            }
            catch (IOException) when (File.Exists(path)) { }
        }
    }

    private static (string Name, string? Logo) Shop()
    {
        var account = DataCenter.instance?.userInfoDat?.user_list.FirstOrDefault(a => a.token == ConfigureData.Token);
        var name = account?.shop?.name is { Length: > 0 } n ? n : GlobalData.BrandName ?? "";
        return (name, account?.shop?.logo);
    }

    /// <summary>The room as the camera shows it now, drawn off screen.</summary>
    private static async Task<SheetPicture?> View()
    {
        if (Camera.main is not { } camera) return null;
        await Frame.EndOfFrame();
        var frame = Capture.Frame(camera);
        return new SheetPicture(frame.Width, frame.Height, frame.Rgba);
    }

    private static SheetPicture? PictureOf(Texture2D? t) =>
        t is { IsDisposed: false } ? new SheetPicture(t.width, t.height, t.Pixels.ToArray()) : null;
}
