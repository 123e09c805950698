using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessera.App.Design;

/// <summary>
/// The scene-state document: surface name (a flower piece's own key, or "Light") → command number → data string, both levels
/// in the order keys were first added. An entry is removed only when what it records was undone.
/// </summary>
public sealed class SceneDocument
{
    public const int Paving = 0;
    public const int TileGap = 1;
    /// <summary>The angle the surface's pattern is turned to ("Degree:45").</summary>
    public const int Turn = 3;
    /// <summary>Where a flower piece sits and how big it is, for a restore to make it again.</summary>
    public const int Piece = 4;

    private readonly OrderedDictionary<string, OrderedDictionary<int, string>> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Keys;

    public bool ContainsKey(string key) => _entries.ContainsKey(key);

    /// <summary>The entries under a key in the order written; empty when the key is missing.</summary>
    public IReadOnlyList<KeyValuePair<int, string>> this[string key] =>
        _entries.TryGetValue(key, out var inner) ? [.. inner] : [];

    public bool TryGet(string key, int command, out string data)
    {
        data = "";
        return _entries.TryGetValue(key, out var inner) && inner.TryGetValue(command, out data!);
    }

    /// <summary>Adds the key with no entries when it is missing.</summary>
    public void AddKey(string key) => Inner(key);

    /// <summary>Adds or replaces one entry, adding its key first when missing.</summary>
    public void Write(string key, int command, string data) => Inner(key)[command] = data;

    /// <summary>Removes one entry; the key stays, as it was first added.</summary>
    public void Remove(string key, int command)
    {
        if (_entries.TryGetValue(key, out var inner)) inner.Remove(command);
    }

    private OrderedDictionary<int, string> Inner(string key)
    {
        if (!_entries.TryGetValue(key, out var inner)) _entries.Add(key, inner = new());
        return inner;
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One JSON object of objects, command numbers as decimal member names, every value a string; no indentation.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, inner) in _entries)
            {
                w.WriteStartObject(key);
                foreach (var (command, data) in inner)
                    w.WriteString(command.ToString(CultureInfo.InvariantCulture), data);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads the JSON form. A text that is not one JSON object fails as a whole; inside it, a key
    /// whose value is not an object, or an entry whose name is not a command number or whose value is
    /// not a string, is left out and named in <paramref name="skipped"/>.
    /// </summary>
    public static bool TryParse(string? text, out SceneDocument document, out string? error, out List<string> skipped)
    {
        document = new SceneDocument();
        skipped = [];
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the document is empty";
            return false;
        }
        JsonDocument parsed;
        try
        {
            parsed = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        using (parsed)
        {
            if (parsed.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is a JSON " + parsed.RootElement.ValueKind + ", not an object";
                return false;
            }
            foreach (var key in parsed.RootElement.EnumerateObject())
            {
                if (key.Value.ValueKind != JsonValueKind.Object)
                {
                    skipped.Add(key.Name + ": not an object");
                    continue;
                }
                document.AddKey(key.Name);
                foreach (var entry in key.Value.EnumerateObject())
                {
                    if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int command))
                        skipped.Add(key.Name + "/" + entry.Name + ": not a command number");
                    else if (entry.Value.ValueKind != JsonValueKind.String)
                        skipped.Add(key.Name + "/" + entry.Name + ": not a string");
                    else
                        document.Write(key.Name, command, entry.Value.GetString()!);
                }
            }
        }
        return true;
    }
}
