using System.Numerics;
using Tessera.App.Design.Viewing;
using Tessera.Engine.Bundles;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Paving;

/// <summary>A pavable surface of a checked room: its area in square metres, in the room's space.</summary>
public sealed record CheckedSurface(string Name, intGroup Group, Classify_Model Category, float Area, bool Curved, bool HasUv);

/// <summary>The room camera of a checked room, as the room opens with it.</summary>
public sealed record CheckedCamera(string Name, Vector3 Position, float FieldOfView, float MinPitch, float MaxPitch, bool Supplied);

/// <summary>
/// A room model packed as the application's room bundle and opened the way the application opens it:
/// loaded by the bundle loader with the room components registered, linked, given the defaults of
/// <see cref="RoomDefaults"/>. It says what a salesperson will find in it (surfaces by group,
/// camera, overlay, glass, furniture), what was supplied or will go wrong quietly (warnings), and
/// what keeps it from being used at all (errors, each naming its node). The loaded template lives
/// until the check is disposed.
/// </summary>
public sealed class RoomCheck : IDisposable
{
    /// <summary>A room larger than this across was most likely exported in centimetres or millimetres.</summary>
    public const float LargestRoomMetres = 200;

    private readonly List<string> _warnings = [];
    private readonly List<string> _errors = [];

    private RoomCheck(string name, byte[] bundle)
    {
        Name = name;
        Bundle = bundle;
    }

    /// <summary>The room's name: the template asset is "{Name}.prefab".</summary>
    public string Name { get; }
    /// <summary>The bundle as the application downloads it.</summary>
    public byte[] Bundle { get; }
    /// <summary>The loaded, prepared template (inactive); null when the model did not load.</summary>
    public SceneObject? Template { get; private set; }
    public IReadOnlyList<CheckedSurface> Surfaces { get; private set; } = [];
    public CheckedCamera? Camera { get; private set; }
    /// <summary>Whether the camera draws the shadow and reflection pictures over the frame.</summary>
    public bool Overlay { get; private set; }
    /// <summary>The glass parts, by name.</summary>
    public IReadOnlyList<string> Glass { get; private set; } = [];
    /// <summary>How many drawn objects are neither surfaces nor glass: furniture and the rest of the model.</summary>
    public int Furniture { get; private set; }
    /// <summary>The room's size along x, y, z in metres.</summary>
    public Vector3 Size { get; private set; }
    public IReadOnlyList<string> Warnings => _warnings;
    public IReadOnlyList<string> Errors => _errors;
    public bool IsUsable => _errors.Count == 0;

    /// <summary>Packs <paramref name="glb"/> (a glTF binary) as the room <paramref name="name"/> and checks it.</summary>
    public static RoomCheck Run(string name, byte[] glb)
    {
        var bundle = new AssetBundleWriter().Add(name + AssetBundle.TemplateMarker, glb).ToArray();
        var check = new RoomCheck(name, bundle);
        check.Load();
        return check;
    }

    private void Load()
    {
        RoomComponents.Register();
        var opened = AssetBundle.LoadFromBytes(Bundle, Name);
        if (opened.Value is not { } bundle)
        {
            _errors.Add(opened.Error!.Message);
            return;
        }
        try
        {
            var loaded = bundle.LoadAsset(bundle.TemplateAssetName!);
            if (loaded.Value is not { } template)
            {
                _errors.Add(loaded.Error!.Message);
                return;
            }
            Template = template;
        }
        finally
        {
            bundle.Unload(keepLoadedObjects: true);
        }

        RoomComponents.Link(Template);
        var supplied = RoomDefaults.Apply(Template);
        _warnings.AddRange(supplied.Notes);
        Survey(Template, supplied.CameraPlaced);
    }

    private void Survey(SceneObject template, bool cameraPlaced)
    {
        Matrix4x4.Invert(template.transform.localToWorldMatrix, out var toRoom);
        var surfaces = new List<CheckedSurface>();
        foreach (var surface in template.GetComponentsInChildren<MaterialOperation>(includeInactive: true))
        {
            if (surface.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh || surface.GetComponent<MeshRenderer>() is null)
            {
                _errors.Add($"surface {surface.name} has no mesh to pave");
                continue;
            }
            bool curved = RoomDefaults.FlatNormal(mesh) is null;
            bool hasUv = mesh.Uv.Length == mesh.vertexCount;
            if (!hasUv)
                _warnings.Add(curved
                    ? $"surface {surface.name} is curved and has no uv: tiles cannot be laid on it"
                    : $"surface {surface.name} has no uv: uvs are made by planar projection");
            surfaces.Add(new CheckedSurface(surface.name, surface.nowGroupNum, surface.classify_model,
                Area(mesh, surface.transform.localToWorldMatrix * toRoom), curved, hasUv));
        }
        Surfaces = surfaces;
        if (surfaces.Count == 0)
            _errors.Add("no surface can be paved: mark floors and walls with MaterialOperation extras, or model them flat, facing up and upright");
        foreach (var twice in surfaces.GroupBy(s => s.Name).Where(g => g.Count() > 1))
            _errors.Add($"{twice.Count()} surfaces are named {twice.Key}: a saved design could not tell them apart; give the nodes names of their own");

        if (RoomDefaults.MainCamera(template) is { } camera)
        {
            var look = camera.GetComponent<DragLook>();
            Camera = new CheckedCamera(camera.name, Vector3.Transform(camera.transform.position, toRoom), camera.fieldOfView,
                look?.minPitch ?? 0, look?.maxPitch ?? 0, cameraPlaced);
            Overlay = camera.GetComponent<PictureOverlay>() is { bEnable: true };
        }
        if (!Overlay) _warnings.Add("no reflection overlay: the room is drawn without its shadow and reflection pictures");

        Glass = GlassParts(template);
        var surfaceObjects = surfaces.Select(s => s.Name).ToHashSet();
        Furniture = template.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Count(r => r.gameObject.layer == 0 && !surfaceObjects.Contains(r.name) && !Glass.Contains(r.name));

        if (RoomDefaults.Extent(template, null) is { } extent)
        {
            Size = extent.Max - extent.Min;
            float across = MathF.Max(Size.X, MathF.Max(Size.Y, Size.Z));
            if (across > LargestRoomMetres)
                _warnings.Add($"the room is {across:0} m across: glTF lengths are metres; was it exported in centimetres?");
        }
    }

    private static List<string> GlassParts(SceneObject template)
    {
        var parts = new List<string>();
        foreach (var root in new[] { LoadScene.GlassRoot, LoadScene.OuterGlassRoot })
        {
            if (template.Find(root + "/" + LoadScene.GlassGroup) is not { } group) continue;
            foreach (var renderer in group.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (renderer.gameObject != group && renderer.name != LoadScene.GlassGroup) parts.Add(renderer.name);
        }
        return parts;
    }

    private static float Area(Mesh mesh, Matrix4x4 toRoom)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], toRoom);
            var b = Vector3.Transform(v[t[i + 1]], toRoom);
            var c = Vector3.Transform(v[t[i + 2]], toRoom);
            sum += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return (float)sum;
    }

    public void Dispose()
    {
        if (Template is { IsDestroyed: false } t) SceneObject.DestroyImmediate(t);
        Template = null;
    }
}
