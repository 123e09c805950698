using System.Numerics;
using Tessera.App.Design.Capture;
using Tessera.Engine;
using Tessera.Engine.Rendering;

namespace Tessera.App.Tests.Design.Capture;

/// <summary>
/// A graphics backend that remembers what each camera render looked at and reads back a picture
/// whose colour names the face the camera was turned to (grey for any other direction).
/// </summary>
public sealed class FaceBackend : IGraphicsBackend
{
    public static readonly Color[] FaceColours =
    [
        Color.FromBytes(255, 0, 0), Color.FromBytes(0, 255, 0), Color.FromBytes(0, 0, 255),
        Color.FromBytes(255, 255, 0), Color.FromBytes(0, 255, 255), Color.FromBytes(255, 0, 255),
    ];

    public readonly record struct Render(string Camera, Quaternion Rotation, float FieldOfView, int Width, int Height, bool UiVisible, bool ControlsOn);

    private readonly Dictionary<long, Color> _colours = new();

    public List<Render> Renders { get; } = new();

    /// <summary>Asked at each render whether the editing screen is visible.</summary>
    public Func<bool> UiVisible { get; set; } = () => true;

    /// <summary>Asked at each render whether the camera's look-around and zoom are on.</summary>
    public Func<bool> ControlsOn { get; set; } = () => true;

    /// <summary>Asked at each render whether it breaks (throws) instead.</summary>
    public Func<bool> Breaks { get; set; } = () => false;

    public void RenderCamera(Camera camera)
    {
        if (Breaks()) throw new InvalidOperationException("the render broke");
        var rotation = camera.transform.localRotation;
        Renders.Add(new Render(camera.name, rotation, camera.fieldOfView, camera.pixelWidth, camera.pixelHeight, UiVisible(), ControlsOn()));
        if (camera.targetTexture is { } target) _colours[target.Id] = FaceOf(rotation) is int face ? FaceColours[face] : Color.gray;
    }

    public byte[] ReadPixels(RenderTexture texture)
    {
        // every colour here is opaque
        return Texture2D.SolidPixels(texture.width, texture.height, _colours.GetValueOrDefault(texture.Id, Color.gray));
    }

    public void Release(RenderTexture texture) => _colours.Remove(texture.Id);

    /// <summary>The face whose rotation this is, or null.</summary>
    public static int? FaceOf(Quaternion rotation)
    {
        for (int face = 0; face < PanoramaMath.FaceCount; face++)
        {
            var r = PanoramaMath.FaceRotation(face);
            if (MathF.Abs(Quaternion.Dot(rotation, EngineMath.Euler(r.X, r.Y, r.Z))) > 0.9999f) return face;
        }
        return null;
    }
}
