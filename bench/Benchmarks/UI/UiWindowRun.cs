using System.Diagnostics;
using Engine;
using Engine.Desktop;

namespace Benchmarks.UI;

/// <summary>
/// Draws the 1,000 widgets in a real window (run under xvfb-run) with the pointer moving: 300 frames at the
/// 60 frames a second target, then 300 unthrottled. Reports the mean and 95th percentile frame time and
/// the managed bytes allocated per frame (input, frame, layout, drawing). Goals: frames keep the 16.7 ms
/// budget; 0 B per frame.
/// </summary>
public static class UiWindowRun
{
    public static void Run()
    {
        foreach (int rate in new[] { 60, 100_000 })
        {
            var (times, bytesPerFrame) = Measure(rate, frames: 300);
            times.Sort();
            Console.WriteLine($"target {(rate == 60 ? "60 fps" : "unthrottled"),-12} mean {times.Average():0.00} ms, p95 {times[(int)(times.Count * 0.95)]:0.00} ms, {bytesPerFrame:0} B allocated per frame over {times.Count} frames");
        }
    }

    private static (List<double> Times, double BytesPerFrame) Measure(int rate, int frames)
    {
        Runtime.Boot(new RuntimeOptions { Clock = new RealClock(), TargetFrameRate = rate });
        var times = new List<double>(frames + 30); // sized up front: its growth would count as the frame's allocation
        using var host = new DesktopHost(new DesktopOptions { ScreenWidth = 750, ScreenHeight = 1334, Frames = frames + 30 });
        WidgetScene.Build();
        var script = new ScriptedInput();
        for (int i = 0; i < frames + 30; i++) script.MoveTo(WidgetScene.Pointer(i)).Next();
        host.Script = script;
        var timer = new SceneObject("timer").AddComponent<FrameTimer>();
        timer.Times = times;
        host.Run();
        // The first frames build the glyph atlas and settle the lists.
        return (times.Skip(30).ToList(), (double)(timer.LastBytes - timer.BytesAtFrame30) / (times.Count - 30));
    }

    private sealed class FrameTimer : Component
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last = -1;
        public List<double> Times = [];
        public long BytesAtFrame30;
        public long LastBytes;

        protected override void OnUpdate()
        {
            double now = _clock.Elapsed.TotalMilliseconds;
            if (_last >= 0) Times.Add(now - _last);
            _last = now;
            LastBytes = GC.GetAllocatedBytesForCurrentThread();
            if (Times.Count == 30) BytesAtFrame30 = LastBytes;
        }
    }
}
