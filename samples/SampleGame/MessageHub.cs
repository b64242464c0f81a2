/*
 * Most callbacks append a line to Calls as they run, so the list keeps the order of events. Update
 * instead stamps the current frame and empties the UI message queue, counting what it pulls.
 * MainGame's repeating timer compares that stamp with the current frame to tell whether it ran
 * before or after Update, and shows the count on its clock.
 */
using Engine;
using Framework.Core.MessageQueue;

namespace Framework;

/// <summary>
/// The sample game's message hub: records what the framework calls (the per-frame calls are counted, not
/// recorded) and drains the UI event queue each frame, as game code does.
/// </summary>
public static class MessageHub
{
    public static readonly List<string> Calls = [];

    /// <summary>
    /// Starts below zero so that it matches no real frame before the first Update.
    /// </summary>
    public static int LastUpdateFrame = -1;

    public static int UiEvents;

    private static void GameLaunch() => Calls.Add("GameLaunch");
    private static void GameOver() => Calls.Add("GameOver");
    private static void OnFrameCall() { }
    private static void ObjectLifeCall(int instanceId, int eventType) => Calls.Add($"ObjectLifeCall {eventType}");
    private static void ObjectDestroy(int instanceId) => Calls.Add("ObjectDestroy");

    private static void Update(float deltaTime, float unscaledDeltaTime)
    {
        LastUpdateFrame = EngineTime.FrameCount;
        var queue = UIMessageQueue.Instance;
        // Count is read again on each pass, so messages queued during the drain also go this
        // frame.
        while (queue.Count > 0)
        {
            queue.Pull();
            UiEvents++;
        }
    }

    private static void LateUpdate() { }
    private static void FixedUpdate(float fixedDeltaTime) { }

    private static void SceneLoaded(Scene scene, int loadMode) => Calls.Add($"SceneLoaded {scene.Name} {loadMode}");

    private static void ActiveSceneChanged(Scene old, Scene scene) => Calls.Add($"ActiveSceneChanged {scene.Name}");
    private static void SceneUnloaded(Scene scene) => Calls.Add($"SceneUnloaded {scene.Name}");
    private static void ApplicationFocus(bool focus) => Calls.Add($"ApplicationFocus {focus}");
    private static void ApplicationPause(bool pause) => Calls.Add($"ApplicationPause {pause}");
    private static void ApplicationQuit() => Calls.Add("ApplicationQuit");
}
