/*
 * Builds the scene the paving tests work on. The constructor fills the static GlobalData, opens an
 * editing session and creates the manager, the undo list and the root; Surface then hangs paved
 * objects under that root, with meshes from Plane or Curved. Plan and Picture make matching input
 * data. Because GlobalData is static, a new FixtureRoom replaces the state of the one before, so
 * two cannot be used side by side.
 */
using System.Numerics;
using SkiaSharp;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tests.Paving;

/// <summary>A small room built in code: a scene manager, an undo list and surfaces made of grids of quads.</summary>
internal sealed class FixtureRoom
{
    public FixtureRoom()
    {
        // Comes first because Surface builds its materials from GlobalData.cutShader.
        FindShaders();
        GlobalData.cutPaveDefaultMaterialData = new CutPave();
        GlobalData.curentProductStruct = default;
        EditingSession.Open();
        // Must follow Open, which puts the plain plan in this field; the other way round, the room
        // would start with that plan instead of an empty one.
        GlobalData.cutPaveMaterialData = new CutPave();
        Manager = new SceneObject("VRSceneManager").AddComponent<VRSceneManager>();
        Undo = new SceneObject("RepealControl").AddComponent<RepealControl>();
        Root = new SceneObject("Room");
        GlobalData.ObjNewScene = Root;
    }

    /// <summary>The paving shaders, as start-up finds them.</summary>
    public static void FindShaders()
    {
        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        GlobalData.mofangShader = Shader.Find("Cut/Mofang");
        GlobalData.pinhuaShader = Shader.Find("Cut/Pinhua");
        GlobalData.layoutShader = Shader.Find("Cut/Layout");
        GlobalData.cutLayoutShader = Shader.Find("Cut/CutLayout");
    }

    public VRSceneManager Manager { get; }
    public RepealControl Undo { get; }
    public SceneObject Root { get; }

    /// <summary>A flat grid of <paramref name="columns"/> × <paramref name="rows"/> cells over w × h local units, first vertex at the origin, uv 0…1.</summary>
    public static Mesh Plane(float w, float h, int columns = 1, int rows = 1, Func<int, Vector3>? normal = null)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        // Vertices go row by row, so cell corner (x, y) has index y * (columns + 1) + x. In a 1 ×
        // 1 grid, vertex 3 is the far corner (w, h).
        for (int y = 0; y <= rows; y++)
            for (int x = 0; x <= columns; x++)
            {
                vertices.Add(new Vector3(w * x / columns, h * y / rows, 0));
                // The casts matter: integer division would give 0 everywhere but at the last
                // column and row.
                uv.Add(new Vector2((float)x / columns, (float)y / rows));
            }
        var triangles = new List<int>();
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                // With 4 columns, the cell at x = 1, y = 1 has a = 6, b = 7, c = 11 and d = 12.
                int a = y * (columns + 1) + x, b = a + 1, c = a + columns + 1, d = c + 1;
                // Both triangles share the edge b–c and wind the same way; the cross product of
                // their edges points to −z, which agrees with the default normal below.
                triangles.AddRange([a, c, b, b, c, d]);
            }
        // The callback gets the vertex index, not a position, so it has to work out the column
        // itself, as Curved does with i % 5 for its five vertices per row.
        var normals = Enumerable.Range(0, vertices.Count).Select(i => normal?.Invoke(i) ?? -Vector3.UnitZ).ToArray();
        return new Mesh("plane") { vertices = [.. vertices], uv = [.. uv], normals = normals, triangles = [.. triangles] };
    }

    /// <summary>A curved strip: the normal's x turns across it.</summary>
    public static Mesh Curved(float w, float h) =>
        Plane(w, h, 4, 1, i => Vector3.Normalize(new Vector3((i % 5 - 2) * 0.3f, 0, -1)));

    /// <summary>
    /// Without a parent the surface goes under Root. The mesh is shared, not copied, so surfaces
    /// given the same instance see each other's changes to it.
    /// </summary>
    public MaterialOperation Surface(string name, Mesh mesh, intGroup group = intGroup.none,
        Classify_Model category = Classify_Model.dimian, Texture2D? texture = null, Color? colour = null, SceneObject? parent = null)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent ?? Root, false);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        // Each surface gets its own material, so painting one does not change another.
        var material = new Material(GlobalData.cutShader!, name) { mainTexture = texture, color = colour ?? Color.white };
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        // Added last, when the mesh and the material are already on the object. Group and category
        // are set right after, before the test steps the loop.
        var surface = obj.AddComponent<MaterialOperation>();
        surface.nowGroupNum = group;
        surface.classify_model = category;
        return surface;
    }

    /// <summary>An encoded picture of one colour.</summary>
    public static byte[] Picture(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The arrays run in parallel: index i is the same slot in each, and pavesColorCount is their
    /// length. cutX and cutY differ, so mixing them up changes the result. With no slots the arrays
    /// are empty, not null.
    /// </summary>
    public static CutPave Plan(string type, params (string url, int w, int h)[] slots) => new()
    {
        pavesType = type,
        pavesColorCount = slots.Length,
        cutX = 2,
        cutY = 3,
        materialImgId = slots.Select(s => s.url).ToArray(),
        materialWidth = slots.Select(s => s.w).ToArray(),
        materialHeight = slots.Select(s => s.h).ToArray(),
        rotate = slots.Select(_ => "").ToArray(),
    };
}
