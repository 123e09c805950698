using System.Numerics;

namespace Tessera.Engine.Rendering;

public enum MaterialPropertyKind { Int, Float, Color, Vector, Texture, RenderTexture }

/// <summary>One named shader input; a texture input holds a picture or a camera's render texture.</summary>
public readonly record struct MaterialProperty(MaterialPropertyKind Kind, float Number, Vector4 Vector, Texture2D? Texture,
    RenderTexture? RenderTarget = null)
{
    public int Int => (int)Number;
}

/// <summary>A shader and its inputs, keyed by property name ("_MainTex", "_ZuanFengWidth" ...).</summary>
public sealed class Material
{
    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);
    private int? _renderQueue;

    public Material(Shader shader, string name = "")
    {
        this.shader = shader;
        this.name = name;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._properties) _properties[k] = v;
    }

    public string name { get; set; }
    public Shader shader { get; set; }

    /// <summary>The shader's queue unless set on the material.</summary>
    public int renderQueue
    {
        get => _renderQueue ?? shader.renderQueue;
        set => _renderQueue = value;
    }

    public IReadOnlyDictionary<string, MaterialProperty> Properties => _properties;

    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetInt(string name, int value) => _properties[name] = new(MaterialPropertyKind.Int, value, default, null);
    public void SetFloat(string name, float value) => _properties[name] = new(MaterialPropertyKind.Float, value, default, null);
    public void SetColor(string name, Color value) => _properties[name] = new(MaterialPropertyKind.Color, 0, value.ToVector4(), null);
    public void SetVector(string name, Vector4 value) => _properties[name] = new(MaterialPropertyKind.Vector, 0, value, null);

    /// <summary>Setting null clears the texture.</summary>
    public void SetTexture(string name, Texture2D? value)
    {
        if (value == null) _properties.Remove(name);
        else _properties[name] = new(MaterialPropertyKind.Texture, 0, default, value);
    }

    /// <summary>A camera's render texture as a texture input (the overlay's shadow picture, say); null clears it.</summary>
    public void SetRenderTexture(string name, RenderTexture? value)
    {
        if (value == null) _properties.Remove(name);
        else _properties[name] = new(MaterialPropertyKind.RenderTexture, 0, default, null, value);
    }

    public RenderTexture? GetRenderTexture(string name) => _properties.TryGetValue(name, out var p) ? p.RenderTarget : null;

    public int GetInt(string name) => _properties.TryGetValue(name, out var p) ? (int)p.Number : 0;
    public float GetFloat(string name) => _properties.TryGetValue(name, out var p) ? p.Number : 0f;
    public Vector4 GetVector(string name) => _properties.TryGetValue(name, out var p) ? p.Vector : default;

    public Color GetColor(string name) =>
        _properties.TryGetValue(name, out var p) ? new Color(p.Vector.X, p.Vector.Y, p.Vector.Z, p.Vector.W) : Color.white;

    public Texture2D? GetTexture(string name) => _properties.TryGetValue(name, out var p) ? p.Texture : null;

    public IEnumerable<Texture2D> Textures()
    {
        foreach (var p in _properties.Values)
            if (p.Texture != null) yield return p.Texture;
    }

    public override string ToString() => $"{name} ({shader.name})";
}
