using System.Diagnostics;

namespace Engine;

/// <summary>The frame loop's time source, in seconds from an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>A clock that moves only when told: tests and the headless runner stay deterministic.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        Now += seconds;
    }
}

/// <summary>Wall-clock time for the window.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
