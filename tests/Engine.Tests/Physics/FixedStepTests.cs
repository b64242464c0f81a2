/*
 * Pins how many fixed steps a frame runs, by counting the OnFixedUpdate calls a component gets
 * while Runtime.Step is fed chosen frame lengths.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public class FixedStepTests : EngineTest
{
    private sealed class StepCounter : Component
    {
        public int Steps;

        protected internal override void OnFixedUpdate() => Steps++;
    }

    [Fact]
    public void A_long_frame_runs_a_third_of_a_second_of_fixed_steps_and_the_next_frames_run_as_usual()
    {
        var obj = new SceneObject("ball") { Position = new Vector2(0, 0) };
        obj.AddComponent<PhysicsBody2D>();
        obj.AddComponent<CircleShape2D>();
        var counter = obj.AddComponent<StepCounter>();
        Runtime.Step(0);

        // An hour in the background: the frame catches up a bounded stretch, not 180,000 steps.
        Runtime.Step(3600);
        // A third of a second holds 16 whole steps of 0.02 s (0.32 s); a 17th would need 0.34 s.
        Assert.Equal(16, counter.Steps);
        float fallen = obj.Position.Y;
        Assert.InRange(fallen, 40, 60); // about ½ g t² for t = 0.32 s

        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Equal(18, counter.Steps);
        Assert.Equal(3600.04f, EngineTime.UnscaledTime, 0.01f);
    }

    [Fact]
    public void Frames_of_a_fast_time_scale_keep_every_fixed_step()
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        Runtime.Step(0);
        EngineTime.TimeScale = 20;

        // Each frame is 0.05 s × 20 = 1 s of game time, so 50 steps. That is more than the 16 of a
        // cut frame, so the limit has to act on the unscaled frame length.
        for (int i = 0; i < 10; i++) Runtime.Step(0.05f);

        Assert.Equal(500, counter.Steps);
    }
}
