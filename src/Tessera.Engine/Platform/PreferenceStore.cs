using System.Text.Json;
using Tessera.Engine.Logging;

namespace Tessera.Engine.Platform;

/// <summary>
/// Integer preferences kept in one JSON object file. Every change is written at once, as a
/// whole new file (<see cref="AtomicFile"/>).
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values;

    public PreferenceStore(string path)
    {
        FilePath = path;
        _values = Load(path);
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            _values[key] = value;
            Save();
        }
    }

    private void Save() => AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values));

    private static Dictionary<string, int> Load(string path)
    {
        if (!File.Exists(path))
            return new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path));
            if (values is not null)
                return new Dictionary<string, int>(values, StringComparer.Ordinal);
        }
        catch (JsonException)
        {
        }
        // Keep the damaged file for inspection rather than overwriting it with the next change.
        var aside = path + ".corrupt";
        File.Move(path, aside, overwrite: true);
        Log.Warning($"Preference file {path} could not be read; kept as {aside}, starting with no preferences.");
        return new Dictionary<string, int>(StringComparer.Ordinal);
    }
}
