namespace Engine;

/// <summary>
/// The frame loop. One frame: main-thread pump → input → UI events → starts → fixed steps (fixed updates,
/// then physics and its contact notifications) → updates → task steps → late updates → drawing →
/// end-of-frame task steps → deferred destroys. Main thread only.
/// </summary>
public static partial class Runtime
{
    private static readonly List<Component> AllComponents = [];
    private static readonly List<SceneObject> AllObjects = [];
    private static readonly List<EngineObject> Deferred = [];
    private static List<Component> _startQueue = [];
    private static List<Component> _startBatch = [];
    private static Component[] _updaters = [];
    private static Component[] _lateUpdaters = [];
    private static Component[] _fixedUpdaters = [];
    private static Component[] _everyone = [];
    private static bool _componentsChanged;
    private static bool _objectsChanged;
    private static double _lastNow;
    private static double _bootNow;
    private static double _fixedAccumulator;
    private static int _bootCount;
    private static IClock _clock = new ManualClock();

    public static IClock Clock => _clock;

    public static bool IsBooted { get; private set; }

    /// <summary>True once <see cref="Quit"/> has run; the host stops stepping.</summary>
    public static bool HasQuit { get; private set; }

    public static bool InFrame { get; private set; }

    /// <summary>Set by the host: fills the input state at the start of each frame.</summary>
    public static Action? InputHook { get; set; }

    /// <summary>Set by the host: draws the scenes after the late updates.</summary>
    public static Action? DrawHook { get; set; }

    internal static double SecondsSinceBoot => _clock.Now - _bootNow;

    /// <summary>Moves whenever a component is added or removed anywhere, so caches of components can tell they are stale.</summary>
    internal static int ComponentVersion { get; private set; }

    /// <summary>
    /// Resets every piece of engine state (objects, scenes, time, resources, preferences, application facts)
    /// and installs a fresh main-thread context on the calling thread. Old objects count as destroyed.
    /// </summary>
    public static void Boot(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        foreach (var obj in AllObjects) obj.Discard();
        foreach (var c in AllComponents) c.MarkDestroyed();
        AllObjects.Clear();
        AllComponents.Clear();
        Deferred.Clear();
        _startQueue.Clear();
        _startBatch.Clear();
        _updaters = _lateUpdaters = _fixedUpdaters = _everyone = [];
        _componentsChanged = _objectsChanged = false;
        Tasks.Reset();
        GameModules.ResetForBoot();
        Interpreter.Reset();

        _clock = options.Clock ?? new ManualClock();
        _bootNow = _lastNow = _clock.Now;
        _fixedAccumulator = 0;
        EngineTime.Reset(options.FixedDeltaTime);
        App.Reset(options, ++_bootCount);
        MainThread.Install();
        InputHook = null;
        DrawHook = null;
        HasQuit = false;
        InFrame = false;
        Layers.Reset();
        ResourceStore.Reset(options.ResourcesPath ?? Path.Combine(App.DataPath, "Resources"));
        Prefs.Reset();
        LogFile.Reset(options.LogToFile);
        AssetBundle.Reset();
        Scenes.Reset();
        PhysicsWorlds.Reset();
        ResetHostState();
        IsBooted = true;
    }

    /// <summary>Lets the host-side pieces of the engine (input, screen, web, platform) reset their state at boot.</summary>
    static partial void ResetHostState();

    /// <summary>Runs one frame with the time the clock moved since the last frame.</summary>
    public static void Step()
    {
        if (!IsBooted) throw new InvalidOperationException("Runtime.Boot has not run.");
        if (HasQuit) return;
        if (InFrame) throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        InFrame = true;
        try
        {
            double now = _clock.Now;
            EngineTime.BeginFrame(Math.Max(0, now - _lastNow));
            _lastNow = now;
            MainThread.Pump();
            RunHook(InputHook);
            RunHook(UiEventsPhase);
            RunStarts();
            RunFixedSteps();
            RunUpdates();
            Tasks.StepFrame();
            RunLateUpdates();
            RunHook(DrawHook);
            Tasks.StepEndOfFrame();
            RunDeferredDestroys();
            ForgetDestroyedObjects();
            FrameRequest.AfterFrame();
            Scenes.AfterFrame();
            LogFile.FlushCurrent();
        }
        finally
        {
            InFrame = false;
        }
        if (App.QuitRequested) Quit();
    }

    /// <summary>Advances the manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public static void Step(float seconds)
    {
        if (_clock is not ManualClock manual) throw new InvalidOperationException("Step(seconds) needs the manual clock.");
        manual.Advance(seconds);
        Step();
    }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public static void SetFocus(bool focused)
    {
        foreach (var c in Everyone())
        {
            if (!c.Live) continue;
            try { c.OnFocus(focused); }
            catch (Exception e) { Report(e); }
        }
    }

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public static void SetPause(bool paused)
    {
        foreach (var c in Everyone())
        {
            if (!c.Live) continue;
            try { c.OnPause(paused); }
            catch (Exception e) { Report(e); }
        }
    }

    /// <summary>Quits once: quit callbacks, then every object is destroyed (disable and destroy callbacks run).</summary>
    public static void Quit()
    {
        if (!IsBooted || HasQuit) return;
        HasQuit = true;
        App.Quit();
        foreach (var c in Everyone())
        {
            if (!c.Live) continue;
            try { c.OnQuit(); }
            catch (Exception e) { Report(e); }
        }
        foreach (var obj in AllObjects.ToArray())
            if (!obj.IsDestroyed && obj.Parent is null && !obj.IsTemplate) obj.DestroyNow();
        try { Prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Report(e); }
        LogFile.FlushCurrent();
    }

