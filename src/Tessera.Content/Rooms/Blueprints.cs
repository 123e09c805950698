/*
 * Describes the fourteen rooms that RoomCatalogue hands to RoomAuthor, one fixed blueprint each.
 * Measures are metres from the middle of the floor, x to the right, y up and z towards the viewer,
 * so the back wall stands at z = -Depth / 2 and the side walls at x = ±Width / 2. Positions are
 * plain numbers, not derived from the room size: whoever resizes a room has to move its furniture,
 * curves, panels and windows by hand. Static fields are set from top to bottom, so shared values
 * must stand above the rooms that use them.
 */
using System.Numerics;
using SkiaSharp;
using Tessera.Content.Pictures;
using static Tessera.Content.Rooms.Furnishings;

namespace Tessera.Content.Rooms;

/// <summary>The sample rooms as built: size, camera, tile looks, windows, tiled extras and furniture.</summary>
internal static class Blueprints
{
    /// <summary>
    /// Takes 0xRRGGBB and drops anything above the low 24 bits. It serves the tile looks; furniture
    /// colours go through Rgb instead.
    /// </summary>
    private static SKColor C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>
    /// Shared by several rooms, so a change here repaints all of them. It must stay above the first
    /// room that reads it, which would otherwise be built with an unset look.
    /// </summary>
    private static readonly TileLook WhiteWall = new(TileKind.Plain, C(0xF1EEE8), C(0xF1EEE8), C(0xF1EEE8), 900);

