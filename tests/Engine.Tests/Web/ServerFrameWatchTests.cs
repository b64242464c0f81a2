/*
 * Feeds ServerFrameWatch random server traffic, an upgrade reply followed by up to eight frames,
 * and reads it back in random cuts. The bytes must come out unchanged, and CloseWithoutStatus must
 * tell whether the last close frame was empty. One generated seed drives payloads and cuts alike,
 * so a failing sample can be replayed.
 */
using System.Text;
using CsCheck;

namespace Engine.Tests.Web;

public sealed class ServerFrameWatchTests
{
    private static readonly byte[] Upgrade = Encoding.ASCII.GetBytes(
        "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: x\r\n\r\n");

    private static readonly int[] Opcodes = [0, 1, 2, 8, 9, 10];

    /// <summary>A server's frame in any length form, masked or not; a close carries nothing or a status and a reason.</summary>
    private static byte[] Frame(int opcode, bool masked, int length, Random random)
    {
        // A close status takes two bytes, so a payload of one byte would be malformed.
        if (opcode == 8 && length == 1) length = 2;
        var payload = new byte[length];
        random.NextBytes(payload);
        var frame = new List<byte> { (byte)(0x80 | opcode) };
        byte mask = masked ? (byte)0x80 : (byte)0;
        // The three length forms of the protocol: 300 is written as 126, 1, 44, because 1 * 256 +
        // 44 = 300.
        if (length < 126) frame.Add((byte)(mask | length));
        else if (length <= ushort.MaxValue) frame.AddRange([(byte)(mask | 126), (byte)(length >> 8), (byte)length]);
        else frame.AddRange([(byte)(mask | 127), 0, 0, 0, 0, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length]);
        // Only the key is added; the payload stays as it is, since random bytes serve equally well
        // as masked ones.
        if (masked) frame.AddRange([1, 2, 3, 4]);
        frame.AddRange(payload);
        return [.. frame];
    }

    [Fact]
    public void PassesEveryByteOnAndFindsWhetherTheLastCloseHadAStatusWhereverTheReadsCut()
    {
        // The ranges overlap around 65,535 so that all three length forms come up often.
        var frame = Gen.Select(Gen.Int[0, Opcodes.Length - 1], Gen.Bool, Gen.OneOf(Gen.Int[0, 125], Gen.Int[126, 70_000], Gen.Int[65_536, 140_000]));
        Gen.Select(frame.Array[0, 8], Gen.Int[1, 9000], Gen.Int).Sample((frames, maxRead, seed) =>
        {
            var random = new Random(seed);
            var bytes = new List<byte>(Upgrade);
            // Null until a close frame is built, and then counted as "no empty close" in the final
            // check.
            bool? lastCloseEmpty = null;
            foreach (var (index, masked, length) in frames)
            {
                int opcode = Opcodes[index];
                var built = Frame(opcode, masked, length, random);
                if (opcode == 8) lastCloseEmpty = length == 0;
                bytes.AddRange(built);
            }

            using var watch = new ServerFrameWatch(new MemoryStream([.. bytes]));
            var passed = new List<byte>();
            var chunk = new byte[maxRead];
            // Mixes synchronous and asynchronous reads of 1 to maxRead bytes. A read of zero bytes
            // would return 0 and look like the end of the stream.
            for (int n; (n = random.Next(2) == 0 ? watch.Read(chunk, 0, random.Next(1, maxRead + 1)) : watch.ReadAsync(chunk.AsMemory(0, random.Next(1, maxRead + 1))).AsTask().Result) > 0;)
            {
                passed.AddRange(chunk.AsSpan(0, n));
            }

            Assert.Equal(bytes, passed);
            Assert.Equal(lastCloseEmpty == true, watch.CloseWithoutStatus);
        }, iter: 300);
    }
}
