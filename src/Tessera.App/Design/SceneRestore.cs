using System.Diagnostics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Grout;
using Tessera.App.Tools.Lighting;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Design;

/// <summary>
/// Replays a scene-state document onto the open room, entry by entry in document order. The
/// pictures of every paving entry are asked for at the start and fetched and decoded side by side;
/// the entries are still laid one after another: the next entry starts once the surface has been
/// set, or once its images have all been fetched without setting it (a missing slot image or a
/// failed fetch); an entry given up is cancelled, so it lays nothing later. Entries whose pictures
/// are in are laid within a frame's share of time, the rest on later frames. Malformed parts are
/// skipped with a log line.
/// </summary>
public static class SceneRestore
{
    /// <summary>Restores the document; the report says what of it could not be.</summary>
    public static async Task<RestoreReport> Run(string documentText)
    {
        var report = new RestoreReport();
        if (!SceneDocument.TryParse(documentText, out var document, out var error, out var skipped))
        {
            Log.Warning("设计数据无法读取，未恢复：" + error);
            report.Unreadable = true;
            return report;
        }
        foreach (var s in skipped) Log.Warning("设计数据中的一项无法读取，已跳过：" + s);
        report.Unreadable = skipped.Count > 0;

        var room = GlobalData.ObjNewScene;
        if (room is null)
        {
            Log.Warning("没有打开的房间，设计数据未恢复");
            report.Unreadable = true;
            return report;
        }
        var surfaces = room.GetComponentsInChildren<MaterialOperation>(includeInactive: true);
        var plans = new List<CutPave>();
        foreach (var key in document.Keys)
            if (key != LightEntry.Key && surfaces.Any(s => s.gameObject.name == key))
                foreach (var (command, data) in document[key])
                    if (command == SceneDocument.Paving && PlanJson.TryDecode(data, out var plan, out _)) plans.Add(plan);
        var pictures = new RestorePictures();
        foreach (var plan in plans) pictures.Request(plan);
        // products this run does not know are asked for while the pictures come (their looks' faces
        // then, and the order's names and prices)
        await ListedProducts.LearnUnknown(plans);
        foreach (var plan in plans) pictures.Request(plan);

        var frame = Stopwatch.StartNew();
        foreach (var key in document.Keys.ToList())
        {
            if (key == LightEntry.Key)
            {
                foreach (var (command, data) in document[key]) LightEntry.Restore(command, data);
                continue;
            }
            var named = surfaces.Where(s => s.gameObject.name == key).ToList();
            if (named.Count == 0)
            {
                Log.Warning("房间里没有设计数据中的表面，已跳过：" + key);
                report.MissingSurfaces.Add(key);
            }
            foreach (var surface in named)
                foreach (var (command, data) in document[key])
                {
                    if (!await Restore(surface, command, data, pictures) && !report.NotLaid.Contains(key)) report.NotLaid.Add(key);
                    // the window keeps drawing through a long document
                    if (frame.Elapsed < FrameShare) continue;
                    await Frame.Next();
                    frame.Restart();
                }
        }
        return report;
    }

    private static readonly TimeSpan FrameShare = TimeSpan.FromMilliseconds(8);

    /// <summary>
    /// Restores one entry onto the surface; false when a paving entry could not be laid. A paving
    /// entry's pictures come from <paramref name="pictures"/> where given, else from the image cache.
    /// </summary>
    public static async Task<bool> Restore(MaterialOperation surface, int command, string data, RestorePictures? pictures = null)
    {
        switch (command)
        {
            case SceneDocument.Paving:
                return await RestorePaving(surface, data, pictures);
            case SceneDocument.TileGap:
                TileGap.Restore(surface.gameObject, data);
                break;
        }
        return true;
    }

    /// <summary>Applies the entry's plan to the surface, the current plan left as it is; ends when the application has; true when it laid the plan.</summary>
    public static async Task<bool> RestorePaving(MaterialOperation surface, string data, RestorePictures? pictures = null)
    {
        if (!PlanJson.TryDecode(data, out var plan, out var error))
        {
            Log.Warning("铺贴数据无法读取，已跳过：" + surface.gameObject.name + " " + error);
            return false;
        }
        var application = surface.Apply(plan, pictures is null ? null : pictures.Fetch);
        if (application.Started)
        {
            // every picture has arrived or failed once the fetches have ended: laid by then, or never
            await application.Fetches;
            if (!application.IsLaid) Log.Warning("铺贴图片未全部获取，表面未恢复：" + surface.gameObject.name);
        }
        // an entry given up lays nothing when its pictures arrive later
        if (!application.IsLaid) application.Cancel();
        return application.IsLaid;
    }
}

/// <summary>What of a restored document could not be restored.</summary>
public sealed class RestoreReport
{
    public const string SkippedPrefix = "设计已恢复，以下内容未能恢复：";
    public const string UnreadableText = "部分设计数据无法读取";

    /// <summary>Surfaces the document names that the room no longer has.</summary>
    public List<string> MissingSurfaces { get; } = new();

    /// <summary>Surfaces whose plan could not be laid (a product whose picture no longer comes, a broken plan).</summary>
    public List<string> NotLaid { get; } = new();

    /// <summary>Whether some of the document could not be read at all.</summary>
    public bool Unreadable { get; set; }

    /// <summary>What to tell the user, or null when everything came back.</summary>
    public string? Message()
    {
        var parts = new List<string>();
        if (MissingSurfaces.Count > 0) parts.Add("房间中已没有的表面 " + string.Join("、", MissingSurfaces));
        if (NotLaid.Count > 0) parts.Add("产品已不存在的铺贴 " + string.Join("、", NotLaid));
        if (Unreadable) parts.Add(UnreadableText);
        return parts.Count == 0 ? null : SkippedPrefix + string.Join("；", parts);
    }
}
