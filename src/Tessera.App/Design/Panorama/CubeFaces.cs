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

    // the face looking along each axis, by axis (x, y, z) and sign (+, −)
    private static readonly int[] FaceAlong = Enumerable.Range(0, 6).Select(i =>
    {
        var axis = new Vector3(i / 2 == 0 ? 1 : 0, i / 2 == 1 ? 1 : 0, i / 2 == 2 ? 1 : 0) * (i % 2 == 0 ? 1 : -1);
        return Array.FindIndex(Bases, b => b.Forward == axis);
    }).ToArray();

    /// <summary>The face that a direction (any length but zero) meets, and where on it; on an edge, the face first in face order.</summary>
    public static FacePoint Locate(Vector3 direction)
    {
        // the faces look along the axes: the largest component picks the face
        float ax = MathF.Abs(direction.X), ay = MathF.Abs(direction.Y), az = MathF.Abs(direction.Z);
        float most = MathF.Max(ax, MathF.Max(ay, az));
        int face = int.MaxValue;
        if (ax == most) face = Math.Min(face, FaceAlong[direction.X >= 0 ? 0 : 1]);
        if (ay == most) face = Math.Min(face, FaceAlong[direction.Y >= 0 ? 2 : 3]);
        if (az == most) face = Math.Min(face, FaceAlong[direction.Z >= 0 ? 4 : 5]);
        var (_, right, up) = Bases[face];
        float a = Vector3.Dot(direction, right) / most, b = Vector3.Dot(direction, up) / most;
        return new FacePoint(face, (a + 1f) * 0.5f, (1f - b) * 0.5f);
    }

    /// <summary>The unit direction through a point of a face picture.</summary>
    public static Vector3 Direction(FacePoint point)
    {
        var (forward, right, up) = Bases[point.Face];
        return Vector3.Normalize(forward + right * (point.U * 2f - 1f) + up * (1f - point.V * 2f));
    }
}
