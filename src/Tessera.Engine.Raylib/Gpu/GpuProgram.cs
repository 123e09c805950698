using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Raylib.Gpu;

/// <summary>
/// One active uniform of a linked program, found by reflection once at link time. An array uniform
/// ("_StartPos[32]") keeps the location of each element and the property that feeds it: element i
/// takes the property named with the number i + 1 ("_StartPos1", "_StartPos2" ...).
/// </summary>
internal readonly record struct UniformSlot(string Name, int Location, uint Type, int TextureUnit,
    int[]? ElementLocations = null, string[]? ElementProperties = null);

/// <summary>
/// A linked GL program with its uniforms. Material properties are applied by name; a property the
/// program does not declare is skipped, and a declared uniform the material does not set gets its
/// default (0, white for vectors, the white texture for samplers) so nothing leaks from the
/// previous material drawn with the same program. Elements of array uniforms take the numbered
/// properties of their name; an element the material does not set is zero (vectors too: they are
/// positions and sizes, not colours).
/// </summary>
internal sealed unsafe class GpuProgram : IDisposable
{
    private readonly UniformSlot[] _materialUniforms;

    private GpuProgram(string name, uint id, UniformSlot[] all, bool placedByMvp)
    {
        Name = name;
        Id = id;
        PlacedByMvp = placedByMvp;
        Mvp = Find(all, "mvp");
        Model = Find(all, "matModel");
        Normal = Find(all, "matNormal");
        ClipPlane = Find(all, "clipPlane");
        Eye = Find(all, "eyePosition");
        MirrorNormal = Find(all, "mirrorNormal");
        WallPlane = Find(all, "wallPlane");
        WallDepth = Find(all, "wallDepth");
        _materialUniforms = all.Where(u => !RendererUniforms.Contains(u.Name)).ToArray();
    }

    /// <summary>Uniforms the renderer sets from the draw, not from the material.</summary>
    private static readonly HashSet<string> RendererUniforms = ["mvp", "matModel", "matNormal", "clipPlane", "eyePosition", "mirrorNormal", "wallPlane", "wallDepth"];

    public string Name { get; }
    public uint Id { get; private set; }

    /// <summary>
    /// Whether the vertex stage puts every vertex at "mvp" times its position and nowhere else, so a
    /// mesh whose bounds lie outside that view draws nothing and may be left out.
    /// </summary>
    public bool PlacedByMvp { get; }

    private static readonly Regex PlainPlacement = new(@"gl_Position\s*=\s*mvp\s*\*\s*vec4\(\s*vertexPosition\s*,\s*1\.0\s*\)\s*;", RegexOptions.CultureInvariant);

    private static bool PlacesByMvpAlone(string vertexSource) =>
        PlainPlacement.IsMatch(vertexSource) && vertexSource.IndexOf("gl_Position", StringComparison.Ordinal) == vertexSource.LastIndexOf("gl_Position", StringComparison.Ordinal);
    public int Mvp { get; }
    public int Model { get; }
    public int Normal { get; }
    public int ClipPlane { get; }
    public int Eye { get; }
    public int MirrorNormal { get; }
    public int WallPlane { get; }
    public int WallDepth { get; }
    public IReadOnlyList<UniformSlot> MaterialUniforms => _materialUniforms;

    private static int Find(UniformSlot[] all, string name)
    {
        foreach (var u in all)
            if (u.Name == name) return u.Location;
        return -1;
    }

    /// <summary>Compiles and links; null with the compiler's message when either stage fails.</summary>
    public static GpuProgram? Build(string name, string vertexSource, string fragmentSource, out string error)
    {
        error = "";
        uint vs = CompileStage(Gl.VERTEX_SHADER, vertexSource, ref error);
        uint fs = CompileStage(Gl.FRAGMENT_SHADER, fragmentSource, ref error);
        if (vs == 0 || fs == 0)
        {
            if (vs != 0) Gl.DeleteShader(vs);
            if (fs != 0) Gl.DeleteShader(fs);
            return null;
        }
        uint program = Gl.CreateProgram();
        Gl.AttachShader(program, vs);
        Gl.AttachShader(program, fs);
        Gl.LinkProgram(program);
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int ok;
        Gl.GetProgramiv(program, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            error = ReadLog(program, Gl.GetProgramiv, Gl.GetProgramInfoLog);
            Gl.DeleteProgram(program);
            return null;
        }
        return new GpuProgram(name, program, Reflect(program), PlacesByMvpAlone(vertexSource));
    }

