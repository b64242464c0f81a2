/*
 * Finds assets by name: Load tries the registered assets, then earlier loads, then the file index,
 * and only then has Read turn the file into an asset. The state is static and unlocked, so calls
 * must not overlap. Reset sets the folder and must run before files can be found; the index is
 * built on the first lookup that needs it and kept until the next Reset, so files added meanwhile
 * stay unseen.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Assets by name: those registered in memory, then the files of the shipped "Resources" folder (names are
/// paths relative to it, without extension, with "/"). A settings asset type reads its file as JSON over the
/// constructor's defaults; any other request gets a <see cref="TextResource"/>. Loaded assets are cached; a
/// miss is a dictionary lookup.
/// </summary>
public static class ResourceStore
{
    private static readonly Dictionary<string, EngineObject> Registered = new(StringComparer.Ordinal);
    /// <summary>
    /// The requested type is part of the key, so one file loaded as TextResource and as
    /// EngineObject gives two instances.
    /// </summary>
    private static readonly Dictionary<(string Name, Type Type), EngineObject> Loaded = [];
    private static Dictionary<string, string>? _files;

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The shipped "Resources" folder.</summary>
    public static string FolderPath { get; private set; } = "";

    public static T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    public static EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A registered name hides the file of that name: when its asset is destroyed or of another
        // type, the result is null and the folder is not tried.
        if (Registered.TryGetValue(name, out var registered))
            return registered && type.IsInstanceOfType(registered) ? registered : null;
        if (Loaded.TryGetValue((name, type), out var cached) && cached) return cached;
        if (!Files().TryGetValue(name, out var path)) return null;
        var asset = Read(path, type);
        if (asset == null) return null;
        asset.Name = name;
        Loaded[(name, type)] = asset;
        return asset;
    }

    /// <summary>Makes <paramref name="asset"/> loadable under <paramref name="name"/>, ahead of the folder.</summary>
    public static void Register(string name, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(asset);
        asset.Name = name;
        Registered[name] = asset;
    }

    internal static void Reset(string folder)
    {
        foreach (var asset in Registered.Values) asset.MarkDestroyed();
        foreach (var asset in Loaded.Values) asset.MarkDestroyed();
        Registered.Clear();
        Loaded.Clear();
        FolderPath = Path.GetFullPath(folder);
        _files = null;
    }

    /// <summary>
    /// The listed failures are logged and become null, which Load does not cache, so a damaged file
    /// is read and logged again on each request.
    /// </summary>
    private static EngineObject? Read(string path, Type type)
    {
        try
        {
            if (type.IsSubclassOf(typeof(SettingsAsset)))
            {
                if (type.IsAbstract) return null;
                return (EngineObject?)JsonSerializer.Deserialize(File.ReadAllText(path), type, Json)
                    ?? throw new JsonException("the file holds null");
            }
            // True for TextResource and its base types such as EngineObject; a request for Texture
            // gives null without a log line.
            return type.IsAssignableFrom(typeof(TextResource)) ? new TextResource(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Resources: cannot load \"{path}\" as {type.Name}: {e.Message}");
            return null;
        }
    }

    private static Dictionary<string, string> Files()
    {
        if (_files != null) return _files;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(FolderPath))
        {
            var paths = Directory.GetFiles(FolderPath, "*", SearchOption.AllDirectories);
            // GetFiles promises no order, so sorting settles which file wins a shared name:
            // icon.json comes before icon.txt, and TryAdd keeps the first.
            Array.Sort(paths, StringComparer.Ordinal);
            foreach (var path in paths)
            {
                var relative = Path.GetRelativePath(FolderPath, path).Replace('\\', '/');
                // Only the last extension goes: ui/menu.en.json becomes ui/menu.en.
                var name = Path.ChangeExtension(relative, null);
                files.TryAdd(name, path);
            }
        }
        return _files = files;
    }
}
