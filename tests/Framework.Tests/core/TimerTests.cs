/*
 * Checks the scheduling rules of Timer and TimerRunner: due times, refused arguments, stopping and
 * adding within a pass, and callbacks that throw. Callbacks append a name to _runs, Frame moves
 * the clock and runs one pass by hand, and the tests compare the names in order. One test calls
 * TimerRunner.Startup instead and lets the runtime's own frame run the pass. TimerRunner is
 * static, so scheduled timers are cleared before and after each test.
 */
using Engine;
using Framework.Core;
using Timer = Framework.Core.Timer;

namespace Framework.Tests.Core;

public class TimerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly List<string> _runs = [];

    public TimerTests()
    {
        Runtime.Boot();
        TimerRunner.Clear();
    }

    public void Dispose()
    {
        TimerRunner.Clear();
        _log.Dispose();
    }

    private Action Record(string name) => () => _runs.Add(name);

    // One frame of the given length followed by the timers' pass, as the relay runs it.
    private void Frame(float seconds)
    {
        // The step has to come first, because it sets the two delta times the pass reads.
        Runtime.Step(seconds);
        TimerRunner.Update(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
    }

    [Fact]
    public void A_zero_delay_runs_once_at_the_next_pass()
    {
        var timer = Timer.Delay(0, Record("a"));

        Assert.NotNull(timer);
        // A zero delay does not run inside the Delay call itself. The second frame below shows
        // that it runs once only, and the count that it is then dropped.
        Assert.Empty(_runs);
        Frame(0.01f);
        Frame(0.01f);
        Assert.Equal(["a"], _runs);
        Assert.Equal(0, TimerRunner.Count);
    }

    [Fact]
    public void A_delay_waits_for_its_clock_time()
    {
        Timer.Delay(1, Record("a"));

        Frame(0.5f);
        Assert.Empty(_runs);
        // Two halves add up to exactly 1, so a timer is due when the clock reaches its time, not
        // only once it is past.
        Frame(0.5f);
        Assert.Equal(["a"], _runs);
    }

    public static TheoryData<float> BadDurations => new() { -1f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    /// <summary>
    /// NaN needs its own case, because every ordered comparison with it is false and a plain "less
    /// than zero" test would let it through.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDurations))]
    public void Bad_delays_are_refused(float duration)
    {
        // A refusal is a null result and one logged error, without an exception.
        Assert.Null(Timer.Delay(duration, Record("a")));
        Assert.Null(Timer.Repeat(duration, 1, Record("a")));

        Assert.Equal(["Invalid Delay", "Invalid Repeat"], _log.Messages(LogLevel.Error));
        Assert.Equal(0, TimerRunner.Count);
    }

    /// <summary>
    /// Zero is refused as a rate, although it is accepted as the first delay of a repeating timer.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_repeat_rates_are_refused(float rate)
    {
        Assert.Null(Timer.Repeat(1, rate, Record("a")));
        Assert.Equal(["Invalid Repeat"], _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_missing_callback_is_refused()
    {
        Assert.Null(Timer.Delay(1, null!));
        Assert.Null(Timer.Repeat(0, 1, null!));
        Assert.Equal(["Invalid Delay", "Invalid Repeat"], _log.Messages(LogLevel.Error));
    }

    [Fact]
    public void At_time_scale_zero_only_unscaled_timers_run()
    {
        Timer.Repeat(1, 1, Record("scaled"));
        Timer.Repeat(1, 1, Record("unscaled"), unscaled: true);
        // The scaled delta is now 0 and the unscaled one stays 1, so only the unscaled clock
        // reaches the due times 1, 2 and 3.
        EngineTime.TimeScale = 0;

        for (int i = 0; i < 3; i++) Frame(1);

        Assert.Equal(["unscaled", "unscaled", "unscaled"], _runs);
    }

    [Fact]
    public void After_a_hitch_a_repeating_timer_runs_once_and_resumes_one_period_later()
    {
        var timer = Timer.Repeat(1, 1, Record("tick"))!;
        Frame(1);
        Assert.Single(_runs);

        Frame(5); // now 6: the runs due at 2, 3, 4, 5 and 6 collapse into one
        Assert.Equal(2, _runs.Count);
        // The next run is due at 7, not at the missed 3. At 6.5 nothing is added, and at 7 the
        // third run follows.
        Assert.Equal(7, timer.nextRuntime);

        Frame(0.5f);
        Assert.Equal(2, _runs.Count);
        Frame(0.5f);
        Assert.Equal(3, _runs.Count);
    }

    [Fact]
    public void A_timer_stopped_by_an_earlier_callback_does_not_run_in_that_pass()
    {
        // Declared before the lambda that uses it and assigned afterwards. The first timer is
        // added first, so its callback runs while the second is already due in the same pass.
        Timer? second = null;
        Timer.Delay(0, () => { _runs.Add("first"); second!.Stop(); });
        second = Timer.Repeat(0, 1, Record("second"));

        Frame(0.1f);
        Frame(1);

        Assert.Equal(["first"], _runs);
        Assert.Equal(0, TimerRunner.Count);
    }

    [Fact]
    public void A_timer_stopped_and_added_again_within_a_pass_keeps_its_schedule()
    {
        Timer? second = null;
        // Adding right after stopping has to cancel the stop. The timer then runs at 0.1 and again
        // at 1.1, and the empty log shows that Add did not refuse it as a duplicate.
        Timer.Delay(0, () => { second!.Stop(); TimerRunner.Add(second); });
        second = Timer.Repeat(0, 1, Record("second"));

        Frame(0.1f);
        Frame(1);

        Assert.Equal(["second", "second"], _runs);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_timer_created_in_a_callback_runs_no_earlier_than_the_next_frame()
    {
        // The inner timer is due at once but waits for the next frame. Otherwise a callback that
        // keeps creating zero delays would never let the pass end.
        Timer.Delay(0, () => { _runs.Add("outer"); Timer.Delay(0, Record("inner")); });

        Frame(0.1f);
        Assert.Equal(["outer"], _runs);
        Frame(0.1f);
        Assert.Equal(["outer", "inner"], _runs);
    }

    [Fact]
    public void Adding_a_scheduled_timer_again_is_refused()
    {
        var timer = Timer.Repeat(0, 1, Record("a"))!;

        // The refused call leaves the existing schedule alone, so the timer still runs once in the
        // next frame.
        TimerRunner.Add(timer);
        Frame(0.1f);

        Assert.Equal(["The same timer cannot be added repeatedly!"], _log.Messages(LogLevel.Error));
        Assert.Equal(["a"], _runs);
    }

    [Fact]
    public void A_timer_stopped_after_it_was_dropped_can_be_added_again()
    {
        var timer = Timer.Delay(0, Record("a"))!;
        Frame(0.1f);
        Assert.Equal(0, TimerRunner.Count);

        // The timer has already run and been dropped, so there is nothing left to stop. The
        // request must not linger and swallow the Add that follows.
        timer.Stop();
        TimerRunner.Add(timer);
        Frame(0.1f);

        Assert.Equal(["a", "a"], _runs);
    }

    [Fact]
    public void A_timer_stopped_while_nothing_was_scheduled_can_be_added_again()
    {
        var timer = TimerRunner.Get();
        timer.action = Record("a");
        timer.Stop();
        Frame(0.1f); // no timers: the pending stop stays pending

        // Add has to withdraw the pending stop; if it stayed, the next pass would drop the timer
        // before its first run.
        TimerRunner.Add(timer);
        Frame(0.1f);

        Assert.Equal(["a"], _runs);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_pass_goes_on()
    {
        // Due in both frames, at 0.1 and at 1.1. The two errors expected below show that a
        // repeating timer stays scheduled after it throws.
        Timer.Repeat(0, 1, () => throw new InvalidOperationException("boom"));
        Timer.Delay(0, Record("after"));

        Frame(0.1f);
        Frame(1);

        Assert.Equal(["after"], _runs);
        var errors = _log.Messages(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("boom\n", e));
        // The callback is a lambda in this test, so its stack frame carries the test method's
        // name.
        Assert.Contains(nameof(A_throwing_callback_is_logged_and_the_pass_goes_on), errors[0]);
        // The stack trace's source lines are links.
        Assert.Matches(@" in <a href=""[^""]*TimerTests\.cs"" line=""\d+"">", errors[0]);
    }

    [Fact]
    public void Once_started_the_timers_run_in_the_relays_frame_after_the_earlier_entries()
    {
        // Subscribed before Startup, so "hub" comes ahead of the timers in each frame. Frame is
        // not used here, as it would run the pass a second time.
        EngineMessage.Instance.OnUpdateMessage += (_, _) => _runs.Add("hub");
        TimerRunner.Startup();
        Timer.Delay(0, Record("timer"));

        Runtime.Step(0.1f);
        Runtime.Step(0.1f);

        Assert.Equal(["hub", "timer", "hub"], _runs);
    }

    [Fact]
    public void Timers_get_fresh_ids()
    {
        var a = TimerRunner.Get();
        var b = TimerRunner.Get();

        Assert.NotSame(a, b);
        // Each Get takes the next id, so nothing else may call it between these two lines.
        Assert.Equal(a.instanceId + 1, b.instanceId);
    }
}
