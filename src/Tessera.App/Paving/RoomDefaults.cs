using System.Numerics;
using Tessera.App.Design.Viewing;
using Tessera.Engine;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Paving;

/// <summary>
/// What a room template is given when its file left it out, so a room exported from any glTF tool
/// with no extras opens ready to pave and look around: with no surface marked, every flat mesh
/// facing up is a floor of group 1 and every flat upright one a wall of group 2; with no camera, one
/// at eye height in the middle of the room looking along its longer side; a room camera without
/// look-around, zoom or a backdrop to hand them to the editing screen gets them. A flat surface
/// whose mesh does not lie in its node's xy plane (the plane paving measures in) is turned into it,
/// the mesh's world place unchanged. Each note says what was supplied, in the words the room check
/// prints.
/// </summary>
public static class RoomDefaults
{
    public const string CameraName = "RoomCamera";
    public const string BackdropName = "SurfaceBackground";
    public const float EyeHeight = 1.6f;
    public const float CameraFieldOfView = 60f;
    public const float CameraPitch = 8f;
    public const intGroup FloorGroup = intGroup.one;
    public const intGroup WallGroup = intGroup.two;

    /// <summary>Normals within this of one direction make a mesh flat; a flat mesh this near up or level is a floor or a wall.</summary>
    private const float FlatCos = 0.996f; // 5°
    private const float UpCos = 0.985f; // 10°
    private const float LevelSin = 0.174f; // 10°

    /// <summary>What <see cref="Apply"/> supplied: one note a line, and whether the camera is one it placed.</summary>
    public sealed record Supplied(IReadOnlyList<string> Notes, bool CameraPlaced);

    /// <summary>Supplies what the template lacks.</summary>
    public static Supplied Apply(SceneObject template)
    {
        var notes = new List<string>();
        bool placed = MainCamera(template) is null;
        if (template.GetComponentsInChildren<MaterialOperation>(includeInactive: true).Count == 0) MarkSurfaces(template, notes);
        foreach (var surface in template.GetComponentsInChildren<MaterialOperation>(includeInactive: true)) TurnIntoPlane(surface.gameObject);
        var camera = RoomCamera(template, notes);
        GiveControls(template, camera, placed ? null : notes);
        return new Supplied(notes, placed);
    }

    /// <summary>The room's camera: the one tagged as the main camera, else the first one (then tagged), else a new one.</summary>
    public static Camera? MainCamera(SceneObject template)
    {
        var cameras = template.GetComponentsInChildren<Camera>(includeInactive: true);
        return cameras.FirstOrDefault(c => c.gameObject.CompareTag(MainCameraTag)) ?? cameras.FirstOrDefault(c => c.gameObject.parent?.GetComponent<Camera>() is null);
    }

    private const string MainCameraTag = "MainCamera";

    private static void MarkSurfaces(SceneObject template, List<string> notes)
    {
        int floors = 0, walls = 0;
        foreach (var filter in template.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            var obj = filter.gameObject;
            if (obj.layer != 0 || IsGlass(template, obj) || filter.sharedMesh is not { vertexCount: > 0 } mesh) continue;
            if (obj.GetComponent<MeshRenderer>()?.sharedMaterial?.shader.name == LoadScene.GlassShaderName) continue;
            if (FlatNormal(mesh) is not { } local) continue;
            var normal = Vector3.Normalize(Vector3.TransformNormal(local, NormalMatrix(obj.transform)));
            bool up = normal.Y >= UpCos, level = MathF.Abs(normal.Y) <= LevelSin;
            if (!up && !level) continue;
            var surface = obj.AddComponent<MaterialOperation>();
            surface.classify_model = up ? Classify_Model.dimian : Classify_Model.qiangmian;
            surface.nowGroupNum = up ? FloorGroup : WallGroup;
            if (up) floors++; else walls++;
        }
        if (floors + walls > 0)
            notes.Add($"no surface is marked pavable: {Count(floors, "flat mesh facing up is a floor", "flat meshes facing up are floors")} of group {(int)FloorGroup}, " +
                      $"{Count(walls, "upright one is a wall", "upright ones are walls")} of group {(int)WallGroup}");
    }

    private static string Count(int n, string one, string many) => n == 1 ? "1 " + one : $"{n} {many}";

    private static bool IsGlass(SceneObject template, SceneObject obj)
    {
        for (var o = obj; o is not null && o != template; o = o.parent)
            if (o.name is LoadScene.GlassRoot or LoadScene.OuterGlassRoot) return true;
        return false;
    }

    /// <summary>The one direction all the mesh's normals share (local), or null when they do not.</summary>
    public static Vector3? FlatNormal(Mesh mesh)
    {
        var normals = mesh.Normals;
        if (normals.Length == 0) return null;
        var sum = Vector3.Zero;
        foreach (var n in normals) sum += n;
        if (sum.LengthSquared() < 1e-12f) return null;
        var mean = Vector3.Normalize(sum);
        foreach (var n in normals)
            if (n.LengthSquared() > 0 && Vector3.Dot(Vector3.Normalize(n), mean) < FlatCos) return null;
        return mean;
    }

    // normals turn with the inverse transpose of the node's matrix
    private static Matrix4x4 NormalMatrix(Transform t)
    {
        Matrix4x4.Invert(t.localToWorldMatrix, out var inverse);
        return Matrix4x4.Transpose(inverse);
    }

