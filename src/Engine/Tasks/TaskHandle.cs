using System.Collections;

namespace Engine;

/// <summary>
/// A per-frame task: a resumable routine on a component. What it yields decides when it resumes: null (next
/// frame), <see cref="WaitEndOfFrame"/>, <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitCondition"/>, an <see cref="AsyncOp"/> (until done), another <see cref="TaskHandle"/> (until it
/// ends) or a nested routine (run as a task of the same component, until it ends). Anything else counts as
/// the next frame.
/// </summary>
public sealed class TaskHandle
{
    private enum WaitKind { NextFrame, EndOfFrame, ScaledTime, RealTime, Operation, Task, Condition }

    private readonly IEnumerator _routine;
    private WaitKind _wait;
    private int _resumeFrame;
    private double _resumeAt;
    private AsyncOp? _operation;
    private TaskHandle? _task;
    private Func<bool>? _condition;

    internal TaskHandle(Component host, IEnumerator routine)
    {
        Host = host;
        _routine = routine;
    }

    public Component Host { get; }

    /// <summary>True once the routine ran to its end, threw, was stopped or its component was destroyed.</summary>
    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    internal void Finish() => IsDone = true;

    /// <summary>Runs one step of the routine and records what it waits for.</summary>
    internal void Resume()
    {
        if (IsDone) return;
        if (Host.IsDestroyed)
        {
            IsDone = true;
            return;
        }
        try
        {
            if (!_routine.MoveNext() || IsDone || Host.IsDestroyed)
            {
                IsDone = true;
                return;
            }
            SetWait(_routine.Current);
        }
        catch (Exception e)
        {
            IsDone = true;
            Runtime.Report(e);
        }
    }

    private void SetWait(object? yielded)
    {
        _operation = null;
        _task = null;
        _condition = null;
        switch (yielded)
        {
            case WaitEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                break;
            case WaitSeconds s:
                _wait = WaitKind.ScaledTime;
                _resumeAt = EngineTime.Time + (double)s.Seconds;
                break;
            case WaitRealSeconds r:
                _wait = WaitKind.RealTime;
                _resumeAt = Runtime.SecondsSinceBoot + r.Seconds;
                break;
            case AsyncOp op:
                _wait = WaitKind.Operation;
                _operation = op;
                break;
            case TaskHandle task:
                _wait = WaitKind.Task;
                _task = task;
                break;
            case IEnumerator nested:
                _wait = WaitKind.Task;
                _task = Host.StartTask(nested);
                break;
            case WaitCondition until:
                _wait = WaitKind.Condition;
                _condition = until.Condition;
                break;
            default:
                _wait = WaitKind.NextFrame;
                _resumeFrame = EngineTime.FrameCount + 1;
                break;
        }
    }

    /// <summary>Whether the frame's task step should resume the routine now.</summary>
    internal bool ReadyInFrameStep()
    {
        switch (_wait)
        {
            case WaitKind.NextFrame: return EngineTime.FrameCount >= _resumeFrame;
            case WaitKind.EndOfFrame: return false;
            case WaitKind.ScaledTime: return EngineTime.Time >= _resumeAt - 1e-6;
            case WaitKind.RealTime: return Runtime.SecondsSinceBoot >= _resumeAt - 1e-6;
            case WaitKind.Operation: return _operation!.IsDone;
            case WaitKind.Task: return _task!.IsDone;
            default:
                try
                {
                    return _condition!();
                }
                catch (Exception e)
                {
                    IsDone = true;
                    Runtime.Report(e);
                    return false;
                }
        }
    }
}
