using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using EngineCamera = Tessera.Engine.Rendering.Camera;
using EngineMaterial = Tessera.Engine.Rendering.Material;
using EngineMesh = Tessera.Engine.Rendering.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Tessera.Engine.Bundles;

/// <summary>
/// Builds a scene-object template from a glTF 2.0 model (binary .glb, or .gltf text whose buffers
/// and images are data URIs).
///
/// Layout: a scene with one root node (a prefab exported as such) makes that node the template
/// root, named after the asset when the node has no name; a scene with several root nodes gets
/// a root named after the asset that holds them. Either way "Y_JJ/KT" is found from the template
/// root. Any other node without a name takes its mesh's name, else "Node" and its index. A mesh with one primitive is drawn by the node's own MeshFilter and
/// MeshRenderer; with several, each drawable primitive becomes a child "{node}_{i}" carrying them,
/// since a renderer has one material. Points and lines are not drawn. Nodes sharing a glTF mesh
/// share its engine meshes; primitives sharing a glTF material share its engine material. Every
/// object starts on its parent's layer, so a layer set from a node's extras holds for its subtree.
///
/// Handedness: glTF is right-handed, the engine left-handed, both y up. z is mirrored: positions,
/// normals and translations get z negated, rotations (x, y, z, w) become (-x, -y, z, w), scales stay,
/// and every triangle (a, b, c) becomes (a, c, b) so front faces stay front faces. Texture
/// coordinates are kept as glTF has them (origin at the image's top left, like Texture2D rows). A
/// glTF camera looks along its -z, which the mirror turns into the engine camera's +z.
///
/// Materials: shader "Standard", or "Legacy Shaders/Transparent/Diffuse" for alpha-blended
/// materials; `_Color` is the base-colour factor, `_MainTex` the decoded base-colour texture
/// (clamped when the sampler clamps both ways, else repeating). Baked light is the COLOR_0
/// attribute, kept as the mesh's vertex colours.
/// </summary>
internal sealed class GltfTemplateBuilder
{
    private readonly ModelRoot _model;
    private readonly Dictionary<int, EngineMesh?[]> _meshes = new();
    private readonly Dictionary<int, EngineMaterial> _materials = new();
    private readonly Dictionary<(int image, bool clamp), Texture2D> _textures = new();
    private EngineMaterial? _defaultMaterial;
    private SceneObject? _root;
    private int _meshObjects;

    private GltfTemplateBuilder(ModelRoot model) => _model = model;

    /// <summary>Parses <paramref name="data"/>; the model refers to nothing outside it.</summary>
    public static BundleResult<ModelRoot> Parse(byte[] data, string assetName)
    {
        try
        {
            var context = ReadContext.Create(uri =>
                throw new FileNotFoundException($"the model refers to the outside file '{uri}'; bundle models embed their data"));
            context.Validation = ValidationMode.TryFix;
            return BundleResult<ModelRoot>.Success(context.ReadSchema2(new MemoryStream(data, writable: false)));
        }
        catch (Exception e) // SharpGLTF reports malformed input with many exception types
        {
            return BundleResult<ModelRoot>.Failure(BundleErrorKind.NotGltf, $"'{assetName}' is not a readable glTF 2.0 model: {e.Message}");
        }
    }

    /// <summary>
    /// Builds the template under <paramref name="holder"/>, which must be inactive. On failure
    /// nothing built stays in the world and the decoded textures are freed.
    /// </summary>
    public static BundleResult<SceneObject> Build(ModelRoot model, string rootName, string assetName, SceneObject holder)
    {
        var builder = new GltfTemplateBuilder(model);
        BundleError? error;
        try
        {
            error = builder.BuildTree(holder, rootName, assetName);
        }
        catch (Exception e) // accessors that point past their buffers and similar damage surface here
        {
            error = new(BundleErrorKind.NotGltf, $"'{assetName}' has damaged data: {e.Message}");
        }
        if (error is null) return BundleResult<SceneObject>.Success(builder._root!);

        SceneObject.DestroyImmediate(builder._root);
        foreach (var texture in builder._textures.Values) texture.Dispose();
        return BundleResult<SceneObject>.Failure(error);
    }

