using System.Numerics;
using Tessera.Engine.Loop;
using Tessera.Engine.Raylib;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tessera.Render.Tests;

/// <summary>raylib keeps global state: one window serves every test of the assembly.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        if (WindowFactAttribute.NoDisplayReason == null) Window = new Window("Tessera render tests");
    }

    public Window? Window { get; }

    public SceneRenderer Scene => Window!.Scene;

    public void Dispose() => Window?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>A test that needs a real window; skipped with the reason when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public static readonly string? NoDisplayReason =
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                  && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "No display to open a window on: run the tests through scripts/test.sh, which starts xvfb-run."
            : null;

    public WindowFactAttribute()
    {
        if (NoDisplayReason != null) Skip = NoDisplayReason;
    }
}

/// <summary>A theory that needs a real window; skipped with the reason when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.NoDisplayReason != null) Skip = WindowFactAttribute.NoDisplayReason;
    }
}

/// <summary>Small scenes for the render tests: a fresh world, a camera, quads and planes.</summary>
internal static class TestScene
{
    public static TestLoop NewWorld() => new();

    public static Camera Camera(Vector3 position, Vector3 eulerDegrees, float fov = 60f)
    {
        var o = new SceneObject("Camera") { tag = "MainCamera" };
        o.transform.position = position;
        o.transform.rotation = Tessera.Engine.EngineMath.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);
        var camera = o.AddComponent<Camera>();
        camera.fieldOfView = fov;
        camera.backgroundColor = Color.black;
        return camera;
    }

    /// <summary>A floor from (x0, z0) to (x1, z1) at height y, facing up, uv = position / uvUnit.</summary>
    public static Mesh Floor(float x0, float z0, float x1, float z1, float y = 0, float uvUnit = 1f)
    {
        var mesh = new Mesh("floor")
        {
            vertices = [new(x0, y, z0), new(x0, y, z1), new(x1, y, z1), new(x1, y, z0)],
            normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            uv = [new(x0 / uvUnit, z0 / uvUnit), new(x0 / uvUnit, z1 / uvUnit), new(x1 / uvUnit, z1 / uvUnit), new(x1 / uvUnit, z0 / uvUnit)],
            // clockwise seen from above
            triangles = [0, 1, 2, 0, 2, 3],
        };
        return mesh;
    }

    /// <summary>An upright quad in the plane z, facing a viewer on the -z side.</summary>
    public static Mesh Wall(float x0, float y0, float x1, float y1, float z)
    {
        var toViewer = -Vector3.UnitZ;
        return new Mesh("wall")
        {
            vertices = [new(x0, y0, z), new(x0, y1, z), new(x1, y1, z), new(x1, y0, z)],
            normals = [toViewer, toViewer, toViewer, toViewer],
            uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    public static MeshRenderer Draw(Mesh mesh, Material material, string name = "Surface")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    public static Material Standard(Color color) => new(Shader.Find("Standard")!) { color = color };

    /// <summary>Renders the camera into a square off-screen target and reads it back.</summary>
    public static Pixels Shoot(Camera camera, int size = 256)
    {
        using var target = new RenderTexture(size, size);
        camera.targetTexture = target;
        camera.Render();
        var rgba = Graphics.ReadPixels(target);
        return new Pixels(size, size, rgba, camera);
    }
}

/// <summary>Read-back pixels with look-ups by screen point (origin bottom left) and world point.</summary>
internal sealed record Pixels(int Width, int Height, byte[] Rgba, Camera Camera)
{
    public (int r, int g, int b) At(int x, int yFromBottom)
    {
        int i = ((Height - 1 - yFromBottom) * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public (int r, int g, int b) AtWorld(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return At((int)s.X, (int)s.Y);
    }
}
