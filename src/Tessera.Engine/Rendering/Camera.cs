using System.Numerics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Rendering;

/// <summary>
/// A perspective view from its object's transform, looking along +z. Screen coordinates have their
/// origin at the bottom left, in pixels.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.05f;
    public float farClipPlane { get; set; } = 1000f;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Lower draws first; the screen shows cameras in this order.</summary>
    public float depth { get; set; }
    /// <summary>Layers drawn, one bit a layer.</summary>
    public int cullingMask { get; set; } = ~0;
    /// <summary>When set, the camera draws there instead of on screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>
    /// When set, the camera draws the reflection of what it sees in this plane (world space, the
    /// side the normal points to is mirrored): the mirror image of the layers it draws, weighted at
    /// each pixel by how much the surface seen there reflects (its material's "_Reflect", 0 to 1,
    /// times a Fresnel term; surfaces not lying along the plane reflect nothing), that share also
    /// written into the picture's alpha. The reflection picture of glossy floors. The one glossy
    /// flat wall covering most of the picture is mirrored too, at half the picture's size, and
    /// shown on the surfaces in its plane.
    /// </summary>
    public Plane? mirrorPlane { get; set; }

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight;

    // asked for several times a frame, on the main thread: the search and the passes go into kept lists
    [ThreadStatic] private static List<Camera>? _found;
    private readonly List<IImageEffect> _effects = new();
    private readonly List<Material> _passes = new();

    /// <summary>The enabled camera tagged "MainCamera" (the first one found), or null.</summary>
    public static Camera? main
    {
        get
        {
            var found = _found ??= new List<Camera>();
            World.Current.FindObjectsOfType(found);
            Camera? main = null;
            foreach (var c in found)
                if (c.isActiveAndEnabled && c.gameObject.CompareTag("MainCamera"))
                {
                    main = c;
                    break;
                }
            found.Clear();
            return main;
        }
    }

    /// <summary>
    /// The full-screen passes of this frame, in component order: the materials of the enabled
    /// <see cref="IImageEffect"/> components on the camera's object that have one. The camera's own
    /// list, filled anew by each call.
    /// </summary>
    public List<Material> ImageEffects()
    {
        _passes.Clear();
        gameObject.GetComponents(_effects);
        foreach (var effect in _effects)
            if (effect is not Component { isActiveAndEnabled: false } && effect.Effect is { } material) _passes.Add(material);
        _effects.Clear();
        return _passes;
    }

    /// <summary>Draws one frame into <see cref="targetTexture"/> (or the screen) now.</summary>
    public void Render() => Graphics.Backend.RenderCamera(this);

    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>Ray from the camera through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float tan = MathF.Tan(fieldOfView * 0.5f * EngineMath.Deg2Rad);
        float nx = pixelWidth == 0 ? 0 : screen.X / pixelWidth * 2f - 1f;
        float ny = pixelHeight == 0 ? 0 : screen.Y / pixelHeight * 2f - 1f;
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position, dir);
    }

    /// <summary>Screen point (pixels, origin bottom left) and depth along the view of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        float tan = MathF.Tan(fieldOfView * 0.5f * EngineMath.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0, 0, local.Z);
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (ny + 1f) * 0.5f * pixelHeight, local.Z);
    }
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
