using Snappier;

namespace Framework.Network;

/// <summary>
/// Optional reader stage before the Unpacker: expands a payload whose header has bit 30 set from its Snappy
/// raw block into a package of its own; a plain payload passes unchanged.
/// </summary>
/// <remarks>
/// The uncompressed length is stated by the peer, so it is checked against <see cref="maxDecompressSize"/>
/// before any room is made: a 6-byte frame could otherwise demand 4 GiB. A refused or corrupt block is a
/// <see cref="FrameException"/>; the reader still counts the frame as consumed.
/// </remarks>
public class Decompressor : PackagePipe
{
    /// <summary>Default bound on a block's uncompressed length; the client never compresses more than 32767 bytes.</summary>
    public const int DEFAULT_MAX_DECOMPRESS_SIZE = 4 * 1024 * 1024;

    private readonly Package decompressedPackage = new(Const.COMMON_BUFFER_LEN);
    private int _maxDecompressSize = DEFAULT_MAX_DECOMPRESS_SIZE;

    /// <summary>Largest uncompressed length a block may state; a larger one is a frame error.</summary>
    public int maxDecompressSize
    {
        get => _maxDecompressSize;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "maxDecompressSize cannot be less than 0.");
            _maxDecompressSize = value;
        }
    }

    /// <summary>True when bit 30 is set and bit 31 clear.</summary>
    public static bool IsCompressed(int header) => header > 0x3FFFFFFF;

    public override PackageContext Handle(PackageContext input)
    {
        decompressedPackage.header = Package.DEFAULT_HEADER;
        decompressedPackage.Reset();
        input.package = Decompress(input.package);
        return base.Handle(input);
    }

    private Package Decompress(Package package)
    {
        if (!IsCompressed(package.header)) return package;

        var block = package.array.AsSpan(package.head, package.length);
        try
        {
            // Snappier reads the stated length as a varint and yields a negative one past int32.
            var length = Snappy.GetUncompressedLength(block);
            if (length < 0 || length > _maxDecompressSize)
                throw new FrameException($"Compressed frame states {(uint)length} bytes, above the limit of {_maxDecompressSize}.");

            decompressedPackage.EnsureCapacity(length);
            Snappy.Decompress(block, decompressedPackage.array.AsSpan(decompressedPackage.tail, length));
            decompressedPackage.tail += length;
        }
        catch (InvalidDataException e)
        {
            throw new FrameException("Corrupt compressed frame: " + e.Message, e);
        }

        decompressedPackage.header = package.header;
        return decompressedPackage;
    }
}
