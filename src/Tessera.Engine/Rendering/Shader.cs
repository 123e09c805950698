namespace Tessera.Engine.Rendering;

/// <summary>A shader known by name. The window backend compiles one GL program per name.</summary>
public sealed class Shader
{
    /// <summary>Render queue from which materials draw after opaque ones, back to front.</summary>
    public const int TransparentQueue = 3000;
    public const int GeometryQueue = 2000;

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var (name, queue) in BuiltIn) Register(name, queue);
    }

    /// <summary>The shaders every backend provides, with their default render queue.</summary>
    public static readonly IReadOnlyList<(string Name, int Queue)> BuiltIn =
    [
        ("Cut/CutGrid", GeometryQueue),
        ("Cut/Mofang", GeometryQueue),
        ("Cut/Pinhua", TransparentQueue),
        ("Cut/Layout", GeometryQueue),
        ("Cut/CutLayout", GeometryQueue),
        ("Legacy Shaders/Transparent/Diffuse", TransparentQueue),
        ("ZID/PictureOverlay", GeometryQueue),
        ("Standard", GeometryQueue),
        ("UI/Default", TransparentQueue),
        ("Viewer/Face", GeometryQueue),
        ("Viewer/BeforeAfter", GeometryQueue),
    ];

    private Shader(string name, int renderQueue)
    {
        this.name = name;
        this.renderQueue = renderQueue;
    }

    public string name { get; }
    public int renderQueue { get; }

    /// <summary>The shader of that name, or null when no backend provides it.</summary>
    public static Shader? Find(string name)
    {
        lock (Known) return Known.GetValueOrDefault(name);
    }

    public static Shader Register(string name, int renderQueue = GeometryQueue)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var s)) Known[name] = s = new Shader(name, renderQueue);
            return s;
        }
    }

    public override string ToString() => name;
}
