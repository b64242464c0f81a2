namespace Framework.Network;

/// <summary>
/// Last reader stage: hands each received payload to <see cref="onUnpack"/>, inside which the session reads
/// the payload's messages with the Unpack operations.
/// </summary>
public class Unpacker : PackagePipe
{
    public const short DEFAULT_PTO_ID = -1;

    private Package package = new();

    public Action? onUnpack { get; set; }

    public override PackageContext Handle(PackageContext input)
    {
        if (package != input.package) package = input.package;
        onUnpack?.Invoke();
        return base.Handle(input);
    }

    /// <summary>Reads the next message's id when at least 2 bytes remain; otherwise reads nothing.</summary>
    public bool TryGetPtoId(out short ptoId)
    {
        ptoId = DEFAULT_PTO_ID;
        if (package.length < sizeof(short)) return false;
        ptoId = UnpackShort();
        return true;
    }

    public byte UnpackByte() => package.ReadByte();

    public sbyte UnpackSByte() => (sbyte)package.ReadByte();

    public short UnpackShort() => package.ReadInt16();

    public int UnpackInt() => package.ReadInt32();

    public long UnpackLong() => package.ReadInt64();

    public float UnpackFloat() => package.ReadSingle();

    public double UnpackDouble() => package.ReadDouble();

    /// <summary>A failed read leaves head where it was, also when the count was readable but the text is not.</summary>
    public string UnpackString()
    {
        var start = package.head;
        try
        {
            return package.ReadString();
        }
        catch
        {
            package.head = start;
            throw;
        }
    }
}
