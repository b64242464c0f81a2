using Framework.ByteToolkit;

/// <summary>
/// A ring of the last bytes sent, of a capacity fixed at construction. The sending task appends while the
/// read-completion thread takes the bytes to resend, so every operation holds the ring's lock: a read never
/// sees half of a write.
/// </summary>
public sealed class LoopBuffer
{
    private readonly object sync = new();

    private byte[] buf;

    private int off;

    private bool looped;

    public LoopBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        buf = new byte[capacity];
    }

    /// <summary>Bytes held: the capacity once the ring has been filled, else the bytes written.</summary>
    public int Len()
    {
        lock (sync)
        {
            return looped ? buf.Length : off;
        }
    }

    public int Cap()
    {
        lock (sync)
        {
            return buf.Length;
        }
    }

    public void Write(byte[] p) => Write(p.AsSpan());

    /// <summary>Keeps the readable bytes of <paramref name="p"/>; the buffer is not consumed.</summary>
    public void Write(ByteBuffer p) => Write(p.array.AsSpan(p.head, p.length));

    private void Write(ReadOnlySpan<byte> p)
    {
        lock (sync)
        {
            int n = p.Length;
            int c = buf.Length;
            if (n < c && n < c - off)
            {
                p.CopyTo(buf.AsSpan(off));
                off += n;
            }
            else if (n < c)
            {
                int first = c - off;
                p[..first].CopyTo(buf.AsSpan(off));
                p[first..].CopyTo(buf);
                off = n - first;
                looped = true;
            }
            else
            {
                p[(n - c)..].CopyTo(buf);
                off = 0;
                looped = true;
            }
        }
    }

    /// <summary>The last <paramref name="n"/> bytes written, oldest first.</summary>
    public byte[] ReadLastBytes(int n)
    {
        lock (sync)
        {
            byte[] result = new byte[CheckLength(n)];
            CopyLast(n, result);
            return result;
        }
    }

    /// <summary>Appends the last <paramref name="n"/> bytes written to <paramref name="buffer"/> at its tail.</summary>
    public void ReadLastBytes(int n, ByteBuffer buffer)
    {
        lock (sync)
        {
            CheckLength(n);
            buffer.EnsureCapacity(n);
            CopyLast(n, buffer.array.AsSpan(buffer.tail, n));
            buffer.tail += n;
        }
    }

    /// <summary>Forgets what was written; the contents stay.</summary>
    public void Reset()
    {
        lock (sync)
        {
            off = 0;
            looped = false;
        }
    }

    public void CopyTo(LoopBuffer dst)
    {
        byte[] contents;
        int position;
        bool filled;
        // Taken apart so that two rings copying into each other never hold both locks.
        lock (sync)
        {
            contents = (byte[])buf.Clone();
            position = off;
            filled = looped;
        }
        lock (dst.sync)
        {
            if (dst.buf.Length != contents.Length)
            {
                dst.buf = new byte[contents.Length];
            }
            contents.CopyTo(dst.buf, 0);
            dst.off = position;
            dst.looped = filled;
        }
    }

    private int CheckLength(int n)
    {
        // A negative count comes from a peer that claims more bytes than were ever sent.
        if (n < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, "Requested length must not be negative.");
        }
        if (n > (looped ? buf.Length : off))
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, "Requested length exceeds buffer length.");
        }
        return n;
    }

    private void CopyLast(int n, Span<byte> destination)
    {
        if (n <= off)
        {
            buf.AsSpan(off - n, n).CopyTo(destination);
        }
        else
        {
            int older = n - off;
            buf.AsSpan(buf.Length - older, older).CopyTo(destination);
            buf.AsSpan(0, off).CopyTo(destination[older..]);
        }
    }
}
