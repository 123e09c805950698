/*
 * Checks the table of members that makes up a flower-piece group of two, three or four. Each case
 * reads one layout from the outer frame inward and compares it column by column, so the expected
 * arrays run in stacking order, not in member order. Kinds that are no group must throw.
 */
using Tessera.App.Tools.FlowerPieces;

namespace Tessera.App.Tests.Tools;

[Collection(nameof(FlowerPieceGroupTests))]
public class FlowerPieceGroupTests
{
    [Theory]
    [InlineData(FlowerPiecesType.Two, new[] { 0, 1 }, new[] { 1000, 800 }, new[] { 0, -1 })]
    [InlineData(FlowerPiecesType.Three, new[] { 0, 2, 1 }, new[] { 1000, 900, 800 }, new[] { 1, 0, -1 })]
    [InlineData(FlowerPiecesType.Four, new[] { 0, 2, 3, 1 }, new[] { 1000, 900, 800, 700 }, new[] { 2, 1, 0, -1 })]
    public void Groups_stack_from_the_outer_frame_to_a_white_core(FlowerPiecesType type, int[] members, int[] sizes, int[] colours)
    {
        // Member 1 closes each expected row: the core keeps that number whatever the count, and
        // later frames are numbered from 2.
        var layout = FlowerPieceGroups.Layout(type);
        Assert.Equal(members, layout.Select(m => m.Member));
        Assert.Equal(sizes, layout.Select(m => m.SizeMm));
        // The core has no layer colour; its null becomes -1 to fit the int array.
        Assert.Equal(colours, layout.Select(m => m.LayerColour ?? -1));
        Assert.Equal(layout.Select(m => m.SizeMm / 1000f), layout.Select(m => m.Scale));
        // each member 1 mm in front of the one before, the core frontmost
        Assert.Equal(layout.Select((_, i) => 0.001f * (i + 1)), layout.Select(m => m.Offset));
        Assert.True(layout[^1].IsCore);
        Assert.Equal(FlowerPieceGroups.MemberCount(type), layout.Count);
    }

    [Theory]
    [InlineData(FlowerPiecesType.None)]
    [InlineData(FlowerPiecesType.One)]
    public void Only_groups_have_a_layout(FlowerPiecesType type) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => FlowerPieceGroups.Layout(type));
}
