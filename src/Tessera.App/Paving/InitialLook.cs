using System.Numerics;
using Tessera.Engine.Rendering;

namespace Tessera.App.Paving;

/// <summary>
/// A surface's initial look as a value: what the return to it writes into the material, and the
/// tile size and texture coordinates the surface takes back: the material as the room opened it,
/// with nothing the plans laid since left over. The pattern's angle and offset are not part of it:
/// they stay as they are.
/// </summary>
public sealed record InitialLook(PlanLook Material, int Width, int Height, IReadOnlyList<Vector2> Uv)
{
    /// <summary>The look the surface's record took when it started, under the plain paving shader <paramref name="plain"/>.</summary>
    public static InitialLook Of(InfoRecord record, Shader? plain) =>
        new(PlanLook.Initial(record.texDefault, record.colorDefault, record.width, record.height, plain, record.materialDefault),
            record.width, record.height, record.originUV);
}
