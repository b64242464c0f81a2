namespace Engine;

/// <summary>The frame loop's entry to both physics worlds.</summary>
internal static class PhysicsWorlds
{
    public static void Reset()
    {
        Physics2D.Reset();
        Physics3D.Reset();
    }

    /// <summary>One step of each world that has something in it, then its contact notifications.</summary>
    public static void Step(float seconds)
    {
        Physics2D.Step(seconds);
        Physics3D.Step(seconds);
    }
}
