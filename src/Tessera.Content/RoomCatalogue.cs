using System.IO.Compression;
using System.Numerics;
using SkiaSharp;
using Tessera.Content.Pictures;
using Tessera.Content.Rooms;

namespace Tessera.Content;

/// <summary>The sample rooms and the filters they are listed under.</summary>
internal static class RoomCatalogue
{
    public const int ThumbnailWidth = 640, ThumbnailHeight = 360;

    /// <summary>Every bundle entry carries this time, so that bundles are the same bytes on every build.</summary>
    private static readonly DateTimeOffset EntryTime = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static readonly IReadOnlyList<RoomFunction> Functions =
    [
        new(1, "客厅"), new(2, "厨房"), new(3, "卫生间"), new(4, "卧室"),
    ];

    public static readonly IReadOnlyList<RoomStyle> Styles =
    [
        new(1, "现代简约"), new(2, "北欧"), new(3, "新中式"), new(4, "轻奢"),
    ];

    public static IReadOnlyList<Room> Rooms() =>
    [
        Make(1, "现代客厅", RoomTab.Latest, functionId: 1, styleId: 1, sort: 30, isHot: false, isNew: true, LivingRoom),
        Make(2, "北欧厨房", RoomTab.Activity, functionId: 2, styleId: 2, sort: 20, isHot: true, isNew: false, Kitchen),
        Make(3, "轻奢卫生间", RoomTab.Activity, functionId: 3, styleId: 4, sort: 10, isHot: true, isNew: true, Bathroom),
    ];

    private static Room Make(int id, string name, RoomTab tab, int functionId, int styleId, int sort, bool isHot, bool isNew, RoomBlueprint blueprint)
    {
        var authored = new Lazy<(byte[] Glb, byte[] Thumbnail)>(
            () => RoomAuthor.Author(blueprint, ThumbnailWidth, ThumbnailHeight), LazyThreadSafetyMode.ExecutionAndPublication);
        var thumbnail = new Picture($"room-{id:D3}.jpg", PictureWriter.Jpeg, ThumbnailWidth, ThumbnailHeight, () => authored.Value.Thumbnail);
        var bundle = new ContentFile($"room-{id:D3}.zip", "application/zip", () => Bundle(blueprint.NodeName, authored.Value.Glb));
        return new Room(id, name, tab, functionId, styleId, Version: 1, sort, isHot, isNew,
            CreateTime: EntryTime.ToUnixTimeSeconds() + id * 86400L, thumbnail, bundle);
    }

