using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Engine;

/// <summary>
/// One frame of the engine loop with 10,000 updating components, against a plain loop that makes the
/// same 10,000 virtual calls. Goal: no allocation per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 10_000;

    private Spinner[] _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Boot();
        for (int i = 0; i < Count; i++) new SceneObject("spinner").AddComponent<SpinnerComponent>();
        Runtime.Step(0.016f); // starts run once, snapshots are built
        _plain = new Spinner[Count];
        for (int i = 0; i < Count; i++) _plain[i] = new Spinner();
    }

    [Benchmark(Baseline = true, Description = "plain loop, 10,000 virtual calls")]
    public void PlainVirtualCalls()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Description = "engine frame, 10,000 updating components")]
    public void EngineFrame() => Runtime.Step(0.016f);

    public class Spinner
    {
        public int Ticks;
        public virtual void Tick() => Ticks++;
    }

    public sealed class SpinnerComponent : Component
    {
        public int Ticks;
        protected override void OnUpdate() => Ticks++;
    }
}
