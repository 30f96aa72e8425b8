using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// Stored key-value preferences of the player (integers, floats and texts), kept in one JSON
/// file in the player data folder and rewritten atomically on every change.
/// </summary>
public sealed class Preferences
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, TypeInfoResolver = PlainJson.Default };

    /// <summary>A few keys take a few hundred bytes; a file far past this is not ours.</summary>

    private readonly string _path;
    private Dictionary<string, JsonElement> _values = new();
    private bool _loaded;

    public Preferences(string path) => _path = path;

    public string FilePath => _path;

    public bool HasKey(string key) { Load(); return _values.ContainsKey(key); }

    /// <summary>
    /// Falls back for a number that is no 32-bit integer too: a stored 2.5 or 3000000000 gives the
    /// fallback, while a 2 written by SetFloat reads as 2.
    /// </summary>
    public int GetInt(string key, int fallback = 0) =>
        Get(key) is { ValueKind: JsonValueKind.Number } e && e.TryGetInt32(out var v) ? v : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        Get(key) is { ValueKind: JsonValueKind.Number } e ? e.GetSingle() : fallback;

    public string GetString(string key, string fallback = "") =>
        Get(key) is { ValueKind: JsonValueKind.String } e ? e.GetString()! : fallback;

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value, PlainJson.Default.Int32));
    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(value, PlainJson.Default.Single));
    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value, PlainJson.Default.String));

    public void DeleteKey(string key)
    {
        Load();
        if (_values.Remove(key)) Save();
    }

    private JsonElement? Get(string key)
    {
        Load();
        return _values.TryGetValue(key, out var e) ? e : null;
    }

    private void Set(string key, JsonElement value)
    {
        Load();
        _values[key] = value;
        Save();
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (!Path.Exists(_path)) return;
        try
        {
            _values = JsonSerializer.Deserialize(RegularFile.ReadAllBytes(_path, FileKind.Preferences), PlainJson.Default.DictionaryStringJsonElement) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Preferences file {_path} could not be read ({e.Message}); starting from defaults.");
            _values = new();
        }
    }

    private void Save()
    {
        try
        {
            AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(_values, Indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory, so this session goes on using it, and the next change
            // writes the full set again.
            Debug.LogError($"Preferences could not be saved to {_path}: {e.Message}");
        }
    }
}
