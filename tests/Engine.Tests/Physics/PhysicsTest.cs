namespace Engine.Tests.Physics;

/// <summary>A test of the physics worlds, stepped frame by frame.</summary>
public abstract class PhysicsTest : EngineTest
{
    /// <summary>Runs <paramref name="count"/> frames of one fixed step each.</summary>
    protected static void Steps(int count)
    {
        for (int i = 0; i < count; i++) Runtime.Step(EngineTime.DefaultFixedDeltaTime);
    }
}
