using System.Reflection;
using Engine;

namespace Framework.Core;

public sealed partial class Loader
{
    private Action? _onGameLaunch;
    private Action? _launchLib;
    private Action? _onGameOver;
    private Action? _onFrameCall;
    private Action<int, int>? _objectLifeCall;
    private Action<int>? _objectDestroy;
    private Action<float, float>? _updateMessage;
    private Action? _lateUpdateMessage;
    private Action<float>? _fixedUpdateMessage;
    private Action<Scene, int>? _sceneLoadedMessage;
    private Action<Scene, Scene>? _activeSceneChangeMessage;
    private Action<Scene>? _sceneUnloadedMessage;
    private Action<bool>? _gameFocusMessage;
    private Action<bool>? _gamePauseMessage;
    private Action? _gameQuitMessage;

    /// <summary>The hub's launch step, then the game's entry point.</summary>
    public void GameLaunch()
    {
        _launchLib?.Invoke();
        _onGameLaunch?.Invoke();
    }

    public void GameOver() => _onGameOver?.Invoke();

    public void OnFrameCall() => _onFrameCall?.Invoke();

    public void OnObjectLifeCall(int instanceId, int eventId) => _objectLifeCall?.Invoke(instanceId, eventId);

    public void OnObjectDestroy(int instanceId) => _objectDestroy?.Invoke(instanceId);

    public void OnUpdateMessage(float deltaTime, float unscaledDeltaTime) => _updateMessage?.Invoke(deltaTime, unscaledDeltaTime);

    public void OnLateUpdateMessage() => _lateUpdateMessage?.Invoke();

    public void OnFixedUpdateMessage(float fixedDeltaTime) => _fixedUpdateMessage?.Invoke(fixedDeltaTime);

    public void SceneLoaded(Scene scene, SceneLoadMode mode) => _sceneLoadedMessage?.Invoke(scene, (int)mode);

    public void ActiveSceneChanged(Scene old, Scene scene) => _activeSceneChangeMessage?.Invoke(old, scene);

    public void SceneUnloaded(Scene scene) => _sceneUnloadedMessage?.Invoke(scene);

    public void Focus(bool focusStatus) => _gameFocusMessage?.Invoke(focusStatus);

    public void Pause(bool pauseStatus) => _gamePauseMessage?.Invoke(pauseStatus);

    public void Quit() => _gameQuitMessage?.Invoke();

    /// <summary>Stores the hub's callbacks and appends the forwarders to the relay, in the order of the contract.</summary>
    private void Init(HubBinding hub)
    {
        var relay = EngineMessage.Instance;
        _launchLib = hub.GameLaunch;
        _objectLifeCall = hub.ObjectLifeCall;
        relay.OnObjectLifeCall += OnObjectLifeCall;
        _objectDestroy = hub.ObjectDestroy;
        relay.OnObjectDestroy += OnObjectDestroy;
        _updateMessage = hub.Update;
        relay.OnUpdateMessage += OnUpdateMessage;
        _lateUpdateMessage = hub.LateUpdate;
        relay.OnLateUpdateMessage += OnLateUpdateMessage;
        _fixedUpdateMessage = hub.FixedUpdate;
        relay.OnFixedUpdateMessage += OnFixedUpdateMessage;
        _sceneLoadedMessage = hub.SceneLoaded;
        relay.OnSceneLoaded += SceneLoaded;
        _activeSceneChangeMessage = hub.ActiveSceneChanged;
        relay.OnActiveSceneChange += ActiveSceneChanged;
        _sceneUnloadedMessage = hub.SceneUnloaded;
        relay.OnSceneUnload += SceneUnloaded;
        _gameFocusMessage = hub.ApplicationFocus;
        relay.OnGameFocus += Focus;
        _gamePauseMessage = hub.ApplicationPause;
        relay.OnGamePause += Pause;
        _gameQuitMessage = hub.ApplicationQuit;
        relay.OnGameQuit += Quit;
    }

    /// <summary>Every method of the hub class as a callback; made only when all of them exist and fit.</summary>
    private sealed class HubBinding
    {
        public required Action GameLaunch;
        public required Action GameOver;
        public required Action OnFrameCall;
        public required Action<int, int> ObjectLifeCall;
        public required Action<int> ObjectDestroy;
        public required Action<float, float> Update;
        public required Action LateUpdate;
        public required Action<float> FixedUpdate;
        public required Action<Scene, int> SceneLoaded;
        public required Action<Scene, Scene> ActiveSceneChanged;
        public required Action<Scene> SceneUnloaded;
        public required Action<bool> ApplicationFocus;
        public required Action<bool> ApplicationPause;
        public required Action ApplicationQuit;

        /// <summary>The binding of <paramref name="hub"/>, or null after logging the first method that is missing or does not fit.</summary>
        public static HubBinding? Create(Type hub)
        {
            try
            {
                return new HubBinding
                {
                    GameLaunch = Bind<Action>(hub, GameContract.GameLaunch),
                    GameOver = Bind<Action>(hub, GameContract.GameOver),
                    OnFrameCall = Bind<Action>(hub, GameContract.OnFrameCall),
                    ObjectLifeCall = Bind<Action<int, int>>(hub, GameContract.ObjectLifeCall),
                    ObjectDestroy = Bind<Action<int>>(hub, GameContract.ObjectDestroy),
                    Update = Bind<Action<float, float>>(hub, GameContract.Update),
                    LateUpdate = Bind<Action>(hub, GameContract.LateUpdate),
                    FixedUpdate = Bind<Action<float>>(hub, GameContract.FixedUpdate),
                    SceneLoaded = Bind<Action<Scene, int>>(hub, GameContract.SceneLoaded),
                    ActiveSceneChanged = Bind<Action<Scene, Scene>>(hub, GameContract.ActiveSceneChanged),
                    SceneUnloaded = Bind<Action<Scene>>(hub, GameContract.SceneUnloaded),
                    ApplicationFocus = Bind<Action<bool>>(hub, GameContract.ApplicationFocus),
                    ApplicationPause = Bind<Action<bool>>(hub, GameContract.ApplicationPause),
                    ApplicationQuit = Bind<Action>(hub, GameContract.ApplicationQuit),
                };
            }
            catch (MissingMethodException e)
            {
                Log.Error(e.Message);
                return null;
            }
        }

        /// <summary>The static hub method of that name whose parameters and result are exactly the callback's.</summary>
        private static T Bind<T>(Type hub, string name) where T : Delegate
        {
            var signature = typeof(T).GetMethod("Invoke")!;
            var parameters = Array.ConvertAll(signature.GetParameters(), p => p.ParameterType);
            var method = GameContract.FindHubMethod(hub, name, parameters);
            if (method == null || method.ReturnType != typeof(void))
            {
                throw new MissingMethodException("Not found method " + hub.FullName + "." + name + "("
                    + string.Join(", ", parameters.Select(p => p.Name)) + ") without result; the hub cannot be bound.");
            }
            return method.CreateDelegate<T>();
        }
    }
}
