/*
 * Imports glTF models through a bundle and compares the resulting scene objects with SharpGLTF's
 * own reading of the same model. The samples come from LoadSample, which returns the loaded
 * template beside the reference model; the other tests build theirs with TestModels. The reference
 * stays in glTF's right-handed space, so expected points and directions are multiplied by MirrorZ
 * before they are compared, and expected triangles have two corners exchanged.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SkiaSharp;
using Tessera.Engine.Bundles;
using Tessera.Engine.Loop;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Bundles;

public sealed class GltfImportTests
{
    private readonly TestLoop _loop = new();

    /// <summary>
    /// Multiplied component by component, it turns (1, 2, 3) into (1, 2, -3).
    /// </summary>
    private static readonly Vector3 MirrorZ = new(1, 1, -1);

    /// <summary>The sample packed as "Box.prefab", as its own .gltf text or converted to .glb.</summary>
    private static (SceneObject template, ModelRoot reference) LoadSample(string file, bool asGlb)
    {
        var text = File.ReadAllBytes(TestModels.SamplePath(file));
        var reference = ModelRoot.Load(TestModels.SamplePath(file));
        // The .glb form is written from the reference itself, so both forms describe the same
        // model and one set of assertions serves for both.
        var asset = asGlb ? reference.WriteGLB().ToArray() : text;
        // The material entry comes first and holds no real data, so the load succeeds only if
        // TemplateAssetName picks the prefab and the material is left unparsed.
        var bundle = AssetBundle.LoadFromBytes(TestModels.Bundle(("Materials/Red.mat", [1, 2, 3]), ("Rooms/Box.prefab", asset)), "box.ab");
        Assert.True(bundle.IsSuccess, bundle.ToString());
        var template = bundle.Value.LoadAsset(bundle.Value.TemplateAssetName!);
        Assert.True(template.IsSuccess, template.ToString());
        return (template.Value, reference);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Box_is_mirrored_into_left_handed_space_with_its_faces_kept_in_front(bool asGlb)
    {
        var (template, reference) = LoadSample("Box.gltf", asGlb);

        Assert.Equal("Box", template.name); // the one unnamed root node, named after the asset
        var meshObject = Assert.Single(template.children);
        Assert.Equal("Mesh", meshObject.name); // unnamed node takes its mesh's name
        var mesh = meshObject.GetComponent<MeshFilter>()!.sharedMesh!;

        var primitive = reference.LogicalMeshes[0].Primitives[0];
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        var normals = primitive.GetVertexAccessor("NORMAL").AsVector3Array();
        var indices = primitive.GetIndices();
        // A box has 6 faces of 4 corners, kept apart because their normals differ, which gives 24
        // vertices; 6 faces of 2 triangles give 36 indices.
        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(36, mesh.Triangles.Length);

        var worldMatrix = reference.LogicalNodes[1].WorldMatrix; // includes the parent's Z-up to Y-up turn
        for (int i = 0; i < mesh.vertexCount; i++)
        {
            AssertNear(positions[i] * MirrorZ, mesh.Vertices[i]);
            AssertNear(normals[i] * MirrorZ, mesh.Normals[i]);
            // Checks vertices and node transforms together. A mirrored vertex sent through the
            // imported transforms must land on the mirror image of the original world point, which
            // fails if the vertices are mirrored but the node rotations are not.
            AssertNear(Vector3.Transform(positions[i], worldMatrix) * MirrorZ, meshObject.transform.TransformPoint(mesh.Vertices[i]));
        }

        for (int t = 0; t < 36; t += 3)
        {
            // Mirroring one axis reverses the winding, so the last two corners are exchanged to
            // restore it: indices 0, 1, 2 become 0, 2, 1.
            Assert.Equal(((int)indices[t], (int)indices[t + 2], (int)indices[t + 1]),
                (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]));
            // clockwise seen from the front: the engine's face normal agrees with the vertex normals
            var a = mesh.Vertices[mesh.Triangles[t]];
            // The cross product of the two edges from the first corner points to the side the
            // winding calls the front. A positive dot product with the vertex normal means that
            // this is the outer side.
            var face = Vector3.Cross(mesh.Vertices[mesh.Triangles[t + 1]] - a, mesh.Vertices[mesh.Triangles[t + 2]] - a);
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Triangles[t]]) > 0, $"triangle {t / 3} faces away");
        }

        var material = meshObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("Standard", material.shader.name);
        Assert.Equal(new Color(0.8f, 0f, 0f, 1f), material.color);
        Assert.Null(material.mainTexture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Textured_box_keeps_its_texture_coordinates_and_decodes_its_picture(bool asGlb)
    {
        var (template, reference) = LoadSample("BoxTextured.gltf", asGlb);

        Assert.Equal(["Mesh", "Node1"], template.children.Select(c => c.name)); // file order: nodes 2 then 1
        var meshObject = template.children[0];
        var mesh = meshObject.GetComponent<MeshFilter>()!.sharedMesh!;
        var uv = reference.LogicalMeshes[0].Primitives[0].GetVertexAccessor("TEXCOORD_0").AsVector2Array();
        // The coordinates are compared unchanged: the mirror in z must not lead to a flip of v.
        Assert.Equal(uv.ToArray(), mesh.uv);

        var texture = meshObject.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        Assert.Equal(Tessera.Engine.Rendering.TextureWrapMode.Repeat, texture.wrapMode);
        // The expected pixels come from decoding the embedded picture separately with Skia, not
        // from the engine.
        using var expected = SKBitmap.Decode(reference.LogicalImages[0].Content.Content.ToArray());
        Assert.Equal((expected.Width, expected.Height), (texture.width, texture.height));
        // Takes the first pixel, the last one and one off the centre line, so swapped rows or
        // colour channels show wherever the picture differs there.
        foreach (var (x, y) in new[] { (0, 0), (expected.Width / 2, expected.Height / 3), (expected.Width - 1, expected.Height - 1) })
        {
            var p = expected.GetPixel(x, y);
            Assert.Equal(Color.FromBytes(p.Red, p.Green, p.Blue, p.Alpha), texture.GetPixel(x, y));
        }
        // White leaves the picture untinted.
        Assert.Equal(Color.white, meshObject.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
    }

    [Fact]
    public void Each_primitive_of_a_mesh_draws_from_its_own_child_with_its_material()
    {
        var models = new TestModels();
        models.AddTwoMaterialTriangle("Window");
        // Gives the model a second root node. Were Window the one root, it would be the template
        // itself and Find would not meet it as a child.
        models.AddTriangle("Floor");

        var bundle = AssetBundle.LoadFromBytes(TestModels.Bundle(("Room.prefab", models.ToGlb()))).Value!;
        var window = bundle.LoadAsset("Room.prefab").Value!.Find("Window")!;

        // With more than one primitive the node itself draws nothing; its children, named after it
        // with the primitive's index, do the drawing.
        Assert.Null(window.GetComponent<MeshRenderer>());
        Assert.Equal(["Window_0", "Window_1"], window.children.Select(c => c.name));
        var (opaque, glass) = (window.children[0].GetComponent<MeshRenderer>()!.sharedMaterial!, window.children[1].GetComponent<MeshRenderer>()!.sharedMaterial!);
        Assert.Equal(("Red", "Standard", new Color(1, 0, 0, 1)), (opaque.name, opaque.shader.name, opaque.color));
        // The blend mode of the glTF material decides the shader, and the alpha of 0.3 has to
        // survive in the colour.
        Assert.Equal(("Glass", "Legacy Shaders/Transparent/Diffuse", new Color(0, 1, 0, 0.3f)), (glass.name, glass.shader.name, glass.color));
        Assert.Equal(3, window.children[1].GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(30f, -20f)]
    public void Camera_keeps_its_view_after_the_mirror(float yawDegrees, float pitchDegrees)
    {
        var models = new TestModels();
        models.AddTriangle("Floor");
        var cameraNode = models.AddNode("RoomCamera");
        var settings = cameraNode.LogicalParent.CreateCamera("lens");
        // The arguments are the aspect ratio, left open here, the vertical field of view in
        // radians, and the near and far planes.
        settings.SetPerspectiveMode(null, 1.2f, 0.3f, 250f);
        cameraNode.Camera = settings;
        cameraNode.LocalTransform = new SharpGLTF.Transforms.AffineTransform(
            null,
            Quaternion.CreateFromYawPitchRoll(yawDegrees * EngineMath.Deg2Rad, pitchDegrees * EngineMath.Deg2Rad, 0),
            new Vector3(1, 2, 3));
        // A glTF camera looks along its negative z axis. TransformNormal leaves out the
        // translation, so the position (1, 2, 3) does not bend the direction.
        var glbForward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, cameraNode.WorldMatrix));

        var bundle = AssetBundle.LoadFromBytes(TestModels.Bundle(("Room.prefab", models.ToGlb()))).Value!;
        var camera = bundle.LoadAsset("Room.prefab").Value!.Find("RoomCamera")!.GetComponent<Tessera.Engine.Rendering.Camera>()!;

        // glTF stores radians and the engine camera takes degrees, so 1.2 becomes about 68.755.
        Assert.Equal(1.2f * 180f / MathF.PI, camera.fieldOfView, 3);
        Assert.Equal((0.3f, 250f), (camera.nearClipPlane, camera.farClipPlane));
        AssertNear(new Vector3(1, 2, -3), camera.transform.position);
        // With no yaw or pitch the glTF camera looks along (0, 0, -1), so the imported one must
        // look along (0, 0, 1). The turned cases show that the rotation is mirrored as well.
        AssertNear(glbForward * MirrorZ, camera.transform.forward);
    }

    /// <summary>
    /// Compares by distance, because points that went through matrices and quaternions differ in
    /// their last float digits.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
