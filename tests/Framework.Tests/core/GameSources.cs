namespace Framework.Tests.Core;

/// <summary>
/// Sources of fixture game modules: an entry point "MainGame.Launch" and the hub "Framework.MessageHub",
/// each logging what the framework calls ("game:…", "hub:…"), with any hub method replaceable.
/// </summary>
public static class GameSources
{
    private static readonly (string Name, string Line)[] HubMethods =
    [
        ("GameLaunch", "private static void GameLaunch() => Log.Info(\"hub:GameLaunch\");"),
        ("GameOver", "private static void GameOver() => Log.Info(\"hub:GameOver\");"),
        ("OnFrameCall", "private static void OnFrameCall() => Log.Info(\"hub:OnFrameCall\");"),
        ("ObjectLifeCall", "private static void ObjectLifeCall(int instanceId, int eventType) => Log.Info($\"hub:ObjectLifeCall {eventType}\");"),
        ("ObjectDestroy", "private static void ObjectDestroy(int instanceId) => Log.Info(\"hub:ObjectDestroy\");"),
        ("Update", "private static void Update(float deltaTime, float unscaledDeltaTime) => Log.Info(\"hub:Update\");"),
        ("LateUpdate", "private static void LateUpdate() => Log.Info(\"hub:LateUpdate\");"),
        ("FixedUpdate", "private static void FixedUpdate(float fixedDeltaTime) => Log.Info(\"hub:FixedUpdate\");"),
        ("SceneLoaded", "private static void SceneLoaded(Scene scene, int loadMode) => Log.Info($\"hub:SceneLoaded {scene.Name} {loadMode}\");"),
        ("ActiveSceneChanged", "private static void ActiveSceneChanged(Scene old, Scene scene) => Log.Info($\"hub:ActiveSceneChanged {scene.Name}\");"),
        ("SceneUnloaded", "private static void SceneUnloaded(Scene scene) => Log.Info($\"hub:SceneUnloaded {scene.Name}\");"),
        ("ApplicationFocus", "private static void ApplicationFocus(bool focus) => Log.Info($\"hub:ApplicationFocus {focus}\");"),
        ("ApplicationPause", "private static void ApplicationPause(bool pause) => Log.Info($\"hub:ApplicationPause {pause}\");"),
        ("ApplicationQuit", "private static void ApplicationQuit() => Log.Info(\"hub:ApplicationQuit\");"),
    ];

    /// <summary>The hub class; <paramref name="replace"/> swaps the named method for other source (empty: removed).</summary>
    public static string Hub(string? method = null, string replace = "") =>
        "using Engine;\nnamespace Framework\n{\n    public static class MessageHub\n    {\n"
        + string.Join("\n", HubMethods.Select(m => "        " + (m.Name == method ? replace : m.Line)))
        + "\n    }\n}\n";

    /// <summary>The entry point class, logging "game:Launch" and the text given.</summary>
    public static string EntryPoint(string text = "") =>
        "using Engine;\npublic static class MainGame\n{\n    public static void Launch() => Log.Info(\"game:Launch" + text + "\");\n}\n";

    /// <summary>A whole game: entry point and hub.</summary>
    public static string[] Game(string text = "") => [EntryPoint(text), Hub()];
}
