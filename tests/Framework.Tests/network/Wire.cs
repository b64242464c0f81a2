using Framework.ByteToolkit;
using Framework.Network;

namespace Framework.Tests.Network;

/// <summary>Helpers shared by the frame tests: hex, a recording stage and the socket's receive loop.</summary>
internal static class Wire
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(ReadOnlySpan<byte> bytes) =>
        string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2")));

    public static string Hex(ByteBuffer buffer) => Hex(buffer.array.AsSpan(buffer.head, buffer.length));

    /// <summary>A receive buffer as the transports make it.</summary>
    public static ByteBuffer ReceiveBuffer() => new(Const.COMMON_BUFFER_LEN, Endianness.Little);

    /// <summary>
    /// What a socket does with one completed read: make room for a whole read step, append the bytes at
    /// tail, then hand the buffer to the reader. Returns the reader's failure, if any.
    /// </summary>
    public static Exception? Receive(Reader reader, ByteBuffer buffer, ReadOnlySpan<byte> chunk, int maxReceiveOneStep = 1024)
    {
        Assert.InRange(chunk.Length, 1, maxReceiveOneStep);
        buffer.EnsureCapacity(maxReceiveOneStep);
        chunk.CopyTo(buffer.array.AsSpan(buffer.tail));
        buffer.tail += chunk.Length;
        var head = buffer.head;
        var failure = Record.Exception(() => reader.TryExecute(buffer));
        Assert.True(buffer.head >= head, $"head moved backwards from {head} to {buffer.head}");
        return failure;
    }

    /// <summary>A writer of the session's shape: the Packer, then optionally a Compressor.</summary>
    public static (Packer packer, Writer writer) NewWriter(bool compress = false)
    {
        var packer = new Packer();
        var writer = new Writer();
        writer.handlers.Add(packer);
        if (compress) writer.handlers.Add(new Compressor());
        return (packer, writer);
    }

    public static byte[] Pack(Packer packer, Writer writer, int ptoId, Action<Packer> pack)
    {
        packer.BeginPack(ptoId);
        pack(packer);
        packer.EndPack();
        writer.Execute();
        var buffer = writer.GetBuffer();
        var bytes = buffer.array.AsSpan(buffer.head, buffer.length).ToArray();
        buffer.Reset();
        return bytes;
    }
}

/// <summary>A reader stage that keeps a copy of every payload it sees.</summary>
internal sealed class PayloadRecorder : PackagePipe
{
    public List<string> Payloads { get; } = [];

    public List<int> Headers { get; } = [];

    public override PackageContext Handle(PackageContext input)
    {
        Payloads.Add(Wire.Hex(input.package));
        Headers.Add(input.package.header);
        return base.Handle(input);
    }
}
