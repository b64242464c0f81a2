using BenchmarkDotNet.Attributes;
using Engine;
using Framework.Core;
using Timer = Framework.Core.Timer;

namespace Benchmarks.Foundation;

/// <summary>
/// One timers' pass over 10,000 repeating timers, every one of them due, against the floor of calling the
/// same 10,000 callbacks from a list. Goal: no allocation per pass.
/// </summary>
[MemoryDiagnoser]
public class TimerPassBenchmark
{
    private const int Timers = 10_000;
    private readonly List<Action> _callbacks = [];
    private int _runs;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Boot();
        TimerRunner.Clear();
        for (int i = 0; i < Timers; i++)
        {
            Action callback = () => _runs++;
            _callbacks.Add(callback);
            Timer.Repeat(0, 1, callback);
        }
    }

    [Benchmark(Baseline = true, Description = "10,000 callbacks from a list")]
    public int Callbacks()
    {
        foreach (var callback in _callbacks) callback();
        return _runs;
    }

    [Benchmark(Description = "frame + timers' pass, 10,000 due")]
    public int TimerPass()
    {
        Runtime.Step(1f);
        TimerRunner.Update(EngineTime.DeltaTime, EngineTime.UnscaledDeltaTime);
        return _runs;
    }
}
