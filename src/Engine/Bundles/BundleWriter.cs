using K4os.Compression.LZ4;

namespace Engine;

/// <summary>
/// Writes a bundle file (BundleFormat.md). The same content always gives the same bytes: entries are
/// ordered by path, kind and type, nothing time- or machine-dependent is stored, and compression is
/// deterministic. A payload is compressed with LZ4 only where that saves at least a tenth.
/// </summary>
public sealed class BundleWriter
{
    private readonly string _name;
    // Ordered by path, then kind (an image's texture before its sprite: the path's main asset first), then type.
    private readonly SortedDictionary<(string Path, AssetKind Kind, string Type), byte[]> _entries = new(Comparer<(string Path, AssetKind Kind, string Type)>.Create(static (a, b) =>
    {
        int order = string.CompareOrdinal(a.Path, b.Path);
        if (order == 0) order = a.Kind.CompareTo(b.Kind);
        return order != 0 ? order : string.CompareOrdinal(a.Type, b.Type);
    }));
    private readonly HashSet<(string Path, string Type)> _names = [];

    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _name = name;
    }

    /// <summary>Names of the bundles this one's assets refer to.</summary>
    public List<string> Dependencies { get; } = [];

    /// <summary>
    /// Adds an asset stored as <paramref name="payload"/> (see <see cref="AssetKind"/>); the path is kept
    /// lower-cased. An object of a type known here must read as that type, or it would fail only when loaded.
    /// </summary>
    /// <exception cref="ArgumentException">The entry is malformed, or an object's fields do not fit its type.</exception>
    public void Add(string path, AssetKind kind, string typeName, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(payload);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an asset kind.");
        if (kind == AssetKind.Object && BundleTable.IsOwnPayloadType(typeName))
            throw new ArgumentException($"A {typeName} is stored as its own kind, not by its fields.", nameof(kind));
        if (payload.Length > BundleTable.MaxPayloadLength) throw new ArgumentException($"A payload of {payload.Length} bytes is too large.", nameof(payload));
        if (kind == AssetKind.Object && SceneTree.FindType(typeName) is { } type) CheckFields(type, payload);
        path = path.Replace('\\', '/').ToLowerInvariant();
        if (!_names.Add((path, typeName))) throw new ArgumentException($"\"{path}\" ({typeName}) is added twice.", nameof(path));
        _entries.Add((path, kind, typeName), payload);
    }

    /// <summary>Adds an engine asset stored by its data fields; engine objects in them are named through <paramref name="references"/>.</summary>
    public void AddObject(string path, EngineObject asset, IAssetResolver references)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(references);
        Add(path, AssetKind.Object, asset.GetType().FullName!, AssetFields.Write(asset, references));
    }

    private static void CheckFields(Type type, byte[] payload)
    {
        try
        {
            AssetFields.Read(type, payload, null);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or MissingMethodException)
        {
            throw new ArgumentException($"The fields do not make a {type.FullName}: {e.Message}", nameof(payload), e);
        }
    }

    public byte[] ToArray()
    {
        var entries = new List<BundleEntry>(_entries.Count);
        var payloads = new List<byte[]>(_entries.Count);
        long offset = 0;
        foreach (var ((path, kind, type), payload) in _entries)
        {
            var stored = Compress(payload);
            entries.Add(new BundleEntry(path, kind, type, !ReferenceEquals(stored, payload), offset, stored.Length, payload.Length));
            payloads.Add(stored);
            offset += stored.Length;
        }
        var head = BundleTable.Write(_name, Dependencies, entries, offset);
        var bytes = new byte[head.Length + offset];
        head.CopyTo(bytes, 0);
        long at = head.Length;
        foreach (var payload in payloads)
        {
            payload.CopyTo(bytes, at);
            at += payload.Length;
        }
        return bytes;
    }

    private static byte[] Compress(byte[] payload)
    {
        if (payload.Length < 64) return payload;
        var target = new byte[LZ4Codec.MaximumOutputSize(payload.Length)];
        int length = LZ4Codec.Encode(payload, target, LZ4Level.L00_FAST);
        return length > 0 && length <= payload.Length - payload.Length / 10 ? target[..length] : payload;
    }
}
