namespace Tessera.Content;

/// <summary>The sample rooms and the filters they are listed under.</summary>
internal static class RoomCatalogue
{
    public static readonly IReadOnlyList<RoomFunction> Functions =
    [
        new(1, "客厅"), new(2, "厨房"), new(3, "卫生间"), new(4, "卧室"),
    ];

    public static readonly IReadOnlyList<RoomStyle> Styles =
    [
        new(1, "现代简约"), new(2, "北欧"), new(3, "新中式"), new(4, "轻奢"),
    ];

    public static IReadOnlyList<Room> Rooms() => [];
}
