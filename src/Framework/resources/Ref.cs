using System.Collections.Concurrent;

namespace Framework.ResourceMananger;

/// <summary>
/// A reference-counted handle of a loaded bundle or asset. Holds are taken and given back under a holder id:
/// a named holder (an owner object, another handle) holds at most once, while anonymous holds (-1) all count.
/// When the count falls to zero the handle frees what it holds (<see cref="ReleaseImpl"/>).
/// Main thread only.
/// </summary>
public class Ref
{
    /// <summary>The anonymous holder id: the loaders' cache holds and in-flight loads.</summary>
    public const int Anonymous = -1;

    /// <summary>Every live handle under its id; the entry is weak and does not prolong the handle's life.</summary>
    public static readonly Dictionary<int, WeakReference<Ref>> AllRef;

    /// <summary>Engine instance id of an asset handed out by a typed load -> id of its asset wrap.</summary>
    public static readonly TreeBidiMap<int, int> Object2Ref;

    // Finalizers run on the collector's thread; the maps belong to the main thread, so a collected
    // handle's id waits here until the main thread next touches the maps.
    private static readonly ConcurrentQueue<int> Collected = new();

    /// <summary>Milliseconds of <see cref="Utilities.Utility.TimeStamp"/> at the last counted hold; 0 before the first.</summary>
    public double LastUseTime;

    protected int retainCount;

    // The anonymous holds among retainCount, counted on their own: a named holder listed by AddRef without
    // a counted hold must not make an anonymous hold impossible to give back.
    private int anonymousCount;

    private int _instanceId;

    /// <summary>The named holders that hold the handle now (never -1).</summary>
    public HashSet<int> Referenced;

    static Ref()
    {
        AllRef = new Dictionary<int, WeakReference<Ref>>();
        Object2Ref = new TreeBidiMap<int, int>();
    }

    public Ref()
    {
        _instanceId = -1;
        Referenced = new HashSet<int>();
        SweepCollected();
        AllRef[GetInstanceID()] = new WeakReference<Ref>(this);
    }

    ~Ref()
    {
        Collected.Enqueue(_instanceId);
    }

    public int RetainCount => retainCount;

    /// <summary>The handle's id, taken from <see cref="Utilities.Utility.GUID"/> on first use: unique and positive.</summary>
    public int GetInstanceID()
    {
        if (_instanceId == -1) _instanceId = Utilities.Utility.GUID;
        return _instanceId;
    }

    public void AddRef(int otherId)
    {
        if (otherId != Anonymous) Referenced.Add(otherId);
    }

    public bool ContainsRef(int otherId) => Referenced.Contains(otherId);

    public void DelRef(int instanceId)
    {
        if (instanceId != Anonymous) Referenced.Remove(instanceId);
    }

    /// <summary>Takes a hold; a named holder that already holds changes nothing, not even <see cref="LastUseTime"/>.</summary>
    public virtual void Retain(int otherId)
    {
        if (otherId != Anonymous && ContainsRef(otherId)) return;
        retainCount++;
        if (otherId == Anonymous) anonymousCount++;
        LastUseTime = Utilities.Utility.TimeStamp;
        AddRef(otherId);
    }

    /// <summary>
    /// Gives back the hold of <paramref name="otherId"/>; a holder that does not hold, an anonymous release
    /// with no anonymous hold outstanding, and a handle at 0 are ignored. At 0 the handle frees its content.
    /// </summary>
    public virtual void Release(int otherId)
    {
        if (retainCount <= 0) return;
        // An anonymous release gives back one of the anonymous holds, so a stray Release(-1) never frees a
        // handle that only owners hold.
        if (otherId == Anonymous)
        {
            if (anonymousCount <= 0) return;
            anonymousCount--;
        }
        else if (!ContainsRef(otherId)) return;
        retainCount--;
        DelRef(otherId);
        if (retainCount <= 0) ReleaseImpl();
    }

    /// <summary>
    /// True when only one hold (the cache's) is left and it is at least <paramref name="maxCache"/> ms old. A
    /// last use later than <paramref name="now"/> (the wall clock was set back) counts as now, so the handle
    /// waits the idle time from here instead of until the clock catches up.
    /// </summary>
    public virtual bool CanDispose(double now, int maxCache)
    {
        if (LastUseTime > now) LastUseTime = now;
        return now - LastUseTime >= maxCache && retainCount == 1;
    }

    /// <summary>Drops every hold at once and frees the content.</summary>
    public virtual void ForceRelease()
    {
        if (retainCount <= 0) return;
        retainCount = 0;
        anonymousCount = 0;
        // The holders' holds are gone with the count: a holder still listed would later give back a hold
        // taken by someone else after the handle was held again.
        Referenced.Clear();
        ReleaseImpl();
    }

    /// <summary>Frees what the handle holds; called once the count has reached 0.</summary>
    protected virtual void ReleaseImpl() { }

    /// <summary>The live handle with <paramref name="id"/>, or null when it is unknown or was collected.</summary>
    internal static Ref? FindLive(int id)
    {
        SweepCollected();
        return AllRef.TryGetValue(id, out var weak) && weak.TryGetTarget(out var handle) ? handle : null;
    }

    private static void SweepCollected()
    {
        while (Collected.TryDequeue(out int id))
        {
            if (AllRef.TryGetValue(id, out var weak) && !weak.TryGetTarget(out _)) AllRef.Remove(id);
            Object2Ref.RemoveValue(id);
        }
    }
}