    /// <summary>
    /// The room spans x ±2.6 and z ±2.2. A furniture position is the middle of the piece's
    /// footprint and Base lifts it: the Tv hangs from 1.0 to 1.8 m, its back at z = -2.18, just off
    /// the wall. A window's Left counts from the left end of its wall as seen from inside, which on
    /// the right wall is the back corner, so this one runs from z = -1.2 to 0.8. The column ends at
    /// z = -1.6 and leaves it free.
    /// </summary>
    public static readonly RoomBlueprint LivingRoom = new(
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
            new("TvCabinet", new(0, 0, -1.95f), new(2.0f, 0.42f, 0.45f), Rgb(0x6B4A33), Edge: 0.015f, Finish: Finish.Wood),
            new("Tv", new(0, 0, -2.15f), new(1.4f, 0.8f, 0.06f), Rgb(0x161616), Base: 1.0f, Edge: 0.01f),
            .. Sofa("Sofa", new(-2.05f, 0, 0.2f), 90, 2.2f, Rgb(0x8C8F94), Rgb(0x85888D)),
            .. Table("CoffeeTable", new(-1.15f, 0, 0.2f), 0, new(0.7f, 0.42f, 0.7f), Rgb(0xD8C7A8), Rgb(0x2A2A2A), round: true, legFinish: Finish.Metal),
            .. FloorLamp("Lamp", new(-2.3f, 0, -1.6f), Rgb(0x2A2A2A), Rgb(0xF3E9D2)),
            .. Plant("Plant", new(1.45f, 0, -1.9f), 0.8f, Rgb(0xC7C2B8), Rgb(0x4E7A45)),
        ],
        Lamps: [new(0, 2.6f, 0), new(-1.5f, 2.6f, -1.0f)]);

    /// <summary>
    /// Arc angles run from -z at 0 through -x at 90 and +z at 180 to +x at 270, so -180 to 0 is the
    /// half facing +x. IslandEnd_01 thus rounds off the island, which ends at x = 1.0, and its 0.4
    /// radius is half the island's depth. The round top there is 0.84 wide like the straight top,
    /// an overhang of 0.02 all round. No wall is the feature wall; the backsplash panel carries
    /// that category, spanning x = -1.8 to 0.8 exactly behind the cabinets.
    /// </summary>
    public static readonly RoomBlueprint Kitchen = new(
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
            .. Cabinets("Run", new(-0.5f, 0, -1.7f), 0, 2.6f, Rgb(0xF2F0EA), Rgb(0x3B3B3D), Rgb(0x9A9A98), wallCabinets: true),
            new("Hob", new(-1.0f, 0, -1.7f), new(0.6f, 0.01f, 0.5f), Rgb(0x101010), Base: 0.9f, Detail: true),
            new("Fridge", new(1.35f, 0, -1.65f), new(0.8f, 1.9f, 0.7f), Rgb(0xBFC3C7), Edge: 0.025f, Finish: Finish.Metal),
            new("Island", new(0.3f, 0, -0.2f), new(1.4f, 0.9f, 0.8f), Rgb(0x7A5A3C), Edge: 0.012f, Finish: Finish.Wood),
            new("IslandTop", new(0.3f, 0, -0.2f), new(1.4f, 0.04f, 0.84f), Rgb(0xE6E3DC), Base: 0.9f, Edge: 0.01f),
            new("IslandTopEnd", new(1.0f, 0, -0.2f), new(0.84f, 0.04f, 0.84f), Rgb(0xE6E3DC), Round: true, Base: 0.9f, Edge: 0.01f),
            .. Stool("Stool_01", new(0.0f, 0, 0.55f), 0.65f, Rgb(0x2F2F2F), Rgb(0x8E8E8C)),
            .. Stool("Stool_02", new(0.65f, 0, 0.55f), 0.65f, Rgb(0x2F2F2F), Rgb(0x8E8E8C)),
        ],
        Lamps: [new(0, 2.5f, -0.2f), new(-0.5f, 2.5f, -1.4f)]);

    /// <summary>
    /// ShowerWall_01 is seen from its hollow side, hence Outwards false. Its centre is one radius
    /// from two walls: -0.3 - 1.0 gives the left wall at x = -1.3, and -0.5 - 1.0 the back wall at
    /// z = -1.5, so the quarter arc from 0 to 90 joins them smoothly. The glass screen closes the
    /// front from x = -1.3 to -0.3. Changing the radius means moving the centre and the screen with
    /// it.
    /// </summary>
    public static readonly RoomBlueprint Bathroom = new(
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
            .. Vanity("Vanity", new(1.05f, 0, -0.6f), -90, 1.0f, Rgb(0x5B4636), Rgb(0xF7F7F5), roundBasin: true),
            .. Toilet("Toilet", new(1.0f, 0, 0.6f), -90, Rgb(0xF7F7F5)),
        ],
        Lamps: [new(0, 2.4f, 0), new(-0.8f, 2.3f, -1.0f)]);

    /// <summary>
    /// An outline for round pieces, in fractions of radius and height, from the axis at the bottom
    /// to the axis at the top. For the 0.28 wide, 0.12 high tea bowl it gives a foot of radius 0.07
    /// and a rim of 0.14. It must be set before ChineseLivingRoom, which would otherwise take a
    /// null profile.
    /// </summary>
    private static readonly Vector2[] Bowl = [new(0, 0), new(0.5f, 0), new(0.85f, 0.3f), new(1, 1), new(0, 1)];

    /// <summary>
    /// A free-standing full circle in the wall category and group 0. The height is passed in and
    /// not tied to the room, so callers have to repeat the room's height for a column to reach the
    /// ceiling.
    /// </summary>
    private static Curve Column(string name, float x, float z, float radius, float height) =>
        new(name, new(x, 0, z), radius, 0, 360, height, Outwards: true, RoomConventions.Wall, 0);

    /// <summary>
    /// With walls at x = ±3.0 and z = -2.4, each column's centre is 0.28 from two walls; less the
    /// radius of 0.2 that leaves a gap of 0.08. The armchairs mirror each other at x = ±1.75: a
    /// turn of 0 faces +z, 90 faces +x and -90 faces -x, so both look at the tea table. The bowl's
    /// Base of 0.42 equals the table's height and has to follow it. The inlay shares the table's
    /// centre.
    /// </summary>
    public static readonly RoomBlueprint ChineseLivingRoom = new(
        "ChineseLivingRoom", Width: 6.0f, Depth: 4.8f, Height: 3.0f,
        CameraPosition: new(0.3f, 1.5f, 1.95f), CameraYawDegrees: 4,
        FloorLook: new(TileKind.Marble, C(0xE3D5BC), C(0xB39B77), C(0xCFC1A6), 941),
        WallLook: new(TileKind.Plain, C(0xEDE6DA), C(0xEDE6DA), C(0xEDE6DA), 942),
        FeatureWall: Side.Back,
        FeatureLook: new(TileKind.Wood, C(0x7A5236), C(0x523421), C(0x35210F), 943),
        SplitFloor: false,
        Inlay: (0, -0.6f, 1.8f),
        Windows:
        [
            new(Side.Left, Left: 0.9f, Sill: 0.6f, Width: 2.2f, Height: 1.9f),
            new(Side.Right, Left: 0.7f, Sill: 0.9f, Width: 1.0f, Height: 1.4f),
        ],
        Panels: [],
        Curves: [Column("Column_01", -2.72f, -2.12f, 0.2f, 3.0f), Column("Column_02", 2.72f, -2.12f, 0.2f, 3.0f)],
        Furniture:
        [
            .. Sofa("Settee", new(0, 0, -1.85f), 0, 2.4f, Rgb(0xE4D8C2), Rgb(0x5A3522)),
            .. Sofa("ArmchairLeft", new(-1.75f, 0, -0.55f), 90, 0.7f, Rgb(0xE4D8C2), Rgb(0x5A3522)),
            .. Sofa("ArmchairRight", new(1.75f, 0, -0.55f), -90, 0.7f, Rgb(0xE4D8C2), Rgb(0x5A3522)),
            .. Table("TeaTable", new(0, 0, -0.6f), 0, new(1.3f, 0.42f, 0.7f), Rgb(0x4A2B1C), Rgb(0x3A2216), round: false),
            new("TeaBowl", new(0.3f, 0, -0.6f), new(0.28f, 0.12f, 0.28f), Rgb(0x9DB8A8), Round: true, Base: 0.42f, Profile: Bowl),
            .. Vase("Vase", new(-2.3f, 0, -1.5f), 0.7f, Rgb(0x8FAE9C), Rgb(0x6B4A36)),
            .. Plant("Bonsai", new(2.3f, 0, -1.5f), 0.6f, Rgb(0x2E3A44), Rgb(0x3F6B46)),
        ],
        Lamps: [new(0, 2.8f, -0.8f), new(-2, 2.8f, 1), new(2, 2.8f, 1)]);

    /// <summary>
    /// The headboard panel starts 0.9 from the left corner at x = -2.1 and so spans x = -1.2 to
    /// 1.2, centred behind the bed at x = 0. CornerColumn_01 has its centre right in the back right
    /// corner, so only the quarter from 90 to 180, facing -x and +z, lies in the room. The camera
    /// stands left of the middle and a negative yaw turns it right; in the other rooms too, yaw has
    /// the sign of the camera's x, which brings the view back to the middle.
    /// </summary>
    public static readonly RoomBlueprint NordicBedroom = new(
        "NordicBedroom", Width: 4.2f, Depth: 3.8f, Height: 2.7f,
        CameraPosition: new(-0.5f, 1.5f, 1.45f), CameraYawDegrees: -15,
        FloorLook: new(TileKind.Wood, C(0xCFAE86), C(0xA9825A), C(0x6E5238), 951),
        WallLook: WhiteWall,
        FeatureWall: null,
        FeatureLook: new(TileKind.Plain, C(0x9FB19A), C(0x9FB19A), C(0x9FB19A), 953),
        SplitFloor: false,
        Inlay: (-1.35f, -0.6f, 0.9f),
        Windows: [new(Side.Left, Left: 1.2f, Sill: 0.8f, Width: 1.3f, Height: 1.5f)],
        Panels: [new("HeadboardWall_01", Side.Back, Left: 0.9f, Bottom: 0, Width: 2.4f, Height: 2.7f, RoomConventions.FeatureWall, 3)],
        Curves: [new("CornerColumn_01", new(2.1f, 0, -1.9f), 0.3f, 90, 180, 2.7f, Outwards: true, RoomConventions.Wall, 0)],
        Furniture:
        [
            .. Bed("Bed", new(0, 0, -0.77f), 0, 1.6f, 2.1f, Rgb(0xC8A47A), Rgb(0xF2F2EE), Rgb(0xB8C7D3), Rgb(0xE9E4DA)),
            .. Nightstand("NightstandLeft", new(-1.15f, 0, -1.65f), 0, Rgb(0xEDEAE3), Rgb(0xF3E9D2)),
            .. Nightstand("NightstandRight", new(1.15f, 0, -1.65f), 0, Rgb(0xEDEAE3), Rgb(0xF3E9D2)),
            .. Wardrobe("Wardrobe", new(1.8f, 0, -0.5f), -90, 1.6f, 2.2f, Rgb(0xE9E3D8), Rgb(0xB89B72)),
            .. Plant("Plant", new(-1.75f, 0, 0.2f), 0.9f, Rgb(0xD8CFC0), Rgb(0x5E8A4E)),
        ],
        Lamps: [new(0, 2.5f, 0), new(0, 2.5f, -1.2f)]);

    /// <summary>
    /// The bed is turned by 90, so its length runs along x and its head is at the left wall, the
    /// feature wall. Its width of 1.8 therefore covers z = -1.2 to 0.6, and the nightstands sit
    /// 1.15 either side of its middle. Pilaster_01 is centred on the back wall, where 90 to 270 is
    /// the half that faces the room; it begins at x = 1.27, beyond the window's end at 0.8.
    /// </summary>
    public static readonly RoomBlueprint ModernBedroom = new(
        "ModernBedroom", Width: 3.6f, Depth: 4.4f, Height: 2.75f,
        CameraPosition: new(0.4f, 1.5f, 1.75f), CameraYawDegrees: 8,
        FloorLook: new(TileKind.Wood, C(0xA9A39A), C(0x7E776E), C(0x57514A), 961),
        WallLook: new(TileKind.Plain, C(0xDCDCD8), C(0xDCDCD8), C(0xDCDCD8), 962),
        FeatureWall: Side.Left,
        FeatureLook: new(TileKind.Slate, C(0x3D4044), C(0x55595E), C(0x6B6A66), 963),
        SplitFloor: false,
        Inlay: (0.75f, 1.2f, 0.8f),
        Windows: [new(Side.Back, Left: 0.6f, Sill: 0.1f, Width: 2.0f, Height: 2.3f)],
        Panels: [],
        Curves: [new("Pilaster_01", new(1.45f, 0, -2.2f), 0.18f, 90, 270, 2.75f, Outwards: true, RoomConventions.Wall, 0)],
        Furniture:
        [
            .. Bed("Bed", new(-0.66f, 0, -0.3f), 90, 1.8f, 2.1f, Rgb(0x4A4A4C), Rgb(0xF4F4F2), Rgb(0x5E6166), Rgb(0xD8D8D4), headboardHeight: 1.0f),
            .. Nightstand("NightstandBack", new(-1.55f, 0, -1.45f), 90, Rgb(0x2B2B2B), Rgb(0xEDEDEA)),
            .. Nightstand("NightstandFront", new(-1.55f, 0, 0.85f), 90, Rgb(0x2B2B2B), Rgb(0xEDEDEA)),
            .. Wardrobe("Wardrobe", new(1.5f, 0, -0.1f), -90, 2.4f, 2.4f, Rgb(0xF4F4F2), Rgb(0x3A3A3C)),
        ],
        Lamps: [new(0, 2.55f, 0), new(-0.8f, 2.55f, -0.3f)]);

    /// <summary>
    /// The columns touch the back wall, as -2.3 less the radius of 0.2 is -2.5. Between them x runs
    /// from -1.5 to 1.5, which leaves 0.4 on each side of the 2.2 wide television unit. The inlay
    /// and the coffee table share the centre (-1.0, 0.1); at 2.0 against 0.95 the pattern shows
    /// 0.525 beyond the table on each side, so the two should be moved together.
    /// </summary>
    public static readonly RoomBlueprint LuxuryLivingRoom = new(
        "LuxuryLivingRoom", Width: 6.4f, Depth: 5.0f, Height: 3.0f,
        CameraPosition: new(0.6f, 1.55f, 2.05f), CameraYawDegrees: 6,
        FloorLook: new(TileKind.Marble, C(0xF4F1EA), C(0x9C8565), C(0xC9BFAE), 971),
        WallLook: new(TileKind.Plain, C(0xE9E1D3), C(0xE9E1D3), C(0xE9E1D3), 972),
        FeatureWall: Side.Back,
        FeatureLook: new(TileKind.Marble, C(0x1E1D1F), C(0xD9C9A3), C(0x8A8172), 973),
        SplitFloor: false,
        Inlay: (-1.0f, 0.1f, 2.0f),
        Windows:
        [
            new(Side.Right, Left: 0.8f, Sill: 0.3f, Width: 2.6f, Height: 2.3f),
            new(Side.Left, Left: 1.4f, Sill: 0.9f, Width: 1.2f, Height: 1.4f),
        ],
        Panels: [],
        Curves: [Column("Column_01", -1.7f, -2.3f, 0.2f, 3.0f), Column("Column_02", 1.7f, -2.3f, 0.2f, 3.0f)],
        Furniture:
        [
            .. TvUnit("Tv", new(0, 0, -2.25f), 0, 2.2f, Rgb(0x2A2624)),
            .. Sofa("Sofa", new(-2.6f, 0, 0.1f), 90, 2.6f, Rgb(0xEDE6DA)),
            .. Sofa("ArmchairBack", new(1.3f, 0, -0.6f), -90, 0.7f, Rgb(0x2F5D50)),
            .. Sofa("ArmchairFront", new(1.3f, 0, 0.7f), -90, 0.7f, Rgb(0x2F5D50)),
            .. Table("CoffeeTable", new(-1.0f, 0, 0.1f), 0, new(0.95f, 0.42f, 0.95f), Rgb(0xF2EFE9), Rgb(0xC9A96E), round: true),
            .. FloorLamp("Lamp", new(-2.8f, 0, -1.6f), Rgb(0xC9A96E), Rgb(0xF6EEDC)),
            .. Plant("Plant", new(2.75f, 0, -2.15f), 1.0f, Rgb(0xC9A96E), Rgb(0x4A7A4E)),
        ],
        Lamps: [new(0, 2.8f, 0), new(-2, 2.8f, -1), new(2, 2.8f, -1)]);

    /// <summary>
    /// RoundCorner_01 replaces the back left corner by a hollow quarter: from its centre a radius
    /// of 0.6 reaches the walls at x = -2.3 and z = -2.0, and its height is that of the room. The
    /// bed is off the middle at x = -0.3, and the nightstands follow it, 1.2 to either side at -1.5
    /// and 0.9. The bed ends at z = 0.15 and the bench begins at 0.2, so lengthening the bed pushes
    /// it into the bench.
    /// </summary>
    public static readonly RoomBlueprint ChineseBedroom = new(
        "ChineseBedroom", Width: 4.6f, Depth: 4.0f, Height: 2.8f,
        CameraPosition: new(0.6f, 1.5f, 1.55f), CameraYawDegrees: 10,
        FloorLook: new(TileKind.Wood, C(0x5C3A28), C(0x3B2418), C(0x24150E), 981),
        WallLook: new(TileKind.Plain, C(0xD9DDD5), C(0xD9DDD5), C(0xD9DDD5), 982),
        FeatureWall: Side.Back,
        FeatureLook: new(TileKind.Marble, C(0xE2E1DC), C(0x3F4347), C(0x9A9C9B), 983),
        SplitFloor: false,
        Inlay: (0.5f, 1.0f, 0.9f),
        Windows: [new(Side.Right, Left: 0.8f, Sill: 0.7f, Width: 1.4f, Height: 1.6f)],
        Panels: [],
        Curves: [new("RoundCorner_01", new(-1.7f, 0, -1.4f), 0.6f, 0, 90, 2.8f, Outwards: false, RoomConventions.Wall, 0)],
        Furniture:
        [
            .. Bed("Bed", new(-0.3f, 0, -0.9f), 0, 1.8f, 2.1f, Rgb(0x4A2B1C), Rgb(0xEFE8DA), Rgb(0x8A2E26), Rgb(0xE8DCC4), headboardHeight: 1.3f),
            .. Nightstand("NightstandLeft", new(-1.5f, 0, -1.75f), 0, Rgb(0x4A2B1C), Rgb(0xF1E4C8)),
            .. Nightstand("NightstandRight", new(0.9f, 0, -1.75f), 0, Rgb(0x4A2B1C), Rgb(0xF1E4C8)),
            new("Bench", new(-0.3f, 0, 0.4f), new(1.4f, 0.45f, 0.4f), Rgb(0x5A3522), Edge: 0.02f, Finish: Finish.Wood),
            .. Wardrobe("Wardrobe", new(1.73f, 0, -1.7f), 0, 1.1f, 2.3f, Rgb(0x5A3522), Rgb(0xB08D57)),
            .. Plant("Plant", new(-1.9f, 0, 0.5f), 0.8f, Rgb(0xE6E1D6), Rgb(0x4F7250)),
        ],
        Lamps: [new(-0.3f, 2.6f, -0.5f), new(1.2f, 2.6f, 0.5f)]);

    /// <summary>
    /// The two runs form an L: the back one covers x = -1.6 to 0.8 and the side one z = -1.1 to
    /// 0.3. CabinetEnd_01 closes the side run with a quarter from +z to +x, centred on the wall at
    /// the run's end. On the left wall Left counts from the front corner, so Backsplash_02 starts
    /// at z = 1.7 - 1.4 = 0.3 and ends at -1.1, matching its run. Sink and hob lie at Base 0.9 on
    /// the worktop and have to move with the run below them.
    /// </summary>
    public static readonly RoomBlueprint ModernKitchen = new(
        "ModernKitchen", Width: 3.2f, Depth: 3.4f, Height: 2.6f,
        CameraPosition: new(0.9f, 1.55f, 1.25f), CameraYawDegrees: 18,
        FloorLook: new(TileKind.Slate, C(0x6F7376), C(0x8B8F92), C(0x7A6F62), 991),
        WallLook: WhiteWall,
        FeatureWall: null,
        FeatureLook: new(TileKind.Plain, C(0x3F5B4E), C(0x3F5B4E), C(0x3F5B4E), 992),
        SplitFloor: false,
        Inlay: (0.5f, 0.6f, 1.2f),
        Windows: [new(Side.Right, Left: 1.0f, Sill: 1.0f, Width: 1.0f, Height: 1.2f)],
        Panels:
        [
            new("Backsplash_01", Side.Back, Left: 0, Bottom: 0.9f, Width: 2.4f, Height: 0.6f, RoomConventions.FeatureWall, 3),
            new("Backsplash_02", Side.Left, Left: 1.4f, Bottom: 0.9f, Width: 1.4f, Height: 0.6f, RoomConventions.FeatureWall, 3),
        ],
        Curves: [new("CabinetEnd_01", new(-1.6f, 0, 0.3f), 0.6f, -180, -90, 0.9f, Outwards: true, RoomConventions.Wall, 0)],
        Furniture:
        [
            .. Cabinets("BackRun", new(-0.4f, 0, -1.4f), 0, 2.4f, Rgb(0xE4E3DF), Rgb(0x252527), Rgb(0x9A9A98), wallCabinets: true),
            .. Cabinets("SideRun", new(-1.3f, 0, -0.4f), 90, 1.4f, Rgb(0xE4E3DF), Rgb(0x252527), Rgb(0x9A9A98), wallCabinets: false),
            new("Sink", new(-0.2f, 0, -1.4f), new(0.6f, 0.01f, 0.42f), Rgb(0xA8ADB2), Base: 0.9f, Finish: Finish.Metal, Detail: true),
            new("Hob", new(-1.3f, 0, -0.4f), new(0.5f, 0.01f, 0.58f), Rgb(0x101010), Base: 0.9f, Detail: true),
            new("Fridge", new(1.2f, 0, -1.35f), new(0.76f, 1.95f, 0.68f), Rgb(0x2E2F31), Edge: 0.025f, Finish: Finish.Metal),
            .. Table("Table", new(0.5f, 0, 0.6f), 0, new(0.8f, 0.75f, 0.8f), Rgb(0xF4F3EF), Rgb(0x2A2A2A), round: true, topFinish: Finish.Plain, legFinish: Finish.Metal),
            .. Chair("ChairLeft", new(0.05f, 0, 0.75f), 90, Rgb(0xC9A77C)),
            .. Chair("ChairRight", new(0.95f, 0, 0.75f), -90, Rgb(0xC9A77C)),
        ],
        Lamps: [new(0.5f, 2.4f, 0.6f), new(-0.5f, 2.4f, -1.0f)]);

    /// <summary>
    /// Both runs start at the back wall and end at z = 1.0, yet their panels have different Left
    /// values: on the left wall it counts from the front corner, 2.5 - 1.5 = 1.0, and on the right
    /// wall from the back corner, where 0 is the start of the run. The back wall is the feature
    /// wall and the panels carry the same category. Hob and sink are not turned, so their longer
    /// side is given as depth to lie along the run. The camera stands on the centre line and needs
    /// no yaw.
    /// </summary>
    public static readonly RoomBlueprint LuxuryKitchen = new(
        "LuxuryKitchen", Width: 2.8f, Depth: 5.0f, Height: 2.7f,
        CameraPosition: new(0, 1.55f, 2.05f), CameraYawDegrees: 0,
        FloorLook: new(TileKind.Marble, C(0x232124), C(0xC9AE7A), C(0x4E4A46), 1001),
        WallLook: new(TileKind.Plain, C(0xEFE9DD), C(0xEFE9DD), C(0xEFE9DD), 1002),
        FeatureWall: Side.Back,
        FeatureLook: new(TileKind.Marble, C(0xF6F3EC), C(0xB59A66), C(0xDCD3C0), 1003),
        SplitFloor: false,
        Inlay: (0, 0.3f, 0.9f),
        Windows: [new(Side.Back, Left: 0.7f, Sill: 1.0f, Width: 1.4f, Height: 1.3f)],
        Panels:
        [
            new("Backsplash_01", Side.Left, Left: 1.5f, Bottom: 0.9f, Width: 3.5f, Height: 0.6f, RoomConventions.FeatureWall, 3),
            new("Backsplash_02", Side.Right, Left: 0, Bottom: 0.9f, Width: 3.5f, Height: 0.6f, RoomConventions.FeatureWall, 3),
        ],
        Curves: [new("CabinetEnd_01", new(1.4f, 0, 1.0f), 0.6f, 90, 180, 0.9f, Outwards: true, RoomConventions.Wall, 0)],
        Furniture:
        [
            .. Cabinets("LeftRun", new(-1.1f, 0, -0.75f), 90, 3.5f, Rgb(0x2E3B37), Rgb(0xEDEBE6), Rgb(0xC9A96E), wallCabinets: false),
            .. Cabinets("RightRun", new(1.1f, 0, -0.75f), -90, 3.5f, Rgb(0x2E3B37), Rgb(0xEDEBE6), Rgb(0xC9A96E), wallCabinets: true),
            new("Hob", new(-1.1f, 0, -1.2f), new(0.5f, 0.01f, 0.7f), Rgb(0x101010), Base: 0.9f, Detail: true),
            new("Sink", new(1.1f, 0, -0.3f), new(0.42f, 0.01f, 0.6f), Rgb(0xB7A88A), Base: 0.9f, Finish: Finish.Metal, Detail: true),
            .. Stool("Stool", new(-0.3f, 0, 1.3f), 0.65f, Rgb(0xEDE6DA), Rgb(0xC9A96E)),
        ],
        Lamps: [new(0, 2.5f, -1.5f), new(0, 2.5f, 0.3f)]);

    /// <summary>
    /// PipeChase_01 is centred on the left wall, and 180 to 360 is the half facing +x, so it stands
    /// out 0.15 into the room. The tub, 1.7 long around x = -0.33, ends at 0.52, and the thin
    /// screen at 0.53 stands at that end. Its Base of 0.55 lifts the glass to run from 0.55 to 1.95
    /// m, so the screen has to follow the tub in both position and height.
    /// </summary>
    public static readonly RoomBlueprint NordicBathroom = new(
        "NordicBathroom", Width: 2.4f, Depth: 3.4f, Height: 2.5f,
        CameraPosition: new(0.2f, 1.5f, 1.25f), CameraYawDegrees: 3,
        FloorLook: new(TileKind.Terrazzo, C(0xF0EDE6), C(0xD98E6F), C(0x7FA6A0), 1011),
        WallLook: new(TileKind.Plain, C(0xF5F4F0), C(0xF5F4F0), C(0xF5F4F0), 1012),
        FeatureWall: Side.Left,
        FeatureLook: new(TileKind.Plain, C(0xA9C1CF), C(0xA9C1CF), C(0xA9C1CF), 1013),
        SplitFloor: false,
        Inlay: (0.1f, 0.5f, 0.7f),
        Windows: [new(Side.Right, Left: 0.4f, Sill: 1.5f, Width: 0.9f, Height: 0.7f)],
        Panels: [],
        Curves: [new("PipeChase_01", new(-1.2f, 0, -0.5f), 0.15f, 180, 360, 2.5f, Outwards: true, RoomConventions.Wall, 0)],
        Furniture:
        [
            .. Bathtub("Bathtub", new(-0.33f, 0, -1.32f), 0, 1.7f, Rgb(0xF7F7F5)),
            new("ShowerScreen", new(0.53f, 0, -1.32f), new(0.01f, 1.4f, 0.75f), Vector4.One, Base: 0.55f, Glass: true),
            .. Vanity("Vanity", new(0.95f, 0, 0.2f), -90, 0.9f, Rgb(0xC8A47A), Rgb(0xF7F7F5), roundBasin: false),
            .. Toilet("Toilet", new(-0.9f, 0, 0.6f), 90, Rgb(0xF7F7F5)),
            .. Plant("Plant", new(0.85f, 0, 1.2f), 0.5f, Rgb(0xD98E6F), Rgb(0x5E8A4E)),
        ],
        Lamps: [new(0, 2.3f, 0), new(-0.3f, 2.3f, -1.2f)]);

    /// <summary>
    /// The hollow corner is centred 0.8, its radius, from the left and the back wall. The tub's
    /// middle lies 0.2 from that centre and its radius is 0.475, so it comes within 0.125 of the
    /// curved wall; a larger tub soon touches it. The water is a thin disc at the tub's height of
    /// 0.62, and being 0.1 narrower leaves a rim of 0.05. Both numbers depend on the tub's size and
    /// must be changed with it.
    /// </summary>
    public static readonly RoomBlueprint ChineseBathroom = new(
        "ChineseBathroom", Width: 2.8f, Depth: 2.6f, Height: 2.6f,
        CameraPosition: new(0.25f, 1.5f, 0.85f), CameraYawDegrees: 5,
        FloorLook: new(TileKind.Slate, C(0x5D554C), C(0x7A7064), C(0x8E6D4A), 1021),
        WallLook: new(TileKind.Marble, C(0xD9D3C7), C(0x8C8275), C(0xB8AFA0), 1022),
        FeatureWall: Side.Back,
        FeatureLook: new(TileKind.Wood, C(0x6B4A32), C(0x47301F), C(0x2C1C12), 1023),
        SplitFloor: false,
        Inlay: (0.3f, 0.4f, 0.6f),
        Windows: [new(Side.Left, Left: 0.8f, Sill: 1.2f, Width: 0.8f, Height: 0.9f)],
        Panels: [],
        Curves: [new("RoundCorner_01", new(-0.6f, 0, -0.5f), 0.8f, 0, 90, 2.2f, Outwards: false, RoomConventions.Wall, 0)],
        Furniture:
        [
            .. Vanity("Vanity", new(0.35f, 0, -1.05f), 0, 1.2f, Rgb(0x4A2E1F), Rgb(0xF4F1EA), roundBasin: true),
            .. Toilet("Toilet", new(1.1f, 0, 0.3f), -90, Rgb(0xF7F7F5)),
            new("WoodenTub", new(-0.8f, 0, -0.5f), new(0.95f, 0.62f, 0.95f), Rgb(0x8A6242), Round: true, Edge: 0.03f, Finish: Finish.Wood),
            new("WoodenTubWater", new(-0.8f, 0, -0.5f), new(0.85f, 0.01f, 0.85f), Rgb(0xBFD0D8), Round: true, Base: 0.62f, Detail: true),
        ],
        Lamps: [new(0, 2.4f, 0), new(0, 2.4f, -0.9f)]);

    /// <summary>
    /// Dining stands at the back and living at the front, each with a lamp of its own. The front
    /// chairs are turned by 180 and the back ones by 0, so all four face the table, 0.65 from its
    /// middle. On the right wall Left counts from the back corner: TvWall_01 runs from z = -3.0 +
    /// 3.0 = 0 to 2.6, centred on the television unit at 1.3. The column ends at z = 0, just where
    /// the panel begins, so neither can grow towards the other.
    /// </summary>
    public static readonly RoomBlueprint OpenLivingRoom = new(
        "OpenLivingRoom", Width: 4.6f, Depth: 6.0f, Height: 2.7f,
        CameraPosition: new(0.3f, 1.5f, 2.55f), CameraYawDegrees: 4,
        FloorLook: new(TileKind.Terrazzo, C(0xD9D9D6), C(0x8E9296), C(0x3A3B3D), 1031),
        WallLook: new(TileKind.Plain, C(0xEEEBE5), C(0xEEEBE5), C(0xEEEBE5), 1032),
        FeatureWall: null,
        FeatureLook: new(TileKind.Marble, C(0x8D8F90), C(0xE4E4E2), C(0x6E7072), 1033),
        SplitFloor: true,
        Inlay: (-0.9f, 1.2f, 1.4f),
        Windows: [new(Side.Back, Left: 0.8f, Sill: 0.05f, Width: 3.0f, Height: 2.3f)],
        Panels: [new("TvWall_01", Side.Right, Left: 3.0f, Bottom: 0, Width: 2.6f, Height: 2.7f, RoomConventions.FeatureWall, 3)],
        Curves: [Column("Column_01", 1.9f, -0.2f, 0.2f, 2.7f)],
        Furniture:
        [
            .. Table("DiningTable", new(0, 0, -1.6f), 0, new(1.6f, 0.75f, 0.9f), Rgb(0xC9A77C), Rgb(0x8A6A48), round: false),
            .. Chair("ChairBackLeft", new(-0.4f, 0, -2.25f), 0, Rgb(0x2A2A2A)),
            .. Chair("ChairBackRight", new(0.4f, 0, -2.25f), 0, Rgb(0x2A2A2A)),
            .. Chair("ChairFrontLeft", new(-0.4f, 0, -0.95f), 180, Rgb(0x2A2A2A)),
            .. Chair("ChairFrontRight", new(0.4f, 0, -0.95f), 180, Rgb(0x2A2A2A)),
            .. Sofa("Sofa", new(-1.85f, 0, 1.2f), 90, 2.2f, Rgb(0xB5B3AE)),
            .. TvUnit("Tv", new(2.075f, 0, 1.3f), -90, 2.0f, Rgb(0xF2F1EE)),
            .. Table("CoffeeTable", new(-0.9f, 0, 1.2f), 0, new(0.6f, 0.38f, 1.0f), Rgb(0xE6DDCF), Rgb(0xE6DDCF), round: false),
            .. Plant("Plant", new(-1.9f, 0, -2.6f), 1.1f, Rgb(0x3A3B3D), Rgb(0x4E7A45)),
        ],
        Lamps: [new(0, 2.5f, -1.6f), new(-0.5f, 2.5f, 1.2f)]);

    /// <summary>
    /// The windows mirror each other on the 4.8 wide back wall: Left 0.5 gives x = -1.9 to -0.7 and
    /// 3.1 gives 0.7 to 1.9. The column's edge at x = -1.97 leaves 0.07 to the first window, so
    /// widening either one closes the gap. The bookcase is turned to face +x, which makes its width
    /// of 1.2 run along the left wall from z = -0.3 to 0.9. The inlay lies centred under the coffee
    /// table.
    /// </summary>
    public static readonly RoomBlueprint NordicLivingRoom = new(
        "NordicLivingRoom", Width: 4.8f, Depth: 4.2f, Height: 2.7f,
        CameraPosition: new(-0.3f, 1.5f, 1.65f), CameraYawDegrees: -4,
        FloorLook: new(TileKind.Wood, C(0xE3D6C3), C(0xC2AE92), C(0x8F7A60), 1041),
        WallLook: new(TileKind.Plain, C(0xE4E8EA), C(0xE4E8EA), C(0xE4E8EA), 1042),
        FeatureWall: Side.Right,
        FeatureLook: new(TileKind.Terrazzo, C(0xE8CFC4), C(0xB5705A), C(0xF4EEE8), 1043),
        SplitFloor: false,
        Inlay: (0, -0.6f, 1.5f),
        Windows:
        [
            new(Side.Back, Left: 0.5f, Sill: 0.9f, Width: 1.2f, Height: 1.4f),
            new(Side.Back, Left: 3.1f, Sill: 0.9f, Width: 1.2f, Height: 1.4f),
        ],
        Panels: [],
        Curves: [Column("Column_01", -2.15f, -1.85f, 0.18f, 2.7f)],
        Furniture:
        [
            .. Sofa("Sofa", new(0, 0, -1.6f), 0, 2.2f, Rgb(0xC99A3A)),
            .. Sofa("Armchair", new(1.5f, 0, -0.3f), -90, 0.7f, Rgb(0x9FB6C6)),
            .. Table("CoffeeTable", new(0, 0, -0.6f), 0, new(0.8f, 0.42f, 0.8f), Rgb(0xF4F3EF), Rgb(0xC2AE92), round: true),
            .. Bookcase("Bookcase", new(-2.225f, 0, 0.3f), 90, 1.2f, 1.8f, Rgb(0xD9C3A0), Rgb(0x8E4B3A), Rgb(0x3F5B6E), Rgb(0xC99A3A), Rgb(0x5E7F5A)),
            .. FloorLamp("Lamp", new(1.85f, 0, -1.3f), Rgb(0x2A2A2A), Rgb(0xF3E9D2)),
            .. Plant("Plant", new(2.0f, 0, 0.8f), 1.0f, Rgb(0xF0ECE4), Rgb(0x4E7A45)),
        ],
        Lamps: [new(0, 2.5f, -0.5f), new(1.5f, 2.5f, 0.5f)]);
}
