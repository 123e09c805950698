/*
 * Turns a room blueprint into a glTF scene and a JPEG of its camera view. Author runs the steps in
 * a fixed order: Build fills the shared _model, BakeLight writes light into the vertex colours,
 * and only then are the binary and the thumbnail made, so both carry the baked light. The room is
 * centred on x = 0 and z = 0 with its floor at y = 0 and its back at negative z. WallFrame
 * supplies the wall coordinates that walls, panels, panes and window lights share, which keeps an
 * opening, its glass and its daylight in one place.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SkiaSharp;
using Tessera.Content.Pictures;
using static Tessera.Content.RoomConventions;

namespace Tessera.Content.Rooms;

/// <summary>Authors a box room from its blueprint: the glTF model and the camera's view of it.</summary>
internal sealed class RoomAuthor
{
    /// <summary>
    /// Grid spacing in metres for surfaces that take baked light. Light is held per vertex, so a
    /// larger cell blurs shadows, while a smaller one adds vertices that each cast their own rays.
    /// </summary>
    private const float Cell = 0.25f;
    /// <summary>
    /// Side of the square tile and floor shadow pictures. The shadow's blur follows it: 512 / 60 is
    /// about 8.5 pixels.
    /// </summary>
    private const int TexturePixels = 512;
    /// <summary>
    /// In degrees. The thumbnail, the room camera and its shadow and reflection cameras all take
    /// this value, so their pictures cover the same view.
    /// </summary>
    private const float VerticalFov = 60;

    private readonly RoomBlueprint _blueprint;
    private readonly RoomModel _model;
    private readonly Node _root;

    private RoomAuthor(RoomBlueprint blueprint)
    {
        _blueprint = blueprint;
        _model = new RoomModel(blueprint.NodeName);
        _root = _model.Root;
    }

    /// <summary>The room model as a glTF binary, and the camera's view of it as a JPEG of the given size.</summary>
    public static (byte[] Glb, byte[] Thumbnail) Author(RoomBlueprint blueprint, int thumbnailWidth, int thumbnailHeight)
    {
        var author = new RoomAuthor(blueprint);
        var camera = author.Build();
        author.BakeLight();
        return (author._model.ToGlb(),
            Thumbnail.Draw(author._model.DrawnMeshes, camera, VerticalFov, thumbnailWidth, thumbnailHeight));
    }

    /// <summary>
    /// Adds the whole scene under _root and returns the room camera's world matrix for the
    /// thumbnail. The three tile materials are made first because several surfaces share them: the
    /// feature one serves the inlay, the panels and the feature wall.
    /// </summary>
    private Matrix4x4 Build()
    {
        var surfaces = RoomModel.Child(_root, "Surfaces", Vector3.Zero);
        var floorMaterial = _model.Textured("FloorTile", Tile(_blueprint.FloorLook));
        var wallMaterial = _model.Textured("WallTile", Tile(_blueprint.WallLook));
        var featureMaterial = _model.Textured("FeatureTile", Tile(_blueprint.FeatureLook));
        float w = _blueprint.Width, d = _blueprint.Depth, h = _blueprint.Height;

        // Floors: one group, split in two where the room has a front and a back area.
        if (_blueprint.SplitFloor)
        {
            // The origin is the front right corner, and the axes run left and towards the back.
            // With a depth of 6, Floor_01 covers z from 3 to 0 and Floor_02 from 0 to -3, so the
            // halves meet without overlapping.
            Surface(surfaces, "Floor_01", new(w / 2, 0, d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, d / 2, floorMaterial, Floor, 1);
            Surface(surfaces, "Floor_02", new(w / 2, 0, 0), -Vector3.UnitX, -Vector3.UnitZ, w, d / 2, floorMaterial, Floor, 1);
        }
        else
        {
            Surface(surfaces, "Floor_01", new(w / 2, 0, d / 2), -Vector3.UnitX, -Vector3.UnitZ, w, d, floorMaterial, Floor, 1);
        }

        var (ix, iz, size) = _blueprint.Inlay;
        // The blueprint gives the inlay's centre, so half its size is added to reach the corner
        // the axes start from. The 4 mm lift keeps it from lying in the same plane as the floor,
        // and OnShell keeps it out of the meshes that block light.
        Surface(surfaces, "Inlay_01", new(ix + size / 2, 0.004f, iz + size / 2), -Vector3.UnitX, -Vector3.UnitZ, size, size,
            featureMaterial, Inlay, 0, RoomPart.OnShell);

        foreach (var side in Enum.GetValues<Side>())
        {
            var (origin, xAxis, length) = WallFrame(side);
            // Windows are measured from the wall's left end seen from inside, but the wall's x
            // axis starts at the right end, so the span is flipped. On a 4 m wall, a window with
            // Left 1 and Width 1.2 becomes a hole from x = 1.8 to x = 3.
            var holes = _blueprint.Windows.Where(win => win.Wall == side)
                .Select(win => new Shapes.Hole(length - win.Left - win.Width, win.Sill, length - win.Left, win.Sill + win.Height))
                .ToArray();
            bool feature = _blueprint.FeatureWall == side;
            // Plain walls go in group 2 and the feature wall in group 0, as the inlay does, while
            // floors use group 1. Material, category and group must switch together.
            Surface(surfaces, $"Wall_{side}", origin, xAxis, Vector3.UnitY, length, h,
                feature ? featureMaterial : wallMaterial, feature ? FeatureWall : Wall, feature ? 0 : 2, holes: holes);
        }

        foreach (var panel in _blueprint.Panels)
        {
            var (origin, xAxis, length) = WallFrame(panel.Wall);
            // The wall's axis runs right to left seen from inside, so its cross product with up
            // points out of the room and is negated. For the back wall the axis is -x and inward
            // comes out as +z.
            var inward = -Vector3.Cross(xAxis, Vector3.UnitY);
            // The same left-to-right flip as for windows, then 3 mm into the room so the panel
            // does not share the wall's plane.
            var start = origin + xAxis * (length - panel.Left - panel.Width) + Vector3.UnitY * panel.Bottom + inward * 0.003f;
            Surface(surfaces, panel.Name, start, xAxis, Vector3.UnitY, panel.Width, panel.Height, featureMaterial, panel.Category, panel.Group, RoomPart.OnShell);
        }

        foreach (var curve in _blueprint.Curves)
        {
            var node = RoomModel.Child(surfaces, curve.Name, curve.Centre);
            // The blueprint's angles are in degrees and the arc takes radians. Rows are rounded up
            // so that none is taller than Cell: a height of 2.6 gives 10.4, hence 11 rows.
            var mesh = Shapes.Arc(curve.Radius, curve.FromDegrees * MathF.PI / 180, curve.ToDegrees * MathF.PI / 180,
                curve.Height, curve.Outwards, segments: 32, rows: (int)MathF.Ceiling(curve.Height / Cell));
            _model.Attach(node, mesh, wallMaterial, lit: true, RoomPart.Inside);
            Pavable(node, curve.Category, curve.Group);
        }

        // Starts at the front left corner with x running right, the reverse of the floor, which
        // turns the visible side downwards. It gets no Pavable component.
        var ceiling = RoomModel.Child(_root, "Ceiling", new(-w / 2, h, d / 2), RoomModel.Facing(Vector3.UnitX, -Vector3.UnitZ));
        _model.Attach(ceiling, Shapes.Plane(w, d, Cell * 2), _model.Colour("Ceiling", new(0.96f, 0.96f, 0.95f, 1)), lit: true, RoomPart.Shell);

        Glass();
        Furniture();
        Background();
        return Camera();
    }

    /// <summary>
    /// Hangs one lit rectangle on the parent and marks it with its category and group. The origin
    /// is the corner where both axes start, and the visible side faces against the cross product of
    /// xAxis and yAxis: swapping or reversing one axis turns the surface away from the room. Null
    /// holes mean an unbroken surface.
    /// </summary>
    private void Surface(Node parent, string name, Vector3 origin, Vector3 xAxis, Vector3 yAxis, float width, float height,
        Material material, string category, int group, RoomPart part = RoomPart.Shell, Shapes.Hole[]? holes = null)
    {
        var node = RoomModel.Child(parent, name, origin, RoomModel.Facing(xAxis, yAxis));
        _model.Attach(node, Shapes.Plane(width, height, Cell, holes ?? []), material, lit: true, part);
        Pavable(node, category, group);
    }

    /// <summary>
    /// Writes the group and category onto the node as a component. Floors, walls, inlay, panels and
    /// curves pass through here; ceiling, glass and furniture do not.
    /// </summary>
    private static void Pavable(Node node, string category, int group) =>
        RoomModel.Component(node, MaterialOperation, new JsonObject { [GroupField] = group, [CategoryField] = category });

    /// <summary>Where a wall starts (its right end seen from inside, at the floor), which way it runs, and how long it is.</summary>
    private (Vector3 Origin, Vector3 XAxis, float Length) WallFrame(Side side)
    {
        float w = _blueprint.Width / 2, d = _blueprint.Depth / 2;
        // Left and right are as seen by someone inside facing that wall, so on the front wall left
        // lies at positive x. Any side not named here gets the front wall.
        var (left, right) = side switch
        {
            Side.Back => (new Vector3(-w, 0, -d), new Vector3(w, 0, -d)),
            Side.Left => (new Vector3(-w, 0, d), new Vector3(-w, 0, -d)),
            Side.Right => (new Vector3(w, 0, -d), new Vector3(w, 0, d)),
            _ => (new Vector3(w, 0, d), new Vector3(-w, 0, d)),
        };
        // In a room 4 wide and 6 deep, the left wall starts at (-2, 0, -3), runs along +z and is 6
        // long. Width and depth must not be zero, or the direction cannot be normalised.
        return (right, Vector3.Normalize(left - right), Vector3.Distance(left, right));
    }

    private void Glass()
    {
        var kt = RoomModel.Child(RoomModel.Child(_root, GlassRoot, Vector3.Zero), GlassGroup, Vector3.Zero);
        var glass = _model.Colour("Glass", new(0.78f, 0.88f, 0.92f, 0.28f));
        int n = 0;
        foreach (var win in _blueprint.Windows)
        {
            var (origin, xAxis, length) = WallFrame(win.Wall);
            // The same corner as the hole cut in the wall, so the pane fills it exactly. The pane
            // is not lit, so its vertex colours stay white.
            var start = origin + xAxis * (length - win.Left - win.Width) + Vector3.UnitY * win.Sill;
            var pane = RoomModel.Child(kt, $"Glass_{++n:D2}", start, RoomModel.Facing(xAxis, Vector3.UnitY));
            _model.Attach(pane, Shapes.Plane(win.Width, win.Height, win.Width), glass, lit: false, RoomPart.Shell);
        }
        // Glass pieces share the one glass material; their own colour and finish picture are not
        // used. The Furniture method skips these pieces, so none is placed twice.
        foreach (var item in _blueprint.Furniture.Where(f => f.Glass))
            Place(kt, item, glass);
    }

    private void Furniture()
    {
        var group = RoomModel.Child(_root, "Furniture", Vector3.Zero);
        // A finish with a picture gets a textured material that also takes the piece's colour; a
        // finish without one gets the colour alone.
        foreach (var item in _blueprint.Furniture.Where(f => !f.Glass))
            Place(group, item, Finishes.Picture(item.Finish) is { } picture
                ? _model.Textured(item.Name, picture, item.Colour)
                : _model.Colour(item.Name, item.Colour));
    }

    private void Place(Node parent, Furniture item, Material material)
    {
        // Base raises the piece above its blueprint position, and the turn is about the vertical
        // axis through that position.
        var node = RoomModel.Child(parent, item.Name, item.Position + Vector3.UnitY * item.Base,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, item.TurnDegrees * MathF.PI / 180));
        float repeat = Finishes.Repeat(item.Finish);
        // Larger pieces get finer rounding: a round piece more than 0.3 m across uses 32 rather
        // than 20, and a box edge of 2.5 cm or more uses 2 rather than 1.
        var mesh = item.Round
            ? Shapes.Lathe(Outline(item), item.Size.X > 0.3f ? 32 : 20, repeat)
            : Shapes.RoundedBox(item.Size, item.Edge, Cell, item.Edge >= 0.025f ? 2 : 1, repeat);
        // Pieces raised onto others (a worktop, a mirror) count as lying over them.
        _model.Attach(node, mesh, material, lit: !item.Glass, item.Base > 0 ? RoomPart.OnInside : RoomPart.Inside);
        // Kept by mesh reference, since MeshData defines no equality of its own. BakeLight looks
        // the same instance up to leave it out of the light blockers, though the piece still
        // receives light.
        if (item.Detail) _details.Add(mesh);
    }

    /// <summary>Pieces too thin to shade what they lie on.</summary>
    private readonly HashSet<MeshData> _details = [];

    /// <summary>A round piece's outline in metres: its own profile, else an upright cylinder with its rims rounded.</summary>
    private static Vector2[] Outline(Furniture item)
    {
        // Only Size.X sets the radius. Profile points are fractions of radius and height, so (1,
        // 0.5) is the rim at half height.
        float r = item.Size.X / 2, h = item.Size.Y;
        if (item.Profile is { } profile) return [.. profile.Select(p => new Vector2(p.X * r, p.Y * h))];
        // The rounding can exceed neither the radius nor half the height, so the bottom and top
        // curves cannot cross. A negative edge counts as zero and gives the plain square-rimmed
        // outline.
        float e = Math.Clamp(item.Edge, 0, MathF.Min(r, h / 2));
        if (e <= 0) return [new(0, 0), new(r, 0), new(r, h), new(0, h)];
        var outline = new List<Vector2> { new(0, 0) };
        // Quarter circles in steps of 30 degrees, running from the bottom centre outwards and up.
        // With radius 0.2, height 0.5 and edge 0.05, this one goes from (0.15, 0) to (0.2, 0.05),
        // and the next from (0.2, 0.45) to (0.15, 0.5).
        for (int k = 0; k <= 3; k++)
        {
            float a = MathF.PI / 2 * k / 3;
            outline.Add(new(r - e + e * MathF.Sin(a), e - e * MathF.Cos(a)));
        }
        for (int k = 0; k <= 3; k++)
        {
            float a = MathF.PI / 2 * k / 3;
            outline.Add(new(r - e + e * MathF.Cos(a), h - e + e * MathF.Sin(a)));
        }
        outline.Add(new(0, h));
        return [.. outline];
    }

    /// <summary>The room background: the view outside the windows, and the shadow and reflection backdrops of the overlay.</summary>
    private void Background()
    {
        var background = RoomModel.Child(_root, "SurfaceBackground", Vector3.Zero);
        // The three parent paths must match the names of the nodes created below, so rename them
        // together.
        RoomModel.Component(background, SurfaceBackground, new JsonObject
        {
            ["objReflexParent"] = "SurfaceBackground/Reflex",
            ["objBackgroundParent"] = "SurfaceBackground/Background",
            ["objShadowParent"] = "SurfaceBackground/Shadow",
            ["camers"] = RoomCamera,
            ["rFlect"] = 0.5,
            ["sFlect"] = 1,
        });

        float w = _blueprint.Width, d = _blueprint.Depth, h = _blueprint.Height;
        var outside = RoomModel.Child(background, "Background", Vector3.Zero);
        // A 24 m square around the room, with its ground 5 cm under the room's floor so the two do
        // not coincide. It sits on the default layer because that is the one the room camera
        // draws; its Outside part keeps it from blocking baked light.
        Box(outside, "Outside", new Vector3(-12, -0.05f, -12), new Vector3(24, 8, 24), side => side == "Floor"
            ? _model.Colour("Ground", new(0.55f, 0.62f, 0.5f, 1))
            : side == "Ceiling" ? _model.Colour("SkyTop", new(0.62f, 0.78f, 0.95f, 1)) : _model.Colour("Sky", new(0.78f, 0.87f, 0.96f, 1)),
            RoomConventions.DefaultLayer);

        var shadow = RoomModel.Child(background, "Shadow", Vector3.Zero);
        RoomModel.Layer(shadow, ShadowLayer);
        var shadowFloor = _model.Textured("ShadowFloor", Overlays.Shadow(_blueprint, TexturePixels));
        // Inset by 1 mm at floor and ceiling, so it runs from y = 0.001 to h - 0.001. Only the
        // floor carries the shadow picture; the other faces are white, which matches the shadow
        // camera's clear colour.
        Box(shadow, "Shadow", new Vector3(-w / 2, 0.001f, -d / 2), new Vector3(w, h - 0.002f, d),
            side => side == "Floor" ? shadowFloor : _model.Colour("ShadowPlain", Vector4.One), ShadowLayer);

        var reflex = RoomModel.Child(background, "Reflex", Vector3.Zero);
        RoomModel.Layer(reflex, ReflectionLayer);
        // The reflection camera mirrors the room itself; the backdrop stays for rooms whose camera
        // shows it, black: the room background tints the backdrops white at run time, so the faces
        // carry their black as a picture (as a plain colour they would turn white and wash the frame).
        var reflectionPlain = _model.Textured("ReflexPlain", Overlays.NoReflection());
        Box(reflex, "Reflex", new Vector3(-w / 2, 0.001f, -d / 2), new Vector3(w, h - 0.002f, d),
            _ => reflectionPlain, ReflectionLayer);
    }

    /// <summary>
    /// Six inward faces of a box from <paramref name="min"/> of <paramref name="size"/>, each a child
    /// named prefix_Side. Texture coordinates run 0…1 over each face, floors as seen from above
    /// with the back of the room at the top of the picture.
    /// </summary>
    private void Box(Node parent, string prefix, Vector3 min, Vector3 size, Func<string, Material> material, string layer)
    {
        var max = min + size;
        (string Side, Vector3 Origin, Vector3 X, Vector3 Y, float W, float H)[] faces =
        [
            ("Floor", new(max.X, min.Y, max.Z), -Vector3.UnitX, -Vector3.UnitZ, size.X, size.Z),
            ("Ceiling", new(min.X, max.Y, max.Z), Vector3.UnitX, -Vector3.UnitZ, size.X, size.Z),
            ("Back", new(max.X, min.Y, min.Z), -Vector3.UnitX, Vector3.UnitY, size.X, size.Y),
            ("Left", new(min.X, min.Y, min.Z), Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y),
            ("Right", new(max.X, min.Y, max.Z), -Vector3.UnitZ, Vector3.UnitY, size.Z, size.Y),
            ("Front", new(min.X, min.Y, max.Z), Vector3.UnitX, Vector3.UnitY, size.X, size.Y),
        ];
        foreach (var f in faces)
        {
            var node = RoomModel.Child(parent, $"{prefix}_{f.Side}", f.Origin, RoomModel.Facing(f.X, f.Y));
            // The cell is the face's longer side, since an unlit face needs no finer grid for
            // baked light.
            var mesh = Shapes.Plane(f.W, f.H, Math.Max(f.W, f.H));
            for (int i = 0; i < mesh.Uvs.Count; i++)
            {
                var p = mesh.Positions[i];
                // Local x and y start at the face's right and bottom edges, so both are flipped.
                // On the floor, the front right corner gets (1, 1) and the back left (0, 0), which
                // is how Overlays.Shadow lays out its picture.
                mesh.Uvs[i] = new Vector2(1 - p.X / f.W, 1 - p.Y / f.H);
            }
            _model.Attach(node, mesh, material(f.Side), lit: false, RoomPart.Outside, layer);
        }
    }

    private Matrix4x4 Camera()
    {
        // The right-hand factor applies first: the camera tips 8 degrees down about its own x
        // axis, then turns about the vertical. The other order would tilt the horizon at any yaw
        // but zero.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _blueprint.CameraYawDegrees * MathF.PI / 180)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8 * MathF.PI / 180);
        var node = RoomModel.Child(_root, RoomCamera, _blueprint.CameraPosition, rotation);
        node.Camera = _model.Camera(RoomCamera, VerticalFov);
        RoomModel.Component(node, RoomConventions.Camera, new JsonObject
        {
            ["cullingMask"] = new JsonArray(RoomConventions.DefaultLayer),
            ["clearColor"] = new JsonArray(0.8, 0.87, 0.95, 1.0),
            ["tag"] = "MainCamera",
        });
        RoomModel.Component(node, PictureOverlay, new JsonObject
        {
            ["intensityR"] = 1, ["intensityS"] = 1, ["OverlayNum"] = 1, ["bEnable"] = true,
        });
        RoomModel.Component(node, DragLook, new JsonObject
        {
            ["sensitivity"] = 360, ["dragAcceleration"] = 40, ["dragDeceleration"] = 15,
            ["minPitch"] = -60, ["maxPitch"] = 60, ["smoothing"] = 7, ["turn"] = true,
        });
        RoomModel.Component(node, PinchZoom, new JsonObject
        {
            ["zoomSpeed"] = 5, ["smoothing"] = 4, ["zoomByFieldOfView"] = true, ["minAmount"] = -40, ["maxAmount"] = 20,
        });
        // the reflection picture is the room itself mirrored in the floor, shown where the floor is glossy
        foreach (var (name, layer, clear, mirror) in new[] { (ShadowCamera, ShadowLayer, 1.0, false), (ReflectionCamera, RoomConventions.DefaultLayer, 0.0, true) })
        {
            // No offset or turn of its own, so the child follows the room camera's pose.
            var child = RoomModel.Child(node, name, Vector3.Zero);
            child.Camera = _model.Camera(name, VerticalFov);
            RoomModel.Component(child, FovChange, new JsonObject());
            var settings = new JsonObject
            {
                ["cullingMask"] = new JsonArray(layer),
                ["clearColor"] = new JsonArray(clear, clear, clear, 1.0),
            };
            // A plane with its normal along +y and no offset, which is the floor at y = 0.
            if (mirror) settings["mirrorPlane"] = new JsonArray(0.0, 1.0, 0.0, 0.0);
            RoomModel.Component(child, RoomConventions.Camera, settings);
        }
        return node.WorldMatrix;
    }

    /// <summary>Bakes the light of every lit mesh, by rays through the shell and what stands in the room.</summary>
    private void BakeLight()
    {
        // Surfaces lying flat on others (an inlay, a backsplash), thin details and glass stop no
        // light: what they lie on would otherwise sit in their shade.
        var occluders = _model.Meshes
            .Where(m => m.Layer == RoomConventions.DefaultLayer && m.Opaque && !_details.Contains(m.Mesh)
                        && m.Part is RoomPart.Shell or RoomPart.Inside or RoomPart.OnInside)
            .Select(m => (m.Mesh, m.World));
        // The constructor runs through the occluders and copies their transformed positions, so
        // the geometry is fixed before any colour is written.
        var bake = new LightBake(occluders, WindowLights(), _blueprint.Lamps);
        // Bake changes only colours, so the order of meshes does not matter. Inlays, panels and
        // details are lit here even though they block nothing.
        foreach (var m in _model.Meshes.Where(m => m.Lit)) bake.Bake(m.Mesh, m.World);
    }

    /// <summary>
    /// Describes each opening from the same corner as its hole and pane, with edges scaled to full
    /// width and height, because LightBake takes the opening's area from their lengths. The inward
    /// direction must point into the room, or LightBake would reject the points on that window as
    /// facing away.
    /// </summary>
    private List<WindowLight> WindowLights() => [.. _blueprint.Windows.Select(win =>
    {
        var (origin, xAxis, length) = WallFrame(win.Wall);
        var corner = origin + xAxis * (length - win.Left - win.Width) + Vector3.UnitY * win.Sill;
        return new WindowLight(corner, xAxis * win.Width, Vector3.UnitY * win.Height, -Vector3.Cross(xAxis, Vector3.UnitY));
    })];

    /// <summary>
    /// Paints a square patch AuthoredTileMm on a side, starting at (0, 0), so the pixel density is
    /// equal along both axes.
    /// </summary>
    private static byte[] Tile(TileLook look) => PictureWriter.PaintTile(look, 0, 0, Shapes.AuthoredTileMm, Shapes.AuthoredTileMm, TexturePixels, TexturePixels);
}
