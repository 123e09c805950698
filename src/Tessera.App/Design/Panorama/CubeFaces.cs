using System.Numerics;
using Tessera.App.Design.Capture;
using Tessera.Engine;

namespace Tessera.App.Design.Panorama;

/// <summary>
/// A point on a face picture: the face (front, right, back, left, down, up) and the position in it,
/// 0…1 from the left edge (u) and from the top row (v).
/// </summary>
public readonly record struct FacePoint(int Face, float U, float V);

/// <summary>
/// Where the six captured faces look: each face's forward, right and up, taken from the rotations
/// the capture turns the camera by, so the viewer and the export read the faces as they were shot.
/// </summary>
public static class CubeFaces
{
    private static readonly (Vector3 Forward, Vector3 Right, Vector3 Up)[] Bases = Enumerable.Range(0, PanoramaMath.FaceCount)
        .Select(face =>
        {
            var turn = EngineMath.Euler(PanoramaMath.FaceRotation(face));
            // whole numbers: the rotations are quarter turns, and rounding keeps the seams exact
            return (Snap(Vector3.Transform(Vector3.UnitZ, turn)), Snap(Vector3.Transform(Vector3.UnitX, turn)),
                Snap(Vector3.Transform(Vector3.UnitY, turn)));
        }).ToArray();

    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    /// <summary>The face's view direction and the directions of its picture's right and top.</summary>
    public static (Vector3 Forward, Vector3 Right, Vector3 Up) Basis(int face) => Bases[face];

    /// <summary>The face that a direction (any length but zero) meets, and where on it.</summary>
    public static FacePoint Locate(Vector3 direction)
    {
        int best = 0;
        float most = float.NegativeInfinity;
        for (int face = 0; face < Bases.Length; face++)
        {
            float along = Vector3.Dot(direction, Bases[face].Forward);
            if (along > most)
            {
                most = along;
                best = face;
            }
        }
        var (_, right, up) = Bases[best];
        float a = Vector3.Dot(direction, right) / most, b = Vector3.Dot(direction, up) / most;
        return new FacePoint(best, (a + 1f) * 0.5f, (1f - b) * 0.5f);
    }

    /// <summary>The unit direction through a point of a face picture.</summary>
    public static Vector3 Direction(FacePoint point)
    {
        var (forward, right, up) = Bases[point.Face];
        return Vector3.Normalize(forward + right * (point.U * 2f - 1f) + up * (1f - point.V * 2f));
    }
}
