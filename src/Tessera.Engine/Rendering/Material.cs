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
    private Shader _shader;

    public Material(Shader shader, string name = "")
    {
        _shader = shader;
        this.name = name;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        name = source.name;
        _renderQueue = source._renderQueue;
        foreach (var (k, v) in source._properties)
        {
            _properties[k] = v;
            v.Texture?.Hold();
        }
    }

    public string name { get; set; }

    public Shader shader
    {
        get => _shader;
        set
        {
            if (ReferenceEquals(_shader, value)) return;
            _shader = value;
            Version++;
        }
    }

    /// <summary>
    /// Raised by every change to the shader, the queue or a property, so the backend can tell a
    /// picture drawn with this material is still current.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The shader's queue unless set on the material.</summary>
    public int renderQueue
    {
        get => _renderQueue ?? shader.renderQueue;
        set
        {
            if (_renderQueue == value) return;
            _renderQueue = value;
            Version++;
        }
    }

    public IReadOnlyDictionary<string, MaterialProperty> Properties => _properties;
    /// <summary>The property values, walked without allocating (the backend walks them every frame).</summary>
    public Dictionary<string, MaterialProperty>.ValueCollection PropertyValues => _properties.Values;

    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string name) => _properties.ContainsKey(name);

    public void SetInt(string name, int value) => Set(name, new(MaterialPropertyKind.Int, value, default, null));
    public void SetFloat(string name, float value) => Set(name, new(MaterialPropertyKind.Float, value, default, null));
    public void SetColor(string name, Color value) => Set(name, new(MaterialPropertyKind.Color, 0, value.ToVector4(), null));
    public void SetVector(string name, Vector4 value) => Set(name, new(MaterialPropertyKind.Vector, 0, value, null));

    /// <summary>Setting null clears the texture.</summary>
    public void SetTexture(string name, Texture2D? value)
    {
        if (value == null) Clear(name);
        else Set(name, new(MaterialPropertyKind.Texture, 0, default, value));
    }

    /// <summary>A camera's render texture as a texture input (the overlay's shadow picture, say); null clears it.</summary>
    public void SetRenderTexture(string name, RenderTexture? value)
    {
        if (value == null) Clear(name);
        else Set(name, new(MaterialPropertyKind.RenderTexture, 0, default, null, value));
    }

    // writing the value a property already has is no change: the frame-by-frame writers (the
    // overlay's intensities) leave pictures drawn with the material current
    private void Set(string name, MaterialProperty value)
    {
        bool had = _properties.TryGetValue(name, out var old);
        _properties[name] = value;
        value.Texture?.Hold();
        if (had) old.Texture?.LetGo();
        if (!had || !old.Equals(value)) Version++;
    }

    /// <summary>Removes the property, so the shader reads its own default.</summary>
    public void Clear(string name)
    {
        if (!_properties.Remove(name, out var old)) return;
        old.Texture?.LetGo();
        Version++;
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
