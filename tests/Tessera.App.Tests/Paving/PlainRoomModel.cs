using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Tessera.App.Tests.Paving;

/// <summary>
/// A small room written as a glTF tool exports one: a floor in the xz plane of an unturned node,
/// four walls, a ceiling and a sofa box, each its own node and mesh, no extras unless asked for.
/// Lengths in metres; the room is <see cref="Width"/> × <see cref="Depth"/> × <see cref="Height"/>,
/// centred on the origin at floor level.
/// </summary>
internal sealed class PlainRoomModel
{
    public const float Width = 4, Depth = 3, Height = 2.5f;

    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Scene _scene;
    private readonly Material _material;

    public PlainRoomModel()
    {
        _scene = _model.UseScene("Scene");
        _material = _model.CreateMaterial("Plaster");
        _material.InitializePBRMetallicRoughness();
        var baseColour = _material.FindChannel("BaseColor")!.Value;
        baseColour.Color = new Vector4(0.8f, 0.75f, 0.7f, 1);
    }

    /// <summary>Whether the pavable nodes get texture coordinates.</summary>
    public bool WithUv { get; init; } = true;

    /// <summary>The floor, walls, ceiling and sofa; the nodes by name.</summary>
    public Dictionary<string, Node> Build()
    {
        var nodes = new Dictionary<string, Node>();
        void Add(string name, params (Vector3 Origin, Vector3 U, Vector3 V)[] quads) => nodes[name] = Quads(name, quads);
        float w = Width / 2, d = Depth / 2;
        Add("Floor", (new(-w, 0, -d), new(0, 0, Depth), new(Width, 0, 0)));
        Add("Wall_Back", (new(-w, 0, -d), new(Width, 0, 0), new(0, Height, 0)));
        Add("Wall_Front", (new(-w, 0, d), new(0, Height, 0), new(Width, 0, 0)));
        Add("Wall_Left", (new(-w, 0, -d), new(0, Height, 0), new(0, 0, Depth)));
        Add("Wall_Right", (new(w, 0, -d), new(0, 0, Depth), new(0, Height, 0)));
        Add("Ceiling", (new(-w, Height, -d), new(Width, 0, 0), new(0, 0, Depth)));
        Vector3 s = new(-1, 0, -1.2f), x = new(2, 0, 0), y = new(0, 0.8f, 0), z = new(0, 0, 0.9f);
        Add("Sofa", (s, x, z), (s + y, z, x), (s, y, x), (s + z, x, y), (s, z, y), (s + x, y, z));
        return nodes;
    }

    /// <summary>Marks a node pavable the way room authors do.</summary>
    public static void Pavable(Node node, int group, string category) =>
        node.Extras = new JsonObject { ["MaterialOperation"] = new JsonObject { ["nowGroupNum"] = group, ["classify_model"] = category } };

    /// <summary>A perspective camera node looking along −z (glTF's forward) from <paramref name="position"/>.</summary>
    public Node Camera(string name, Vector3 position)
    {
        var node = _scene.CreateNode(name);
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, position);
        var camera = _model.CreateCamera(name);
        camera.SetPerspectiveMode(16f / 9f, 50 * MathF.PI / 180, 0.05f, 100f);
        node.Camera = camera;
        return node;
    }

    public byte[] ToGlb()
    {
        _model.MergeBuffers();
        return _model.WriteGLB().ToArray();
    }

    public ModelRoot Model => _model;

    /// <summary>A node whose mesh is the quads: each from its origin along U then V, front face towards U × V.</summary>
    private Node Quads(string name, (Vector3 Origin, Vector3 U, Vector3 V)[] quads)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<uint>();
        foreach (var (o, u, v) in quads)
        {
            var n = Vector3.Normalize(Vector3.Cross(u, v));
            uint first = (uint)positions.Count;
            positions.AddRange([o, o + u, o + u + v, o + v]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        var mesh = _model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.SetVertexAccessor("POSITION", Accessor(positions, DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Accessor(normals, DimensionType.VEC3));
        if (WithUv) primitive.SetVertexAccessor("TEXCOORD_0", Accessor(uvs, DimensionType.VEC2));
        var index = _model.CreateAccessor();
        index.SetIndexData(_model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray(), 0, null, 0,
            BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(index);
        primitive.Material = _material;
        var node = _scene.CreateNode(name);
        node.Mesh = mesh;
        return node;
    }

    private Accessor Accessor<T>(List<T> values, DimensionType dimension) where T : unmanaged
    {
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(_model.UseBufferView(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray(), 0, null, 0,
            BufferMode.ARRAY_BUFFER), 0, values.Count, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }
}
