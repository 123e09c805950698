using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.Engine;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// Makes flower pieces at a tapped point: a single cyan piece, or a group of two to four concentric
/// squares stacked towards the viewer, each new piece in front of every earlier one.
/// </summary>
public sealed class CreateHP
{
    public const string Tag = MaterialOperation.FlowerPieceTag;
    public const string SelectableName = Paving.Picking.ScenePick.CenterName;
    public const string MemberPrefix = "花片";
    /// <summary>How a piece's document key starts: never a name of a room's object.</summary>
    public const string KeyPrefix = "HP#";

    private static CreateHP? _instance;

    /// <summary>The one creator of the application, made on first use.</summary>
    public static CreateHP instance => _instance ??= new CreateHP();

    /// <summary>What a new run of the application starts with: a fresh creator and an empty group registry.</summary>
    internal static void StartNewRun()
    {
        _instance = new CreateHP();
        GlobalData.list_AllHP = [];
        GlobalData.objHPGameObject = null;
    }

    /// <summary>Stacking distance reached so far, metres; only grows.</summary>
    public float start_ForwardOffset = 0.014f;
    /// <summary>Members of the group being built.</summary>
    public List<SceneObject> list_ObjHP = [];
    /// <summary>Group members made so far.</summary>
    public int HPIndex;
    /// <summary>Groups made so far: the id of the next group.</summary>
    public int HPGroupIndex;

    private int _keys;

    /// <summary>Frame-layer colours: green, orange, blue.</summary>
    public readonly Color[] hpLayerColorArr =
    [
        new(143f / 255f, 185f / 255f, 21f / 255f, 1f),
        new(252f / 255f, 159f / 255f, 39f / 255f, 1f),
        new(87f / 255f, 166f / 255f, 246f / 255f, 1f),
    ];

