using System.Runtime.CompilerServices;
using System.Text;
using K4os.Compression.LZ4;

namespace Engine;

/// <summary>
/// An open bundle file (format: BundleFormat.md): its assets load by path (lower-cased; any case finds
/// them) and type, each once, and its scenes load by path through <see cref="Scenes.Load"/>. A bundle is
/// opened from a file, from a file at a byte offset, or from a stream (read whole, exactly, while opening);
/// synchronously or as a request that completes at a frame boundary. A damaged or hostile file is refused
/// with one error line and leaves nothing open. One bundle of a name is open at a time: a second open is
/// refused while the first is open, which makes a leaked bundle visible at once. Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> Open = [];
    private static readonly ConditionalWeakTable<EngineObject, AssetRef.Box> Origins = [];

    private readonly BundleSource _source;
    private readonly BundleTable _table;
    private readonly Dictionary<BundleEntry, EngineObject> _loaded = [];

    private AssetBundle(BundleSource source, BundleTable table)
    {
        _source = source;
        _table = table;
        Name = table.Name;
    }

    /// <summary>Resolves asset references against the open bundles, and names the bundle asset of a loaded asset.</summary>
    public static IAssetResolver Resolver { get; } = new OpenBundles();

    /// <summary>The bundles open now, in opening order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => Open.ToArray();

    /// <summary>Names of the bundles this one's assets refer to.</summary>
    public IReadOnlyList<string> Dependencies => _table.Dependencies;

    public static AssetBundle? LoadFromFile(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Opening(path, () => new BundleSource.File(path, offset));
    }

    public static AssetBundleCreateRequest LoadFromFileAsync(string path, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = new FileInfo(path);
        return new AssetBundleCreateRequest(() => LoadFromFile(path, offset), file.Exists ? file.Length - (long)Math.Min(offset, (ulong)file.Length) : 0);
    }

    /// <summary>Opens the bundle held by <paramref name="stream"/> from its position to its end; the caller keeps (and disposes) the stream.</summary>
    public static AssetBundle? LoadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Opening("stream", () => BundleSource.Memory.FromStream(stream));
    }

    /// <summary>As <see cref="LoadFromStream"/>; the stream is read when the request completes and must stay readable until then.</summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new AssetBundleCreateRequest(() => LoadFromStream(stream), stream.CanSeek ? stream.Length - stream.Position : 0);
    }

    public T? LoadAsset<T>(string path) where T : EngineObject => LoadAsset(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> that is a <paramref name="type"/> (the first asset of the path for <see cref="EngineObject"/>); null when there is none or it does not load (logged).</summary>
    public EngineObject? LoadAsset(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) return null;
        var entry = Find(path, type);
        if (entry == null) return null;
        if (_loaded.TryGetValue(entry, out var loaded) && loaded) return loaded;
        var asset = Read(entry);
        if (asset == null) return null;
        _loaded[entry] = asset;
        Origins.AddOrUpdate(asset, new AssetRef.Box(new AssetRef(Name, entry.Path, entry.TypeName)));
        return asset;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string path) where T : EngineObject => LoadAssetAsync(path, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        return new AssetBundleRequest(() => LoadAsset(path, type));
    }

    public bool Contains(string path)
    {
        string key = Key(path);
        return Array.Exists(_table.Entries, e => e.Path == key);
    }

    /// <summary>Every asset path of the bundle, once each, in table order.</summary>
    public string[] GetAllAssetNames() => _table.Entries.Select(static e => e.Path).Distinct().ToArray();

    public string[] GetAllScenePaths() => _table.Entries.Where(static e => e.Kind == AssetKind.Scene).Select(static e => e.Path).ToArray();

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        Open.Remove(this);
        _source.Dispose();
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values)
                if (asset) asset.DestroyNow();
        _loaded.Clear();
        MarkDestroyed();
    }

    /// <summary>Boot closes every bundle of the previous run (its objects are gone already).</summary>
    internal static void Reset()
    {
        foreach (var bundle in Open.ToArray()) bundle.Unload(false);
        FrameRequest.Reset();
    }

    /// <summary>The scene stored under <paramref name="path"/> in an open bundle.</summary>
    internal static SceneAsset? FindScene(string path)
    {
        foreach (var bundle in Open)
            if (bundle.Find(path, typeof(SceneAsset)) != null) return bundle.LoadAsset<SceneAsset>(path);
        return null;
    }

    private static string Key(string path) => path.Replace('\\', '/').ToLowerInvariant();

    private static AssetBundle? Opening(string origin, Func<BundleSource> open)
    {
        BundleSource? source = null;
        try
        {
            source = open();
            var table = BundleTable.Read(source);
            if (Open.Exists(b => string.Equals(b.Name, table.Name, StringComparison.OrdinalIgnoreCase)))
                throw new InvalidDataException($"the bundle \"{table.Name}\" is already loaded; unload it first.");
            var bundle = new AssetBundle(source, table);
            Open.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            source?.Dispose();
            Log.Error($"Bundle \"{origin}\" cannot be opened: {e.Message}");
            return null;
        }
    }

    private BundleEntry? Find(string path, Type type)
    {
        string key = Key(path);
        foreach (var entry in _table.Entries)
            if (entry.Path == key && (type == typeof(EngineObject) || TypeOf(entry) is { } stored && type.IsAssignableFrom(stored))) return entry;
        return null;
    }

    private static Type? TypeOf(BundleEntry entry) => entry.Kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Font => typeof(Font),
        AssetKind.Text => typeof(TextResource),
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Scene => typeof(SceneAsset),
        _ => SceneTree.FindType(entry.TypeName),
    };

    private EngineObject? Read(BundleEntry entry)
    {
        try
        {
            var plain = Payload(entry);
            EngineObject asset = entry.Kind switch
            {
                AssetKind.Texture => Texture.Decode(plain),
                AssetKind.AudioClip => AudioClip.FromWav(plain),
                AssetKind.Font => new Font(plain),
                AssetKind.Text => new TextResource(plain),
                AssetKind.Template => Template(Encoding.UTF8.GetString(plain)),
                AssetKind.Scene => new SceneAsset(entry.Path, Encoding.UTF8.GetString(plain)),
                _ => AssetFields.Read(TypeOf(entry) ?? throw new InvalidDataException($"unknown type {entry.TypeName}"), plain, Resolver),
            };
            if (asset is not SceneObject) asset.Name = System.IO.Path.GetFileNameWithoutExtension(entry.Path);
            return asset;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or FormatException or ArgumentException or MissingMethodException)
        {
            Log.Error($"Asset \"{entry.Path}\" of bundle \"{Name}\" cannot be loaded: {e.Message}");
            return null;
        }
    }

    private byte[] Payload(BundleEntry entry)
    {
        var stored = new byte[entry.StoredLength];
        _source.ReadExactly(_table.DataStart + entry.Offset, stored);
        if (!entry.Compressed) return stored;
        var plain = new byte[entry.PlainLength];
        if (LZ4Codec.Decode(stored, plain) != plain.Length) throw new InvalidDataException("its compressed payload is damaged.");
        return plain;
    }

    private static SceneObject Template(string json)
    {
        var roots = SceneTree.Parse(json).BuildTemplates(Resolver);
        if (roots.Length == 1) return roots[0];
        foreach (var root in roots) root.DestroyNow();
        throw new InvalidDataException($"an object template holds one object, not {roots.Length}.");
    }

    private sealed class OpenBundles : IAssetResolver
    {
        public EngineObject? Resolve(AssetRef reference, Type type)
        {
            var bundle = Open.Find(b => string.Equals(b.Name, reference.Bundle, StringComparison.OrdinalIgnoreCase));
            // The stored type narrows a field typed loosely (a field of EngineObject holding a sprite).
            var stored = string.IsNullOrEmpty(reference.Type) ? null : SceneTree.FindType(reference.Type);
            return bundle?.LoadAsset(reference.Path, stored != null && type.IsAssignableFrom(stored) ? stored : type);
        }

        public AssetRef? ReferenceOf(EngineObject asset) => Origins.TryGetValue(asset, out var origin) ? origin.Value : null;
    }
}
