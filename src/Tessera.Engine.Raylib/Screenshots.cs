using Tessera.Engine.Logging;
using SkiaSharp;
using Tessera.Engine.Raylib.Gpu;

namespace Tessera.Engine.Raylib;

/// <summary>
/// PNG pictures of the window as the user sees it. A request is served right after the next
/// frame is drawn (scene and interface), before the frame is shown.
/// </summary>
public static class Screenshots
{
    private static readonly List<(string path, TaskCompletionSource<bool> done)> Pending = new();

    /// <summary>Saves the next drawn frame to a PNG file; the task says whether it was written.</summary>
    public static Task<bool> Save(string path)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (Pending) Pending.Add((Path.GetFullPath(path), done));
        return done.Task;
    }

    internal static void TakePending(int width, int height)
    {
        (string path, TaskCompletionSource<bool> done)[] requests;
        lock (Pending)
        {
            if (Pending.Count == 0) return;
            requests = Pending.ToArray();
            Pending.Clear();
        }
        var rgba = RenderTarget.Read(0, width, height);
        foreach (var (path, done) in requests)
        {
            try
            {
                WritePng(path, width, height, rgba);
                done.SetResult(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Screenshot not saved to {path}: {e.Message}");
                done.SetResult(false);
            }
        }
    }

    /// <summary>Encodes RGBA rows (top to bottom) as PNG, creating the folder when missing.</summary>
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, rgba, width * 4);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
