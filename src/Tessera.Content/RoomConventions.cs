namespace Tessera.Content;

/// <summary>
/// Names and extras keys a loader relies on in a room bundle. The glTF is authored right-handed,
/// metres, y up; every pavable surface is a planar mesh in its node's local xy plane (z = 0, front
/// face towards local +z) placed by the node's transform, so its local x and y extents are its
/// size on the wall or floor. Component data sits in node `extras` as
/// {"ComponentName": {field: value, …}}, field names as the components declare them.
/// </summary>
public static class RoomConventions
{
    /// <summary>Suffix of the bundle asset that holds the room model (a .glb).</summary>
    public const string PrefabSuffix = ".prefab";

    /// <summary>The surface component: {"nowGroupNum": int 0…22, "classify_model": one of the category names}.</summary>
    public const string MaterialOperation = "MaterialOperation";
    public const string GroupField = "nowGroupNum";
    public const string CategoryField = "classify_model";

    /// <summary>Surface category names (`Classify_Model`).</summary>
    public const string Floor = "dimian";
    public const string Wall = "qiangmian";
    public const string FeatureWall = "beijingqiang";
    public const string Inlay = "pinghua";
    public const string FlowerPiece = "huapian";
    public const string CornerFlower = "jiaohua";
    public const string AnyCategory = "all";

    /// <summary>Glass: every descendant of "Y_JJ"/"KT" (other than nodes named "KT") is a glass part.</summary>
    public const string GlassRoot = "Y_JJ";
    public const string GlassGroup = "KT";

    /// <summary>
    /// The room camera node. It carries the glTF perspective camera and the extras
    /// "PictureOverlay", "DragLook", "PinchZoom" and "Camera".
    /// </summary>
    public const string RoomCamera = "RoomCamera";

    /// <summary>Reflection overlay: {"intensityR", "intensityS", "OverlayNum", "bEnable"}.</summary>
    public const string PictureOverlay = "PictureOverlay";

    /// <summary>Look-around: {"sensitivity", "dragAcceleration", "dragDeceleration", "minPitch", "maxPitch", "smoothing", "turn"}.</summary>
    public const string DragLook = "DragLook";

    /// <summary>Zoom: {"zoomSpeed", "smoothing", "zoomByFieldOfView", "minAmount", "maxAmount"}.</summary>
    public const string PinchZoom = "PinchZoom";

    /// <summary>
    /// Camera settings beyond glTF: {"cullingMask": [layer names], "clearColor": [r, g, b, a]}, and
    /// for a camera that draws the room's reflection in its floor "mirrorPlane": [nx, ny, nz, d]
    /// (world space, n·p + d = 0).
    /// </summary>
    public const string Camera = "Camera";

    /// <summary>Child cameras of the room camera: shadow picture and reflection picture, each with extras "FOVChange": {}.</summary>
    public const string ShadowCamera = "YYCamera";
    public const string ReflectionCamera = "FSCamera";
    public const string FovChange = "FOVChange";

    /// <summary>
    /// Room background: {"objReflexParent", "objBackgroundParent", "objShadowParent", "camers"} name
    /// nodes (paths from the room root, "/" separated), plus "rFlect" and "sFlect". Each parent has six
    /// children: the backdrop surfaces.
    /// </summary>
    public const string SurfaceBackground = "SurfaceBackground_VR";

    /// <summary>Top-level extras key naming a node's render layer; absent means <see cref="DefaultLayer"/>. Children inherit it.</summary>
    public const string LayerKey = "layer";
    public const string DefaultLayer = "Default";
    public const string ShadowLayer = "Shadow";
    public const string ReflectionLayer = "Reflect";
}
