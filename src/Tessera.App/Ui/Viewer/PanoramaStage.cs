using System.Numerics;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Panorama;
using Tessera.App.Design.Viewing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Ui.Viewer;

/// <summary>How the stage shows its panoramas: one, two side by side, or two either side of a divider.</summary>
public enum StageLayout { Single, SideBySide, Divider }

/// <summary>
/// What the design viewer draws: one or two cube panoramas around a camera of their own that turns
/// and zooms as the room camera does (the same look-around and zoom, with their run-out). Both
/// panoramas are drawn by the one camera, so they always look the same way; their materials place
/// each in its band of the screen.
/// </summary>
public sealed class PanoramaStage : Component
{
    /// <summary>The layer the cubes live on, which no room uses: the room camera never draws them.</summary>
    public const int Layer = 30;
    public const float FieldOfView = 75f;
    public const float MinPitch = -85f, MaxPitch = 85f;
    /// <summary>Zoom in degrees of field of view: in to 30°, out to 100°.</summary>
    public const float ZoomIn = 45f, ZoomOut = -25f;
    public const string FaceShader = "Viewer/Face";

    private readonly Material[,] _faces = new Material[2, PanoramaMath.FaceCount];
    private readonly SceneObject[] _cubes = new SceneObject[2];

    public Camera Camera { get; private set; } = null!;
    public DragLook Look { get; private set; } = null!;
    public PinchZoom Zoom { get; private set; } = null!;
    public StageLayout Layout { get; private set; } = StageLayout.Single;
    /// <summary>Where the divider stands, 0 (left edge) to 1 (right edge).</summary>
    public float Divider { get; private set; } = 0.5f;

    /// <summary>Makes the stage: its camera (tagged as the main camera) and two empty cubes.</summary>
    public static PanoramaStage Create()
    {
        var root = new SceneObject("PanoramaStage") { layer = Layer };
        var stage = root.AddComponent<PanoramaStage>();
        var view = Child(root, "ViewerCamera");
        view.tag = "MainCamera";
        stage.Camera = view.AddComponent<Camera>();
        stage.Camera.fieldOfView = FieldOfView;
        stage.Camera.cullingMask = 1 << Layer;
        stage.Camera.backgroundColor = Theme.Night;
        stage.Look = view.AddComponent<DragLook>();
        stage.Look.minPitch = MinPitch;
        stage.Look.maxPitch = MaxPitch;
        stage.Zoom = view.AddComponent<PinchZoom>();
        stage.Zoom.minAmount = ZoomOut;
        stage.Zoom.maxAmount = ZoomIn;
        stage.Zoom.SetFieldOfView(FieldOfView);
        var shader = Shader.Find(FaceShader)!;
        var mesh = FaceMeshes();
        for (int set = 0; set < 2; set++)
        {
            stage._cubes[set] = Child(root, "Panorama" + set);
            for (int face = 0; face < PanoramaMath.FaceCount; face++)
            {
                var o = Child(stage._cubes[set], "Face" + face);
                o.AddComponent<MeshFilter>().sharedMesh = mesh[face];
                var material = new Material(shader, "PanoramaFace");
                material.color = Theme.Night;
                o.AddComponent<MeshRenderer>().sharedMaterial = material;
                stage._faces[set, face] = material;
            }
        }
        stage.Arrange(StageLayout.Single, 0.5f);
        return stage;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name) { layer = Layer };
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    /// <summary>Shows a face picture on a panorama (0 or 1); the stage clamps it at its edges.</summary>
    public void SetFace(int set, int face, Texture2D texture)
    {
        texture.wrapMode = TextureWrapMode.Clamp;
        var material = _faces[set, face];
        material.mainTexture = texture;
        material.color = Color.white;
    }

    /// <summary>The picture a face shows, or null while it has none.</summary>
    public Texture2D? FaceTexture(int set, int face) => _faces[set, face].mainTexture;

    /// <summary>Takes every picture off a panorama (they are the caller's); it shows dark until filled again.</summary>
    public void ClearFaces(int set)
    {
        for (int face = 0; face < PanoramaMath.FaceCount; face++)
        {
            _faces[set, face].mainTexture = null;
            _faces[set, face].color = Theme.Night;
        }
    }

    /// <summary>Places the panoramas: alone, side by side, or either side of the divider at <paramref name="divider"/>.</summary>
    public void Arrange(StageLayout layout, float divider)
    {
        Layout = layout;
        Divider = Math.Clamp(divider, 0f, 1f);
        float split = Divider * 2f - 1f;
        var (first, second) = layout switch
        {
            StageLayout.SideBySide => ((-0.5f, -1f, 0f), (0.5f, 0f, 1f)),
            StageLayout.Divider => ((0f, -1f, split), (0f, split, 1f)),
            _ => ((0f, -1f, 1f), (0f, 1f, 1f)),
        };
        Band(0, first);
        Band(1, second);
        _cubes[1].SetActive(layout != StageLayout.Single);
    }

    private void Band(int set, (float Shift, float Min, float Max) band)
    {
        for (int face = 0; face < PanoramaMath.FaceCount; face++)
        {
            var m = _faces[set, face];
            m.SetFloat("_Shift", band.Shift);
            m.SetFloat("_ClipMin", band.Min);
            m.SetFloat("_ClipMax", band.Max);
        }
    }

    /// <summary>
    /// One quad per face on the unit cube, seen from inside: corners at forward ± right ± up, uv
    /// (0, 0) at the picture's bottom left, clockwise as the camera at the centre sees it.
    /// </summary>
    private static Mesh[] FaceMeshes() => Enumerable.Range(0, PanoramaMath.FaceCount).Select(face =>
    {
        var (forward, right, up) = CubeFaces.Basis(face);
        return new Mesh("PanoramaFace" + face)
        {
            vertices = [forward - right - up, forward - right + up, forward + right + up, forward + right - up],
            uv = [new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
    }).ToArray();
}
