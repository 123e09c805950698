using System.Numerics;
using Tessera.App.Paving;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// The arithmetic of resizing flower pieces, of the ring around the core, of corner flowers and
/// border strips. Sizes are millimetres, scales of the unit quad metres of edge length.
/// </summary>
public static class FlowerPieceSizing
{
    /// <summary>The scale at which a piece's mesh shows its nominal size.</summary>
    public static Vector3 NominalScale(float xOriginSize, float yOriginSize, float meshScale, float meshWidth, float meshHeight) =>
        new(xOriginSize / 1000f * meshScale / meshWidth, yOriginSize / 1000f * meshScale / meshHeight, 1f);

    /// <summary>A frame or the core follows member 0 by the same absolute amount, so band widths stay.</summary>
    public static Vector3 FollowScale(Vector3 scale, float dx, float dy) => new(scale.X + dx, scale.Y + dy, 1f);

    /// <summary>
    /// Whether a member is drawn after a resize: not when it has shrunk to nothing, and a corner
    /// flower not once member 0 is 100 mm or less along either side.
    /// </summary>
    public static bool IsShown(Vector3 scale, bool isCornerFlower, Vector3 bottomLayerScale) =>
        !(scale.X <= 0f || scale.Y <= 0f || (isCornerFlower && (bottomLayerScale.X <= 0.1f || bottomLayerScale.Y <= 0.1f)));

    /// <summary>
    /// How many members of a group, from member 0 on, get their texture coordinates re-mapped
    /// after a resize, by the flower-piece setting <c>HPGroupIndex</c>.
    /// </summary>
    public static int RemappedMembers(int hpGroupIndex) => hpGroupIndex switch
    {
        2 or 5 => 2,
        3 => 3,
        4 => 4,
        _ => 0,
    };

    /// <summary>
    /// Members whose scale grows when the ring around the core is set, for a group of
    /// <paramref name="memberCount"/>; the first of them is the ring itself. Empty for other counts.
    /// </summary>
    public static int[] RingMembers(int memberCount) => memberCount switch
    {
        2 => [0],
        3 => [2, 0],
        4 => [3, 2, 0],
        _ => [],
    };

    /// <summary>
    /// What the ring and everything outside it grow by (metres, both axes) so that the ring shows
    /// <paramref name="ringMm"/> on each side of the core, measured along the length.
    /// </summary>
    public static float RingGrowth(float ringMm, float ringScaleX, float coreScaleX)
    {
        float w = 2f * ringMm / 1000f;
        float d = ringScaleX - coreScaleX;
        return w - d;
    }

    /// <summary>
    /// Where a corner flower of <paramref name="w"/> × <paramref name="h"/> metres lies in member 0's
    /// corner: 1 top-left, 2 top-right, 3 bottom-left, 4 bottom-right; null for any other orientation.
    /// </summary>
    public static Vector3? CornerPosition(int orientation, Vector3 p0, Vector3 up0, Vector3 right0, Vector3 s0, float w, float h)
    {
        var vertical = up0 * (s0.Y / 2f - h / 2f);
        var sideways = right0 * (s0.X / 2f - w / 2f);
        return orientation switch
        {
            1 => p0 + vertical - sideways,
            2 => p0 + vertical + sideways,
            3 => p0 - vertical - sideways,
            4 => p0 - vertical + sideways,
            _ => null,
        };
    }

    /// <summary>The core fills member 0 less one corner-flower size on each side.</summary>
    public static Vector3 CoreInsideCornerFlowers(Vector3 s0, float w, float h) => new(s0.X - 2f * w, s0.Y - 2f * h, 1f);

    /// <summary>
    /// Centres of the border strips (left, right, bottom, top) in the bands between member 0's edge
    /// and the core's edge.
    /// </summary>
    public static Vector3[] StripPositions(Vector3 p0, Vector3 up0, Vector3 right0, Vector3 s0, Vector3 s1)
    {
        var across = right0 * (s0.X / 2f - (s0.X - s1.X) / 4f);
        var along = up0 * (s0.Y / 2f - (s0.Y - s1.Y) / 4f);
        return [p0 - across, p0 + across, p0 - along, p0 + along];
    }

    /// <summary>
    /// Texture coordinates of a piece of <paramref name="sizeMm"/> so that a tile of
    /// <paramref name="width"/> × <paramref name="height"/> mm repeats from vertex 0, mirrored along
    /// the length, turned by the surface's angle.
    /// </summary>
    public static void ResetUV(ReadOnlySpan<Vector3> vertices, Vector2 sizeMm, int width, int height, float degree, Span<Vector2> target)
    {
        if (vertices.Length == 0) return;
        TextureSpace.Fit(vertices, Vector3.Zero, vertices[0], sizeMm, width, height, uAlongX: false, degree, target, target);
    }

    /// <summary>
    /// Reshapes a corner-flower quad to exactly one tile of <paramref name="width"/> × <paramref name="height"/> mm
    /// about its centre (<paramref name="centerUv"/>, <paramref name="center"/>: the quad's centres of
    /// texture coordinates and of positions): each corner goes to the side its texture coordinate lies
    /// on, with the coordinate set to 0 or 1 there. Vertex z values stay.
    /// </summary>
    public static void CornerFlowerQuad(ReadOnlySpan<Vector2> uv, ReadOnlySpan<Vector3> vertices, Vector2 centerUv, Vector2 center,
                                        int width, int height, Span<Vector2> newUv, Span<Vector3> newVertices)
    {
        float halfW = width / 2000f, halfH = height / 2000f;
        for (int n = 0; n < uv.Length && n < vertices.Length; n++)
        {
            var d = uv[n] - centerUv;
            float u, v, x, y;
            if (d.X > 0f) { u = 1f; x = center.X - halfW; } else { u = 0f; x = center.X + halfW; }
            if (d.Y > 0f) { v = 1f; y = center.Y + halfH; } else { v = 0f; y = center.Y - halfH; }
            newUv[n] = new Vector2(u, v);
            newVertices[n] = new Vector3(x, y, vertices[n].Z);
        }
    }
}