    private static uint CompileStage(uint stage, string source, ref string error)
    {
        uint shader = Gl.CreateShader(stage);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* src = p;
            int len = bytes.Length;
            Gl.ShaderSource(shader, 1, &src, &len);
        }
        Gl.CompileShader(shader);
        int ok;
        Gl.GetShaderiv(shader, Gl.COMPILE_STATUS, &ok);
        if (ok != 0) return shader;
        error += (stage == Gl.VERTEX_SHADER ? "vertex: " : "fragment: ") + ReadLog(shader, Gl.GetShaderiv, Gl.GetShaderInfoLog);
        Gl.DeleteShader(shader);
        return 0;
    }

    private static string ReadLog(uint id, delegate* unmanaged<uint, uint, int*, void> getiv, delegate* unmanaged<uint, int, int*, byte*, void> getLog)
    {
        int length;
        getiv(id, Gl.INFO_LOG_LENGTH, &length);
        if (length <= 0) return "";
        var buffer = new byte[length];
        fixed (byte* p = buffer) getLog(id, length, &length, p);
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, length)).Trim();
    }

    private static UniformSlot[] Reflect(uint program)
    {
        int count;
        Gl.GetProgramiv(program, Gl.ACTIVE_UNIFORMS, &count);
        var slots = new List<UniformSlot>();
        var nameBuffer = new byte[256];
        int nextUnit = 0;
        Gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            fixed (byte* p = nameBuffer) Gl.GetActiveUniform(program, i, nameBuffer.Length, &length, &size, &type, p);
            var name = Encoding.UTF8.GetString(nameBuffer, 0, length);
            bool array = name.EndsWith("[0]", StringComparison.Ordinal);
            if (array) name = name[..^3];
            int location = Gl.UniformLocation(program, name);
            if (location < 0) continue;
            if (array && type != Gl.SAMPLER_2D)
            {
                var locations = new int[size];
                var properties = new string[size];
                for (int e = 0; e < size; e++)
                {
                    locations[e] = Gl.UniformLocation(program, $"{name}[{e}]");
                    properties[e] = name + (e + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                slots.Add(new UniformSlot(name, location, type, -1, locations, properties));
                continue;
            }
            int unit = -1;
            if (type == Gl.SAMPLER_2D)
            {
                unit = nextUnit++;
                Gl.Uniform1i(location, unit);
            }
            slots.Add(new UniformSlot(name, location, type, unit));
        }
        Gl.UseProgram(0);
        return slots.ToArray();
    }

    /// <summary>
    /// Sets every material uniform from the property bag (or its default); binds textures, pictures
    /// through <paramref name="textureFor"/> and render textures through <paramref name="targetFor"/>.
    /// </summary>
    public void Apply(Material material, Func<Texture2D?, uint> textureFor, Func<RenderTexture, uint> targetFor)
    {
        var props = material.Properties;
        foreach (var u in _materialUniforms)
        {
            if (u.ElementLocations is { } elements)
            {
                for (int e = 0; e < elements.Length; e++)
                    if (elements[e] >= 0) SetElement(u.Type, elements[e], props.TryGetValue(u.ElementProperties![e], out var element) ? element : null);
                continue;
            }
            props.TryGetValue(u.Name, out var p);
            bool set = props.ContainsKey(u.Name);
            switch (u.Type)
            {
                case Gl.SAMPLER_2D:
                    Gl.ActiveTexture(Gl.TEXTURE0 + (uint)u.TextureUnit);
                    Gl.BindTexture(Gl.TEXTURE_2D, set && p.RenderTarget is { } target ? targetFor(target) : textureFor(set ? p.Texture : null));
                    break;
                case Gl.INT or Gl.BOOL:
                    Gl.Uniform1i(u.Location, set ? (int)Number(p) : 0);
                    break;
                case Gl.FLOAT:
                    Gl.Uniform1f(u.Location, set ? Number(p) : 0f);
                    break;
                case Gl.FLOAT_VEC2:
                {
                    var v = set ? Vector(p) : Vector4.One;
                    Gl.Uniform2f(u.Location, v.X, v.Y);
                    break;
                }
                case Gl.FLOAT_VEC3:
                {
                    var v = set ? Vector(p) : Vector4.One;
                    Gl.Uniform3f(u.Location, v.X, v.Y, v.Z);
                    break;
                }
                case Gl.FLOAT_VEC4:
                {
                    var v = set ? Vector(p) : Vector4.One;
                    Gl.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W);
                    break;
                }
            }
        }
        Gl.ActiveTexture(Gl.TEXTURE0);
    }

    /// <summary>Binds a GL texture to the sampler of that name, if the program has it.</summary>
    public void BindTexture(string sampler, uint texture)
    {
        foreach (var u in _materialUniforms)
        {
            if (u.Type != Gl.SAMPLER_2D || u.Name != sampler) continue;
            Gl.ActiveTexture(Gl.TEXTURE0 + (uint)u.TextureUnit);
            Gl.BindTexture(Gl.TEXTURE_2D, texture);
            Gl.ActiveTexture(Gl.TEXTURE0);
            return;
        }
    }

    private static void SetElement(uint type, int location, MaterialProperty? property)
    {
        float number = property is { } n ? Number(n) : 0f;
        var v = property is { } p ? Vector(p) : Vector4.Zero;
        switch (type)
        {
            case Gl.INT or Gl.BOOL: Gl.Uniform1i(location, (int)number); break;
            case Gl.FLOAT: Gl.Uniform1f(location, number); break;
            case Gl.FLOAT_VEC2: Gl.Uniform2f(location, v.X, v.Y); break;
            case Gl.FLOAT_VEC3: Gl.Uniform3f(location, v.X, v.Y, v.Z); break;
            case Gl.FLOAT_VEC4: Gl.Uniform4f(location, v.X, v.Y, v.Z, v.W); break;
        }
    }

    private static float Number(MaterialProperty p) =>
        p.Kind is MaterialPropertyKind.Int or MaterialPropertyKind.Float ? p.Number : p.Vector.X;

    private static Vector4 Vector(MaterialProperty p) =>
        p.Kind is MaterialPropertyKind.Int or MaterialPropertyKind.Float ? new Vector4(p.Number) : p.Vector;

    public static void SetMatrix(int location, in Matrix4x4 m)
    {
        if (location < 0) return;
        // System.Numerics stores rows; GLSL reads the same floats as columns, i.e. the transpose,
        // so shaders write "mvp * v" for the engine's row-vector "v * mvp".
        fixed (Matrix4x4* p = &m) Gl.UniformMatrix4fv(location, 1, 0, (float*)p);
    }

    public void Dispose()
    {
        if (Id == 0) return;
        Gl.DeleteProgram(Id);
        Id = 0;
    }
}
