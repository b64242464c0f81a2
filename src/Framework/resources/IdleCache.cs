namespace Framework.ResourceMananger;

/// <summary>The cache check both loaders run every frame: what is held by the cache alone and idle long enough goes.</summary>
internal static class IdleCache
{
    /// <summary>Whether a check is due now; it then moves <paramref name="lastCheckTime"/> to now.</summary>
    public static bool Due(bool stopRelease, bool interval, int checkInterval, ref double lastCheckTime)
    {
        if (stopRelease) return false;
        double now = Utilities.Utility.TimeStamp;
        // A wall clock set back would stop every check until it caught up.
        if (now < lastCheckTime) lastCheckTime = now;
        if (interval && now - lastCheckTime < checkInterval) return false;
        lastCheckTime = now;
        return true;
    }

    /// <summary>Gives back the cache's hold of every handle that can go, and forgets it; <paramref name="scratch"/> keeps the check free of allocations.</summary>
    public static void Release<TWrap>(Dictionary<string, TWrap> cache, double now, int maxCache, List<string> scratch) where TWrap : Ref
    {
        scratch.Clear();
        foreach (var (key, wrap) in cache)
            if (wrap.CanDispose(now, maxCache)) scratch.Add(key);
        foreach (var key in scratch)
            if (cache.Remove(key, out var wrap)) wrap.Release(Ref.Anonymous);
        scratch.Clear();
    }

    /// <summary>Frees every asset and bundle handle at once and empties both caches.</summary>
    public static void ForceClear<TBundle>(Dictionary<string, Ref> assets, Dictionary<string, TBundle> bundles) where TBundle : Ref
    {
        foreach (var wrap in assets.Values) wrap.ForceRelease();
        assets.Clear();
        foreach (var wrap in bundles.Values)
            if (wrap.RetainCount > 0) wrap.ForceRelease();
        bundles.Clear();
    }
}