    private BundleError? BuildTree(SceneObject holder, string rootName, string assetName)
    {
        var scene = _model.DefaultScene ?? _model.LogicalScenes.FirstOrDefault();
        var roots = (scene is not null ? scene.VisualChildren : _model.LogicalNodes.Where(n => n.VisualParent is null)).ToList();

        // depth first without recursion, children in file order
        var pending = new Stack<(GltfNode node, SceneObject parent)>();
        if (roots.Count == 1)
        {
            pending.Push((roots[0], holder));
        }
        else
        {
            _root = new SceneObject(rootName);
            _root.SetParent(holder, worldPositionStays: false);
            for (int i = roots.Count - 1; i >= 0; i--) pending.Push((roots[i], _root));
        }

        var visited = new HashSet<int>();
        while (pending.Count > 0)
        {
            var (node, parent) = pending.Pop();
            if (!visited.Add(node.LogicalIndex))
                return new(BundleErrorKind.NotGltf, $"'{assetName}': node {node.LogicalIndex} appears twice in the hierarchy");

            var name = _root is null ? (string.IsNullOrEmpty(node.Name) ? rootName : node.Name) : NameOf(node);
            var (obj, error) = BuildNode(node, name, parent);
            _root ??= obj;
            if (error is not null) return error;
            foreach (var child in node.VisualChildren.Reverse()) pending.Push((child, obj));
        }

        return _meshObjects > 0 ? null : new(BundleErrorKind.NoMeshes, $"'{assetName}' has no triangle meshes in its scene");
    }

    private static string NameOf(GltfNode node) =>
        !string.IsNullOrEmpty(node.Name) ? node.Name
        : !string.IsNullOrEmpty(node.Mesh?.Name) ? node.Mesh.Name
        : "Node" + node.LogicalIndex;

    private (SceneObject obj, BundleError? error) BuildNode(GltfNode node, string name, SceneObject parent)
    {
        var label = $"node '{name}'";
        var obj = new SceneObject(name) { layer = parent.layer };
        obj.SetParent(parent, worldPositionStays: false);

        var local = node.LocalTransform;
        if (!local.IsSRT && !local.TryDecompose(out local))
            return (obj, new(BundleErrorKind.NotGltf, $"{label}: its matrix does not split into position, rotation and scale"));
        var t = local.Translation;
        var r = local.Rotation;
        obj.transform.localPosition = new Vector3(t.X, t.Y, -t.Z);
        obj.transform.localRotation = new Quaternion(-r.X, -r.Y, r.Z, r.W);
        obj.transform.localScale = local.Scale;

        var primitiveObjects = new List<SceneObject>();
        if (node.Mesh is { } gltfMesh)
        {
            var meshes = MeshesOf(gltfMesh);
            if (meshes is null) return (obj, new(BundleErrorKind.NotGltf, $"{label}: a triangle index points past the vertices"));
            var primitives = gltfMesh.Primitives;
            int drawn = meshes.Count(m => m is not null);
            for (int i = 0; i < primitives.Count; i++)
            {
                if (meshes[i] is not { } mesh) continue;
                var drawer = obj;
                if (drawn > 1)
                {
                    drawer = new SceneObject($"{name}_{i}");
                    drawer.SetParent(obj, worldPositionStays: false);
                    primitiveObjects.Add(drawer);
                }
                drawer.AddComponent<MeshFilter>().sharedMesh = mesh;
                drawer.AddComponent<MeshRenderer>().sharedMaterial = MaterialOf(primitives[i].Material);
                _meshObjects++;
            }
        }

        if (node.Camera?.Settings is CameraPerspective perspective)
        {
            var camera = obj.AddComponent<EngineCamera>();
            camera.fieldOfView = perspective.VerticalFOV / EngineMath.Deg2Rad;
            camera.nearClipPlane = perspective.ZNear;
            if (float.IsFinite(perspective.ZFar) && perspective.ZFar > perspective.ZNear) camera.farClipPlane = perspective.ZFar;
        }

        var error = ComponentFactories.AddComponents(obj, node.Extras, label);
        foreach (var part in primitiveObjects) part.layer = obj.layer; // an extras factory may have set it
        return (obj, error);
    }

