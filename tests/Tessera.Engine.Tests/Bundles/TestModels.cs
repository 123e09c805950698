/*
 * Builds small glTF models in memory for the bundle tests and packs bytes into bundles. A test
 * adds nodes to one instance, calls ToGlb once the model is complete, and passes the result to
 * Bundle, which needs no instance. Nodes that draw share one triangle mesh per instance, made when
 * it is first needed.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Tessera.Engine.Bundles;

namespace Tessera.Engine.Tests.Bundles;

/// <summary>Small models written with SharpGLTF, and the sample files, packed as bundles.</summary>
internal sealed class TestModels
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly SharpGLTF.Schema2.Scene _scene;
    private SharpGLTF.Schema2.Mesh? _triangle;

    public TestModels() => _scene = _model.UseScene("Scene");

    /// <summary>
    /// The z of 1 is there for the mirror: it turns into -1 on import, where a z of 0 would look
    /// the same either way.
    /// </summary>
    public static readonly Vector3[] TrianglePositions = [new(0, 0, 1), new(1, 0, 1), new(0, 1, 1)];

    /// <summary>
    /// Samples are read from the folder the tests run in, so they have to be copied there by the
    /// build.
    /// </summary>
    public static string SamplePath(string file) => Path.Combine(AppContext.BaseDirectory, "Bundles", "Samples", file);

    public static byte[] Bundle(params (string name, byte[] data)[] assets)
    {
        var writer = new AssetBundleWriter();
        // Entries are added in argument order, which the tests on asset names and on the last
        // prefab depend on.
        foreach (var (name, data) in assets) writer.Add(name, data);
        return writer.ToArray();
    }

    public Node AddNode(string name, string? extrasJson = null, Node? parent = null)
    {
        // Without a parent the node becomes a root of the scene, and the number of roots decides
        // whether the importer uses the node itself as the template.
        var node = parent?.CreateNode(name) ?? _scene.CreateNode(name);
        // Takes any JSON value, not just objects, so a test can write extras of the wrong shape.
        // Text that is not JSON throws here, before a bundle exists.
        if (extrasJson is not null) node.Extras = JsonNode.Parse(extrasJson);
        return node;
    }

    public Node AddTriangle(string name, string? extrasJson = null, Node? parent = null)
    {
        var node = AddNode(name, extrasJson, parent);
        node.Mesh = _triangle ??= CreateTriangle();
        return node;
    }

    /// <summary>A node whose mesh draws the triangle twice: opaque red, then alpha-blended green.</summary>
    public Node AddTwoMaterialTriangle(string name)
    {
        var triangle = _triangle ??= CreateTriangle();
        var mesh = _model.CreateMesh("TwoMaterials");
        foreach (var (materialName, color, alpha) in new[] { ("Red", new Vector4(1, 0, 0, 1), AlphaMode.OPAQUE), ("Glass", new Vector4(0, 1, 0, 0.3f), AlphaMode.BLEND) })
        {
            var material = _model.CreateMaterial(materialName);
            // Creates the BaseColor channel that is looked up next.
            material.InitializePBRMetallicRoughness();
            // The channel is a struct, so it needs a local variable before its Color can be set;
            // setting it writes to the material.
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = color;
            material.Alpha = alpha;
            var primitive = mesh.CreatePrimitive();
            // Both primitives use the triangle's own accessors, so they differ in material alone
            // and each still imports as 3 vertices.
            primitive.SetVertexAccessor("POSITION", triangle.Primitives[0].GetVertexAccessor("POSITION"));
            primitive.SetIndexAccessor(triangle.Primitives[0].IndexAccessor);
            primitive.Material = material;
        }
        var node = AddNode(name);
        node.Mesh = mesh;
        return node;
    }

    public byte[] ToGlb() => _model.WriteGLB().ToArray();

    private SharpGLTF.Schema2.Mesh CreateTriangle()
    {
        // Has positions and indices but no normals, texture coordinates or material, so models
        // built on it also exercise the importer without them.
        var mesh = _model.CreateMesh("Triangle");
        var primitive = mesh.CreatePrimitive();
        var positions = _model.CreateAccessor();
        positions.SetVertexData(View(TrianglePositions, BufferMode.ARRAY_BUFFER), 0, 3, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        primitive.SetVertexAccessor("POSITION", positions);
        var indices = _model.CreateAccessor();
        indices.SetIndexData(View(new ushort[] { 0, 1, 2 }, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 3, IndexEncodingType.UNSIGNED_SHORT);
        primitive.SetIndexAccessor(indices);
        return mesh;
    }

    /// <summary>
    /// The data is copied into its own byte array with stride 0, meaning tightly packed: 36 bytes
    /// for the three positions, 6 for the three indices.
    /// </summary>
    private BufferView View<T>(T[] data, BufferMode mode) where T : unmanaged =>
        _model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, mode);
}
