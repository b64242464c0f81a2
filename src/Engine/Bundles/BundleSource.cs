/*
 * Gives the bundle reader one view of its bytes, whether they stay in a file or were copied from a
 * stream. Positions count from the bundle's first byte, and File adds its start offset to reach
 * the place in the file. The source's owner must dispose it, which closes the file handle; Memory
 * holds nothing to close.
 */
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>The bytes of one open bundle: a file from a byte offset on, or memory read from a stream.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="position"/> (from the bundle's first byte).</summary>
    public abstract void ReadExactly(long position, Span<byte> buffer);

    public virtual void Dispose() { }

    public sealed class File : BundleSource
    {
        private readonly SafeFileHandle _handle;
        private readonly long _start;

        public File(string path, ulong offset)
        {
            // The sharing flags let others read, rename or delete the file while it is open, but
            // not open it for writing.
            _handle = System.IO.File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
            long size = RandomAccess.GetLength(_handle);
            // Compared as ulong, so the cast to long below cannot overflow. Offset 100 in a
            // 1000-byte file leaves Length 900; an offset equal to the size passes and leaves 0.
            if (offset > (ulong)size)
            {
                // The caller gets no object to dispose when a constructor throws, so the handle is
                // closed here.
                _handle.Dispose();
                throw new InvalidDataException($"the offset {offset} lies past the end of the {size}-byte file.");
            }
            _start = (long)offset;
            Length = size - _start;
        }

        public override long Length { get; }

        public override void ReadExactly(long position, Span<byte> buffer)
        {
            // One read may return fewer bytes than asked, so it repeats until the buffer is full;
            // zero bytes means the end of the file.
            while (buffer.Length > 0)
            {
                int read = RandomAccess.Read(_handle, buffer, _start + position);
                if (read == 0) throw new InvalidDataException("the file ended early (it changed while open).");
                buffer = buffer[read..];
                position += read;
            }
        }

        public override void Dispose() => _handle.Dispose();
    }

    public sealed class Memory(byte[] bytes) : BundleSource
    {
        public override long Length => bytes.Length;

        public override void ReadExactly(long position, Span<byte> buffer) => bytes.AsSpan((int)position, buffer.Length).CopyTo(buffer);

        /// <summary>Everything from the stream's position to its end, read exactly.</summary>
        public static Memory FromStream(Stream stream)
        {
            if (stream.CanSeek)
            {
                long left = stream.Length - stream.Position;
                // Checked before the array is allocated; the limit is 1 << 30 bytes.
                if (left > BundleTable.MaxPayloadLength) throw new InvalidDataException($"a stream of {left} bytes is too large for a bundle.");
                var bytes = new byte[left];
                stream.ReadExactly(bytes);
                return new Memory(bytes);
            }
            var copy = new MemoryStream();
            stream.CopyTo(copy);
            return new Memory(copy.ToArray());
        }
    }
}
