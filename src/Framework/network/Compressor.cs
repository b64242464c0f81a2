using Framework.ByteToolkit;
using Snappier;

namespace Framework.Network;

/// <summary>
/// Optional writer stage after the Packer: moves each frame into its own buffer, as a Snappy raw block with
/// header bit 30 set when the payload is from <see cref="minCompressSize"/> to <see cref="maxCompressSize"/>
/// bytes, plain otherwise.
/// </summary>
public class Compressor : PackagePipe
{
    private readonly ByteBuffer buffer = new(Const.COMMON_BUFFER_LEN, Endianness.Little);
    private int _minCompressSize = 18;

    /// <summary>Smallest payload that is compressed.</summary>
    public int minCompressSize
    {
        get => _minCompressSize;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "minCompressSize cannot be less than 0.");
            _minCompressSize = value;
        }
    }

    /// <summary>Largest payload that is compressed.</summary>
    public int maxCompressSize => short.MaxValue;

    public bool CanCompress(int size) => _minCompressSize <= size && size <= maxCompressSize;

    public override PackageContext Handle(PackageContext input)
    {
        input.package = Compress(input.package);
        input.buffer.Reset();
        input.buffer = buffer;
        return base.Handle(input);
    }

    private Package Compress(Package package)
    {
        var n = package.length;
        int header;
        int payloadLength;
        if (!CanCompress(n))
        {
            buffer.EnsureCapacity(n + Const.HEADER_SIZE);
            header = package.header;
            payloadLength = n;
            buffer.Write(header);
            buffer.WriteFrom(package.array, package.head, n);
        }
        else
        {
            buffer.EnsureCapacity(Snappy.GetMaxCompressedLength(n) + Const.HEADER_SIZE);
            payloadLength = Snappy.Compress(package.array.AsSpan(package.head, n), buffer.array.AsSpan(buffer.tail + Const.HEADER_SIZE));
            header = payloadLength | Const.PACK_SIZE_MASK;
            buffer.Write(header);
            buffer.tail += payloadLength;
        }

        package.CloneFrom(buffer);
        package.head = buffer.tail - payloadLength;
        package.header = header;
        return package;
    }
}
