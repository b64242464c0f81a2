using Engine;
using Framework.Utilities;

namespace Framework.Core;

/// <summary>
/// Relays the engine's frame, physics-step, scene and application events to public callback lists that the
/// code loader, the timers and the game code append to. Each list runs only when it is not null.
/// </summary>
public sealed class EngineMessage : ComponentSingleton<EngineMessage>
{
    public Action<int, int>? OnObjectLifeCall;
    public Action<int>? OnObjectDestroy;
    public Action<Scene, SceneLoadMode>? OnSceneLoaded;
    public Action<Scene, Scene>? OnActiveSceneChange;
    public Action<Scene>? OnSceneUnload;
    public Action<float, float>? OnUpdateMessage;
    public Action? OnLateUpdateMessage;
    public Action<float>? OnFixedUpdateMessage;
    public Action<bool>? OnGameFocus;
    public Action<bool>? OnGamePause;
    public Action? OnGameQuit;

    private readonly CallbackInvoker<Action<Scene, SceneLoadMode>> _sceneLoaded = new();
    private readonly CallbackInvoker<Action<Scene, Scene>> _activeSceneChange = new();
    private readonly CallbackInvoker<Action<Scene>> _sceneUnload = new();
    private readonly CallbackInvoker<Action<float, float>> _update = new();
    private readonly CallbackInvoker<Action> _lateUpdate = new();
    private readonly CallbackInvoker<Action<float>> _fixedUpdate = new();
    private readonly CallbackInvoker<Action<bool>> _focus = new();
    private readonly CallbackInvoker<Action<bool>> _pause = new();
    private readonly CallbackInvoker<Action> _quit = new();

    private readonly Action<Scene, SceneLoadMode> _onSceneLoaded;
    private readonly Action<Scene, Scene> _onActiveSceneChanged;
    private readonly Action<Scene> _onSceneUnloaded;
    private bool _subscribed;

    public EngineMessage()
    {
        _onSceneLoaded = RelaySceneLoaded;
        _onActiveSceneChanged = RelayActiveSceneChanged;
        _onSceneUnloaded = RelaySceneUnloaded;
    }

    protected override void OnStart()
    {
        Scenes.SceneLoaded += _onSceneLoaded;
        Scenes.ActiveSceneChanged += _onActiveSceneChanged;
        Scenes.SceneUnloaded += _onSceneUnloaded;
        _subscribed = true;
    }

    // A destroyed relay must not keep receiving scene events (and keep itself alive through them).
    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        Scenes.SceneLoaded -= _onSceneLoaded;
        Scenes.ActiveSceneChanged -= _onActiveSceneChanged;
        Scenes.SceneUnloaded -= _onSceneUnloaded;
        _subscribed = false;
    }

    protected override void OnUpdate()
    {
        float delta = EngineTime.DeltaTime, unscaled = EngineTime.UnscaledDeltaTime;
        foreach (var entry in _update.Entries(OnUpdateMessage))
        {
            try { ((Action<float, float>)entry)(delta, unscaled); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }

    protected override void OnLateUpdate() => Call(_lateUpdate, OnLateUpdateMessage);

    protected override void OnFixedUpdate()
    {
        float step = EngineTime.FixedDeltaTime;
        foreach (var entry in _fixedUpdate.Entries(OnFixedUpdateMessage))
        {
            try { ((Action<float>)entry)(step); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }

    protected override void OnFocus(bool focused) => Call(_focus, OnGameFocus, focused);

    protected override void OnPause(bool paused) => Call(_pause, OnGamePause, paused);

    protected override void OnQuit() => Call(_quit, OnGameQuit);

    private void RelaySceneLoaded(Scene scene, SceneLoadMode mode)
    {
        foreach (var entry in _sceneLoaded.Entries(OnSceneLoaded))
        {
            try { ((Action<Scene, SceneLoadMode>)entry)(scene, mode); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }

    private void RelayActiveSceneChanged(Scene old, Scene now)
    {
        foreach (var entry in _activeSceneChange.Entries(OnActiveSceneChange))
        {
            try { ((Action<Scene, Scene>)entry)(old, now); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }

    private void RelaySceneUnloaded(Scene scene) => Call(_sceneUnload, OnSceneUnload, scene);

    private static void Call(CallbackInvoker<Action> invoker, Action? list)
    {
        foreach (var entry in invoker.Entries(list))
        {
            try { ((Action)entry)(); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }

    private static void Call<T>(CallbackInvoker<Action<T>> invoker, Action<T>? list, T value)
    {
        foreach (var entry in invoker.Entries(list))
        {
            try { ((Action<T>)entry)(value); }
            catch (Exception e) { CallbackFailure.Report(e); }
        }
    }
}
