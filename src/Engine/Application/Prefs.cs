using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Player preferences: string, int and float values by key, kept in "prefs.json" under the persistent data
/// folder as three tables ("strings", "ints", "floats"), so every value comes back as the kind it was set
/// as. The file is read on first use and written by <see cref="Save"/> (and when the run quits) through a
/// temporary file and a rename, so a crash never leaves half a file. Reading a key as another kind than it
/// holds gives the default (an int reads as a float).
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    // A float may be NaN or infinite (a ratio of zero by zero): stored as "NaN" or "Infinity", not refused.
    private static readonly JsonSerializerOptions FileJson = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static Dictionary<string, object>? _values;
    private static bool _dirty;

    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    public static string GetString(string key, string defaultValue = "") =>
        Values().TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values().TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values().TryGetValue(key, out var value) ? value switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public static void SetString(string key, string value) => Set(key, value ?? "");

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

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
        Directory.CreateDirectory(App.PersistentDataPath);
        string temporary = FilePath + ".tmp";
        var stored = new StoredPrefs();
        foreach (var (key, value) in _values)
        {
            switch (value)
            {
                case string text: stored.Strings[key] = text; break;
                case int number: stored.Ints[key] = number; break;
                case float real: stored.Floats[key] = real; break;
            }
        }
        File.WriteAllText(temporary, JsonSerializer.Serialize(stored, FileJson));
        File.Move(temporary, FilePath, overwrite: true);
        _dirty = false;
    }

    internal static void Reset()
    {
        _values = null;
        _dirty = false;
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values()[key] = value;
        _dirty = true;
    }

    private sealed class StoredPrefs
    {
        [JsonPropertyName("strings")] public Dictionary<string, string> Strings { get; set; } = [];
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = [];
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = [];
    }

    private static Dictionary<string, object> Values()
    {
        if (_values != null) return _values;
        _values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(FilePath)) return _values;
        try
        {
            var stored = JsonSerializer.Deserialize<StoredPrefs>(File.ReadAllText(FilePath), FileJson) ?? throw new JsonException("the file holds null");
            foreach (var (key, value) in stored.Strings) _values[key] = value;
            foreach (var (key, value) in stored.Ints) _values[key] = value;
            foreach (var (key, value) in stored.Floats) _values[key] = value;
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
