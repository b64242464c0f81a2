/*
 * Exercises IKCP through its callback, release and length checks, with no socket involved. Send
 * queues a message and Update with a hand-fed clock makes the output callback run, so a test
 * decides when bytes appear. The callback receives a raw pointer and a length; the tests copy
 * those bytes out and read them back with Segment.Parse. Objects that exchange data share
 * conversation number 5, and a test releases what it creates.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Framework.Tests.Network.Udp;

public sealed class IkcpTests
{
    private sealed class Outputs
    {
        public readonly List<(byte[] bytes, IntPtr kcp, IntPtr udata)> Calls = [];

        /// <summary>
        /// Matches the output delegate and copies the block into a managed array, so the assertions
        /// can read it after the callback has returned.
        /// </summary>
        public void Record(IntPtr buf, int len, IntPtr kcp, IntPtr udata)
        {
            var bytes = new byte[len];
            // The guard lets the direct call with IntPtr.Zero and length 0 through, since
            // Marshal.Copy throws on a null pointer.
            if (len > 0) Marshal.Copy(buf, bytes, 0, len);
            Calls.Add((bytes, kcp, udata));
        }
    }

    [Fact]
    public void TheOutputBridgePassesTheOwnersUdataAndTheBlock()
    {
        var kcp = new IKCP(5, 0x1234);
        var outputs = new Outputs();
        kcp.SetOutput(outputs.Record);
        Assert.Equal(0, kcp.Send("ab"u8.ToArray(), 2));
        kcp.Update(0);

        var (bytes, block, udata) = Assert.Single(outputs.Calls);
        Assert.Equal((IntPtr)0x1234, udata);
        Assert.Equal(kcp.GetKcp(), block);
        Assert.NotEqual(IntPtr.Zero, block);
        var push = Assert.Single(Segment.Parse(bytes));
        Assert.Equal((5u, Segment.Push, "ab"), (push.Conv, push.Cmd, Encoding.ASCII.GetString(push.Data)));

        // The library's user value is the object's own handle; the owner sees its udata instead.
        IKCP.Output(IntPtr.Zero, 0, block, kcp.thisptr);
        Assert.Equal((IntPtr)0x1234, outputs.Calls[1].udata);
        Assert.NotEqual(kcp.thisptr, outputs.Calls[1].udata);
        kcp.Release();
    }

    [Fact]
    public void ACallBackIntoTheObjectFromItsOutputWorks()
    {
        var kcp = new IKCP(5, IntPtr.Zero);
        var sent = new List<string>();
        kcp.SetOutput((buf, len, _, _) =>
        {
            var bytes = new byte[len];
            Marshal.Copy(buf, bytes, 0, len);
            sent.Add(Encoding.ASCII.GetString(Segment.Parse(bytes)[0].Data));
            // The flush below enters this callback again for "again"; returning on that second
            // entry ends the recursion.
            if (sent.Count > 1) return;
            // "once" still counts as waiting while it is being output, because no ack has come in.
            Assert.Equal(1, kcp.Waitsnd());
            Assert.Equal(0, kcp.Send("again"u8.ToArray(), 5));
            kcp.Flush();
        });
        kcp.Send("once"u8.ToArray(), 4);
        kcp.Update(0);
        Assert.Equal(["once", "again"], sent);
        kcp.Release();
    }

    [Fact]
    public void ReleaseIsHarmlessTwiceAndRefusesEveryLaterCall()
    {
        var kcp = new IKCP(5, IntPtr.Zero);
        kcp.Release();
        kcp.Release();
        Assert.Equal(IntPtr.Zero, kcp.GetKcp());
        var calls = new Action[]
        {
            () => kcp.Send([1], 1),
            () => kcp.Recv(new byte[4], 4),
            () => kcp.Input(new byte[24], 24),
            () => kcp.Update(0),
            () => kcp.Flush(),
            () => kcp.Peeksize(),
            () => kcp.Nodelay(1, 10, 2, 1),
            () => kcp.SetOutput((_, _, _, _) => { }),
        };
        // Assert.Throws accepts the exact type only, and the object name ties the refusal to the
        // released handle.
        foreach (var call in calls) Assert.Equal("kcp", Assert.Throws<ObjectDisposedException>(call).ObjectName);
    }

    [Fact]
    public void LengthsAreCheckedAgainstTheirArrays()
    {
        var kcp = new IKCP(5, IntPtr.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.Send(new byte[4], 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.Recv(new byte[4], 5));
        // The magnitude of a negative length is checked too: 5 exceeds the 4 bytes available.
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.Recv(new byte[4], -5));
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.Input(new byte[30], 31));
        Assert.Throws<ArgumentOutOfRangeException>(() => kcp.Send(null!, 1));
        // Send and Input answer a negative length with -1 instead of throwing, and the refused
        // sends above leave nothing queued.
        Assert.Equal(-1, kcp.Send(new byte[4], -1));
        Assert.Equal(-1, kcp.Input(new byte[30], -1));
        Assert.Equal(0, kcp.Waitsnd());

        // A negative length peeks: the message stays.
        var peer = new IKCP(5, IntPtr.Zero);
        var wire = new List<byte[]>();
        peer.SetOutput((buf, len, _, _) =>
        {
            var bytes = new byte[len];
            Marshal.Copy(buf, bytes, 0, len);
            wire.Add(bytes);
        });
        peer.Send("peek"u8.ToArray(), 4);
        peer.Update(0);
        Assert.Equal(0, kcp.Input(wire[0], wire[0].Length));
        var buffer = new byte[8];
        // The peek reports 4 bytes, the real read returns the same 4 and removes them, and the
        // third call finds nothing and returns -1.
        Assert.Equal(4, kcp.Recv(buffer, -8));
        Assert.Equal(4, kcp.Recv(buffer, 8));
        Assert.Equal(-1, kcp.Recv(buffer, 8));
        kcp.Release();
        peer.Release();
    }
}
