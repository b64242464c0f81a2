using Engine;
using Framework.Utilities;

namespace Framework.Core;

/// <summary>A delayed or repeating callback on the engine's scaled or unscaled clock.</summary>
public class Timer
{
    public Timer() => instanceId = Utility.GUID;

    public int instanceId { get; private set; }

    /// <summary>First delay in seconds.</summary>
    public float duration;
    public Action action = null!;
    /// <summary>False: the scaled game clock; true: the unscaled real-time clock.</summary>
    public bool unscaled;
    /// <summary>Seconds between runs; 0 makes a one-shot timer.</summary>
    public float repeatRate;
    /// <summary>Clock time, in seconds since start, at which the timer is next due.</summary>
    public float nextRuntime;

    /// <summary>Runs <paramref name="action"/> once, <paramref name="duration"/> seconds from now (0: next pass).</summary>
    public static Timer? Delay(float duration, Action action, bool unscaled = false)
    {
        if (!(duration >= 0) || float.IsInfinity(duration) || action == null)
        {
            Log.Error("Invalid Delay");
            return null;
        }
        return Schedule(duration, 0, action, unscaled);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="duration"/>, then every <paramref name="repeatRate"/> seconds until stopped.</summary>
    public static Timer? Repeat(float duration, float repeatRate, Action action, bool unscaled = false)
    {
        if (!(duration >= 0) || float.IsInfinity(duration) || !(repeatRate > 0) || float.IsInfinity(repeatRate) || action == null)
        {
            Log.Error("Invalid Repeat");
            return null;
        }
        return Schedule(duration, repeatRate, action, unscaled);
    }

    public void Stop() => TimerRunner.Remove(this);

    private static Timer Schedule(float duration, float repeatRate, Action action, bool unscaled)
    {
        var timer = TimerRunner.Get();
        timer.duration = duration;
        timer.action = action;
        timer.unscaled = unscaled;
        timer.repeatRate = repeatRate;
        timer.nextRuntime = TimerRunner.Now(unscaled) + duration;
        TimerRunner.Add(timer);
        return timer;
    }
}

/// <summary>Keeps every timer and runs the due ones once per frame, after the message hub's update.</summary>
public static class TimerRunner
{
    private static readonly List<Timer> _allTimers = [];
    private static readonly HashSet<Timer> _timerSet = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<Timer> _willDeleteTimerSet = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Hooks the pass into the relay's per-frame list. The code loader calls it once, after it appended the
    /// message hub's update, so every frame runs the hub first and the timers second.
    /// </summary>
    public static void Startup() => EngineMessage.Instance.OnUpdateMessage += Update;

    public static Timer Get() => new();

    /// <summary>
    /// Schedules a timer. A stopped timer that is still scheduled keeps its old schedule; one that was already
    /// dropped is scheduled again.
    /// </summary>
    public static void Add(Timer timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        if (_willDeleteTimerSet.Remove(timer))
        {
            if (_timerSet.Contains(timer)) return;
        }
        else if (_timerSet.Contains(timer))
        {
            Log.Error("The same timer cannot be added repeatedly!");
            return;
        }
        _allTimers.Add(timer);
        _timerSet.Add(timer);
    }

    /// <summary>Marks the timer for removal at the end of the next pass; it does not run meanwhile.</summary>
    public static void Remove(Timer timer) => _willDeleteTimerSet.Add(timer);

    internal static float Now(bool unscaled) => unscaled ? EngineTime.UnscaledTime : EngineTime.Time;

    /// <summary>Forgets every timer (tests start from an empty scheduler).</summary>
    internal static void Clear()
    {
        _allTimers.Clear();
        _timerSet.Clear();
        _willDeleteTimerSet.Clear();
    }

    internal static int Count => _allTimers.Count;

    internal static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_allTimers.Count == 0) return;
        float scaledNow = EngineTime.Time;
        float unscaledNow = EngineTime.UnscaledTime;

        // Timers added by callbacks wait for the next pass.
        int count = _allTimers.Count;
        for (int i = 0; i < count; i++)
        {
            var timer = _allTimers[i];
            float now = timer.unscaled ? unscaledNow : scaledNow;
            if (_willDeleteTimerSet.Contains(timer) || timer.nextRuntime > now) continue;
            try
            {
                timer.action();
            }
            catch (Exception e)
            {
                Log.Error(e.Message + "\n" + Utility.ConvertStackTrace(e.StackTrace ?? ""));
            }
            if (timer.repeatRate <= 0)
            {
                timer.Stop();
            }
            else
            {
                // A timer that fell behind runs once and resumes one period from now.
                float next = timer.nextRuntime + timer.repeatRate;
                timer.nextRuntime = next > now ? next : now + timer.repeatRate;
            }
        }
        Compact();
    }

    private static void Compact()
    {
        if (_willDeleteTimerSet.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _allTimers.Count; i++)
        {
            var timer = _allTimers[i];
            if (_willDeleteTimerSet.Contains(timer)) _timerSet.Remove(timer);
            else _allTimers[kept++] = timer;
        }
        _allTimers.RemoveRange(kept, _allTimers.Count - kept);
        _willDeleteTimerSet.Clear();
    }
}
