using System.Numerics;

namespace Tessera.App.Design.Capture;

/// <summary>A square block of a captured picture: its side and its top-left corner.</summary>
public readonly record struct SquareCrop(int Side, int X, int Y);

/// <summary>The arithmetic of a panorama: field of view, face rotations, the centred square crop.</summary>
public static class PanoramaMath
{
    /// <summary>Captures are read at this many times the screen's resolution in each direction.</summary>
    public const int SuperSample = 2;

    public const int FaceCount = 6;

    /// <summary>
    /// Vertical field of view of the panorama camera: 90 on a landscape (or square) screen, otherwise
    /// the angle that makes the screen's width span 90 degrees, acos((w² − h²) / (w² + h²)),
    /// worked in 32-bit floats from the integer squares.
    /// </summary>
    public static float FieldOfView(int width, int height)
    {
        if (width >= height) return 90f;
        float w2 = width * width, h2 = height * height;
        return MathF.Acos((w2 - h2) / (w2 + h2)) * 180f / 3.1415927f;
    }

    /// <summary>
    /// Local rotation (pitch, yaw, roll in degrees) of face <paramref name="index"/> 0…5: front,
    /// right, back, left, down, up.
    /// </summary>
    public static Vector3 FaceRotation(int index) => index switch
    {
        >= 0 and <= 3 => new Vector3(0f, 90f * index, 0f),
        4 => new Vector3(90f, 0f, 0f),
        5 => new Vector3(270f, 0f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "a panorama has six faces"),
    };

    /// <summary>The centred square of a capture of <paramref name="width"/> × <paramref name="height"/> pixels (integer halving).</summary>
    public static SquareCrop CentredSquare(int width, int height) =>
        height > width
            ? new SquareCrop(width, 0, (height - width) / 2)
            : new SquareCrop(height, (width - height) / 2, 0);
}
