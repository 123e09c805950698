using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Tessera.Content.Rooms;

/// <summary>What part of a room a mesh is, which tells a painter seeing it from inside what it can hide.</summary>
public enum RoomPart
{
    /// <summary>Beyond the room, seen only through its windows.</summary>
    Outside,
    /// <summary>The floor, walls and ceiling: from inside a box none of them hides another or anything in the room.</summary>
    Shell,
    /// <summary>Surfaces lying on the shell (an inlay, a backsplash).</summary>
    OnShell,
    /// <summary>Everything standing in the room: furniture, columns, curved walls.</summary>
    Inside,
    /// <summary>Pieces lying on others inside the room (a worktop, a mirror).</summary>
    OnInside,
}

/// <summary>
/// A room being authored as glTF: nodes with meshes, materials and component extras. Keeps the
/// authored meshes with their world transforms so the thumbnail can be drawn from them.
/// </summary>
internal sealed class RoomModel
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Dictionary<string, Material> _materials = [];
    // one texture per picture, however many materials tint it, and the picture as the thumbnail draws it
    private readonly Dictionary<byte[], (Texture Texture, ThumbnailPicture Picture)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly TextureSampler _repeat;

    /// <summary>The meshes of the default layer, as the thumbnail draws them.</summary>
    public List<ThumbnailMesh> DrawnMeshes { get; } = [];

    /// <summary>A mesh as placed in the room: its transform, whether light passes it, what part of the room it is, its layer, and whether its light is baked.</summary>
    public sealed record Placed(MeshData Mesh, Matrix4x4 World, bool Opaque, RoomPart Part, string Layer, bool Lit);

    /// <summary>Every mesh given to a node, in order.</summary>
    public List<Placed> Meshes { get; } = [];

    public Node Root { get; }

    public RoomModel(string rootName)
    {
        _model.Asset.Generator = "Tessera sample catalogue";
        Root = _model.UseScene(rootName).CreateNode(rootName);
        _repeat = _model.UseTextureSampler(TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
            TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
    }

    public static Node Child(Node parent, string name, Vector3 position, Quaternion? rotation = null)
    {
        var node = parent.CreateNode(name);
        node.LocalMatrix = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return node;
    }

    /// <summary>A rotation whose local x and y axes point along the given world directions.</summary>
    public static Quaternion Facing(Vector3 xAxis, Vector3 yAxis)
    {
        var x = Vector3.Normalize(xAxis);
        var y = Vector3.Normalize(yAxis);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A material of a plain colour.</summary>
    public Material Colour(string name, Vector4 colour)
    {
        if (_materials.TryGetValue(name, out var found)) return found;
        var material = Pbr(name, colour, roughness: 0.8f);
        if (colour.W < 1) material.Alpha = AlphaMode.BLEND;
        material.DoubleSided = colour.W < 1;
        return _materials[name] = material;
    }

    /// <summary>A material showing a picture, repeated.</summary>
    public Material Textured(string name, byte[] jpeg, Vector4? tint = null)
    {
        if (_materials.TryGetValue(name, out var found)) return found;
        if (!_textures.TryGetValue(jpeg, out var texture))
        {
            var image = _model.CreateImage(name);
            image.Content = new SharpGLTF.Memory.MemoryImage(jpeg);
            texture = _textures[jpeg] = (_model.UseTexture(image, _repeat), ThumbnailPicture.Encoded(jpeg));
        }
        var material = Pbr(name, tint ?? Vector4.One, roughness: 0.5f);
        material.FindChannel("BaseColor")!.Value.SetTexture(0, texture.Texture);
        _pictures[material] = texture.Picture;
        return _materials[name] = material;
    }

    private readonly Dictionary<Material, ThumbnailPicture> _pictures = [];

    private Material Pbr(string name, Vector4 colour, float roughness)
    {
        var material = _model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var baseColour = material.FindChannel("BaseColor")!.Value;
        baseColour.Color = colour;
        var metalRough = material.FindChannel("MetallicRoughness")!.Value;
        metalRough.SetFactor("MetallicFactor", 0);
        metalRough.SetFactor("RoughnessFactor", roughness);
        return material;
    }

    /// <summary>
    /// Gives the node the mesh, drawn with the material. A lit mesh has its light baked into its
    /// vertex colours before the model is written; an unlit one (glass, the view outside, the
    /// overlay backdrops) stays white.
    /// </summary>
    public void Attach(Node node, MeshData data, Material material, bool lit, RoomPart part, string layer = RoomConventions.DefaultLayer)
    {
        var world = node.WorldMatrix;
        var colour = material.FindChannel("BaseColor")!.Value.Color;
        _unwritten.Add((node, data, material));
        Meshes.Add(new Placed(data, world, colour.W >= 1, part, layer, lit));
        // the thumbnail reads the vertex colours when it draws, after the bake
        if (layer == RoomConventions.DefaultLayer)
            DrawnMeshes.Add(new ThumbnailMesh(world, data.Positions, data.Indices, data.Uvs, data.Colors,
                colour, _pictures.GetValueOrDefault(material), part));
    }

    private readonly List<(Node Node, MeshData Data, Material Material)> _unwritten = [];

    private void Write(Node node, MeshData data, Material material)
    {
        var mesh = _model.CreateMesh(node.Name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Vertices(data.Positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(data.Normals, DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(data.Uvs, DimensionType.VEC2));
        primitive.SetVertexAccessor("COLOR_0", Vertices(data.Colors, DimensionType.VEC4));
        var indices = _model.CreateAccessor();
        var indexBytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(data.Indices.Select(i => (uint)i).ToList())).ToArray();
        indices.SetIndexData(_model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, data.Indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.Material = material;
        node.Mesh = mesh;
    }

    private Accessor Vertices<T>(List<T> values, DimensionType dimension) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(_model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, values.Count, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>Sets a component's data in the node's extras, beside those already there.</summary>
    public static void Component(Node node, string component, JsonObject fields)
    {
        var extras = node.Extras as JsonObject ?? new JsonObject();
        extras[component] = fields;
        node.Extras = extras;
    }

    public static void Layer(Node node, string layer)
    {
        var extras = node.Extras as JsonObject ?? new JsonObject();
        extras[RoomConventions.LayerKey] = layer;
        node.Extras = extras;
    }

    public Camera Camera(string name, float verticalFovDegrees)
    {
        var camera = _model.CreateCamera(name);
        camera.SetPerspectiveMode(16f / 9f, verticalFovDegrees * MathF.PI / 180, 0.05f, 100f);
        return camera;
    }

    /// <summary>The model as a glTF binary, every mesh with its vertex colours as they are now.</summary>
    public byte[] ToGlb()
    {
        foreach (var (node, data, material) in _unwritten) Write(node, data, material);
        _unwritten.Clear();
        _model.MergeBuffers();
        return _model.WriteGLB().ToArray();
    }
}
