namespace Tessera.Engine.Rendering;

/// <summary>
/// A full-screen pass over a camera's frame, put on the camera's object as a component. While the
/// component is enabled and <see cref="Effect"/> is not null, the backend draws the frame through
/// that material after the scene and before the interface, handing it the frame as "_MainTex";
/// otherwise the frame is shown as it is.
/// </summary>
public interface IImageEffect
{
    /// <summary>The material this frame is drawn through, or null for none.</summary>
    Material? Effect { get; }
}