    /// <summary>
    /// Puts a flat surface's mesh into its node's xy plane, its front towards local +z, y up the
    /// wall or (on a floor) towards world +z: the mesh gets its own copy with the node's scale
    /// baked in, the node a rotation that keeps every vertex where it was. False when it already lay so.
    /// </summary>
    private static bool TurnIntoPlane(SceneObject obj)
    {
        if (obj.GetComponent<MeshFilter>() is not { sharedMesh: { } mesh } filter || FlatNormal(mesh) is not { } local) return false;
        if (MathF.Abs(local.Z) >= FlatCos) return false;

        var t = obj.transform;
        var toParent = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation);
        Matrix4x4.Invert(toParent, out var inverse);
        var z = Vector3.Normalize(Vector3.TransformNormal(local, Matrix4x4.Transpose(inverse)));
        // up the wall, or on a floor or ceiling towards +z of the parent
        var along = MathF.Abs(z.Y) > LevelSin ? Vector3.UnitZ : Vector3.UnitY;
        var y = Vector3.Normalize(along - Vector3.Dot(along, z) * z);
        var x = Vector3.Cross(y, z);
        var frame = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(frame));

        // vertex v sat at v * toParent; it now sits at u * frame, so u = v * toParent * frame⁻¹
        var toNew = toParent * Matrix4x4.Transpose(frame);
        var copy = mesh.Clone();
        var vertices = copy.vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Transform(vertices[i], toNew);
        var normals = copy.normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitZ;
        copy.vertices = vertices;
        copy.normals = normals;
        if (toParent.GetDeterminant() < 0)
        {
            // a mirroring scale turned the triangles' winding: turn it back
            var triangles = copy.triangles;
            for (int i = 0; i + 2 < triangles.Length; i += 3) (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
            copy.triangles = triangles;
        }
        filter.sharedMesh = copy;
        t.localRotation = rotation;
        t.localScale = Vector3.One;
        return true;
    }

    private static Camera RoomCamera(SceneObject template, List<string> notes)
    {
        if (MainCamera(template) is { } found)
        {
            if (!found.gameObject.CompareTag(MainCameraTag))
            {
                found.gameObject.tag = MainCameraTag;
                notes.Add($"camera {found.name} is not tagged as the room camera: it is the room camera");
            }
            return found;
        }

        var (min, max) = Extent(template, null) ?? (Vector3.Zero, Vector3.One);
        // over the floors where there are any: the model around them may hold a garden or a street
        if (Extent(template, Classify_Model.dimian) is { } floors) (min, max) = (floors.Min, floors.Max with { Y = max.Y });
        var centre = (min + max) / 2;
        float floor = min.Y, height = max.Y - min.Y;
        var obj = new SceneObject(CameraName);
        obj.SetParent(template, worldPositionStays: false);
        obj.tag = MainCameraTag;
        obj.transform.position = new Vector3(centre.X, floor + MathF.Min(EyeHeight, height * 0.8f), centre.Z);
        // along the longer side, a little down as a person looks into a room
        obj.transform.rotation = EngineMath.Euler(CameraPitch, max.Z - min.Z >= max.X - min.X ? 0 : 90, 0);
        var camera = obj.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.cullingMask = 1 << 0;
        camera.backgroundColor = new Color(0.8f, 0.87f, 0.95f);
        notes.Add("no room camera: a default camera is placed at eye height in the middle");
        return camera;
    }

    /// <summary>
    /// The box of every drawn mesh of the default layer (of surfaces of <paramref name="category"/>
    /// only, when given), in the template's own space; null when there is none.
    /// </summary>
    public static (Vector3 Min, Vector3 Max)? Extent(SceneObject template, Classify_Model? category)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Matrix4x4.Invert(template.transform.localToWorldMatrix, out var toTemplate);
        foreach (var filter in template.GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (filter.gameObject.layer != 0 || filter.sharedMesh is not { } mesh) continue;
            if (category is { } c && filter.GetComponent<MaterialOperation>()?.classify_model != c) continue;
            var toRoom = filter.transform.localToWorldMatrix * toTemplate;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, toRoom);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min, max) : null;
    }

    /// <summary>Look-around, zoom and the backdrop that hands them to the editing screen; a camera this class placed needs no note of them.</summary>
    private static void GiveControls(SceneObject template, Camera camera, List<string>? notes)
    {
        var obj = camera.gameObject;
        if (obj.GetComponent<DragLook>() is null)
        {
            obj.AddComponent<DragLook>().turn = true;
            notes?.Add($"camera {obj.name} has no look-around: it turns by dragging, up and down -60…60°");
        }
        if (obj.GetComponent<PinchZoom>() is null)
        {
            obj.AddComponent<PinchZoom>();
            notes?.Add($"camera {obj.name} has no zoom: the wheel zooms it");
        }
        if (template.GetComponentInChildren<SurfaceBackground_VR>(includeInactive: true) is null)
        {
            var backdrop = new SceneObject(BackdropName);
            backdrop.SetParent(template, worldPositionStays: false);
            backdrop.AddComponent<SurfaceBackground_VR>().camers = obj;
        }
    }
}
