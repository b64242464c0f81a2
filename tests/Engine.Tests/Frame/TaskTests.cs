/*
 * Checks tasks, which a component starts from an iterator and which the engine resumes frame by
 * frame. Routine logs the frame number before and after a single wait, so comparing the log shows
 * when that wait ended. Tests start it on a host component, move the clock with Runtime.Step and
 * then look at the log or at IsDone. Other cases cover stopping, a destroyed host, exceptions and
 * nested iterators.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Frame;

public class TaskTests : EngineTest
{
    /// <summary>
    /// The component that owns the tasks. xUnit makes a new test instance for each case, so host
    /// and log start fresh.
    /// </summary>
    private readonly Host _host;
    private readonly List<string> _log = [];

    public TaskTests() => _host = new SceneObject("host").AddComponent<Host>();

    private sealed class Host : Component;

    /// <summary>
    /// Makes Complete callable from a test, which then decides when the operation ends.
    /// </summary>
    private sealed class ManualOp : AsyncOp
    {
        public void Finish() => Complete();
    }

    private IEnumerator Routine(object? wait)
    {
        _log.Add($"first@{EngineTime.FrameCount}");
        yield return wait;
        _log.Add($"resumed@{EngineTime.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideStart()
    {
        // An iterator body does not run until it is advanced, and no frame has been stepped, so
        // the entry at frame 0 proves that StartTask took the first step itself.
        _host.StartTask(Routine(null));
        Assert.Equal(["first@0"], _log);
    }

    /// <summary>
    /// The number is the frame on which the routine resumes. With frames of 0.1 s, a wait of 0.25 s
    /// is still open after two frames (0.2 s) and over on the third (0.3 s).
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "null", 1 },
        { "end of frame", 1 },
        { "scaled 0.25s", 3 },       // frames of 0.1 s at time scale 1
        { "real 0.25s", 3 },
        { "until frame 4", 4 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesOnItsFrame(string kind, int frame)
    {
        object? wait = kind switch
        {
            "null" => null,
            "end of frame" => new WaitEndOfFrame(),
            "scaled 0.25s" => new WaitSeconds(0.25f),
            "real 0.25s" => new WaitRealSeconds(0.25f),
            _ => new WaitCondition(() => EngineTime.FrameCount >= 4),
        };
        var task = _host.StartTask(Routine(wait));
        // Six frames go past the latest expected one, 4, so a wait that never ends shows up as a
        // missing entry.
        for (int i = 0; i < 6; i++) Runtime.Step(0.1f);
        Assert.Equal(["first@0", $"resumed@{frame}"], _log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void ScaledWaitFollowsTimeScaleAndRealWaitDoesNot()
    {
        // At half scale a step of 0.1 s adds 0.05 s of scaled time. After three steps the real
        // wait has its 0.3 s while the scaled one has 0.15 s, and it needs all six steps.
        EngineTime.TimeScale = 0.5f;
        var scaled = _host.StartTask(Routine(new WaitSeconds(0.3f)));
        var real = _host.StartTask(Routine(new WaitRealSeconds(0.3f)));
        for (int i = 0; i < 3; i++) Runtime.Step(0.1f);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        for (int i = 0; i < 3; i++) Runtime.Step(0.1f);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void WaitsForOperationAndForAnotherTask()
    {
        var op = new ManualOp();
        var onOp = _host.StartTask(Routine(op));
        // A running task can itself be waited for, which chains this routine behind the first.
        var onTask = _host.StartTask(Routine(onOp));
        Runtime.Step(0.1f);
        Assert.False(onOp.IsDone);
        op.Finish();
        Runtime.Step(0.1f);
        Assert.True(onOp.IsDone);
        Assert.True(onTask.IsDone); // tasks step in start order: the awaited one ended earlier in the pass
    }

    [Fact]
    public void EndOfFrameResumesAfterLateUpdatesInTheSameFrame()
    {
        var order = new List<string>();
        var probe = new SceneObject("probe").AddComponent<LateProbe>();
        // Replaces the probe's own list, so that its entries and those of the task form one
        // sequence.
        probe.Order = order;
        IEnumerator Steps()
        {
            // Moves the routine out of StartTask into frame 1, so that the next wait begins
            // mid-frame, between update and late update.
            yield return null;
            order.Add($"task@{EngineTime.FrameCount}");
            yield return new WaitEndOfFrame();
            order.Add($"end@{EngineTime.FrameCount}");
        }
        _host.StartTask(Steps());
        Runtime.Step(0.1f);
        Assert.Equal(["update@1", "task@1", "late@1", "end@1"], order);
    }

    private sealed class LateProbe : Component
    {
        public List<string> Order = [];
        protected internal override void OnUpdate() => Order.Add($"update@{EngineTime.FrameCount}");
        protected internal override void OnLateUpdate() => Order.Add($"late@{EngineTime.FrameCount}");
    }

    [Fact]
    public void TaskEndsWithItsHostAndByStop()
    {
        // Ten seconds is far more than the single step below, so these tasks can only end by the
        // stop or with their host.
        var first = _host.StartTask(Routine(new WaitSeconds(10)));
        var second = _host.StartTask(Routine(new WaitSeconds(10)));
        _host.StopTask(first);
        Assert.True(first.IsDone);
        // Destroy is deferred to the end of a frame, hence the step before the second task is
        // checked.
        EngineObject.Destroy(_host.SceneObject);
        Runtime.Step(0.1f);
        Assert.True(second.IsDone);
        Assert.DoesNotContain(_log, l => l.StartsWith("resumed"));
    }

    [Fact]
    public void ExceptionEndsTheTaskAndIsLogged()
    {
        IEnumerator Failing()
        {
            // Without this yield the exception would be thrown inside StartTask instead of during
            // a frame.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        var task = _host.StartTask(Failing());
        Runtime.Step(0.1f);
        Assert.True(task.IsDone);
        Assert.Contains(Errors, e => e.Contains("task failed"));
    }

    [Fact]
    public void NestedRoutineRunsToItsEndFirst()
    {
        IEnumerator Outer()
        {
            // Yielding an iterator runs it as part of the same task: its first step still falls in
            // frame 0, and the outer routine goes on only after the inner one has ended.
            yield return Routine(null);
            _log.Add("outer done");
        }
        _host.StartTask(Outer());
        for (int i = 0; i < 3; i++) Runtime.Step(0.1f);
        Assert.Equal(["first@0", "resumed@1", "outer done"], _log);
    }
}
