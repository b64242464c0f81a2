using Engine;

namespace Framework;

/// <summary>The sample game's message hub: records what the framework calls, in order.</summary>
public static class MessageHub
{
    public static readonly List<string> Calls = [];

    private static void GameLaunch() => Calls.Add("GameLaunch");
    private static void GameOver() => Calls.Add("GameOver");
    private static void OnFrameCall() => Calls.Add("OnFrameCall");
    private static void ObjectLifeCall(int instanceId, int eventType) => Calls.Add($"ObjectLifeCall {instanceId} {eventType}");
    private static void ObjectDestroy(int instanceId) => Calls.Add($"ObjectDestroy {instanceId}");
    private static void Update(float deltaTime, float unscaledDeltaTime) => Calls.Add("Update");
    private static void LateUpdate() => Calls.Add("LateUpdate");
    private static void FixedUpdate(float fixedDeltaTime) => Calls.Add("FixedUpdate");
    private static void SceneLoaded(Scene scene, int loadMode) => Calls.Add($"SceneLoaded {scene.Name} {loadMode}");
    private static void ActiveSceneChanged(Scene old, Scene scene) => Calls.Add($"ActiveSceneChanged {old.Name} {scene.Name}");
    private static void SceneUnloaded(Scene scene) => Calls.Add($"SceneUnloaded {scene.Name}");
    private static void ApplicationFocus(bool focus) => Calls.Add($"ApplicationFocus {focus}");
    private static void ApplicationPause(bool pause) => Calls.Add($"ApplicationPause {pause}");
    private static void ApplicationQuit() => Calls.Add("ApplicationQuit");
}
