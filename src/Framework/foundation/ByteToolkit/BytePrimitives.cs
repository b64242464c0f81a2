using System.Diagnostics.CodeAnalysis;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framework.ByteToolkit;

/// <summary>
/// Conversions between primitive values and bytes of an array in a chosen byte order. Every conversion
/// checks its bounds first, so none reads or writes outside the array.
/// </summary>
public static class BytePrimitives
{
    public const int BYTE_SIZE = 1;
    public const int SHORT_SIZE = 2;
    public const int INT_SIZE = 4;
    public const int LONG_SIZE = 8;
    public const int FLOAT_SIZE = 4;
    public const int DOUBLE_SIZE = 8;

    // Fixed for the life of the process; a constant lets the conversions fold the order test away.
    private const Endianness DefaultOrder = Endianness.Little;

    /// <summary>The process-wide order that <see cref="Endianness.Default"/> stands for.</summary>
    public static readonly Endianness defaultEndianness = DefaultOrder;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsValidEndianness(Endianness e) => e >= Endianness.Default && e <= Endianness.Big;

    /// <summary><see cref="Endianness.Default"/> and every invalid value give <see cref="defaultEndianness"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Endianness GetActualEndianness(Endianness e) =>
        e == Endianness.Little || e == Endianness.Big ? e : DefaultOrder;

    /// <summary>Whether a value in order <paramref name="e"/> has its bytes the other way round from this processor's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool NeedsSwap(Endianness e) => (e == Endianness.Big) == BitConverter.IsLittleEndian;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckArguments(byte[]? bytes, int index, int size)
    {
        if (bytes is null)
        {
            ThrowNullBytes();
        }
        // One unsigned test covers a negative index, and an array shorter than the value too.
        if ((ulong)(uint)index + (uint)size > (uint)bytes.Length)
        {
            ThrowIndexOutOfRange();
        }
    }

    // ---- writes: each returns the number of bytes stored ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, byte value)
    {
        CheckArguments(bytes, index, BYTE_SIZE);
        bytes[index] = value;
        return BYTE_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, bool value)
    {
        CheckArguments(bytes, index, BYTE_SIZE);
        bytes[index] = value ? (byte)1 : (byte)0;
        return BYTE_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, char value, Endianness endianness = Endianness.Default) =>
        GetBytes(bytes, index, (short)value, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, short value, Endianness endianness = Endianness.Default)
    {
        CheckArguments(bytes, index, SHORT_SIZE);
        StoreInBounds(bytes, index, value, endianness);
        return SHORT_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, ushort value, Endianness endianness = Endianness.Default) =>
        GetBytes(bytes, index, (short)value, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, int value, Endianness endianness = Endianness.Default)
    {
        CheckArguments(bytes, index, INT_SIZE);
        StoreInBounds(bytes, index, value, endianness);
        return INT_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, uint value, Endianness endianness = Endianness.Default) =>
        GetBytes(bytes, index, (int)value, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, long value, Endianness endianness = Endianness.Default)
    {
        CheckArguments(bytes, index, LONG_SIZE);
        StoreInBounds(bytes, index, value, endianness);
        return LONG_SIZE;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, ulong value, Endianness endianness = Endianness.Default) =>
        GetBytes(bytes, index, (long)value, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, float value, Endianness endianness = Endianness.Default) =>
        GetBytes(bytes, index, BitConverter.SingleToInt32Bits(value), endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetBytes(byte[] bytes, int index, double value, Endianness endianness = Endianness.Default) =>
        GetBytes(bytes, index, BitConverter.DoubleToInt64Bits(value), endianness);

    // Stores for callers that have already checked the bounds themselves (the buffer's writes).

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void StoreInBounds(byte[] bytes, int index, short value, Endianness endianness) =>
        Unsafe.WriteUnaligned(ref At(bytes, index), NeedsSwap(endianness) ? BinaryPrimitives.ReverseEndianness(value) : value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void StoreInBounds(byte[] bytes, int index, int value, Endianness endianness) =>
        Unsafe.WriteUnaligned(ref At(bytes, index), NeedsSwap(endianness) ? BinaryPrimitives.ReverseEndianness(value) : value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void StoreInBounds(byte[] bytes, int index, long value, Endianness endianness) =>
        Unsafe.WriteUnaligned(ref At(bytes, index), NeedsSwap(endianness) ? BinaryPrimitives.ReverseEndianness(value) : value);

    // ---- reads ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(byte[] value, int index)
    {
        CheckArguments(value, index, BYTE_SIZE);
        return value[index];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(byte[] value, int index)
    {
        CheckArguments(value, index, BYTE_SIZE);
        return value[index] != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static char ToChar(byte[] value, int index, Endianness endianness = Endianness.Default) =>
        (char)ToInt16(value, index, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ToInt16(byte[] value, int index, Endianness endianness = Endianness.Default)
    {
        CheckArguments(value, index, SHORT_SIZE);
        short result = Unsafe.ReadUnaligned<short>(ref At(value, index));
        return NeedsSwap(endianness) ? BinaryPrimitives.ReverseEndianness(result) : result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort ToUInt16(byte[] value, int index, Endianness endianness = Endianness.Default) =>
        (ushort)ToInt16(value, index, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(byte[] value, int index, Endianness endianness = Endianness.Default)
    {
        CheckArguments(value, index, INT_SIZE);
        int result = Unsafe.ReadUnaligned<int>(ref At(value, index));
        return NeedsSwap(endianness) ? BinaryPrimitives.ReverseEndianness(result) : result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ToUInt32(byte[] value, int index, Endianness endianness = Endianness.Default) =>
        (uint)ToInt32(value, index, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(byte[] value, int index, Endianness endianness = Endianness.Default)
    {
        CheckArguments(value, index, LONG_SIZE);
        long result = Unsafe.ReadUnaligned<long>(ref At(value, index));
        return NeedsSwap(endianness) ? BinaryPrimitives.ReverseEndianness(result) : result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ToUInt64(byte[] value, int index, Endianness endianness = Endianness.Default) =>
        (ulong)ToInt64(value, index, endianness);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(byte[] value, int index, Endianness endianness = Endianness.Default) =>
        BitConverter.Int32BitsToSingle(ToInt32(value, index, endianness));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(byte[] value, int index, Endianness endianness = Endianness.Default) =>
        BitConverter.Int64BitsToDouble(ToInt64(value, index, endianness));

    // Bounds were checked (by CheckArguments or the caller); a machine-word move is then safe at any index.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ref byte At(byte[] bytes, int index) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bytes), (nint)(uint)index);

    [DoesNotReturn]
    private static void ThrowNullBytes() => throw new ArgumentNullException("bytes");

    [DoesNotReturn]
    private static void ThrowIndexOutOfRange() => throw new ArgumentOutOfRangeException("index");
}
