using Tessera.Engine.Logging;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessera.Engine.Raylib.Gpu;

/// <summary>
/// GL programs by shader name, compiled on first use and kept. The GLSL comes from resources
/// "Shaders/&lt;name&gt;.frag" and "Shaders/&lt;name&gt;.vert" (the vertex stage may be left out, then
/// "Shaders/Surface.vert" serves), so adding a shader is adding a file pair under Shaders/.
/// A line <c>#include "Cut/Paving.glsl"</c> is replaced by that resource (paths from Shaders/), so
/// shaders share helpers instead of copies. A name without a program, or one that fails to compile,
/// draws with the magenta fallback and is reported once.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string SurfaceVertex = "Surface";
    public const string FallbackName = "Hidden/Fallback";

    private static readonly Assembly Resources = typeof(ShaderLibrary).Assembly;
    private static readonly Dictionary<string, string> ResourceNames = IndexResources();
    private static readonly Regex IncludeLine = new(@"^\s*#include\s+""([^""]+)""\s*$", RegexOptions.CultureInvariant);

    private readonly Dictionary<string, GpuProgram?> _programs = new(StringComparer.Ordinal);
    private GpuProgram? _fallback;

    /// <summary>Names reported as missing or broken, for tests and diagnostics.</summary>
    public HashSet<string> Failed { get; } = new(StringComparer.Ordinal);

    /// <summary>The program for a shader name; the fallback when there is none.</summary>
    public GpuProgram Get(string shaderName)
    {
        if (!_programs.TryGetValue(shaderName, out var program))
        {
            program = Compile(shaderName);
            _programs[shaderName] = program;
        }
        return program ?? Fallback;
    }

    public bool IsFallback(GpuProgram program) => ReferenceEquals(program, _fallback);

    private GpuProgram Fallback =>
        _fallback ??= Compile(FallbackName) ?? throw new InvalidOperationException("the fallback shader does not compile");

    /// <summary>The GLSL of a shader name (vertex, fragment), or null when there is none.</summary>
    public static (string Vertex, string Fragment)? Source(string shaderName)
    {
        var fragment = Read(shaderName + ".frag");
        if (fragment == null) return null;
        return (Read(shaderName + ".vert") ?? Read(SurfaceVertex + ".vert")!, fragment);
    }

    /// <summary>The resource's text with its includes expanded; null when it does not exist.</summary>
    private static string? Read(string relative) => Expand(relative, ReadResource);

    /// <summary>
    /// The text of <paramref name="relative"/> from <paramref name="read"/>, each include line replaced
    /// by the expanded text it names; null when the file does not exist. A missing include or an
    /// include loop throws <see cref="InvalidDataException"/>.
    /// </summary>
    internal static string? Expand(string relative, Func<string, string?> read) => Expand(relative, read, new Stack<string>());

    private static string? Expand(string relative, Func<string, string?> read, Stack<string> including)
    {
        var text = read(relative);
        if (text == null || !text.Contains("#include", StringComparison.Ordinal)) return text;
        including.Push(relative);
        var result = new StringBuilder();
        using var lines = new StringReader(text);
        for (var line = lines.ReadLine(); line != null; line = lines.ReadLine())
        {
            var include = IncludeLine.Match(line);
            if (!include.Success)
            {
                result.Append(line).Append('\n');
                continue;
            }
            var name = include.Groups[1].Value;
            if (including.Contains(name)) throw new InvalidDataException($"shader \"{relative}\" includes \"{name}\" in a loop");
            var included = Expand(name, read, including)
                           ?? throw new InvalidDataException($"shader \"{relative}\" includes \"{name}\", which does not exist");
            result.Append(included);
            if (!included.EndsWith('\n')) result.Append('\n');
        }
        including.Pop();
        return result.ToString();
    }

    private GpuProgram? Compile(string shaderName)
    {
        (string, string)? source;
        try { source = Source(shaderName); }
        catch (InvalidDataException e)
        {
            Report(shaderName, "cannot be read; drawn in magenta: " + e.Message);
            return null;
        }
        if (source is not var (vertex, fragment))
        {
            Report(shaderName, "has no program; drawn in magenta");
            return null;
        }
        var program = GpuProgram.Build(shaderName, vertex, fragment, out var error);
        if (program == null) Report(shaderName, "does not compile; drawn in magenta: " + error);
        return program;
    }

    private void Report(string shaderName, string what)
    {
        if (Failed.Add(shaderName)) Log.Warning($"Shader \"{shaderName}\" {what}");
    }

    private static string? ReadResource(string relative)
    {
        if (!ResourceNames.TryGetValue(relative, out var resource)) return null;
        using var stream = Resources.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Maps "Cut/CutGrid.frag" to its manifest name, whatever separator the build used.</summary>
    private static Dictionary<string, string> IndexResources()
    {
        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Resources.GetManifestResourceNames())
        {
            var normal = name.Replace('\\', '/');
            if (normal.StartsWith("Shaders/", StringComparison.Ordinal)) index[normal["Shaders/".Length..]] = name;
        }
        return index;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values) p?.Dispose();
        _programs.Clear();
        _fallback?.Dispose();
        _fallback = null;
    }
}
