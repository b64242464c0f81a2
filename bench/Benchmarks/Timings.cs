namespace Benchmarks;

/// <summary>What the plain timed runs report of their rounds.</summary>
internal static class Timings
{
    /// <summary>The middle value (the upper one of an even count).</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
