using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.UI;

/// <summary>
/// One engine frame over 1,000 widgets with the pointer moving to a new spot every frame: layout,
/// hit-testing and event dispatch (enter and exit of buttons), against the same frame with the UI phase
/// switched off. Goal: 0 B allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Boot();
        WidgetScene.Build();
        Runtime.InputHook = () =>
        {
            Input.BeginFrame();
            Input.SetMousePosition(WidgetScene.Pointer(_frame++));
        };
        for (int i = 0; i < 100; i++) Runtime.Step(0.016f); // starts run, lists and text layouts settle
    }

    [Benchmark(Baseline = true, Description = "engine frame, UI phase off")]
    public void FrameWithoutUi()
    {
        UiEvents.Enabled = false;
        Runtime.Step(0.016f);
    }

    [Benchmark(Description = "engine frame, layout + hit test + dispatch over 1,000 widgets")]
    public void FrameWithUi()
    {
        UiEvents.Enabled = true;
        Runtime.Step(0.016f);
    }
}
