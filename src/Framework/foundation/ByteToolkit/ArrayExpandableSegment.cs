using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Framework.ByteToolkit;

/// <summary>
/// A window [<see cref="head"/>, <see cref="tail"/>) over an array that grows in whole steps of
/// <see cref="expansion"/>. Several windows may share one array (<see cref="CloneFrom"/>); they do not
/// coordinate, and a window that grows moves to a new array while the others keep the old one.
/// </summary>
public class ArrayExpandableSegment<T>
{
    public const int DEFAULT_EXPANSION = 1;

    /// <summary>The storage; null until one is attached when made with the parameterless constructor.</summary>
    public T[] array;

    /// <summary>Index of the first live element; reads consume here.</summary>
    public int head;

    /// <summary>Index one past the last live element; writes append here.</summary>
    public int tail;

    /// <summary>Growth step in elements.</summary>
    public int expansion = DEFAULT_EXPANSION;

    /// <summary>No array: attach one (<see cref="CloneFrom"/> or assignment) before the first write.</summary>
    public ArrayExpandableSegment()
    {
        array = null!;
    }

    /// <summary>A view of <paramref name="source"/>'s array and indexes; nothing is copied.</summary>
    public ArrayExpandableSegment(ArrayExpandableSegment<T> source)
    {
        array = null!;
        CloneFrom(source);
    }

    /// <summary>A new array of <paramref name="expansion"/> elements, which is also the growth step.</summary>
    public ArrayExpandableSegment(int expansion)
    {
        array = new T[expansion];
        this.expansion = expansion;
    }

    /// <summary>Wraps <paramref name="array"/> with the given indexes, unchecked.</summary>
    public ArrayExpandableSegment(T[] array, int head = 0, int tail = 0, int expansion = DEFAULT_EXPANSION)
    {
        this.array = array;
        this.head = head;
        this.tail = tail;
        this.expansion = expansion;
    }

    public int length
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => tail - head;
    }

    /// <summary>
    /// Makes room for <paramref name="required"/> more elements after <see cref="tail"/>. The typed writes of
    /// <see cref="ByteBuffer"/> call it when the room after tail is short, so an override sets the growth policy.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public virtual void EnsureCapacity(int required)
    {
        // The common case, room already there, is decided here without taking the fields by reference,
        // which would keep them out of registers on every write.
        T[] a = array;
        if (expansion <= 0 || a is null || a.Length - tail < required)
        {
            MakeRoom(required);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeRoom(int required) => ArrayEx.EnsureCapacity(ref array, ref head, ref tail, required, expansion);

    /// <summary>
    /// Validates a read of <paramref name="length"/> elements at <see cref="head"/> and returns the head
    /// after it, without moving <see cref="head"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CheckReadableLength(int length) => CheckReadableLength(head, length);

    /// <summary>The same check for a read that starts at <paramref name="start"/> instead of at head.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected int CheckReadableLength(int start, int length)
    {
        if (length <= 0)
        {
            ThrowNonPositiveLength();
        }
        // Compared against the live count rather than as start + length > tail, which wraps for a length
        // near int.MaxValue taken from the wire and would let the read run past tail.
        if (length > tail - start)
        {
            ThrowNotEnoughData();
        }
        return start + length;
    }

    public void CloneFrom(ArrayExpandableSegment<T> source)
    {
        array = source.array;
        head = source.head;
        tail = source.tail;
        expansion = source.expansion;
    }

    /// <summary>Appends <paramref name="source"/>[<paramref name="offset"/>, +<paramref name="length"/>).</summary>
    public void WriteFrom(T[] source, int offset, int length)
    {
        EnsureCapacity(length);
        new ReadOnlySpan<T>(source, offset, length).CopyTo(array.AsSpan(tail));
        tail += length;
    }

    /// <summary>
    /// Appends <paramref name="length"/> live elements of <paramref name="source"/> (all of them when 0 or
    /// less) without consuming them; returns the count.
    /// </summary>
    public int WriteFrom(ArrayExpandableSegment<T> source, int length = 0)
    {
        if (length <= 0)
        {
            length = source.length;
        }
        // Taken before making room: growing moves this window to a new array, the source keeps its own.
        T[] sourceArray = source.array;
        int sourceHead = source.head;
        EnsureCapacity(length);
        new ReadOnlySpan<T>(sourceArray, sourceHead, length).CopyTo(array.AsSpan(tail));
        tail += length;
        return length;
    }

    /// <summary>Empties the window; the array and its contents stay.</summary>
    public void Reset()
    {
        head = 0;
        tail = 0;
    }

    [DoesNotReturn]
    private static void ThrowNonPositiveLength() => throw new ArgumentException("Length must be greater than 0.");

    [DoesNotReturn]
    private static void ThrowNotEnoughData() => throw new InvalidOperationException("Not enough data to read.");
}
