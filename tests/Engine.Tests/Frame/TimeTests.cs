/*
 * Checks the engine clock and what hangs on it: fixed steps, scaled and unscaled time, the
 * main-thread queue and the headless loop. Runtime.Step is given the length of each frame, so the
 * expected values can be worked out by hand.
 */
using Engine;

namespace Engine.Tests.Frame;

public class TimeTests : EngineTest
{
    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected internal override void OnFixedUpdate()
        {
            Steps++;
            // Read inside the callback, where DeltaTime must be the fixed step and not the length
            // of the frame.
            SeenDelta = EngineTime.DeltaTime;
        }
    }

    /// <summary>
    /// The fixed step is 0.02 s, and time left over carries into later frames: four frames of 0.01
    /// s make 0.04 s and two steps, three of 0.1 s make 0.3 s and fifteen.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1)]
    [InlineData(0.05f, 1, 2)]   // 0.05 = two steps and a remainder
    [InlineData(0.01f, 4, 2)]
    [InlineData(0.1f, 3, 15)]
    public void FixedStepsComeFromTheAccumulator(float frame, int frames, int steps)
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        // Zero length lets the component start without adding time to the accumulator.
        Runtime.Step(0f); // the start frame
        for (int i = 0; i < frames; i++) Runtime.Step(frame);
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(EngineTime.FixedDeltaTime, counter.SeenDelta);
    }

    [Fact]
    public void TimeScaleScalesTimeButNotUnscaledTime()
    {
        EngineTime.TimeScale = 0.5f;
        Runtime.Step(0.2f);
        Runtime.Step(0.2f);
        Assert.Equal(2, EngineTime.FrameCount);
        Assert.Equal(0.1f, EngineTime.DeltaTime, 5);
        Assert.Equal(0.2f, EngineTime.UnscaledDeltaTime, 5);
        Assert.Equal(0.2f, EngineTime.Time, 5);
        Assert.Equal(0.4f, EngineTime.UnscaledTime, 5);
        Assert.Equal(0.4f, EngineTime.RealTimeSinceStartup, 5);
    }

    [Fact]
    public void MainThreadQueueIsPumpedAtTheStartOfTheFrame()
    {
        int ranAtFrame = -1;
        var worker = new Thread(() => MainThread.Post(() => ranAtFrame = EngineTime.FrameCount));
        worker.Start();
        // The post has certainly happened once the thread is joined, so -1 below means queued, not
        // late.
        worker.Join();
        Assert.Equal(-1, ranAtFrame);
        Runtime.Step(0.01f);
        Assert.Equal(1, ranAtFrame);
    }

    [Fact]
    public void HeadlessRunnerStopsWhenTheGameQuits()
    {
        var quitter = new SceneObject("q").AddComponent<QuitAtFrame3>();
        // Ten is the limit; the loop reports three frames because the quit comes in the third.
        Assert.Equal(3, HeadlessRunner.Run(10));
        Assert.True(Runtime.HasQuit);
        // Quitting destroys the objects, and a destroyed one compares equal to null.
        Assert.True(quitter == null);
    }

    private sealed class QuitAtFrame3 : Component
    {
        protected internal override void OnUpdate()
        {
            if (EngineTime.FrameCount == 3) App.Quit();
        }
    }
}