    /// <summary>A zip of named assets holding the room model as "{name}.prefab".</summary>
    private static byte[] Bundle(string name, byte[] glb)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(name + RoomConventions.PrefabSuffix, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var s = entry.Open();
            s.Write(glb);
        }
        return stream.ToArray();
    }

    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    private static Vector4 Rgb(uint rgb) => new((rgb >> 16 & 0xFF) / 255f, (rgb >> 8 & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    private static readonly TileLook WhiteWall = new(TileKind.Plain, C(0xF1EEE8), C(0xF1EEE8), C(0xF1EEE8), 900);

    private static readonly RoomBlueprint LivingRoom = new(
        "LivingRoom", Width: 5.2f, Depth: 4.4f, Height: 2.8f,
        CameraPosition: new(0.5f, 1.5f, 1.75f), CameraYawDegrees: 8,
        FloorLook: new(TileKind.Marble, C(0xE9E8E4), C(0x7D848C), C(0xB9BDC1), 911),
        WallLook: WhiteWall,
        FeatureWall: Side.Back,
        FeatureLook: new(TileKind.Slate, C(0x4E5A5E), C(0x6C777A), C(0x8A6A48), 912),
        SplitFloor: true,
        Inlay: (0.2f, 0.1f, 1.6f),
        Windows: [new(Side.Right, Left: 1.0f, Sill: 0.5f, Width: 2.0f, Height: 1.9f)],
        Panels: [],
        Curves: [new("Column_01", new(2.25f, 0, -1.85f), 0.25f, 0, 360, 2.8f, Outwards: true, RoomConventions.Wall, 0)],
        Furniture:
        [
            new("TvCabinet", new(0, 0, -1.95f), new(2.0f, 0.42f, 0.45f), Rgb(0x6B4A33)),
            new("Tv", new(0, 0, -2.15f), new(1.4f, 0.8f, 0.06f), Rgb(0x161616), Base: 1.0f),
            new("SofaSeat", new(-2.05f, 0, 0.2f), new(0.9f, 0.42f, 2.2f), Rgb(0x8C8F94)),
            new("SofaBack", new(-2.45f, 0, 0.2f), new(0.2f, 0.85f, 2.2f), Rgb(0x85888D)),
            new("SofaArmFront", new(-2.05f, 0, 1.22f), new(0.9f, 0.6f, 0.16f), Rgb(0x85888D)),
            new("SofaArmBack", new(-2.05f, 0, -0.82f), new(0.9f, 0.6f, 0.16f), Rgb(0x85888D)),
            new("CoffeeTable", new(-1.15f, 0, 0.2f), new(0.7f, 0.42f, 0.7f), Rgb(0xD8C7A8), Round: true),
            new("LampPole", new(-2.3f, 0, -1.6f), new(0.04f, 1.55f, 0.04f), Rgb(0x2A2A2A), Round: true),
            new("LampShade", new(-2.3f, 0, -1.6f), new(0.42f, 0.32f, 0.42f), Rgb(0xF3E9D2), Round: true, Base: 1.5f),
            new("PlantPot", new(1.45f, 0, -1.9f), new(0.4f, 0.45f, 0.4f), Rgb(0xC7C2B8), Round: true),
            new("Plant", new(1.45f, 0, -1.9f), new(0.6f, 0.8f, 0.6f), Rgb(0x4E7A45), Round: true, Base: 0.45f),
        ],
        Lamps: [new(0, 2.6f, 0), new(-1.5f, 2.6f, -1.0f)]);

    private static readonly RoomBlueprint Kitchen = new(
        "Kitchen", Width: 3.6f, Depth: 4.0f, Height: 2.7f,
        CameraPosition: new(0.4f, 1.55f, 1.6f), CameraYawDegrees: 10,
        FloorLook: new(TileKind.Terrazzo, C(0xE8E2D6), C(0x9A8F80), C(0x3C3A38), 921),
        WallLook: WhiteWall,
        FeatureWall: null,
        FeatureLook: new(TileKind.Plain, C(0x9CAF95), C(0x9CAF95), C(0x9CAF95), 922),
        SplitFloor: false,
        Inlay: (-0.9f, 1.0f, 1.0f),
        Windows: [new(Side.Left, Left: 1.2f, Sill: 1.0f, Width: 1.2f, Height: 1.2f)],
        Panels: [new("Backsplash_01", Side.Back, Left: 0, Bottom: 0.92f, Width: 2.6f, Height: 0.58f, RoomConventions.FeatureWall, 3)],
        Curves: [new("IslandEnd_01", new(1.0f, 0, -0.2f), 0.4f, -180, 0, 0.9f, Outwards: true, RoomConventions.Wall, 0)],
        Furniture:
        [
            new("BaseCabinets", new(-0.5f, 0, -1.7f), new(2.6f, 0.88f, 0.6f), Rgb(0xF2F0EA)),
            new("Worktop", new(-0.5f, 0, -1.69f), new(2.6f, 0.04f, 0.62f), Rgb(0x3B3B3D), Base: 0.88f),
            new("Hob", new(-1.0f, 0, -1.7f), new(0.6f, 0.01f, 0.5f), Rgb(0x101010), Base: 0.92f),
            new("WallCabinets", new(-0.5f, 0, -1.825f), new(2.6f, 0.7f, 0.35f), Rgb(0xF2F0EA), Base: 1.5f),
            new("Fridge", new(1.35f, 0, -1.65f), new(0.8f, 1.9f, 0.7f), Rgb(0xBFC3C7)),
            new("Island", new(0.3f, 0, -0.2f), new(1.4f, 0.9f, 0.8f), Rgb(0x7A5A3C)),
            new("IslandTop", new(0.3f, 0, -0.2f), new(1.4f, 0.04f, 0.84f), Rgb(0xE6E3DC), Base: 0.9f),
            new("IslandTopEnd", new(1.0f, 0, -0.2f), new(0.84f, 0.04f, 0.84f), Rgb(0xE6E3DC), Round: true, Base: 0.9f),
            new("Stool_01", new(0.0f, 0, 0.55f), new(0.35f, 0.65f, 0.35f), Rgb(0x2F2F2F), Round: true),
            new("Stool_02", new(0.65f, 0, 0.55f), new(0.35f, 0.65f, 0.35f), Rgb(0x2F2F2F), Round: true),
        ],
        Lamps: [new(0, 2.5f, -0.2f), new(-0.5f, 2.5f, -1.4f)]);

    private static readonly RoomBlueprint Bathroom = new(
        "Bathroom", Width: 2.6f, Depth: 3.0f, Height: 2.6f,
        CameraPosition: new(0.35f, 1.5f, 1.25f), CameraYawDegrees: 5,
        FloorLook: new(TileKind.Slate, C(0x2B2D30), C(0x45484C), C(0x5E5A52), 931),
        WallLook: new(TileKind.Marble, C(0xF3F0E9), C(0xA88B5C), C(0xD3C6AE), 932),
        FeatureWall: Side.Back,
        FeatureLook: new(TileKind.Marble, C(0x1C1C1E), C(0xE6E4DE), C(0x5A5A5C), 933),
        SplitFloor: false,
        Inlay: (0.35f, 0.35f, 0.8f),
        Windows: [new(Side.Back, Left: 1.6f, Sill: 1.6f, Width: 0.7f, Height: 0.6f)],
        Panels: [],
        Curves: [new("ShowerWall_01", new(-0.3f, 0, -0.5f), 1.0f, 0, 90, 2.2f, Outwards: false, RoomConventions.Wall, 0)],
        Furniture:
        [
            new("ShowerScreen", new(-0.8f, 0, -0.5f), new(1.0f, 2.0f, 0.01f), Vector4.One, Glass: true),
            new("Vanity", new(1.02f, 0, -0.6f), new(0.55f, 0.8f, 1.0f), Rgb(0x5B4636)),
            new("Basin", new(1.0f, 0, -0.6f), new(0.42f, 0.12f, 0.42f), Rgb(0xF7F7F5), Round: true, Base: 0.8f),
            new("Mirror", new(1.28f, 0, -0.6f), new(0.03f, 0.8f, 0.7f), Rgb(0xC9D3DA), Base: 1.15f),
            new("ToiletBowl", new(1.0f, 0, 0.6f), new(0.55f, 0.4f, 0.38f), Rgb(0xF7F7F5)),
            new("ToiletTank", new(1.2f, 0, 0.6f), new(0.18f, 0.4f, 0.4f), Rgb(0xF7F7F5), Base: 0.4f),
        ],
        Lamps: [new(0, 2.4f, 0), new(-0.8f, 2.3f, -1.0f)]);
}
