using Framework.ByteToolkit;

namespace Framework.Network;

/// <summary>
/// First writer stage: packs one message at a time into its buffer as a frame, [header][int16 id][arguments],
/// all little-endian. Frames packed one after another accumulate until the transport sends and empties
/// the buffer.
/// </summary>
public class Packer : PackagePipe
{
    /// <summary>A payload of 2^30 bytes or more would spill into the header's compression bit.</summary>
    public const int MAX_PACKAGE_SIZE = Const.PACK_SIZE_MASK - 1;

    private readonly ByteBuffer buffer = new(Const.COMMON_BUFFER_LEN, Endianness.Little);
    private readonly Package package = new();
    private int length;

    /// <summary>Starts a message: reserves the header and writes the id, narrowed to 16 bits.</summary>
    public void BeginPack(int ptoId)
    {
        length = 0;
        buffer.EnsureCapacity(Const.HEADER_SIZE);
        buffer.tail += Const.HEADER_SIZE;
        PackShort((short)ptoId);
    }

    public void PackByte(byte value) => length += buffer.Write(value);

    public void PackSByte(sbyte value) => length += buffer.Write((byte)value);

    public void PackShort(short value) => length += buffer.Write(value);

    public void PackInt(int value) => length += buffer.Write(value);

    public void PackLong(long value) => length += buffer.Write(value);

    public void PackFloat(float value) => length += buffer.Write(value);

    public void PackDouble(double value) => length += buffer.Write(value);

    /// <summary>An int32 UTF-8 byte count and the bytes; null and "" are the count 0 alone.</summary>
    public void PackString(string? value) => length += buffer.Write(value);

    /// <summary>
    /// Closes the message as a frame: fills in the reserved header and makes the package a view of the payload.
    /// </summary>
    /// <exception cref="InvalidOperationException">The payload reaches 2^30 bytes; the message is taken back
    /// out of the buffer, so the frames packed before it stay intact.</exception>
    public void EndPack()
    {
        if (length > MAX_PACKAGE_SIZE)
        {
            buffer.tail -= length + Const.HEADER_SIZE;
            throw new InvalidOperationException($"Message of {length} bytes exceeds the frame limit of {MAX_PACKAGE_SIZE} bytes.");
        }

        package.CloneFrom(buffer);
        package.head = buffer.tail - length;
        BytePrimitives.GetBytes(buffer.array, package.head - Const.HEADER_SIZE, length, Endianness.Little);
        package.header = length;
    }

    public override PackageContext Handle(PackageContext input)
    {
        input.buffer = buffer;
        input.package = package;
        return base.Handle(input);
    }
}
