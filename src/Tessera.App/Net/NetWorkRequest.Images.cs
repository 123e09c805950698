using Tessera.Engine.Logging;
using Tessera.Engine.Net;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Ui;

namespace Tessera.App.Net;

// The image cache: one file per image and suffix in the Sprite folder, always decoded from that file.
public sealed partial class NetWorkRequest
{
    /// <summary>The storage service's processing style every cached image is requested in.</summary>
    public const string Rendition = "?x-oss-process=style/qmv800";

    /// <summary>Cache key of an image: the last "/" piece of the full URL (query included), then the suffix.</summary>
    public static string ImageKey(string url, string suffix) => url[(url.LastIndexOf('/') + 1)..] + suffix;

    /// <summary>The remote request of an image: the URL without its query, the rendition, then the suffix.</summary>
    public static string ImageRequest(string url, string suffix)
    {
        int query = url.IndexOf('?');
        return (query < 0 ? url : url[..query]) + Rendition + suffix;
    }

    /// <summary>
    /// Fetches one image through the cache and hands the texture (the callback's to own) over; no
    /// callback when it cannot be had. <paramref name="message"/> only names the image in the log;
    /// <paramref name="rotate"/> is the processing suffix ("" or a rotation such as "_r90").
    /// </summary>
    public Task GetSprite(string url, Action<Texture2D> callback, string message, string rotate = "")
    {
        var task = Guarded("获取图片 " + message, () => FetchCached(url, rotate, callback));
        Log.Info("当前请求图片的是：" + message);
        return task;
    }

    private static async Task FetchCached(string url, string suffix, Action<Texture2D> callback)
    {
        var path = LocalCache.SpritePath(ImageKey(url, suffix));
        if (path is null)
        {
            Log.Info("当前数据请求错误:" + "the image address names no file: " + url);
            return;
        }
        if (!File.Exists(path))
        {
            var download = await Web.GetBytes(ImageRequest(url, suffix), Timeout, AnswerKind.Picture);
            if (!download.IsSuccess)
                Log.Info("当前数据请求错误:" + download.Error);
            else
                WriteCacheFile(path, download.Bytes);
        }

        var image = await Web.GetImage(Web.FileScheme + path);
        if (image.Texture is null)
        {
            Log.Info("当前数据请求错误:" + image.Error);
            // a damaged file would fail the same way for ever: the next fetch downloads it again
            if (File.Exists(path)) File.Delete(path);
            return;
        }
        callback(image.Texture);
    }

    /// <summary>
    /// Fetches shop logos one after another, without the cache: each that arrives is handed over as a
    /// sprite over the whole picture, failed ones are skipped, and <paramref name="done"/> runs once at the end.
    /// </summary>
    public Task GetShopLogo(IEnumerable<string?> urls, Action<Sprite> callback, Action done)
    {
        var wanted = urls.Where(u => !string.IsNullOrEmpty(u)).Select(u => u!).ToList();
        return Guarded("获取店铺图标", async () =>
        {
            foreach (var url in wanted)
            {
                var image = await Web.GetImage(url, Timeout);
                if (image.Texture is not { } texture)
                {
                    Log.Info("当前网络请求错误，错误信息是：" + image.Error);
                    continue;
                }
                callback(Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f)));
            }
            done();
        });
    }

    /// <summary>Writes a cache file whole (temporary name, then renamed into place), creating its folder when missing.</summary>
    private static void WriteCacheFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, bytes);
    }
}
