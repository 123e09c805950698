using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;

namespace Tessera.App.Design;

/// <summary>
/// The pictures of one restore: each asked for once, a few at a time, in the order the document
/// lays them, and shared by every entry that lays it. They are all asked for at the start, so a
/// document of many entries fetches and decodes side by side while its entries are laid in order.
/// </summary>
public sealed class RestorePictures
{
    private static readonly int AtOnce = Math.Clamp(Environment.ProcessorCount, 2, 8);
    private readonly Dictionary<(string Url, string Suffix), Task<Texture2D?>> _pictures = new();
    private readonly SemaphoreSlim _fetching = new(AtOnce);

    private const string Message = "恢复设计的铺贴图片";

    /// <summary>
    /// Asks for the pictures of every slot up to the first empty one, the secondary picture and the
    /// further faces of a cut plan's tile.
    /// </summary>
    public void Request(CutPave plan)
    {
        int n = Math.Max(plan.pavesColorCount, 0);
        for (int i = 0; i < n; i++)
        {
            var url = PlanApplication.SlotImage(plan, i);
            if (string.IsNullOrEmpty(url)) return;
            Get(url, PlanApplication.SlotSuffix(plan, i), Message);
        }
        if (n > 0 && !string.IsNullOrEmpty(plan.pavesColorFileId)) Get(plan.pavesColorFileId, "", Message);
        foreach (var face in PlanApplication.FacesOf(plan)) Get(face, PlanApplication.SlotSuffix(plan, n - 1), Message);
    }

    /// <summary>
    /// An application's fetch from these pictures: a picture already here is handed over at once,
    /// within the same frame; a failed hand-over is logged as the image cache's are.
    /// </summary>
    public Task Fetch(string url, Action<Texture2D> arrived, string message, string suffix)
    {
        var picture = Get(url, suffix, message);
        if (!picture.IsCompletedSuccessfully) return Later();
        Hand(picture.Result);
        return Task.CompletedTask;

        async Task Later() => Hand(await picture);

        void Hand(Texture2D? texture)
        {
            if (texture is null) return;
            try
            {
                arrived(texture);
            }
            catch (Exception e)
            {
                Log.Error("当前请求是:获取图片 " + message + "  执行出错：" + e.Message, e);
            }
        }
    }

    /// <summary>The picture, asked for now unless it was before; null when it cannot be had.</summary>
    private Task<Texture2D?> Get(string url, string suffix, string message)
    {
        if (!_pictures.TryGetValue((url, suffix), out var picture))
            _pictures[(url, suffix)] = picture = Download(url, suffix, message);
        return picture;
    }

    private async Task<Texture2D?> Download(string url, string suffix, string message)
    {
        if (NetWorkRequest.instance is not { } net)
        {
            Log.Warning("没有网络请求组件，图片无法获取：" + message);
            return null;
        }
        await _fetching.WaitAsync();
        try
        {
            Texture2D? got = null;
            await net.GetSprite(url, t => got = t, message, suffix);
            return got;
        }
        finally
        {
            _fetching.Release();
        }
    }
}
