using Tessera.App.Design.Viewing;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Design.Capture;

/// <summary>
/// On each overlay camera below the room camera: follows the room camera's field of view, and
/// draws into a render texture of the screen's size (made again when the screen's width changes,
/// or its height alone in a window resized by the user) that the overlay reads as its shadow
/// ("YYCamera") or reflection ("FSCamera") picture, asked for every frame (the window backend
/// keeps the picture while nothing it shows changed).
/// </summary>
public sealed class FOVChange : Component
{
    public const string ShadowCamera = "YYCamera";
    public const string ReflectionCamera = "FSCamera";
    /// <summary>Overlay camera that draws straight to the screen, without a picture of its own.</summary>
    public const string GlassCamera = "KTCamera";

    public RenderTexture? renderT;
    public PictureOverlay? picOverlay;
    public int startScreenW;
    public int startScreenH;

    protected override void Start() => Follow();

    protected override void Update()
    {
        if (GetComponent<Camera>() is { } camera && gameObject.parent?.GetComponent<Camera>() is { } parent)
            camera.fieldOfView = parent.fieldOfView;
        Follow();
    }

    private void Follow()
    {
        picOverlay = gameObject.parent?.GetComponent<PictureOverlay>();
        if ((startScreenW == Screen.width && startScreenH == Screen.height) || GetComponent<Camera>() is not { } camera) return;
        if (name != GlassCamera)
        {
            camera.targetTexture = null;
            renderT?.Dispose();
            renderT = new RenderTexture(Screen.width, Screen.height);
            camera.targetTexture = renderT;
        }
        if (picOverlay != null)
        {
            if (name == ShadowCamera) picOverlay.sTexture = renderT;
            else if (name == ReflectionCamera)
            {
                picOverlay.rTexture = renderT;
                picOverlay.rMirrored = camera.mirrorPlane != null;
            }
        }
        startScreenW = Screen.width;
        startScreenH = Screen.height;
    }

    // only the main camera draws by itself: the overlay's pictures are drawn here, before its frame
    protected override void LateUpdate() => DrawPicture();

    /// <summary>Draws this camera's picture now, at the room camera's present field of view (a panorama face's, during its render).</summary>
    public void DrawPicture()
    {
        if (renderT == null || GetComponent<Camera>() is not { isActiveAndEnabled: true } camera) return;
        if (gameObject.parent?.GetComponent<Camera>() is { } parent) camera.fieldOfView = parent.fieldOfView;
        camera.Render();
    }

    protected override void OnDestroy()
    {
        renderT?.Dispose();
        renderT = null;
    }
}
