namespace Engine;

/// <summary>
/// The lifecycle transitions of one component. Every callback runs guarded: an exception is logged and
/// the caller (a frame phase, an activation, a destroy) carries on.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Wakes the component if its object is active, then enables it if it is enabled.</summary>
    public static void Activate(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (!c.Woke)
        {
            c.Woke = true;
            try { c.OnWake(); }
            catch (Exception e) { Runtime.Report(e); }
        }
        if (c.Live || !c.Enabled || c.Dying || !c.SceneObject.ActiveInHierarchy) return;
        c.Live = true;
        if (!c.Started && !c.QueuedForStart) Runtime.QueueStart(c);
        try { c.OnEnable(); }
        catch (Exception e) { Runtime.Report(e); }
    }

    public static void Deactivate(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        try { c.OnDisable(); }
        catch (Exception e) { Runtime.Report(e); }
    }

    /// <summary>The destroy callback runs only for a component that woke: one that never woke set nothing up.</summary>
    public static void Destroyed(Component c)
    {
        if (!c.Woke) return;
        try { c.OnDestroyed(); }
        catch (Exception e) { Runtime.Report(e); }
    }

    public static void Removed(Component c)
    {
        try { c.OnRemoved(); }
        catch (Exception e) { Runtime.Report(e); }
    }

    public static void Start(Component c)
    {
        c.Started = true;
        try { c.OnStart(); }
        catch (Exception e) { Runtime.Report(e); }
    }
}
