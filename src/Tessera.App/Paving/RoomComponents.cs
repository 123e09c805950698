using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Viewing;
using Tessera.Engine.Bundles;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Paving;

/// <summary>
/// The components a room bundle's node extras name, registered with the bundle loader before a
/// room is loaded, and the render layers rooms name. References between a room's objects are
/// written as paths from the room's root; they are linked once the whole template is loaded
/// (<see cref="Link"/>, at scene entry).
/// </summary>
public static class RoomComponents
{
    public const string LayerKey = "layer";
    public const string CameraKey = "Camera";
    public const string FovChangeKey = "FOVChange";

    /// <summary>Render layers by the names rooms use; the interface layer is the engine's.</summary>
    public static readonly IReadOnlyDictionary<string, int> Layers = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["UI"] = SceneObject.UiLayer,
        ["Shadow"] = 8,
        ["Reflect"] = 9,
    };

    public static void Register()
    {
        ComponentFactories.Register(nameof(MaterialOperation), Surface);
        ComponentFactories.Register(nameof(PictureOverlay), Overlay);
        ComponentFactories.Register<DragLook>(nameof(DragLook));
        ComponentFactories.Register<PinchZoom>(nameof(PinchZoom));
        ComponentFactories.Register(nameof(SurfaceBackground_VR), Background);
        ComponentFactories.Register(FovChangeKey, static (_, _) => new FOVChange());
        ComponentFactories.Register(CameraKey, ConfigureCamera);
        ComponentFactories.Register(LayerKey, static (target, data) =>
        {
            target.layer = Layer(data?.GetValue<string>());
            return null;
        });
    }

    /// <summary>{"intensityR", "intensityS", "OverlayNum", "bEnable"}; the pictures and material are made at run time.</summary>
    private static Component Overlay(SceneObject target, JsonNode? data)
    {
        var overlay = new PictureOverlay();
        if (data is not JsonObject fields) return overlay;
        if (fields["intensityR"] is { } r) overlay.intensityR = r.GetValue<float>();
        if (fields["intensityS"] is { } s) overlay.intensityS = s.GetValue<float>();
        if (fields["OverlayNum"] is { } n) overlay.OverlayNum = n.GetValue<float>();
        if (fields["bEnable"] is { } on) overlay.bEnable = on.GetValue<bool>();
        return overlay;
    }

    private static readonly ConditionalWeakTable<SurfaceBackground_VR, JsonObject> UnlinkedBackgrounds = new();

    /// <summary>{"objReflexParent", "objBackgroundParent", "objShadowParent", "camers": paths from the room's root; "rFlect", "sFlect"}.</summary>
    private static Component Background(SceneObject target, JsonNode? data)
    {
        var background = new SurfaceBackground_VR();
        if (data is not JsonObject fields) return background;
        if (fields["rFlect"] is { } r) background.rFlect = r.GetValue<float>();
        if (fields["sFlect"] is { } s) background.sFlect = s.GetValue<float>();
        UnlinkedBackgrounds.AddOrUpdate(background, fields);
        return background;
    }

    /// <summary>Points the path references of a loaded room template at its objects; a path that names nothing is logged and left unset.</summary>
    public static void Link(SceneObject template)
    {
        foreach (var background in template.GetComponentsInChildren<SurfaceBackground_VR>(includeInactive: true))
        {
            if (!UnlinkedBackgrounds.TryGetValue(background, out var paths)) continue;
            UnlinkedBackgrounds.Remove(background);
            background.objReflexParent = Resolve(template, paths["objReflexParent"]);
            background.objBackgroundParent = Resolve(template, paths["objBackgroundParent"]);
            background.objShadowParent = Resolve(template, paths["objShadowParent"]);
            background.camers = Resolve(template, paths["camers"]);
        }
    }

    private static SceneObject? Resolve(SceneObject root, JsonNode? path)
    {
        if (path?.GetValue<string>() is not { Length: > 0 } p) return null;
        var found = p == root.name ? root : root.Find(p);
        if (found is null) Tessera.Engine.Logging.Log.Warning("房间中没有对象：" + p);
        return found;
    }

    /// <summary>{"nowGroupNum": 0…22, "classify_model": category name}.</summary>
    private static Component Surface(SceneObject target, JsonNode? data)
    {
        var surface = new MaterialOperation();
        if (data is not JsonObject fields) return surface;
        if (fields["nowGroupNum"] is { } group)
        {
            int g = group.GetValue<int>();
            if (g < 0 || g >= MaterialOperation.GroupCount) throw new JsonException($"group {g} is not 0…22");
            surface.nowGroupNum = (intGroup)g;
        }
        if (fields["classify_model"] is { } category)
        {
            var name = category.GetValue<string>();
            if (!Enum.TryParse<Classify_Model>(name, ignoreCase: false, out var c) || int.TryParse(name, out _))
                throw new JsonException($"'{name}' is not a surface category");
            surface.classify_model = c;
        }
        return surface;
    }

    /// <summary>Settings of the node's glTF camera: {"cullingMask": [layer names], "clearColor": [r, g, b, a], "tag", "mirrorPlane": [nx, ny, nz, d]}.</summary>
    private static Component? ConfigureCamera(SceneObject target, JsonNode? data)
    {
        var camera = target.GetComponent<Camera>() ?? throw new JsonException("the node has no camera");
        if (data is not JsonObject fields) return null;
        if (fields["cullingMask"] is JsonArray layers)
        {
            int mask = 0;
            foreach (var layer in layers) mask |= 1 << Layer(layer?.GetValue<string>());
            camera.cullingMask = mask;
        }
        if (fields["clearColor"] is JsonArray { Count: 4 } c)
            camera.backgroundColor = new Color(c[0]!.GetValue<float>(), c[1]!.GetValue<float>(), c[2]!.GetValue<float>(), c[3]!.GetValue<float>());
        if (fields["tag"] is { } tag) target.tag = tag.GetValue<string>();
        if (fields["mirrorPlane"] is JsonArray { Count: 4 } p)
        {
            var normal = new System.Numerics.Vector3(p[0]!.GetValue<float>(), p[1]!.GetValue<float>(), p[2]!.GetValue<float>());
            if (normal.LengthSquared() < 1e-6f) throw new JsonException("a mirror plane needs a normal");
            camera.mirrorPlane = System.Numerics.Plane.Normalize(new System.Numerics.Plane(normal, p[3]!.GetValue<float>()));
        }
        return null;
    }

    private static int Layer(string? name) =>
        name is not null && Layers.TryGetValue(name, out int layer) ? layer : throw new JsonException($"no layer named '{name}'");
}
