using System.Runtime.CompilerServices;
using Framework.ResourceMananger;

namespace Framework.Tests.Resources;

/// <summary>A handle that counts how often it freed its content.</summary>
internal sealed class CountingRef : Ref
{
    public int Frees;

    protected override void ReleaseImpl() => Frees++;
}

public class RefTests
{
    /// <summary>
    /// Steps: "+5" retains under 5, "-5" releases under 5, "+a"/"-a" anonymously, "R5" lists 5 (AddRef), "F" force-releases.
    /// After each step the count is checked; at the end how often the content was freed.
    /// </summary>
    public static TheoryData<string, int[], int> Holds => new()
    {
        { "+a +a -a -a", [1, 2, 1, 0], 1 },
        { "+5 +5 -7 -5", [1, 1, 1, 0], 1 },
        { "+5 +7 -5 -7", [1, 2, 1, 0], 1 },
        // a release of a fresh handle, and a double release, stay at 0 and free nothing more
        { "-a -5", [0, 0], 0 },
        { "+5 -5 -5 -a", [1, 0, 0, 0], 1 },
        // a second anonymous release must not give back the hold of owner 5
        { "+5 +a -a -a", [1, 2, 1, 1], 0 },
        { "+5 -a", [1, 1], 0 },
        // after a forced release, the old holder 5 holds nothing: it cannot give back 9's hold
        { "+5 +a F +9 -5", [1, 2, 0, 1, 1], 1 },
        { "+5 F +5 -5", [1, 0, 1, 0], 2 },
        { "F +a F F", [0, 1, 0, 0], 1 },
        // a holder listed by AddRef holds nothing counted: the cache's anonymous hold can still be given back
        { "+a R5 -a", [1, 1, 0], 1 },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Holds_are_counted_per_holder(string steps, int[] counts, int frees)
    {
        var handle = new CountingRef();
        var seen = new List<int>();
        foreach (var step in steps.Split(' '))
        {
            int holder = step.Length > 1 && step[1] == 'a' ? Ref.Anonymous : step.Length > 1 ? int.Parse(step[1..]) : 0;
            switch (step[0])
            {
                case '+': handle.Retain(holder); break;
                case '-': handle.Release(holder); break;
                case 'R': handle.AddRef(holder); break;
                default: handle.ForceRelease(); break;
            }
            seen.Add(handle.RetainCount);
        }
        Assert.Equal(counts, seen);
        Assert.Equal(frees, handle.Frees);
        Assert.DoesNotContain(Ref.Anonymous, handle.Referenced);
    }

    [Fact]
    public void Only_a_counted_hold_refreshes_the_last_use_time()
    {
        var handle = new CountingRef();
        Assert.Equal(0, handle.LastUseTime);

        handle.Retain(5);
        Assert.True(handle.LastUseTime > 0);
        handle.LastUseTime = 1;
        handle.Retain(5);
        handle.Release(5);
        Assert.Equal(1, handle.LastUseTime);
        handle.Retain(6);
        Assert.True(handle.LastUseTime > 1);
    }

    public static TheoryData<int, double, int, bool> Disposals => new()
    {
        { 1, 0, -1, true },
        { 2, 0, -1, false },
        { 0, 0, -1, false },
        { 1, 99_999, 100_000, false },
        { 1, 100_000, 100_000, true },
        { 1, -3_600_000, -1, true }, // last used an hour "later" (the clock was set back): counts as now
    };

    [Theory]
    [MemberData(nameof(Disposals))]
    public void Disposable_when_only_the_cache_holds_and_it_is_old_enough(int holds, double idle, int maxCache, bool expected)
    {
        var handle = new CountingRef();
        for (int i = 0; i < holds; i++) handle.Retain(Ref.Anonymous);
        Assert.Equal(expected, handle.CanDispose(handle.LastUseTime + idle, maxCache));
    }

    [Fact]
    public void Handles_get_unique_positive_ids_and_are_listed_while_alive()
    {
        var a = new CountingRef();
        var b = new CountingRef();

        Assert.True(a.GetInstanceID() > 0);
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        Assert.Equal(a.GetInstanceID(), a.GetInstanceID());
        Assert.Same(a, Ref.FindLive(a.GetInstanceID()));
        Assert.True(Ref.AllRef.ContainsKey(b.GetInstanceID()));
    }

    [Fact]
    public void A_collected_handle_leaves_both_tables()
    {
        const int assetId = 424242;
        int id = MakeGarbage(assetId);
        Assert.Equal(id, Ref.Object2Ref[assetId]);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Null(Ref.FindLive(id));

        Assert.False(Ref.AllRef.ContainsKey(id));
        Assert.False(Ref.Object2Ref.ContainsKey(assetId));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int MakeGarbage(int assetId)
    {
        var handle = new CountingRef();
        Ref.Object2Ref[assetId] = handle.GetInstanceID();
        return handle.GetInstanceID();
    }
}