    /// <summary>One engine mesh per primitive (null for points and lines); null when the data is out of range.</summary>
    private EngineMesh?[]? MeshesOf(GltfMesh gltfMesh)
    {
        if (_meshes.TryGetValue(gltfMesh.LogicalIndex, out var cached)) return cached;
        var primitives = gltfMesh.Primitives;
        var result = new EngineMesh?[primitives.Count];
        for (int i = 0; i < primitives.Count; i++)
        {
            var p = primitives[i];
            if (p.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
            if (p.GetVertexAccessor("POSITION") is not { } positions) continue;

            var name = gltfMesh.Name ?? "Mesh" + gltfMesh.LogicalIndex;
            var mesh = new EngineMesh(primitives.Count > 1 ? $"{name}_{i}" : name);
            var vertices = GltfAccessors.ReadMirroredVector3(positions);
            var triangles = GltfAccessors.ReadFlippedTriangles(p, vertices.Length);
            if (triangles is null) return null;
            mesh.vertices = vertices;
            mesh.triangles = triangles;
            if (p.GetVertexAccessor("NORMAL") is { } normals) mesh.normals = GltfAccessors.ReadMirroredVector3(normals);
            else mesh.RecalculateNormals();
            if (p.GetVertexAccessor("TEXCOORD_0") is { } uv) mesh.uv = GltfAccessors.ReadVector2(uv);
            if (p.GetVertexAccessor("TEXCOORD_1") is { } uv2) mesh.uv2 = GltfAccessors.ReadVector2(uv2);
            if (p.GetVertexAccessor("COLOR_0") is { } colors) mesh.colors = GltfAccessors.ReadColors(colors);
            result[i] = mesh;
        }
        _meshes[gltfMesh.LogicalIndex] = result;
        return result;
    }

    private EngineMaterial MaterialOf(GltfMaterial? source)
    {
        if (source is null)
            return _defaultMaterial ??= new EngineMaterial(Shader.Find("Standard")!, "Default") { color = Color.white };
        if (_materials.TryGetValue(source.LogicalIndex, out var cached)) return cached;

        var shaderName = source.Alpha == AlphaMode.BLEND ? "Legacy Shaders/Transparent/Diffuse" : "Standard";
        var material = new EngineMaterial(Shader.Find(shaderName)!, source.Name ?? "Material" + source.LogicalIndex);
        var baseColor = source.FindChannel("BaseColor");
        var factor = baseColor?.Color ?? Vector4.One;
        material.color = new Color(factor.X, factor.Y, factor.Z, factor.W);
        if (baseColor?.Texture is { PrimaryImage: { } image } texture)
            material.mainTexture = TextureOf(image, texture.Sampler);
        _materials[source.LogicalIndex] = material;
        return material;
    }

    private Texture2D TextureOf(Image image, TextureSampler? sampler)
    {
        bool clamp = sampler is { WrapS: SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE, WrapT: SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE };
        if (_textures.TryGetValue((image.LogicalIndex, clamp), out var cached)) return cached;
        var name = image.Name ?? "Image" + image.LogicalIndex;
        var texture = Texture2D.Decode(image.Content.Content.Span, name)
                      ?? throw new InvalidDataException($"image '{name}' ({image.Content.MimeType}) does not decode");
        texture.wrapMode = clamp ? Rendering.TextureWrapMode.Clamp : Rendering.TextureWrapMode.Repeat;
        _textures[(image.LogicalIndex, clamp)] = texture;
        return texture;
    }
}
