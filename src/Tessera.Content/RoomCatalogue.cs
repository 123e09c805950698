/*
 * Lists the sample rooms and turns each blueprint into a thumbnail picture and a downloadable zip.
 * Rooms calls Make once for each entry; Make sets up a single deferred authoring run that both
 * files draw on, and Bundle wraps the resulting model. Nothing is authored until the content of
 * one of the two files is asked for. Each call of Rooms starts afresh with its own deferred runs.
 */
using System.IO.Compression;
using System.Numerics;
using SkiaSharp;
using Tessera.Content.Pictures;
using Tessera.Content.Rooms;

namespace Tessera.Content;

/// <summary>The sample rooms and the filters they are listed under.</summary>
internal static class RoomCatalogue
{
    /// <summary>Every bundle entry carries this time, so that bundles are the same bytes on every build.</summary>
    private static readonly DateTimeOffset EntryTime = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Rooms refer to these ids by number in functionId, and to those of Styles in styleId, and
    /// nothing here checks that they match.
    /// </summary>
    public static readonly IReadOnlyList<RoomFunction> Functions =
    [
        new(1, "客厅"), new(2, "厨房"), new(3, "卫生间"), new(4, "卧室"),
    ];

    public static readonly IReadOnlyList<RoomStyle> Styles =
    [
        new(1, "现代简约"), new(2, "北欧"), new(3, "新中式"), new(4, "轻奢"),
    ];

    /// <summary>The rooms by id; <see cref="Room.Sort"/> mixes uses and styles on the first page of the listing.</summary>
    public static IReadOnlyList<Room> Rooms() =>
    [
        Make(1, "现代客厅", RoomTab.Latest, functionId: 1, styleId: 1, sort: 40, isHot: false, isNew: true, Blueprints.LivingRoom),
        Make(2, "北欧厨房", RoomTab.Activity, functionId: 2, styleId: 2, sort: 80, isHot: true, isNew: false, Blueprints.Kitchen),
        Make(3, "轻奢卫生间", RoomTab.Activity, functionId: 3, styleId: 4, sort: 120, isHot: true, isNew: true, Blueprints.Bathroom),
        Make(4, "新中式客厅", RoomTab.Latest, functionId: 1, styleId: 3, sort: 60, isHot: false, isNew: true, Blueprints.ChineseLivingRoom),
        Make(5, "北欧卧室", RoomTab.Latest, functionId: 4, styleId: 2, sort: 20, isHot: false, isNew: true, Blueprints.NordicBedroom),
        Make(6, "简约主卧", RoomTab.Activity, functionId: 4, styleId: 1, sort: 70, isHot: true, isNew: false, Blueprints.ModernBedroom),
        Make(7, "轻奢客厅", RoomTab.Activity, functionId: 1, styleId: 4, sort: 10, isHot: true, isNew: false, Blueprints.LuxuryLivingRoom),
        Make(8, "新中式卧室", RoomTab.None, functionId: 4, styleId: 3, sort: 110, isHot: false, isNew: false, Blueprints.ChineseBedroom),
        Make(9, "简约L型厨房", RoomTab.Latest, functionId: 2, styleId: 1, sort: 30, isHot: false, isNew: true, Blueprints.ModernKitchen),
        Make(10, "轻奢一字厨房", RoomTab.None, functionId: 2, styleId: 4, sort: 130, isHot: false, isNew: false, Blueprints.LuxuryKitchen),
        Make(11, "北欧卫生间", RoomTab.Latest, functionId: 3, styleId: 2, sort: 90, isHot: false, isNew: true, Blueprints.NordicBathroom),
        Make(12, "新中式卫生间", RoomTab.Activity, functionId: 3, styleId: 3, sort: 50, isHot: true, isNew: false, Blueprints.ChineseBathroom),
        Make(13, "简约客餐厅", RoomTab.None, functionId: 1, styleId: 1, sort: 140, isHot: false, isNew: false, Blueprints.OpenLivingRoom),
        Make(14, "北欧客厅", RoomTab.Activity, functionId: 1, styleId: 2, sort: 100, isHot: true, isNew: false, Blueprints.NordicLivingRoom),
    ];

    private static Room Make(int id, string name, RoomTab tab, int functionId, int styleId, int sort, bool isHot, bool isNew, RoomBlueprint blueprint)
    {
        // One run yields model and thumbnail together, so whichever file is read first pays for
        // both and the other reuses the result. The mode lets a single thread author while others
        // wait; an exception is kept too and thrown again on later reads.
        var authored = new Lazy<(byte[] Glb, byte[] Thumbnail)>(
            () => RoomAuthor.Author(blueprint, Thumbnail.Width, Thumbnail.Height), LazyThreadSafetyMode.ExecutionAndPublication);
        var thumbnail = new Picture($"room-{id:D3}.jpg", PictureWriter.Jpeg, Thumbnail.Width, Thumbnail.Height, () => authored.Value.Thumbnail);
        var bundle = new ContentFile($"room-{id:D3}.zip", "application/zip", () => Bundle(blueprint.NodeName, authored.Value.Glb));
        // Creation times are derived, not read from a clock: each id adds one day of 86400 seconds
        // to EntryTime, so room 14 is dated thirteen days after room 1.
        return new Room(id, name, tab, functionId, styleId, Version: 1, sort, isHot, isNew,
            CreateTime: EntryTime.ToUnixTimeSeconds() + id * 86400L, thumbnail, bundle);
    }

    /// <summary>A zip of named assets holding the room model as "{name}.prefab".</summary>
    private static byte[] Bundle(string name, byte[] glb)
    {
        using var stream = new MemoryStream();
        // The inner using must end before the bytes are taken, because the zip's central directory
        // is written only when the archive is disposed.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(name + RoomConventions.PrefabSuffix, CompressionLevel.Optimal);
            // Has to be set before the entry is opened: an archive in Create mode refuses the
            // change once writing has begun.
            entry.LastWriteTime = EntryTime;
            using var s = entry.Open();
            s.Write(glb);
        }
        return stream.ToArray();
    }
}
