using System.Numerics;
using System.Text.Json;
using Tessera.App.Design;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// The placement entry of a flower piece in the scene-state document, as JSON text: its name, how
/// it was made, its place in its group, where it sits, its size and its colour, which a restore needs
/// to make it again before laying its plan on it. A save writes one for every piece shown.
/// </summary>
public sealed class FlowerPieceEntry
{
    public string name = "";
    public int createType, style, group, member, orientation, classify, tileWidth, tileHeight;
    public float[] position = [], rotation = [], scale = [], normal = [];
    public float forwardOffset, length, width;
    public string colour = "FFFFFF";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public Vector3 Position => Vector(position);
    public Quaternion Rotation => rotation.Length == 4 ? new(rotation[0], rotation[1], rotation[2], rotation[3]) : Quaternion.Identity;
    public Vector3 Scale => Vector(scale);
    public Color Colour => Color.TryParseHex(colour, out var c) ? c : Color.white;

    private static Vector3 Vector(float[] v) => v.Length == 3 ? new(v[0], v[1], v[2]) : Vector3.One;
    private static float[] Array(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>Writes the entry of every piece of the room into the document; a piece deleted (hidden) loses its entry.</summary>
    public static void WriteAll(SceneObject? room, SceneDocument document)
    {
        if (room is null) return;
        foreach (var flag in room.GetComponentsInChildren<HP_Flag>(includeInactive: true))
        {
            if (!flag.gameObject.activeInHierarchy)
            {
                document.Remove(flag.DocumentKey, SceneDocument.Piece);
                continue;
            }
            document.Write(flag.DocumentKey, SceneDocument.Piece, JsonSerializer.Serialize(Of(flag), Options));
        }
    }

    private static FlowerPieceEntry Of(HP_Flag flag)
    {
        var t = flag.transform;
        var surface = flag.GetComponent<MaterialOperation>();
        var material = surface?.currentMaterial ?? flag.GetComponent<MeshRenderer>()?.sharedMaterial;
        return new FlowerPieceEntry
        {
            name = flag.gameObject.name,
            createType = (int)flag.hpCreateType,
            style = (int)flag.hpStype,
            group = flag.HP_ID,
            member = flag.Group?.IndexOf(flag.gameObject) ?? 0,
            orientation = flag.orientation,
            classify = (int)(surface?.classify_model ?? Classify_Model.all),
            tileWidth = surface?.width ?? 0,
            tileHeight = surface?.height ?? 0,
            position = Array(t.position),
            rotation = [t.rotation.X, t.rotation.Y, t.rotation.Z, t.rotation.W],
            scale = Array(t.localScale),
            normal = Array(flag.normal),
            forwardOffset = flag.forwardOffset,
            length = flag.x_OriginSize,
            width = flag.y_OriginSize,
            colour = material?.color.ToHexRgb() ?? "FFFFFF",
        };
    }

    /// <summary>The marker's fields as the entry has them.</summary>
    internal void WriteInto(HP_Flag flag)
    {
        flag.hpCreateType = (HP_CreateType)createType;
        flag.hpStype = (HPStyle)style;
        flag.orientation = orientation;
        flag.normal = normal.Length == 3 ? new(normal[0], normal[1], normal[2]) : Vector3.Zero;
        flag.forwardOffset = forwardOffset;
        flag.x_OriginSize = length;
        flag.y_OriginSize = width;
    }

    /// <summary>
    /// Makes the pieces of the document's placement entries again under the room, each with its
    /// entries' key; an entry that does not read is left out and logged.
    /// </summary>
    public static Dictionary<string, MaterialOperation> Rebuild(IEnumerable<(string Key, string Data)> entries)
    {
        var read = new List<(string Key, FlowerPieceEntry Entry)>();
        foreach (var (key, data) in entries)
        {
            FlowerPieceEntry? entry = null;
            try
            {
                entry = JsonSerializer.Deserialize<FlowerPieceEntry>(data, Options);
            }
            catch (JsonException e)
            {
                Log.Warning("花片数据无法读取，已跳过：" + key + " " + e.Message);
            }
            if (entry is { position.Length: 3, scale.Length: 3 }) read.Add((key, entry));
            else if (entry is not null) Log.Warning("花片数据不完整，已跳过：" + key);
        }
        var made = CreateHP.instance.Rebuild([.. read.Select(r => r.Entry)]);
        var byKey = new Dictionary<string, MaterialOperation>(StringComparer.Ordinal);
        for (int i = 0; i < read.Count; i++) byKey[read[i].Key] = made[i];
        return byKey;
    }
}
