/*
 * Tests a fixed-capacity ring of bytes that keeps only the newest bytes written to it. A table of
 * small writes fixes the edge cases, and a seeded random run compares the ring with a plain list.
 * The other tests read into a ByteBuffer, reset and copy the ring, and read it on one thread while
 * another writes. Data made by Seq is a run of consecutive values, so the expected tail is a Seq
 * too.
 */
using Framework.ByteToolkit;

namespace Framework.Tests.Network;

public class LoopBufferTests
{
    private static byte[] Seq(int from, int count) => [.. Enumerable.Range(from, count).Select(i => (byte)i)];

    /// <summary>
    /// Row [6, 7, 9, 1, 30] writes the values 1 to 53 in all, so a ring of 8 must end with 46 to
    /// 53.
    /// </summary>
    public static TheoryData<int, int[], int, byte[]> Writes => new()
    {
        // capacity, sizes of successive writes (numbered on from 1), bytes held, the bytes held oldest first
        { 8, [5, 5], 8, Seq(3, 8) },
        { 8, [3, 5], 8, Seq(1, 8) },
        { 8, [3, 5, 1], 8, Seq(2, 8) },
        { 8, [20], 8, Seq(13, 8) },
        { 8, [8], 8, Seq(1, 8) },
        { 8, [7], 7, Seq(1, 7) },
        { 8, [2, 0, 3], 5, Seq(1, 5) },
        { 8, [6, 7, 9, 1, 30], 8, Seq(46, 8) },
        { 1, [1, 1, 1], 1, Seq(3, 1) },
        { 0, [4], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void The_ring_keeps_the_last_bytes_written(int capacity, int[] sizes, int held, byte[] contents)
    {
        var ring = new LoopBuffer(capacity);
        int next = 1;
        foreach (var size in sizes)
        {
            ring.Write(Seq(next, size));
            next += size;
        }
        Assert.Equal((capacity, held), (ring.Cap(), ring.Len()));
        Assert.Equal(contents, ring.ReadLastBytes(held));
        // Reads every possible length: with 3 to 10 held, n = 2 must give 9 and 10, and n = 0 an
        // empty array.
        for (int n = 0; n <= held; n++) Assert.Equal(contents[(held - n)..], ring.ReadLastBytes(n));
        // The limit is the bytes held, not the capacity: with 7 of 8 bytes filled, asking for 8
        // must already fail.
        var tooMany = Assert.Throws<ArgumentOutOfRangeException>(() => ring.ReadLastBytes(held + 1));
        Assert.Equal("n", tooMany.ParamName);
        Assert.StartsWith("Requested length exceeds buffer length.", tooMany.Message);
        Assert.Equal("n", Assert.Throws<ArgumentOutOfRangeException>(() => ring.ReadLastBytes(-1)).ParamName);
    }

    [Fact]
    public void The_ring_matches_a_plain_list_over_many_wrapping_writes()
    {
        // The fixed seed makes a failing run repeatable.
        var random = new Random(8);
        foreach (int capacity in new[] { 8, 13, 64 })
        {
            var ring = new LoopBuffer(capacity);
            var model = new List<byte>();
            for (int i = 0; i < 400; i++)
            {
                // Sizes run from 0 to twice the capacity less one, so empty, wrapping and
                // oversized writes all occur.
                var bytes = new byte[random.Next(0, capacity * 2)];
                random.NextBytes(bytes);
                // Half the writes come from a buffer window that does not start at 0; it is not consumed.
                if (i % 2 == 0)
                {
                    ring.Write(bytes);
                }
                else
                {
                    // The window spans only the random bytes; a write that ignored its head or
                    // tail would bring in the 0xEE around them.
                    var window = new ByteBuffer([0xEE, 0xEE, .. bytes, 0xEE], 2, 2 + bytes.Length, 1, Endianness.Little);
                    ring.Write(window);
                    Assert.Equal(bytes.Length, window.length);
                }
                model.AddRange(bytes);
                int held = Math.Min(model.Count, capacity);
                Assert.Equal(held, ring.Len());
                int n = random.Next(0, held + 1);
                Assert.Equal(model.Skip(model.Count - n), ring.ReadLastBytes(n));
            }
        }
    }

    [Fact]
    public void Reading_into_a_buffer_appends_at_its_tail_and_makes_room()
    {
        var ring = new LoopBuffer(8);
        ring.Write(Seq(1, 11));
        // Two live bytes at index 1 leave one free byte in the array, so appending six forces the
        // buffer to make room.
        var buffer = new ByteBuffer(new byte[4], 1, 3, 4, Endianness.Little);
        buffer.array[1] = 0xA1;
        buffer.array[2] = 0xA2;
        ring.ReadLastBytes(6, buffer);
        Assert.Equal([0xA1, 0xA2, .. Seq(6, 6)], buffer.array.AsSpan(buffer.head, buffer.length).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => ring.ReadLastBytes(9, buffer));
        // The refused read must add nothing: still 2 + 6 bytes.
        Assert.Equal(8, buffer.length);
    }

    [Fact]
    public void Reset_forgets_and_copy_takes_everything()
    {
        var ring = new LoopBuffer(8);
        ring.Write(Seq(1, 10));
        var copy = new LoopBuffer(3);
        ring.CopyTo(copy);
        // The target takes over the source's capacity, growing from 3 to 8.
        Assert.Equal((8, 8), (copy.Cap(), copy.Len()));
        Assert.Equal(Seq(3, 8), copy.ReadLastBytes(8));
        // Writing to the copy shows that the two rings share no storage.
        copy.Write(Seq(50, 1));
        Assert.Equal(Seq(3, 8), ring.ReadLastBytes(8));

        ring.Reset();
        Assert.Equal(0, ring.Len());
        ring.Write(Seq(20, 3));
        Assert.Equal(3, ring.Len());
        Assert.Equal(Seq(20, 3), ring.ReadLastBytes(3));
    }

    [Fact]
    public void A_resend_read_while_the_sender_appends_never_sees_half_a_write()
    {
        // The sender appends runs of consecutive byte values; any read must be one consecutive run too.
        var ring = new LoopBuffer(256);
        var sender = new Thread(() =>
        {
            byte next = 0;
            var run = new byte[100];
            for (int i = 0; i < 20000; i++)
            {
                for (int k = 0; k < run.Length; k++) run[k] = next++;
                ring.Write(run);
            }
        });
        sender.Start();
        int torn = 0;
        while (sender.IsAlive)
        {
            // Waits for two full runs; below that it reads nothing and the check loop is skipped.
            var last = ring.ReadLastBytes(ring.Len() is var held && held >= 200 ? 200 : 0);
            for (int k = 1; k < last.Length; k++)
            {
                // The cast lets 255 be followed by 0, as in the sender's counter.
                if ((byte)(last[k - 1] + 1) != last[k]) torn++;
            }
        }
        sender.Join();
        Assert.Equal(0, torn);
    }
}
