using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Framework.ByteToolkit;
using Framework.Pipeline;

namespace Framework.Network;

/// <summary>
/// The receiving pipeline: cuts complete frames out of received bytes and runs its stages (optionally a
/// Decompressor, then the Unpacker) once for each, with the payload as a view of the receive buffer.
/// </summary>
/// <remarks>
/// A header with bit 31 set, or one whose length exceeds <see cref="maxPackageSize"/>, is refused with a
/// <see cref="FrameException"/> as soon as it is read (its 4 bytes consumed), before the transport grows its
/// receive buffer for the payload; from then on every call is refused, since the stream cannot be
/// resynchronised. See <see cref="FrameException"/> for how the error reaches the transport.
/// </remarks>
public class Reader : PackagePipeline
{
    /// <summary>Default bound on a frame's payload length.</summary>
    public const int DEFAULT_MAX_PACKAGE_SIZE = 4 * 1024 * 1024;

    private readonly Package package = new();
    private ByteBuffer buffer = null!;
    private int _maxPackageSize = DEFAULT_MAX_PACKAGE_SIZE;
    private string? _refusedHeader;

    /// <summary>Largest payload length a header may state; a larger one is a frame error.</summary>
    public int maxPackageSize
    {
        get => _maxPackageSize;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "maxPackageSize cannot be less than 0.");
            _maxPackageSize = value;
        }
    }

    /// <summary>
    /// Runs the pipeline once for every complete frame at the front of <paramref name="buffer"/>; a partial
    /// frame stays for the next call, with room made in the buffer for the rest of it at once. A frame whose
    /// run fails still counts as consumed, and the failure is passed on: the next call starts at the next
    /// frame.
    /// </summary>
    /// <remarks>
    /// The stages are linked once per call: stages added while a call runs take part from the next call.
    /// </remarks>
    public void TryExecute(ByteBuffer buffer)
    {
        if (_refusedHeader != null) throw new FrameException(_refusedHeader);
        this.buffer = buffer;
        if (TrySetPackage()) ExecutePackages(LinkHandlers());
        MakeRoomForPendingPackage();
    }

    /// <summary>Runs the stages on the complete frame in hand and on every complete frame after it.</summary>
    private void ExecutePackages(IPipe<PackageContext>? first)
    {
        // One protected region for the whole loop rather than one per frame; -1 while between frames, so a
        // refused header does not move head back to the previous frame's end.
        int end = -1;
        try
        {
            do
            {
                end = package.tail;
                // Set for every frame: a stage may hand on a package of its own (the Decompressor does).
                // Compared first: a reference store costs a write barrier, and these rarely change.
                if (context.buffer != buffer) context.buffer = buffer;
                if (context.package != package) context.package = package;
                first?.Handle(context);
                EndPackage(end);
                end = -1;
            }
            while (TrySetPackage());
        }
        catch
        {
            if (end >= 0) EndPackage(end);
            throw;
        }
    }

    /// <summary>The frame counts as consumed however much the stages read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EndPackage(int end)
    {
        buffer.head = end;
        package.header = Package.DEFAULT_HEADER;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TrySetPackage()
    {
        TryInitPackage();
        return TryCompletePackage();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TryInitPackage()
    {
        if (package.header != Package.DEFAULT_HEADER || buffer.length < Const.HEADER_SIZE) return;
        var header = buffer.ReadInt32();
        var length = GetDataLengthByHeader(header);
        if (header < 0 || length > _maxPackageSize) RefuseHeader(header, length);

        // Only the length is kept while the payload is awaited: the buffer may compact or move to a new
        // array before it is complete, so the view is taken when it is.
        package.header = header;
        package.head = 0;
        package.tail = length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryCompletePackage()
    {
        if (package.header == Package.DEFAULT_HEADER) return false;
        var length = package.tail - package.head;
        if (buffer.length < length) return false;

        package.CloneFrom(buffer);
        package.tail = package.head + length;
        return true;
    }

    /// <summary>
    /// Room for the whole of a frame whose payload is still arriving, made at once (its length is within
    /// the bound): receive paths then append to it without growing the buffer a read at a time.
    /// </summary>
    private void MakeRoomForPendingPackage()
    {
        if (package.header == Package.DEFAULT_HEADER) return;
        var missing = package.length - buffer.length;
        if (missing > 0) buffer.EnsureCapacity(missing);
    }

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private void RefuseHeader(int header, int length)
    {
        _refusedHeader = header < 0
            ? $"Frame header 0x{header:X8} has bit 31 set."
            : $"Frame length {length} exceeds the limit of {_maxPackageSize} bytes.";
        throw new FrameException(_refusedHeader);
    }

    private static int GetDataLengthByHeader(int header) => header & Const.UNPACK_SIZE_MASK;
}
