using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>What a bundle entry holds, and so how its payload turns into an asset.</summary>
public enum AssetKind : byte
{
    /// <summary>An image file (PNG, JPEG, ...), decoded into a <see cref="Engine.Texture"/>.</summary>
    Texture = 1,
    /// <summary>A WAV file, decoded into an <see cref="Engine.AudioClip"/>.</summary>
    AudioClip = 2,
    /// <summary>A TrueType file, held by a <see cref="Engine.Font"/>.</summary>
    Font = 3,
    /// <summary>Any file as a <see cref="TextResource"/> (text and bytes).</summary>
    Text = 4,
    /// <summary>An object template: the stored tree of one object (<see cref="SceneTree"/>).</summary>
    Template = 5,
    /// <summary>A scene: the stored tree of its objects, loaded by path with <see cref="Scenes.Load"/>.</summary>
    Scene = 6,
    /// <summary>Any other engine asset (sprite, material, shader, settings, ...): its data fields as JSON.</summary>
    Object = 7,
}

/// <summary>One asset of a bundle: where its payload lies in the data section and how it is stored.</summary>
internal sealed record BundleEntry(string Path, AssetKind Kind, string TypeName, bool Compressed, long Offset, int StoredLength, int PlainLength);

/// <summary>
/// The header and table of contents of a bundle file (see BundleFormat.md). Reading checks every stated
/// length and offset against the bytes that are really there before anything is used.
/// </summary>
internal sealed class BundleTable
{
    public static ReadOnlySpan<byte> Magic => "GBND"u8;
    public const ushort Version = 1;
    public const int HeaderLength = 20;

    /// <summary>A table larger than this is damage, not content (5,000 entries take well under 1 MiB).</summary>
    public const int MaxTableLength = 64 << 20;

    /// <summary>The largest payload an entry may state: a hostile length must not make the reader allocate gigabytes.</summary>
    public const int MaxPayloadLength = 1 << 30;

    /// <summary>
    /// The (sealed) types that kinds with payloads of their own load as. Read from plain fields instead, a
    /// texture's pixels could disagree with its size, and the host would read past them when it uploads it.
    /// </summary>
    private static readonly string[] OwnPayloadTypes =
        [typeof(Texture).FullName!, typeof(AudioClip).FullName!, typeof(Font).FullName!, typeof(TextResource).FullName!, typeof(SceneObject).FullName!, typeof(SceneAsset).FullName!];

    public static bool IsOwnPayloadType(string typeName) => Array.IndexOf(OwnPayloadTypes, typeName) >= 0;

    public required string Name { get; init; }
    public required string[] Dependencies { get; init; }
    public required BundleEntry[] Entries { get; init; }

    /// <summary>Where the data section starts, from the bundle's first byte.</summary>
    public long DataStart { get; init; }

    /// <exception cref="InvalidDataException">The bytes are no bundle or are damaged.</exception>
    public static BundleTable Read(BundleSource source)
    {
        if (source.Length < HeaderLength) throw new InvalidDataException($"{source.Length} bytes are too short for a bundle header.");
        Span<byte> head = stackalloc byte[HeaderLength];
        source.ReadExactly(0, head);
        if (!head[..4].SequenceEqual(Magic)) throw new InvalidDataException("it is not a bundle (wrong magic).");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(head[4..]);
        if (version != Version) throw new InvalidDataException($"bundle format version {version} is not {Version}.");
        uint tableLength = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
        ulong dataLength = BinaryPrimitives.ReadUInt64LittleEndian(head[12..]);
        long rest = source.Length - HeaderLength;
        if (tableLength > MaxTableLength || tableLength > rest)
            throw new InvalidDataException($"the table of {tableLength} bytes runs past the end of the file.");
        if (dataLength > (ulong)(rest - tableLength))
            throw new InvalidDataException($"the data section of {dataLength} bytes runs past the end of the file ({rest - tableLength} bytes left).");

        var table = new byte[tableLength];
        source.ReadExactly(HeaderLength, table);
        var reader = new TableReader(table);
        string name = reader.String();
        var dependencies = new string[reader.UInt16()];
        for (int i = 0; i < dependencies.Length; i++) dependencies[i] = reader.String();
        uint count = reader.UInt32();
        if (count > tableLength) throw new InvalidDataException($"the table claims {count} entries in {tableLength} bytes.");
        var entries = new BundleEntry[count];
        var seen = new HashSet<(string, string)>();
        for (int i = 0; i < entries.Length; i++)
        {
            string path = reader.String();
            var kind = (AssetKind)reader.Byte();
            if (!Enum.IsDefined(kind)) throw new InvalidDataException($"entry \"{path}\" has the unknown kind {(int)kind}.");
            string type = reader.String();
            if (kind == AssetKind.Object && IsOwnPayloadType(type))
                throw new InvalidDataException($"entry \"{path}\" stores a {type} by its fields; that kind has a payload of its own.");
            byte compression = reader.Byte();
            if (compression > 1) throw new InvalidDataException($"entry \"{path}\" has the unknown compression {compression}.");
            ulong offset = reader.UInt64();
            uint stored = reader.UInt32();
            uint plain = reader.UInt32();
            if (offset > dataLength || stored > dataLength - offset)
                throw new InvalidDataException($"entry \"{path}\" lies past the end of the data section.");
            if (plain > MaxPayloadLength || (compression == 0 && plain != stored))
                throw new InvalidDataException($"entry \"{path}\" states an impossible length of {plain} bytes.");
            if (!seen.Add((path, type))) throw new InvalidDataException($"entry \"{path}\" ({type}) is listed twice.");
            entries[i] = new BundleEntry(path, kind, type, compression == 1, (long)offset, (int)stored, (int)plain);
        }
        if (!reader.AtEnd) throw new InvalidDataException("the table has bytes after its last entry.");
        return new BundleTable { Name = name, Dependencies = dependencies, Entries = entries, DataStart = HeaderLength + tableLength };
    }

    /// <summary>The header and table for entries whose payloads follow in <paramref name="entries"/> order.</summary>
    public static byte[] Write(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleEntry> entries, long dataLength)
    {
        var table = new MemoryStream();
        var w = new BinaryWriter(table, Encoding.UTF8);
        WriteString(w, name);
        w.Write(checked((ushort)dependencies.Count));
        foreach (var dependency in dependencies) WriteString(w, dependency);
        w.Write((uint)entries.Count);
        foreach (var e in entries)
        {
            WriteString(w, e.Path);
            w.Write((byte)e.Kind);
            WriteString(w, e.TypeName);
            w.Write((byte)(e.Compressed ? 1 : 0));
            w.Write((ulong)e.Offset);
            w.Write((uint)e.StoredLength);
            w.Write((uint)e.PlainLength);
        }
        w.Flush();
        var bytes = new byte[HeaderLength + table.Length];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), (uint)table.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12), (ulong)dataLength);
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(bytes.AsSpan(HeaderLength));
        return bytes;
    }

    private static void WriteString(BinaryWriter w, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        w.Write(checked((ushort)bytes.Length));
        w.Write(bytes);
    }

    /// <summary>Reads the table's fields; running past its end is damage.</summary>
    private ref struct TableReader(ReadOnlySpan<byte> bytes)
    {
        private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > _bytes.Length - _at) throw new InvalidDataException("the table ends in the middle of an entry.");
            var span = _bytes.Slice(_at, count);
            _at += count;
            return span;
        }

        public byte Byte() => Take(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public string String()
        {
            var bytes = Take(UInt16());
            try
            {
                return Strict.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("the table holds a name that is not UTF-8.");
            }
        }
    }
}