    /// <summary>Logs a failure of a callback; the frame goes on.</summary>
    internal static void Report(Exception e) => Log.Error(e.ToString());

    internal static void Register(Component c)
    {
        AllComponents.Add(c);
        _componentsChanged = true;
        ComponentVersion++;
    }

    internal static void Unregister(Component c)
    {
        _componentsChanged = true;
        ComponentVersion++;
    }

    internal static void Register(SceneObject obj)
    {
        if (!IsBooted) throw new InvalidOperationException("Runtime.Boot has not run: there is no scene to put objects in.");
        AllObjects.Add(obj);
    }

    internal static void Unregister(SceneObject obj) => _objectsChanged = true;

    internal static void QueueStart(Component c)
    {
        c.QueuedForStart = true;
        _startQueue.Add(c);
    }

    internal static void DeferDestroy(EngineObject obj)
    {
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        Deferred.Add(obj);
    }

    /// <summary>Live components in creation order (a snapshot; safe to change the scene while walking it).</summary>
    internal static Component[] ComponentsInOrder() => Everyone();

    /// <summary>Scene objects in creation order, destroyed ones dropped.</summary>
    internal static List<SceneObject> Objects()
    {
        ForgetDestroyedObjects();
        return AllObjects;
    }

    // Also at the end of every frame: a game that never looks objects up by name must not keep every
    // object it ever destroyed.
    private static void ForgetDestroyedObjects()
    {
        if (!_objectsChanged) return;
        AllObjects.RemoveAll(static o => o.IsDestroyed);
        _objectsChanged = false;
    }

    private static Component[] Everyone()
    {
        RefreshSnapshots();
        return _everyone;
    }

    // The frame phases walk arrays rebuilt only when the component set changed: no allocation per frame.
    private static void RefreshSnapshots()
    {
        if (!_componentsChanged) return;
        _componentsChanged = false;
        AllComponents.RemoveAll(static c => c.IsDestroyed);
        int updates = 0, lates = 0, fixeds = 0;
        foreach (var c in AllComponents)
        {
            if (c.Hooks.Update) updates++;
            if (c.Hooks.LateUpdate) lates++;
            if (c.Hooks.FixedUpdate) fixeds++;
        }
        _everyone = [.. AllComponents];
        _updaters = new Component[updates];
        _lateUpdaters = new Component[lates];
        _fixedUpdaters = new Component[fixeds];
        updates = lates = fixeds = 0;
        foreach (var c in AllComponents)
        {
            if (c.Hooks.Update) _updaters[updates++] = c;
            if (c.Hooks.LateUpdate) _lateUpdaters[lates++] = c;
            if (c.Hooks.FixedUpdate) _fixedUpdaters[fixeds++] = c;
        }
    }

    private static readonly Action UiEventsPhase = UiEvents.Frame;

    private static void RunHook(Action? hook)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception e) { Report(e); }
    }

    private static void RunStarts()
    {
        // Starts queued while this batch runs wait for the next frame.
        (_startBatch, _startQueue) = (_startQueue, _startBatch);
        foreach (var c in _startBatch)
        {
            c.QueuedForStart = false;
            if (c.IsDestroyed || !c.Live || c.Started) continue; // re-queued when it is enabled again
            Lifecycle.Start(c);
        }
        _startBatch.Clear();
    }

    /// <summary>
    /// The most frame time that one frame's fixed steps catch up. After a long frame (a run in the background,
    /// a slow load) the rest is dropped: catching it all up would freeze the game, and a frame whose steps
    /// take longer than the time they cover would leave the next frame more to do.
    /// </summary>
    internal const double MaxFixedCatchUp = 1.0 / 3;

    private static void RunFixedSteps()
    {
        float step = EngineTime.FixedDeltaTime;
        _fixedAccumulator += Math.Min(EngineTime.UnscaledDeltaTime, MaxFixedCatchUp) * EngineTime.TimeScale;
        // A tiny tolerance keeps steps of exactly the fixed length from losing a step to rounding.
        while (_fixedAccumulator + 1e-7 >= step)
        {
            _fixedAccumulator -= step;
            EngineTime.InFixedStep = true;
            try
            {
                RefreshSnapshots();
                var list = _fixedUpdaters;
                for (int i = 0; i < list.Length; i++)
                {
                    var c = list[i];
                    if (!c.Live || !c.Started) continue;
                    try { c.OnFixedUpdate(); }
                    catch (Exception e) { Report(e); }
                }
                // Physics steps after the fixed updates; its contact notifications go out inside the step.
                try { PhysicsWorlds.Step(step); }
                catch (Exception e) { Report(e); }
            }
            finally
            {
                EngineTime.InFixedStep = false;
            }
        }
    }

    private static void RunUpdates()
    {
        RefreshSnapshots();
        var list = _updaters;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { Report(e); }
        }
    }

    private static void RunLateUpdates()
    {
        RefreshSnapshots();
        var list = _lateUpdaters;
        for (int i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!c.Live || !c.Started) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { Report(e); }
        }
    }

    private static void RunDeferredDestroys()
    {
        // Destroys requested by destroy callbacks run in the same pass.
        for (int i = 0; i < Deferred.Count; i++)
        {
            var obj = Deferred[i];
            if (obj.IsDestroyed) continue;
            try { obj.DestroyNow(); }
            catch (Exception e) { Report(e); }
        }
        Deferred.Clear();
    }
}
