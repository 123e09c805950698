namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// Where one member of a new group lies and how it looks. <see cref="LayerColour"/> indexes the
/// creator's frame-layer colours; null is the white core.
/// </summary>
public readonly record struct GroupMemberLayout(int Member, float Offset, int SizeMm, float Scale, int? LayerColour)
{
    /// <summary>Member 1 is always the core: smallest, frontmost, white.</summary>
    public bool IsCore => Member == 1;
}

/// <summary>
/// The concentric squares of the border-line groups, outermost first. Member 0 is the selectable
/// outer frame, member 1 the white core; the ring directly around the core is always green.
/// </summary>
public static class FlowerPieceGroups
{
    private static readonly GroupMemberLayout[] Two =
    [
        new(0, 0.001f, 1000, 1f, 0),
        new(1, 0.002f, 800, 0.8f, null),
    ];

    private static readonly GroupMemberLayout[] Three =
    [
        new(0, 0.001f, 1000, 1f, 1),
        new(2, 0.002f, 900, 0.9f, 0),
        new(1, 0.003f, 800, 0.8f, null),
    ];

    private static readonly GroupMemberLayout[] Four =
    [
        new(0, 0.001f, 1000, 1f, 2),
        new(2, 0.002f, 900, 0.9f, 1),
        new(3, 0.003f, 800, 0.8f, 0),
        new(1, 0.004f, 700, 0.7f, null),
    ];

    /// <summary>Number of members of a group kind; 0 for kinds that are not groups.</summary>
    public static int MemberCount(FlowerPiecesType type) => type switch
    {
        FlowerPiecesType.Two => 2,
        FlowerPiecesType.Three => 3,
        FlowerPiecesType.Four => 4,
        _ => 0,
    };

    /// <summary>The members of a group kind, from the outer frame to the core.</summary>
    public static IReadOnlyList<GroupMemberLayout> Layout(FlowerPiecesType type) => type switch
    {
        FlowerPiecesType.Two => Two,
        FlowerPiecesType.Three => Three,
        FlowerPiecesType.Four => Four,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "only groups of two to four members have a layout"),
    };
}
