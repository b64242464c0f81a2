using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Player preferences: string, int and float values by key, kept in "prefs.json" under the persistent data
/// folder. The file is read on first use and written by <see cref="Save"/> (and when the run quits) through a
/// temporary file and a rename, so a crash never leaves half a file.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static Dictionary<string, JsonNode>? _values;
    private static bool _dirty;

    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    public static string GetString(string key, string defaultValue = "") =>
        Values().TryGetValue(key, out var node) && node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values().TryGetValue(key, out var node) && node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out int value)
            ? value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values().TryGetValue(key, out var node) && node.GetValueKind() == JsonValueKind.Number ? node.GetValue<float>() : defaultValue;

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public static bool HasKey(string key) => Values().ContainsKey(key);

    public static void DeleteKey(string key)
    {
        if (Values().Remove(key)) _dirty = true;
    }

    public static void DeleteAll()
    {
        Values().Clear();
        _dirty = true;
    }

    public static void Save()
    {
        if (!_dirty || _values == null) return;
        var json = new JsonObject();
        foreach (var (key, value) in _values) json[key] = value.DeepClone();
        Directory.CreateDirectory(App.PersistentDataPath);
        string temporary = FilePath + ".tmp";
        File.WriteAllText(temporary, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, FilePath, overwrite: true);
        _dirty = false;
    }

    internal static void Reset()
    {
        _values = null;
        _dirty = false;
    }

    private static void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values()[key] = value;
        _dirty = true;
    }

    private static Dictionary<string, JsonNode> Values()
    {
        if (_values != null) return _values;
        _values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return _values;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is JsonObject stored)
                foreach (var (key, value) in stored)
                    if (value != null) _values[key] = value.DeepClone();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // A damaged file is kept aside rather than overwritten silently on the next save.
            Log.Error($"Prefs: cannot read \"{FilePath}\" ({e.Message}); kept as \"{FileName}.bad\", starting empty.");
            _values.Clear();
            File.Copy(FilePath, FilePath + ".bad", overwrite: true);
        }
        return _values;
    }
}