    /// <summary>The one entry point of creation.</summary>
    public void CreateHpEvent(FlowerPiecesType flowerPiecesType, Vector3 v3Position, Vector3 v3Normal, bool isHp,
                              float hpWidth, float hpHeight, bool pinghuabool)
    {
        switch (flowerPiecesType)
        {
            case FlowerPiecesType.None:
                break;
            case FlowerPiecesType.One:
                CreateHP_Single(v3Position, v3Normal, false, hpWidth, hpHeight, pinghuabool);
                break;
            case FlowerPiecesType.Two:
                CreateHP_Group_Two(v3Position, v3Normal, isHp, 1000, 1000);
                break;
            case FlowerPiecesType.Three:
                CreateHP_Group_Three(v3Position, v3Normal, isHp, 1000, 1000);
                break;
            case FlowerPiecesType.Four:
                CreateHP_Group_Four(v3Position, v3Normal, isHp, 1000, 1000);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(flowerPiecesType), flowerPiecesType, "no such kind of flower piece");
        }
    }

    /// <summary>A single 1000 mm piece just in front of the surface; <paramref name="isHp"/> has no effect.</summary>
    public void CreateHP_Single(Vector3 v3Position, Vector3 v3Normal, bool isHp, float hpWidth, float hpHeight, bool pinghuabool)
    {
        var piece = NewQuad(SelectableName);
        start_ForwardOffset += 0.00001f;
        Place(piece, v3Position, v3Normal, start_ForwardOffset + 0.001f);
        var surface = piece.AddComponent<MaterialOperation>();
        var flag = piece.AddComponent<HP_Flag>();
        flag.hpCreateType = HP_CreateType.single;
        flag.hpStype = HPStyle.kuangkuang;
        flag.normal = v3Normal;
        flag.documentKey = NextKey();
        SetColour(surface, new Color(0f, 1f, 1f, 1f));
        flag.x_OriginSize = flag.y_OriginSize = 1000f;
        surface.classify_model = Classify_Model.all;
        surface.width = (int)hpWidth;
        surface.height = (int)hpHeight;
        GlobalData.objHPGameObject = piece;
        FlowerPieceSurface.ResetScript(surface, false);
    }

    public void CreateHP_Group_Two(Vector3 V3Position, Vector3 V3Normal, bool isHP, int HPWidth, int HPHeight) =>
        CreateGroup(FlowerPiecesType.Two, V3Position, V3Normal, isHP, HPWidth, HPHeight);

    public void CreateHP_Group_Three(Vector3 V3Position, Vector3 V3Normal, bool isHP, int HPWidth, int HPHeight) =>
        CreateGroup(FlowerPiecesType.Three, V3Position, V3Normal, isHP, HPWidth, HPHeight);

    public void CreateHP_Group_Four(Vector3 V3Position, Vector3 V3Normal, bool isHP, int HPWidth, int HPHeight) =>
        CreateGroup(FlowerPiecesType.Four, V3Position, V3Normal, isHP, HPWidth, HPHeight);

    private void CreateGroup(FlowerPiecesType type, Vector3 position, Vector3 normal, bool isHP, int width, int height)
    {
        int count = FlowerPieceGroups.MemberCount(type);
        list_ObjHP = [];
        for (int i = 0; i < count; i++)
        {
            HPIndex++;
            var member = NewQuad(MemberPrefix + HPIndex);
            if (i == 0) member.name = SelectableName;
            member.transform.rotation = FacingViewer(normal);
            var flag = member.AddComponent<HP_Flag>();
            flag.HP_ID = HPGroupIndex;
            flag.hpStype = HPStyle.kuangkuang;
            flag.hpCreateType = HP_CreateType.group;
            flag.normal = normal;
            flag.documentKey = NextKey();
            var surface = member.AddComponent<MaterialOperation>();
            surface.width = width;
            surface.height = height;
            surface.classify_model = isHP ? Classify_Model.huapian : Classify_Model.all;
            list_ObjHP.Add(member);
        }

        foreach (var row in FlowerPieceGroups.Layout(type))
        {
            var member = list_ObjHP[row.Member];
            var flag = member.GetComponent<HP_Flag>()!;
            var surface = member.GetComponent<MaterialOperation>()!;
            Place(member, position, normal, start_ForwardOffset + row.Offset);
            flag.forwardOffset = start_ForwardOffset + row.Offset;
            surface.width = surface.height = row.SizeMm;
            flag.x_OriginSize = flag.y_OriginSize = row.SizeMm;
            member.transform.localScale = new Vector3(row.Scale, row.Scale, row.Scale);
            if (!row.IsCore) surface.classify_model = Classify_Model.all;
            SetColour(surface, row.LayerColour is { } layer ? hpLayerColorArr[layer] : Color.white);
        }

        start_ForwardOffset += 0.001f * count;
        GlobalData.list_AllHP.Add(list_ObjHP);
        GlobalData.objHPGameObject = list_ObjHP[0];
        HPGroupIndex++;
    }

    /// <summary>
    /// Makes the pieces of a saved design again as its entries have them, each with a key of its
    /// own; the members of a group join a new group in the registry, in their places.
    /// </summary>
    internal List<MaterialOperation> Rebuild(IReadOnlyList<FlowerPieceEntry> entries)
    {
        var made = new List<MaterialOperation>();
        var groups = new Dictionary<int, SortedList<int, SceneObject>>();
        foreach (var entry in entries)
        {
            var piece = NewQuad(entry.name);
            piece.transform.position = entry.Position;
            piece.transform.rotation = entry.Rotation;
            piece.transform.localScale = entry.Scale;
            var surface = piece.AddComponent<MaterialOperation>();
            var flag = piece.AddComponent<HP_Flag>();
            entry.WriteInto(flag);
            flag.documentKey = NextKey();
            surface.classify_model = (Classify_Model)entry.classify;
            surface.width = entry.tileWidth;
            surface.height = entry.tileHeight;
            SetColour(surface, entry.Colour);
            start_ForwardOffset = Math.Max(start_ForwardOffset, entry.forwardOffset);
            if (flag.hpCreateType == HP_CreateType.single) FlowerPieceSurface.ResetScript(surface, false);
            else
            {
                if (!groups.TryGetValue(entry.group, out var members)) groups[entry.group] = members = new();
                members[entry.member] = piece;
            }
            made.Add(surface);
        }
        foreach (var members in groups.Values)
        {
            foreach (var member in members.Values) member.GetComponent<HP_Flag>()!.HP_ID = HPGroupIndex;
            GlobalData.list_AllHP.Add([.. members.Values]);
            HPGroupIndex++;
        }
        return made;
    }

    private string NextKey() => KeyPrefix + ++_keys;

    /// <summary>A unit quad with the default material under the room root, tagged as a flower piece.</summary>
    private static SceneObject NewQuad(string name)
    {
        var piece = new SceneObject(name) { tag = Tag };
        piece.AddComponent<MeshFilter>().sharedMesh = UnitQuad.Create();
        piece.AddComponent<MeshRenderer>().sharedMaterial = GlobalData.defaultMaterial;
        if (GlobalData.ObjNewScene is { } room) piece.SetParent(room, false);
        return piece;
    }

    private static void Place(SceneObject piece, Vector3 position, Vector3 normal, float distance)
    {
        piece.transform.position = position + normal * distance;
        piece.transform.rotation = FacingViewer(normal);
    }

    /// <summary>Forward axis the reversed normal: the quad's front faces out of the surface.</summary>
    private static Quaternion FacingViewer(Vector3 normal) => EngineMath.LookRotation(-normal);

    // the surface works on its own copy of the default material, so each piece has its own colour
    private static void SetColour(MaterialOperation surface, Color colour)
    {
        var material = surface.currentMaterial ?? surface.GetComponent<MeshRenderer>()?.material;
        if (material != null) material.color = colour;
    }
}
