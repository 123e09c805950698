using Tessera.App.Design.Capture;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Design.Viewing;

/// <summary>
/// The room's own look against the current design, either side of a divider, on the room camera.
/// Every frame, after the camera's look-around and zoom, the room as it opened (<see cref="OwnLook"/>)
/// is drawn off screen from the camera's view, and so are the overlay's shadow and reflection pictures
/// of that look; this component's pass then shows it left of <see cref="Split"/>, under the room's
/// own lighting, and the live room right of it. The off-screen pictures are the backend's like any
/// other: kept while the view stands still, drawn rough while it turns and smooth once it stops.
/// Nothing of the room is changed: the look is worn for those draws only.
/// </summary>
public sealed class BeforeAfter : Component, IImageEffect
{
    public const string ShaderName = "Viewer/BeforeAfter";

    // an overlay camera's picture of the room's own look; which of the overlay's pictures it stands
    // for is read each frame, as the overlay may replace its pictures
    private sealed class Picture(FOVChange fov, Camera camera)
    {
        public readonly FOVChange Fov = fov;
        public readonly Camera Camera = camera;
        public bool Shadow, InUse;
        public RenderTexture? Own;
    }

    // found once, when the compare starts
    private Camera _camera = null!;
    private PictureOverlay? _overlay;
    private Picture[] _pictures = [];
    private OwnLook _look = null!;
    private Material? _pass;
    private RenderTexture? _scene;
    private bool _drawingOwn;

    /// <summary>Where the room's own look ends and the design begins, 0 (left edge) to 1 (right edge).</summary>
    public float Split { get; set; } = 0.5f;

    /// <summary>The pass of this frame; none while the room's own look is drawn, so it is drawn as the room is.</summary>
    public Material? Effect => _drawingOwn ? null : _pass;

    /// <summary>The compare on the open room's camera, or null when it has none.</summary>
    public static BeforeAfter? Current => Camera.main?.GetComponent<BeforeAfter>();

    /// <summary>Whether the room looks otherwise than when it opened: there is something to compare.</summary>
    public static bool HasChanges(SceneObject? room) => room != null && OwnLook.Of(room).Differs;

    /// <summary>
    /// Starts the compare on <paramref name="camera"/> for <paramref name="room"/>. Added after the
    /// camera's own look-around and zoom, it runs after them each frame and draws from where they left the view.
    /// </summary>
    public static BeforeAfter Begin(Camera camera, SceneObject room)
    {
        var compare = camera.GetComponent<BeforeAfter>() ?? camera.AddComponent<BeforeAfter>();
        compare._look = OwnLook.Of(room);
        compare._camera = camera;
        compare._overlay = camera.GetComponent<PictureOverlay>();
        compare._pictures = [.. camera.gameObject.GetComponentsInChildren<FOVChange>()
            .Where(fov => fov.GetComponent<Camera>() != null).Select(fov => new Picture(fov, fov.GetComponent<Camera>()!))];
        return compare;
    }

    /// <summary>Ends the compare: its pictures go, and the room shows as it did.</summary>
    public void End()
    {
        _pass = null;
        SceneObject.Destroy(this);
    }

    protected override void Awake()
    {
        if (Shader.Find(ShaderName) is { } shader) _pass = new Material(shader, ShaderName);
        else Log.Warning("没有找到前后对比着色器：" + ShaderName);
    }

    protected override void LateUpdate()
    {
        if (_pass == null || _camera == null || Screen.width <= 0 || Screen.height <= 0) return;
        var overlay = _overlay;
        FitPictures();
        DrawOwnLook();

        bool lit = overlay is { Effect: not null };
        _pass.SetRenderTexture("_Before", _scene);
        _pass.SetRenderTexture("_BeforeShadow", Own(shadow: true));
        _pass.SetRenderTexture("_BeforeReflection", Own(shadow: false));
        // the room's own lighting, as it opened; none where the live room shows none either
        _pass.SetFloat("_IntensityS", lit ? LoadScene.RoomIntensityS : 0f);
        _pass.SetFloat("_IntensityR", lit ? LoadScene.RoomIntensityR : 0f);
        _pass.SetFloat("_Overlay", overlay?.OverlayNum ?? 0f);
        _pass.SetInt("_ReflectionCovers", overlay is { rMirrored: true } ? 1 : 0);
        _pass.SetFloat("_Split", Math.Clamp(Split, 0f, 1f));
    }

    private RenderTexture? Own(bool shadow)
    {
        foreach (var picture in _pictures)
            if (picture.InUse && picture.Shadow == shadow) return picture.Own;
        return null;
    }

    /// <summary>An off-screen picture for the scene and for each overlay picture, of the sizes the live ones have.</summary>
    private void FitPictures()
    {
        // shown beside the live room, it is drawn whole as the live room is, also while the view turns
        _scene = Fit(_scene, Screen.width, Screen.height, shownAsIs: true);
        foreach (var picture in _pictures)
        {
            var live = picture.Fov.IsDestroyed ? null : picture.Fov.renderT;
            picture.Shadow = _overlay != null && ReferenceEquals(live, _overlay.sTexture);
            picture.InUse = live != null && _overlay != null && (picture.Shadow || ReferenceEquals(live, _overlay.rTexture));
            if (picture.InUse) picture.Own = Fit(picture.Own, live!.width, live.height, shownAsIs: false);
        }
    }

    private static RenderTexture Fit(RenderTexture? picture, int width, int height, bool shownAsIs)
    {
        if (picture is { IsDisposed: false } p && p.width == width && p.height == height) return p;
        picture?.Dispose();
        return new RenderTexture(width, height) { shownAsIs = shownAsIs };
    }

    /// <summary>
    /// Draws the room's own look from the camera's present view: its overlay pictures by the
    /// overlay's cameras, then its scene by the room camera with no pass of its own. Each camera
    /// draws into the compare's picture and gets its own target back, and the room its look, whatever happens.
    /// </summary>
    private void DrawOwnLook()
    {
        var (camera, overlay) = (_camera, _overlay);
        var target = camera.targetTexture;
        bool overlayOn = overlay?.bEnable ?? false;
        _drawingOwn = true;
        _look.Wear();
        try
        {
            foreach (var picture in _pictures)
            {
                if (!picture.InUse || picture.Camera.IsDestroyed) continue;
                var live = picture.Camera.targetTexture;
                picture.Camera.targetTexture = picture.Own;
                try
                {
                    picture.Fov.DrawPicture();
                }
                finally
                {
                    picture.Camera.targetTexture = live;
                }
            }
            if (overlay != null) overlay.bEnable = false;
            camera.targetTexture = _scene;
            camera.Render();
        }
        finally
        {
            camera.targetTexture = target;
            if (overlay != null) overlay.bEnable = overlayOn;
            _look.TakeOff();
            _drawingOwn = false;
        }
    }

    protected override void OnDestroy()
    {
        _scene?.Dispose();
        _scene = null;
        foreach (var picture in _pictures) picture.Own?.Dispose();
        _pictures = [];
        _pass = null;
    }
}
