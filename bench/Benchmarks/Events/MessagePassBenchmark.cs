using BenchmarkDotNet.Attributes;
using Framework.Core.MessageQueue;

namespace Benchmarks.Events;

/// <summary>
/// One pass of a one-argument callback list with 1,000 entries against the floor of calling the same
/// callbacks from a plain list; and a pass in which one callback removes another, which is added back
/// after the pass (a mark, a compaction and an append each time). Goal: no allocation per pass.
/// </summary>
[MemoryDiagnoser]
public class MessagePassBenchmark
{
    private const int Callbacks = 1_000;
    private readonly List<Action<int>> _plain = [];
    private Message<int> _list = new();
    private Message<int> _churning = new();
    private Action<int> _removed = null!;
    private int _sum;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Callbacks; i++)
        {
            int weight = i & 1; // a closure of its own: callbacks equal to each other would all go with one removal
            Action<int> callback = v => _sum += v + weight;
            _plain.Add(callback);
            _list += callback;
            _churning += callback;
        }
        _removed = _plain[Callbacks / 2];
        _churning += _ => _churning -= _removed;
    }

    [Benchmark(Baseline = true, Description = "1,000 callbacks from a list")]
    public int Plain()
    {
        foreach (var callback in _plain) callback(1);
        return _sum;
    }

    [Benchmark(Description = "callback list pass, 1,000 entries")]
    public int Pass()
    {
        _list.Invoke(1);
        return _sum;
    }

    [Benchmark(Description = "pass with a removal, added back after")]
    public int PassWithRemoval()
    {
        _churning.Invoke(1);
        _churning += _removed;
        return _sum;
    }
}
