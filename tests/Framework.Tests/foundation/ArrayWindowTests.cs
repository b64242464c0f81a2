/*
 * Pins down how a window of live elements, the range from head up to tail of an array, makes room
 * for more: it stays put, slides to index 0 or moves into a longer array. The first tests call the
 * static ArrayEx.EnsureCapacity forms, which change the caller's array and indexes through ref.
 * The later ones go through ArrayExpandableSegment, which carries the same values as fields
 * together with its growth step. Several failing calls are followed by checks that the array and
 * indexes are as before.
 */
using Framework.ByteToolkit;

namespace Framework.Tests.Foundation;

public class ArrayWindowTests
{
    // Arrays are filled with their indexes, so the live elements show where they came from.
    private static int[] Numbered(int length) => Enumerable.Range(0, length).ToArray();

    /// <summary>
    /// The result is true when the space after tail already suffices and the indexes keep their
    /// values. It is false once the window starts at 0, even if the array was kept. For 10, 2, 10,
    /// 5, 4: 8 live plus 5 wanted is 13, 3 more than the array holds, so one step of 4 gives 14.
    /// </summary>
    [Theory]
    // length, head, tail, required, step -> new length, same array, result
    [InlineData(10, 0, 4, 6, 1, 10, true, true)]    // room of 6 is enough: nothing moves
    [InlineData(10, 2, 10, 5, 4, 14, false, false)] // free 2, shortfall 3: one step of 4
    [InlineData(10, 2, 10, 5, 1, 13, false, false)] // step 1 grows exactly to the need
    [InlineData(10, 2, 10, 11, 4, 22, false, false)] // shortfall 9: three steps of 4
    [InlineData(10, 6, 10, 5, 1, 10, true, false)]  // free 6 covers it: compacted in place
    [InlineData(10, 10, 10, 3, 1, 10, true, false)] // empty at the end: indexes reset, nothing copied
    [InlineData(0, 0, 0, 1, 1024, 1024, false, false)]
    [InlineData(10, 0, 10, 0, 1, 10, true, true)]
    public void Making_room(int length, int head, int tail, int required, int step,
        int newLength, bool sameArray, bool result)
    {
        // The first reference is kept because the call may put another array into the ref
        // variable.
        int[] original = Numbered(length);
        int[] array = original;
        int h = head, t = tail;

        Assert.Equal(result, ArrayEx.EnsureCapacity(ref array, ref h, ref t, required, step));

        Assert.Equal(newLength, array.Length);
        Assert.Equal(sameArray, ReferenceEquals(original, array));
        // The live count comes from the parameters, since h and t may have been rewritten by now.
        int live = tail - head;
        Assert.Equal(result ? head : 0, h);
        Assert.Equal(result ? tail : live, t);
        // The values must still run from the old head, wherever the window now lies.
        Assert.Equal(Enumerable.Range(head, live), array[h..t]);
        Assert.True(array.Length - t >= required);
    }

    /// <summary>
    /// This form takes an offset and a count instead of head and tail. With offset 4 and count 4,
    /// only 2 of 10 slots follow the window. Needing 4 is met by sliding to 0 (4 + 4 fits in 10),
    /// while needing 8 takes 12 slots and so two steps of 1.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 2, 4, true)]
    [InlineData(10, 4, 4, 4, false)] // moved to offset 0 of the same array
    [InlineData(10, 4, 4, 8, false)] // grows by 2
    public void Making_room_for_an_offset_window(int length, int offset, int count, int required, bool result)
    {
        int[] array = Numbered(length);
        int o = offset;

        Assert.Equal(result, ArrayEx.EnsureCapacity(ref array, ref o, count, required, 1));

        Assert.Equal(result ? offset : 0, o);
        Assert.Equal(Enumerable.Range(offset, count), array[o..(o + count)]);
        Assert.True(array.Length - o - count >= required);
    }

