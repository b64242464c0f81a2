using System.Runtime.InteropServices;
using Framework.Network.Kcp;

namespace Framework;

/// <summary>
/// One KCP control block behind the surface of the native library it stands in for: one reentrant lock
/// around every call, <see cref="ObjectDisposedException"/> after <see cref="Release"/>, and the output
/// callback bridged back to the owner with its <c>udata</c>.
/// </summary>
/// <remarks>
/// The engine is ours and managed (<see cref="KcpEngine"/>); the pointers keep the shape callers of the
/// library expect: <see cref="GetKcp"/> identifies the block, and the output gets a pointer to the datagram
/// that is valid only for the call. The output runs synchronously, on the calling thread, under the lock; a
/// call back into this object from there works. Lengths are checked against their arrays before any copy.
/// </remarks>
public class IKCP
{
    public const string IKCPDLL = "ikcp";

    public delegate void IkcpOutputCallback(IntPtr buf, int len, IntPtr kcp, IntPtr udata);

    private readonly object sync = new();
    private readonly IntPtr udata;
    private KcpEngine? engine;
    private nint kcp;
    private GCHandle self;
    private GCHandle block;
    private IkcpOutputCallback? outputCallback;
    private KcpOutput? spanOutput;

    public IKCP(uint conv, IntPtr udata)
    {
        this.udata = udata;
        var created = new KcpEngine(conv, Emit);
        self = GCHandle.Alloc(this);
        block = GCHandle.Alloc(created);
        engine = created;
        Volatile.Write(ref kcp, GCHandle.ToIntPtr(block));
        created.NoDelay(1, 10, 2, 1);
        created.WndSize(1280, 1280);
    }

    /// <summary>The handle given to the library as its user value; resolves back to this object.</summary>
    internal IntPtr thisptr => self.IsAllocated ? GCHandle.ToIntPtr(self) : IntPtr.Zero;

    public void SetOutput(IkcpOutputCallback cb)
    {
        lock (sync)
        {
            EnsureKcpValid();
            outputCallback = cb;
            spanOutput = null;
        }
    }

    /// <summary>The owner's output without the pointer bridge: the datagram as a span, valid for the call.</summary>
    internal void SetSpanOutput(KcpOutput output)
    {
        lock (sync)
        {
            EnsureKcpValid();
            spanOutput = output;
            outputCallback = null;
        }
    }

    /// <summary>Queues <paramref name="buffer"/>[0..<paramref name="len"/>); −1 for a negative length.</summary>
    public int Send(byte[] buffer, int len)
    {
        lock (sync)
        {
            var e = EnsureKcpValid();
            if (len < 0) return -1;
            CheckLength(buffer, len, nameof(len));
            return e.Send(buffer.AsSpan(0, len));
        }
    }

    internal int Send(ReadOnlySpan<byte> data)
    {
        lock (sync) return EnsureKcpValid().Send(data);
    }

    /// <summary>Copies the next message into <paramref name="buffer"/>; a negative <paramref name="len"/> peeks at it.</summary>
    public int Recv(byte[] buffer, int len)
    {
        lock (sync)
        {
            var e = EnsureKcpValid();
            bool peek = len < 0;
            int size = peek ? -len : len;
            CheckLength(buffer, size, nameof(len));
            return e.Recv(buffer.AsSpan(0, size), peek);
        }
    }

    internal int Recv(Span<byte> buffer)
    {
        lock (sync) return EnsureKcpValid().Recv(buffer);
    }

    public int Input(byte[] data, long size)
    {
        lock (sync)
        {
            var e = EnsureKcpValid();
            if (size < 0) return KcpEngine.INPUT_SHORT_OR_CONV;
            CheckLength(data, size, nameof(size));
            return e.Input(data.AsSpan(0, (int)size));
        }
    }

    internal int Input(ReadOnlySpan<byte> data)
    {
        lock (sync) return EnsureKcpValid().Input(data);
    }

    public void Update(int current)
    {
        lock (sync) EnsureKcpValid().Update((uint)current);
    }

    public int Check(int current)
    {
        lock (sync) return (int)EnsureKcpValid().Check((uint)current);
    }

    public void Flush()
    {
        lock (sync) EnsureKcpValid().Flush();
    }

    public int Peeksize()
    {
        lock (sync) return EnsureKcpValid().PeekSize();
    }

    public int SetMtu(int mtu)
    {
        lock (sync) return EnsureKcpValid().SetMtu(mtu);
    }

    public int Wndsize(int sndwnd, int rcvwnd)
    {
        lock (sync) return EnsureKcpValid().WndSize(sndwnd, rcvwnd);
    }

    public int Waitsnd()
    {
        lock (sync) return EnsureKcpValid().WaitSnd;
    }

    public int Nodelay(int nodelay, int interval, int resend, int nc)
    {
        lock (sync) return EnsureKcpValid().NoDelay(nodelay, interval, resend, nc);
    }

    public int GetConv()
    {
        lock (sync) return (int)EnsureKcpValid().conv;
    }

    public int Stream(int stream)
    {
        lock (sync) return EnsureKcpValid().Stream(stream != 0);
    }

    public int Rto(int rto, int minrto)
    {
        lock (sync) return EnsureKcpValid().SetRto(rto, minrto);
    }

    public int Fastlimit(int fastlimit)
    {
        lock (sync) return EnsureKcpValid().FastLimit(fastlimit);
    }

    /// <summary>Frees the block; a second call does nothing.</summary>
    public void Release()
    {
        lock (sync)
        {
            var e = engine;
            if (e == null) return;
            engine = null;
            Volatile.Write(ref kcp, 0);
            e.Release();
            self.Free();
            block.Free();
        }
    }

    /// <summary>The raw block handle, 0 once released; no lock, no check.</summary>
    public IntPtr GetKcp() => Volatile.Read(ref kcp);

    /// <summary>The bridge the library calls: resolves <paramref name="user"/> to its object and hands it the datagram with that object's <c>udata</c>.</summary>
    public static void Output(IntPtr buf, int len, IntPtr kcp, IntPtr user)
    {
        if (GCHandle.FromIntPtr(user).Target is IKCP owner) owner.outputCallback?.Invoke(buf, len, kcp, owner.udata);
    }

    private KcpEngine EnsureKcpValid() => engine ?? throw new ObjectDisposedException("kcp");

    private static void CheckLength(byte[]? array, long len, string name)
    {
        if (len > (array?.Length ?? 0))
        {
            throw new ArgumentOutOfRangeException(name, len, string.Format("The length exceeds the array's {0} bytes.", array?.Length ?? 0));
        }
    }

    private unsafe void Emit(ReadOnlySpan<byte> datagram)
    {
        var span = spanOutput;
        if (span != null)
        {
            span(datagram);
            return;
        }
        if (outputCallback == null) return;
        fixed (byte* p = datagram)
        {
            Output((IntPtr)p, datagram.Length, GetKcp(), thisptr);
        }
    }
}
