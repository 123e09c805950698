using System.Diagnostics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.FlowerPieces;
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
        // the design's flower pieces made again first, known by the keys the document has them under
        var placed = new List<(string Key, string Data)>();
        foreach (var key in document.Keys)
            if (document.TryGet(key, SceneDocument.Piece, out var data)) placed.Add((key, data));
        var pieces = FlowerPieceEntry.Rebuild(placed);
        // the room's surfaces by key, in the order the room has them (a name may be worn twice)
        var named = new Dictionary<string, List<MaterialOperation>>(StringComparer.Ordinal);
        var rebuilt = pieces.Values.ToHashSet();
        foreach (var surface in room.GetComponentsInChildren<MaterialOperation>(includeInactive: true))
        {
            if (rebuilt.Contains(surface)) continue;
            if (!named.TryGetValue(surface.DocumentKey, out var list)) named[surface.DocumentKey] = list = [];
            list.Add(surface);
        }
        foreach (var (key, piece) in pieces) named[key] = [piece];
        // every entry read once, a paving entry's plan decoded once for all the surfaces of its name
        var entries = new List<(string Key, Entry[] Entries)>();
        var plans = new List<CutPave>();
        foreach (var key in document.Keys)
        {
            bool laid = key != LightEntry.Key && named.ContainsKey(key);
            var read = document[key].Select(e => laid && e.Key == SceneDocument.Paving ? Entry.Paving(e.Value) : new Entry(e.Key, e.Value)).ToArray();
            plans.AddRange(read.Select(e => e.Plan).OfType<CutPave>());
            entries.Add((key, read));
        }
        var pictures = new RestorePictures();
        foreach (var plan in plans) pictures.Request(plan);
        // the looks of products this run does not know are awaited (their faces then); the order's
        // names and prices may come after the restore
        await ListedProducts.LearnUnknown(plans);
        foreach (var plan in plans) pictures.Request(plan);
        // a room placed this very frame (a design carried on is restored at once): each surface takes
        // its opening look first, the look an undo, the compare and the order go back to; a picture
        // from the image cache's folder may well be in before then
        for (int waited = 0; waited < StartFrames && named.Values.Any(list => list.Exists(Unstarted)); waited++) await Frame.Next();

        var frame = Stopwatch.StartNew();
        foreach (var (key, read) in entries)
        {
            if (key == LightEntry.Key)
            {
                foreach (var entry in read) LightEntry.Restore(entry.Command, entry.Data);
                continue;
            }
            if (!named.TryGetValue(key, out var surfaces))
            {
                // a piece deleted before the save has no placement: it is not meant to come back
                if (key.StartsWith(CreateHP.KeyPrefix, StringComparison.Ordinal)) continue;
                Log.Warning("房间里没有设计数据中的表面，已跳过：" + key);
                // a piece saved before pieces had placements goes under its piece's name
                if (key == CreateHP.SelectableName || key.StartsWith(CreateHP.MemberPrefix, StringComparison.Ordinal)) report.FlowerPiecesLost++;
                else report.MissingSurfaces.Add(key);
                continue;
            }
            foreach (var surface in surfaces)
                foreach (var entry in read)
                {
                    if (!await Restore(surface, entry, pictures) && !report.NotLaid.Contains(key))
                    {
                        report.NotLaid.Add(key);
                        if (!report.NotLaidNames.Contains(surface.ShownName)) report.NotLaidNames.Add(surface.ShownName);
                    }
                    // the window keeps drawing through a long document
                    if (frame.Elapsed < FrameShare) continue;
                    await Frame.Next();
                    frame.Restart();
                }
        }
        return report;
    }

    private static readonly TimeSpan FrameShare = TimeSpan.FromMilliseconds(8);

    // a surface starts a frame after it is placed and takes its opening look a frame later; one
    // that never starts (its paving switched off) is not waited for beyond this
    private const int StartFrames = 10;

    private static bool Unstarted(MaterialOperation surface) => surface.isActiveAndEnabled && surface.infoRecord is not { Taken: true };

    /// <summary>One entry of the document; a paving entry with its plan, or why it could not be read.</summary>
    private sealed record Entry(int Command, string Data, CutPave? Plan = null, string? Error = null)
    {
        public static Entry Paving(string data) =>
            PlanJson.TryDecode(data, out var plan, out var error) ? new(SceneDocument.Paving, data, plan) : new(SceneDocument.Paving, data, null, error);
    }

    /// <summary>Restores one entry onto the surface; false when a paving entry could not be laid.</summary>
    private static async Task<bool> Restore(MaterialOperation surface, Entry entry, RestorePictures pictures)
    {
        switch (entry.Command)
        {
            case SceneDocument.Paving:
                return await RestorePaving(surface, entry, pictures);
            case SceneDocument.TileGap:
                TileGap.Restore(surface.gameObject, entry.Data);
                break;
            case SceneDocument.Turn:
                if (!EntryText.TryParseTurn(entry.Data, out float degree) || !surface.TurnTo(degree))
                    Log.Warning("旋转数据无法恢复，已跳过：" + surface.gameObject.name + " " + entry.Data);
                break;
        }
        return true;
    }

    /// <summary>Applies the entry's plan to the surface, the current plan left as it is; ends when the application has; true when it laid the plan.</summary>
    private static async Task<bool> RestorePaving(MaterialOperation surface, Entry entry, RestorePictures pictures)
    {
        if (entry.Plan is not { } plan)
        {
            Log.Warning("铺贴数据无法读取，已跳过：" + surface.gameObject.name + " " + entry.Error);
            return false;
        }
        var application = surface.Apply(plan, pictures.Fetch);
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

    /// <summary>Surfaces the document names that the room no longer has (their keys, for the log).</summary>
    public List<string> MissingSurfaces { get; } = new();

    /// <summary>Flower pieces of a document saved without their placements, which cannot be made again.</summary>
    public int FlowerPiecesLost { get; set; }

    /// <summary>Surfaces whose plan could not be laid (a product whose picture no longer comes, a broken plan), by key.</summary>
    public List<string> NotLaid { get; } = new();

    /// <summary>The same surfaces as the user knows them (地面, 背景墙 …), each once.</summary>
    public List<string> NotLaidNames { get; } = new();

    /// <summary>Whether some of the document could not be read at all.</summary>
    public bool Unreadable { get; set; }

    /// <summary>What to tell the user, or null when everything came back.</summary>
    public string? Message()
    {
        var parts = new List<string>();
        // the room's object names are the room maker's own: the user is told how many, or what kind
        if (MissingSurfaces.Count > 0) parts.Add("房间中已没有的表面 " + MissingSurfaces.Count + " 处");
        if (FlowerPiecesLost > 0) parts.Add("早先保存的花片 " + FlowerPiecesLost + " 片");
        if (NotLaidNames.Count > 0) parts.Add("产品已不存在的铺贴 " + string.Join("、", NotLaidNames));
        if (Unreadable) parts.Add(UnreadableText);
        return parts.Count == 0 ? null : SkippedPrefix + string.Join("；", parts);
    }
}
