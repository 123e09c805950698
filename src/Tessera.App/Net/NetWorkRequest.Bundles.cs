using Tessera.App.App;
using Tessera.Engine.Bundles;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;
using Tessera.Engine.Scene;

namespace Tessera.App.Net;

/// <summary>Prepares a room template for paving before its live copy is made (the scene entry).</summary>
public interface ISceneEntry
{
    void EnterScene(SceneObject template);
}

// The room-bundle cache: one file per bundle name in the AB folder, loaded again at every opening.
public sealed partial class NetWorkRequest
{
    /// <summary>The scene entry every opened room's template goes through; set by the scene entry itself.</summary>
    public ISceneEntry? LoadScene { get; set; }

    /// <summary>
    /// Opens a room: downloads its bundle once, loads the template from the cached file, lets the
    /// scene entry prepare it, places a live copy in the world (<see cref="GlobalData.ObjNewScene"/>)
    /// and calls back. No callback when the room cannot be opened; the returned task ends either way.
    /// </summary>
    public Task EnterScene(string sceneName, string? url, Action callback) => Guarded("进入场景", async () =>
    {
        UpdateApp(VersionCheckUrl, SoftwareType);
        var path = LocalCache.BundlePath(sceneName);
        if (path is null)
        {
            Log.Info("出错了:" + "the room name names no file: " + sceneName);
            return;
        }
        if (!File.Exists(path) && !string.IsNullOrEmpty(url))
        {
            var download = await Web.GetBytes(url, Timeout, AnswerKind.Bundle);
            if (!download.IsSuccess) Log.Info("出错了:" + download.Error);
            else WriteCacheFile(path, download.Bytes);
        }
        if (!File.Exists(path)) return;

        var reading = Web.GetBytes(Web.FileScheme + path, kind: AnswerKind.Bundle);
        Log.Info("当前储存位置是：" + path);
        var file = await reading;
        var loaded = file.IsSuccess ? AssetBundle.LoadFromBytes(file.Bytes, Path.GetFileName(path)) : null;
        if (loaded?.Value is not { } bundle)
        {
            Log.Info("出错了:" + (loaded?.Error?.ToString() ?? file.Error));
            DropDamaged(path, loaded?.Error);
            return;
        }
        try
        {
            Log.Info("进入读取AB");
            string? templateName = null;
            foreach (var name in bundle.GetAllAssetNames())
                if (name.Contains(AssetBundle.TemplateMarker, StringComparison.Ordinal)) templateName = name;
            if (templateName is null) return;
            var template = bundle.LoadAsset(templateName);
            if (template.Value is not { } room)
            {
                Log.Info("出错了:" + template.Error);
                DropDamaged(path, template.Error);
                return;
            }
            GlobalData.ObjNewScene = room;
            if (LoadScene is { } entry) entry.EnterScene(room);
            else Log.Warning("No scene entry is set: the room is placed as loaded.");
            GlobalData.ObjNewScene = SceneObject.Instantiate(room);
            callback();
        }
        finally
        {
            bundle.Unload(keepLoadedObjects: true);
        }
    });

    // a damaged bundle would fail the same way for ever: the next opening downloads it again
    private static void DropDamaged(string path, BundleError? error)
    {
        if (error is { IsDamagedFile: true } && File.Exists(path)) File.Delete(path);
    }
}
