using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessera.App.Paving;

/// <summary>
/// How a flat surface's texture coordinates are fitted, as a value: the texture origin (the
/// surface's first vertex), millimetres per local unit, the tile, the way u runs and the pattern's
/// angle. <see cref="Fit"/> lays vertices with it; the surface only writes what comes out.
/// </summary>
public readonly record struct FlatFit(Vector3 Origin, Vector2 Scale, int Width, int Height, bool UAlongX, float Degree)
{
    /// <summary>
    /// The fit of <paramref name="surface"/> as it stands, with its first vertex <paramref name="origin"/>:
    /// flower pieces other than the "all" category lay u along local x, every other surface against it.
    /// </summary>
    public static FlatFit Of(MaterialOperation surface, Vector3 origin) =>
        new(origin, surface.vector2ScaleValue, surface.width, surface.height,
            surface.gameObject.CompareTag(MaterialOperation.FlowerPieceTag) && surface.classify_model != Classify_Model.all,
            surface.degree);

    /// <summary>
    /// Every vertex less <paramref name="offset"/> projected into <paramref name="projected"/>, then
    /// turned by <see cref="Degree"/> into <paramref name="turned"/>.
    /// </summary>
    // kept a call of its own: inlined into the surface by profile-guided tiering, the fit ran 3–4× slower
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Fit(ReadOnlySpan<Vector3> vertices, Vector3 offset, Span<Vector2> projected, Span<Vector2> turned) =>
        TextureSpace.Fit(vertices, offset, Origin, Scale, Width, Height, UAlongX, Degree, projected, turned);
}
