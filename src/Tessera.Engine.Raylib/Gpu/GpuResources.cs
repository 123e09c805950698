using System.Numerics;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;

namespace Tessera.Engine.Raylib.Gpu;

/// <summary>A mesh on the GPU: one interleaved vertex buffer and 32-bit indices.</summary>
internal sealed class GpuMesh
{
    public uint Vao, Vbo, Ebo;
    public int IndexCount;
    public int Version;
}

/// <summary>A texture on the GPU and the state it was uploaded with.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version;
    public TextureWrapMode Wrap;
    public float Anisotropy;
}

/// <summary>
/// GPU copies of meshes and textures keyed by their asset ids. A mesh or texture is uploaded when
/// first drawn and again only when its version changes; copies are freed for ids the engine
/// releases. Vertex layout (also the attribute locations raylib binds, so its own mesh path can
/// use the same shaders): 0 position, 1 uv, 2 normal, 3 colour, 5 uv2.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private const int FloatsPerVertex = 3 + 2 + 3 + 4 + 2;

    private readonly Dictionary<long, GpuMesh> _meshes = new();
    private readonly Dictionary<long, GpuTexture> _textures = new();
    private readonly HashSet<long> _reported = new();
    private int _maxTextureSize;
    private float[] _vertexData = [];
    private float _anisotropy;

    /// <summary>The most anisotropic filtering the GL offers (1 when it offers none).</summary>
    public float MaxAnisotropy { get; private set; } = 1;

    /// <summary>
    /// Anisotropic filtering of pictures drawn in the scene, so a floor seen at a low angle stays
    /// sharp instead of blurring into its smallest mipmaps; 1 filters plainly. The interface, drawn
    /// face on, reads its pictures plainly. Kept within <see cref="MaxAnisotropy"/>.
    /// </summary>
    public float Anisotropy
    {
        get => _anisotropy;
        set => _anisotropy = Math.Clamp(value, 1, MaxAnisotropy);
    }

    /// <summary>Uploads so far, for tests and diagnostics.</summary>
    public int MeshUploads { get; private set; }
    public int TextureUploads { get; private set; }
    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    public bool HasTexture(long id) => _textures.ContainsKey(id);
    public bool HasMesh(long id) => _meshes.ContainsKey(id);

    /// <summary>Bound to samplers the material leaves unset, so "texture × colour" still works.</summary>
    public uint White { get; private set; }

    public void Initialise()
    {
        _maxTextureSize = Gl.GetInteger(Gl.MAX_TEXTURE_SIZE);
        MaxAnisotropy = Math.Max(1, Gl.GetInteger(Gl.MAX_TEXTURE_MAX_ANISOTROPY));
        // a GL without the extension reports an error for the query: not worth keeping
        Gl.GetError();
        Anisotropy = 8;
        byte[] white = [255, 255, 255, 255];
        fixed (byte* p = white) White = CreateTexture(1, 1, p, TextureWrapMode.Repeat, mipmaps: false);
    }

    /// <summary>The mesh's buffers, uploaded now when new or changed; null when it cannot be drawn.</summary>
    public GpuMesh? Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh.Id, out var gpu) && gpu.Version == mesh.Version) return gpu.IndexCount > 0 ? gpu : null;
        if (gpu == null)
        {
            gpu = new GpuMesh
            {
                Vao = Gl.GenOne(Gl.GenVertexArrays),
                Vbo = Gl.GenOne(Gl.GenBuffers),
                Ebo = Gl.GenOne(Gl.GenBuffers),
            };
            _meshes[mesh.Id] = gpu;
            Gl.BindVertexArray(gpu.Vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.Vbo);
            Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, gpu.Ebo);
            int stride = FloatsPerVertex * sizeof(float);
            Attribute(0, 3, stride, 0);
            Attribute(1, 2, stride, 3);
            Attribute(2, 3, stride, 5);
            Attribute(3, 4, stride, 8);
            Attribute(5, 2, stride, 12);
        }
        else
        {
            Gl.BindVertexArray(gpu.Vao);
            Gl.BindBuffer(Gl.ARRAY_BUFFER, gpu.Vbo);
        }
        gpu.Version = mesh.Version;
        gpu.IndexCount = Upload(mesh);
        MeshUploads++;
        Gl.BindVertexArray(0);
        return gpu.IndexCount > 0 ? gpu : null;
    }

    private static void Attribute(uint location, int size, int stride, int offsetFloats)
    {
        Gl.EnableVertexAttribArray(location);
        Gl.VertexAttribPointer(location, size, Gl.FLOAT, 0, stride, offsetFloats * sizeof(float));
    }

    /// <summary>Fills the bound buffers; returns the index count (0 when the mesh is unusable).</summary>
    private int Upload(Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var c = mesh.Colors;
        var uv2 = mesh.Uv2;
        var tris = mesh.Triangles;
        int count = tris.Length - tris.Length % 3;
        foreach (var i in tris[..count])
        {
            if ((uint)i < (uint)v.Length) continue;
            Report(mesh.Id, $"Mesh \"{mesh.name}\" has a triangle index {i} outside its {v.Length} vertices; not drawn");
            count = 0;
            break;
        }

        // one buffer kept for every upload: a pattern dragged uploads its mesh every frame
        int length = v.Length * FloatsPerVertex;
        if (_vertexData.Length < length) _vertexData = new float[length];
        var data = _vertexData;
        for (int i = 0, o = 0; i < v.Length; i++, o += FloatsPerVertex)
        {
            data[o] = v[i].X; data[o + 1] = v[i].Y; data[o + 2] = v[i].Z;
            // the buffer is reused: what a mesh lacks is written as zero, not left from the last one
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            data[o + 3] = t.X; data[o + 4] = t.Y;
            var normal = i < n.Length ? n[i] : Vector3.Zero;
            data[o + 5] = normal.X; data[o + 6] = normal.Y; data[o + 7] = normal.Z;
            // no baked colour is white: it leaves the lit colour as it is
            var col = i < c.Length ? c[i] : Color.white;
            data[o + 8] = col.r; data[o + 9] = col.g; data[o + 10] = col.b; data[o + 11] = col.a;
            var t2 = i < uv2.Length ? uv2[i] : Vector2.Zero;
            data[o + 12] = t2.X; data[o + 13] = t2.Y;
        }
        fixed (float* p = data) Gl.BufferData(Gl.ARRAY_BUFFER, length * sizeof(float), p, Gl.STATIC_DRAW);
        fixed (int* p = tris) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, count * sizeof(int), count == 0 ? null : p, Gl.STATIC_DRAW);
        return count;
    }

    /// <summary>
    /// The texture's GL name, uploaded now when new or changed, filtered for the scene
    /// (<see cref="Anisotropy"/>) or plainly for the interface; White when it cannot be.
    /// </summary>
    public uint Texture(Texture2D? texture, bool inScene = false)
    {
        if (texture == null) return White;
        float anisotropy = inScene ? _anisotropy : 1;
        if (_textures.TryGetValue(texture.Id, out var gpu) && gpu.Version == texture.Version && !texture.IsDisposed)
        {
            if (gpu.Wrap != texture.wrapMode || gpu.Anisotropy != anisotropy)
            {
                Gl.BindTexture(Gl.TEXTURE_2D, gpu.Id);
                SetWrap(texture.wrapMode);
                SetAnisotropy(anisotropy);
                gpu.Wrap = texture.wrapMode;
                gpu.Anisotropy = anisotropy;
            }
            return gpu.Id;
        }
        if (texture.IsDisposed)
        {
            Report(texture.Id, $"Texture \"{texture.name}\" was disposed but is still in use; skipped");
            return White;
        }
        if (texture.width > _maxTextureSize || texture.height > _maxTextureSize)
        {
            Report(texture.Id, $"Texture \"{texture.name}\" ({texture.width}x{texture.height}) exceeds the GPU limit of {_maxTextureSize}; skipped");
            return White;
        }
        if (gpu != null) Gl.DeleteOne(Gl.DeleteTextures, gpu.Id);
        fixed (byte* p = texture.Pixels)
            gpu = new GpuTexture { Id = CreateTexture(texture.width, texture.height, p, texture.wrapMode, mipmaps: true), Version = texture.Version, Wrap = texture.wrapMode };
        SetAnisotropy(anisotropy);
        gpu.Anisotropy = anisotropy;
        _textures[texture.Id] = gpu;
        TextureUploads++;
        return gpu.Id;
    }

    private static uint CreateTexture(int width, int height, byte* rgba, TextureWrapMode wrap, bool mipmaps)
    {
        uint id = Gl.GenOne(Gl.GenTextures);
        Gl.BindTexture(Gl.TEXTURE_2D, id);
        Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
        // rows are stored top first; uv (0,0) is the picture's bottom left, as GL samples them bottom first
        var flipped = FlipRows(width, height, rgba);
        TransparentTexels.Bleed(flipped, width, height);
        // pictures hold screen (sRGB) values: read decoded, so filtering and light work in linear ones
        fixed (byte* p = flipped) Gl.TexImage2D(Gl.TEXTURE_2D, 0, (int)Gl.SRGB8_ALPHA8, width, height, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MAG_FILTER, Gl.LINEAR);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_MIN_FILTER, mipmaps ? Gl.LINEAR_MIPMAP_LINEAR : Gl.LINEAR);
        if (mipmaps) Gl.GenerateMipmap(Gl.TEXTURE_2D);
        SetWrap(wrap);
        return id;
    }

    private static byte[] FlipRows(int width, int height, byte* rgba)
    {
        var result = new byte[width * height * 4];
        int row = width * 4;
        for (int y = 0; y < height; y++)
            new ReadOnlySpan<byte>(rgba + (long)y * row, row).CopyTo(result.AsSpan((height - 1 - y) * row, row));
        return result;
    }

    /// <summary>Sets the bound picture's anisotropic filtering, where the GL has it.</summary>
    private void SetAnisotropy(float anisotropy)
    {
        if (MaxAnisotropy > 1) Gl.TexParameterf(Gl.TEXTURE_2D, Gl.TEXTURE_MAX_ANISOTROPY, anisotropy);
    }

    private static void SetWrap(TextureWrapMode wrap)
    {
        int mode = wrap == TextureWrapMode.Repeat ? Gl.REPEAT : Gl.CLAMP_TO_EDGE;
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_S, mode);
        Gl.TexParameteri(Gl.TEXTURE_2D, Gl.TEXTURE_WRAP_T, mode);
    }

    /// <summary>Frees the GPU copy of a released mesh or texture id (unknown ids are ignored).</summary>
    public void Release(long id)
    {
        _reported.Remove(id);
        if (_meshes.Remove(id, out var m)) DeleteMesh(m);
        if (_textures.Remove(id, out var t)) Gl.DeleteOne(Gl.DeleteTextures, t.Id);
    }

    private static void DeleteMesh(GpuMesh m)
    {
        Gl.DeleteOne(Gl.DeleteVertexArrays, m.Vao);
        Gl.DeleteOne(Gl.DeleteBuffers, m.Vbo);
        Gl.DeleteOne(Gl.DeleteBuffers, m.Ebo);
    }

    private void Report(long id, string message)
    {
        if (_reported.Add(id)) Log.Warning(message);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) DeleteMesh(m);
        foreach (var t in _textures.Values) Gl.DeleteOne(Gl.DeleteTextures, t.Id);
        _meshes.Clear();
        _textures.Clear();
        Gl.DeleteOne(Gl.DeleteTextures, White);
        White = 0;
    }
}