    /// <summary>
    /// The window is empty and has 10 free slots, so a requirement of 0 or 5 would fit. The step is
    /// therefore checked before the room is.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 5)]
    [InlineData(-1, 0)]
    public void A_step_of_zero_or_less_fails_even_when_there_is_room(int step, int required)
    {
        var window = new ArrayExpandableSegment<int>(new int[10], 0, 0, step);
        var e = Assert.Throws<ArgumentException>(() => window.EnsureCapacity(required));
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Expansion step size must be greater than 0.", e.Message);
        Assert.Equal("expansion", e.ParamName);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 5)]
    [InlineData(-1, 0)]
    public void The_offset_form_refuses_a_step_of_zero_or_less_even_when_there_is_room(int step, int required)
    {
        // Offset 2 and count 3 leave 5 slots free, just enough for the larger requirement, so only
        // the step can cause the failure.
        int[] array = Numbered(10);
        int offset = 2;

        var e = Assert.Throws<ArgumentException>(() => ArrayEx.EnsureCapacity(ref array, ref offset, 3, required, step));

        Assert.StartsWith("Expansion step size must be greater than 0.", e.Message);
        Assert.Equal("expansion", e.ParamName);
        Assert.Equal(2, offset);
        Assert.Equal(Numbered(10), array);
    }

    [Fact]
    public void The_offset_form_refuses_a_missing_array()
    {
        int[] array = null!;
        int offset = 0;

        var e = Assert.Throws<ArgumentNullException>(() => ArrayEx.EnsureCapacity(ref array, ref offset, 0, 1, 1));

        Assert.Equal("array", e.ParamName);
    }

    /// <summary>
    /// 924 live elements plus int.MaxValue exceed the int range whatever the step is. The failure
    /// must come before the array or either index is assigned, or the window would be left half
    /// changed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(int.MaxValue)]
    public void A_huge_requirement_fails_out_of_range_and_changes_nothing(int step)
    {
        int[] array = Numbered(1024);
        var window = new ArrayExpandableSegment<int>(array, 100, 1024, step);

        Assert.Throws<ArgumentOutOfRangeException>(() => window.EnsureCapacity(int.MaxValue));

        Assert.Same(array, window.array);
        Assert.Equal((100, 1024), (window.head, window.tail));
        Assert.Equal(Numbered(1024), array);
    }

    /// <summary>
    /// The parameterless constructor sets a step but no array. WriteFrom needs room before it can
    /// copy, so it fails with the same exception type, and tail must not have advanced.
    /// </summary>
    [Fact]
    public void A_window_without_an_array_cannot_grow()
    {
        var window = new ArrayExpandableSegment<byte>();
        Assert.Null(window.array);
        Assert.Throws<ArgumentNullException>(() => window.EnsureCapacity(1));
        Assert.Throws<ArgumentNullException>(() => window.WriteFrom([1, 2], 0, 2));
        Assert.Equal(0, window.tail);
    }

    [Fact]
    public void Constructors_and_views_share_the_array()
    {
        // The single size serves both as array length and as growth step.
        var sized = new ArrayExpandableSegment<byte>(16);
        Assert.Equal((16, 0, 0, 16), (sized.array.Length, sized.head, sized.tail, sized.expansion));
        Assert.Equal(ArrayExpandableSegment<byte>.DEFAULT_EXPANSION, new ArrayExpandableSegment<byte>().expansion);

        var source = new ArrayExpandableSegment<byte>(new byte[8], 2, 5, 4);
        var view = new ArrayExpandableSegment<byte>(source);
        Assert.Same(source.array, view.array);
        Assert.Equal((2, 5, 4, 3), (view.head, view.tail, view.expansion, view.length));

        // Reset rewinds the indexes of the view alone and keeps the array, so its elements stay
        // reachable through the source.
        view.Reset();
        Assert.Equal((0, 0), (view.head, view.tail));
        Assert.Same(source.array, view.array);
    }

    [Theory]
    [InlineData(0, "Length must be greater than 0.")]
    [InlineData(-1, "Length must be greater than 0.")]
    [InlineData(int.MinValue, "Length must be greater than 0.")]
    [InlineData(4, "Not enough data to read.")]
    [InlineData(int.MaxValue, "Not enough data to read.")] // head + length would wrap negative
    public void Readable_length_is_checked_against_the_live_count(int length, string message)
    {
        // Three elements are live, so 3 is the largest length accepted and 4 is the first one
        // refused.
        var window = new ArrayExpandableSegment<byte>(new byte[16], 5, 8);

        Exception e = Record.Exception(() => window.CheckReadableLength(length))!;

        // The full text is compared, which holds only while these exceptions carry no parameter
        // name.
        Assert.Equal(message, e.Message);
        Assert.IsType(length <= 0 ? typeof(ArgumentException) : typeof(InvalidOperationException), e);
        Assert.Equal((5, 8), (window.head, window.tail));
    }

    [Fact]
    public void Readable_length_returns_the_head_after_the_read_without_moving_it()
    {
        var window = new ArrayExpandableSegment<byte>(new byte[16], 5, 8);
        // The result is 5 + 3 = 8. Reading right up to tail is allowed, and moving head is left to
        // the caller.
        Assert.Equal(8, window.CheckReadableLength(3));
        Assert.Equal(5, window.head);
    }

    [Fact]
    public void Writing_from_another_window_copies_its_live_elements_without_consuming_them()
    {
        var source = new ArrayExpandableSegment<int>(Numbered(10), 2, 7);
        // One slot and a step of 1 force the target to grow during the copies.
        var target = new ArrayExpandableSegment<int>(new int[1], 0, 0, 1);

        // A length of 0 takes the whole live range, here 5 elements, while 3 takes the first three
        // from the source's head. The source keeps its head, so the second copy starts at 2 again.
        Assert.Equal(5, target.WriteFrom(source, 0));
        Assert.Equal(3, target.WriteFrom(source, 3));

        Assert.Equal(new[] { 2, 3, 4, 5, 6, 2, 3, 4 }, target.array[target.head..target.tail]);
        Assert.Equal((2, 7), (source.head, source.tail));
    }

    [Fact]
    public void Writing_a_source_range_outside_its_array_leaves_tail()
    {
        var target = new ArrayExpandableSegment<int>(new int[4], 0, 1, 1);
        // Index 2 plus 2 elements ends at 4, past the 3 in the source, although the target has
        // room for them.
        Assert.Throws<ArgumentOutOfRangeException>(() => target.WriteFrom(new int[3], 2, 2));
        Assert.Equal(1, target.tail);

        // A valid range is appended at tail, after the untouched 0 in slot 0.
        target.WriteFrom(new[] { 7, 8, 9 }, 1, 2);
        Assert.Equal(new[] { 0, 8, 9 }, target.array[..target.tail]);
    }
}
