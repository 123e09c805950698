/*
 * Compares two ways of getting from a file to engine meshes, both fed from one synthetic room.
 * CreateRoom builds the GLB bytes in memory, and Measure writes them to a temporary folder twice:
 * plain, and packed into an asset bundle. OpenCachedBundle and ReadAndBuildMeshes then each do
 * their whole job from the path on every call, so file reading is part of both times. The ratio of
 * the two times is checked against MaxRatio.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Tessera.Engine.Bundles;
using EngineColor = Tessera.Engine.Rendering.Color;
using EngineMesh = Tessera.Engine.Rendering.Mesh;

namespace Tessera.Bench.Benchmarks;

/// <summary>
/// Opening a cached room bundle (file to template) against SharpGLTF reading the same model from
/// a file and building the engine meshes from its accessors. The room: 120 surfaces of 41 × 41
/// vertices with normals, texture coordinates and baked vertex colours, about 200,000 vertices.
/// </summary>
public sealed class RoomOpenBenchmark : IBenchmark
{
    private const double MaxRatio = 1.3;
    private const int Surfaces = 120;
    /// <summary>
    /// Vertices along one edge, so a surface has 40 × 40 cells, and 120 × 41 × 41 gives 201,720
    /// vertices in the room.
    /// </summary>
    private const int Side = 41;

    public string Name => "room-open";
    public string Description => "open a cached room bundle vs SharpGLTF reading the glb and building the meshes";

    public void Run(BenchReport report) => BenchData.InTempFolder("roomopen", folder => Measure(report, folder));

    private static void Measure(BenchReport report, string folder)
    {
        var glb = CreateRoom();
        var glbPath = Path.Combine(folder, "room.glb");
        var bundlePath = Path.Combine(folder, "room.ab");
        File.WriteAllBytes(glbPath, glb);
        // The bundle wraps the very bytes written to the plain file, so both sides open the same
        // model.
        File.WriteAllBytes(bundlePath, new AssetBundleWriter().Add("Room.prefab", glb).ToArray());

        report.Info("room", $"{glb.Length / 1024:N0} KiB glb, {Surfaces * Side * Side:N0} vertices");
        // Timed before the alternating rounds, so the cost of compiling the bundle path lands here
        // and not in the compared times.
        report.Time("first open (with JIT)", BenchReport.Once(() => OpenCachedBundle(bundlePath)));
        // the two take turns round by round: a machine that slows meanwhile slows both
        var (ours, plain) = BenchReport.Alternating(() => OpenCachedBundle(bundlePath), () => ReadAndBuildMeshes(glbPath), rounds: 9, calls: 3);
        double ratio = ours.TotalSeconds / plain.TotalSeconds;

        report.Time("AssetBundle.LoadFromFile + LoadAsset", ours);
        report.Time("SharpGLTF read + meshes (baseline)", plain);
        report.Ratio("ratio", ratio);
        report.Target($"opening within {MaxRatio}x of the baseline", ratio <= MaxRatio);
    }

    private static void OpenCachedBundle(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path).Value!;
        // A failed load throws, because a quick failure would otherwise pass for a fast open.
        if (!bundle.LoadAsset(bundle.TemplateAssetName!).IsSuccess) throw new InvalidOperationException("the room did not load");
        bundle.Unload(keepLoadedObjects: false);
    }

    private static void ReadAndBuildMeshes(string path)
    {
        var model = ModelRoot.ParseGLB(File.ReadAllBytes(path));
        // One engine mesh per primitive, copied out to arrays and then dropped: the work is what
        // is timed. Colours are converted vertex by vertex and indices go from uint to int. The
        // four attributes named here must match those CreateRoom writes.
        foreach (var gltfMesh in model.LogicalMeshes)
        foreach (var primitive in gltfMesh.Primitives)
            _ = new EngineMesh(gltfMesh.Name)
            {
                vertices = primitive.GetVertexAccessor("POSITION").AsVector3Array().ToArray(),
                normals = primitive.GetVertexAccessor("NORMAL").AsVector3Array().ToArray(),
                uv = primitive.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray(),
                colors = primitive.GetVertexAccessor("COLOR_0").AsColorArray(1f).Select(c => new EngineColor(c.X, c.Y, c.Z, c.W)).ToArray(),
                triangles = primitive.GetIndices().Select(i => (int)i).ToArray(),
            };
    }

    private static byte[] CreateRoom()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Room");
        var material = model.CreateMaterial("Floor");
        material.InitializePBRMetallicRoughness();

        var positions = new Vector3[Side * Side];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        var colors = new Vector4[positions.Length];
        // The index i is not reset between rows, so it equals y * Side + x, the layout the
        // triangle indices below count on.
        for (int y = 0, i = 0; y < Side; y++)
        for (int x = 0; x < Side; x++, i++)
        {
            // Steps of 0.1 over 40 cells make a surface 4 units wide and deep, with a ripple of at
            // most 0.05 in height.
            positions[i] = new Vector3(x * 0.1f, MathF.Sin(x * 0.3f) * 0.05f, y * 0.1f);
            normals[i] = Vector3.UnitY;
            // Dividing by Side - 1 makes the last vertex land exactly on 1 (40 / 40).
            uv[i] = new Vector2(x / (Side - 1f), y / (Side - 1f));
            colors[i] = new Vector4(0.9f, 0.85f, 0.8f, 1f);
        }
        var indices = new List<uint>();
        for (int y = 0; y < Side - 1; y++)
        for (int x = 0; x < Side - 1; x++)
        {
            // The cell's corners: a and b on this row, c and d on the next. The first cell gives
            // 0, 1, 41, 42 and so triangles 0-41-1 and 1-41-42, wound to face up; the last gives d
            // = 1680, the final vertex. Stopping at Side - 1 keeps b and d inside the grid.
            uint a = (uint)(y * Side + x), b = a + 1, c = a + Side, d = c + 1;
            indices.AddRange([a, c, b, b, c, d]);
        }

        // Surfaces share the material and the source arrays, but each gets accessors and byte
        // copies of its own.
        for (int s = 0; s < Surfaces; s++)
        {
            var mesh = model.CreateMesh("Surface" + s);
            var primitive = mesh.CreatePrimitive();
            primitive.Material = material;
            primitive.SetVertexAccessor("POSITION", Accessor(model, positions, DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Accessor(model, normals, DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, uv, DimensionType.VEC2));
            primitive.SetVertexAccessor("COLOR_0", Accessor(model, colors, DimensionType.VEC4));
            var indexAccessor = model.CreateAccessor();
            // The span looks straight into the list's storage, so the list must not grow while it
            // is in use; ToArray takes the copy.
            var bytes = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(indices)).ToArray();
            indexAccessor.SetIndexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indexAccessor);
            var node = scene.CreateNode("Surface" + s);
            node.Mesh = mesh;
            // Ten surfaces to a row, 4 units apart, so neighbours meet edge to edge. The second
            // division is between integers: s = 57 lands at x = 28, z = 20.
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(s % 10 * 4f, 0, s / 10 * 4f));
        }
        return model.WriteGLB().ToArray();
    }

    private static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        // T must have the shape that dimensions names, such as Vector3 with VEC3, as nothing here
        // compares them. The unmanaged constraint lets the array be viewed as raw bytes, and the
        // count passed on is in elements, not bytes.
        var accessor = model.CreateAccessor();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        accessor.SetVertexData(view, 0, data.Length, new AttributeFormat(dimensions));
        return accessor;
    }
}
