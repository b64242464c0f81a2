using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Framework.ByteToolkit;

/// <summary>
/// The growth rule of the array windows: grow only by whole expansion steps, and first reuse the space
/// that reads freed at the front by moving the live elements to index 0.
/// </summary>
public static class ArrayEx
{
    /// <summary>
    /// Makes room for <paramref name="required"/> elements after <paramref name="tail"/>. Returns true when
    /// there was room already and nothing changed, false when the live elements were moved (to index 0 of
    /// the same or of a new, larger array).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool EnsureCapacity<T>(ref T[] array, ref int head, ref int tail, int required, int expansion)
    {
        if (expansion <= 0)
        {
            ThrowInvalidExpansion();
        }
        if (array is null)
        {
            ThrowNoArray();
        }
        if (array.Length - tail >= required)
        {
            return true;
        }
        Compact(ref array, ref head, ref tail, required, expansion);
        return false;
    }

    /// <summary>
    /// The same rule for a window given by <paramref name="offset"/> and <paramref name="length"/>: only
    /// <paramref name="offset"/> moves (to 0).
    /// </summary>
    public static bool EnsureCapacity<T>(ref T[] array, ref int offset, int length, int required, int expansion)
    {
        if (expansion <= 0)
        {
            ThrowInvalidExpansion();
        }
        if (array is null)
        {
            ThrowNoArray();
        }
        if (array.Length - length - offset >= required)
        {
            return true;
        }
        int tail = offset + length;
        Compact(ref array, ref offset, ref tail, required, expansion);
        return false;
    }

    private static void Compact<T>(ref T[] array, ref int head, ref int tail, int required, int expansion)
    {
        int live = tail - head;
        int free = array.Length - live;
        T[] target = array;
        if (free < required)
        {
            // Whole steps covering the shortfall, in 64 bits: a requirement near int.MaxValue (a length
            // read from the wire, say) must fail here instead of wrapping to a small or negative size.
            long steps = (required - free - 1L) / expansion + 1;
            long size = array.Length + expansion * steps;
            if (size > Array.MaxLength)
            {
                throw new ArgumentOutOfRangeException(nameof(required), required,
                    "The window cannot grow to hold that many elements.");
            }
            target = new T[size];
        }
        if (live > 0)
        {
            Array.Copy(array, head, target, 0, live);
        }
        head = 0;
        tail = live;
        array = target;
    }

    [DoesNotReturn]
    private static void ThrowInvalidExpansion() =>
        throw new ArgumentException("Expansion step size must be greater than 0.", "expansion");

    [DoesNotReturn]
    private static void ThrowNoArray() =>
        throw new ArgumentNullException("array", "No array is attached to the window; it cannot grow.");
}
