using System.Reflection;
using Engine;

namespace Framework.Core;

/// <summary>
/// The points at which the system reaches the hot-update game code: the entry point and the message hub
/// with its static methods (any visibility, declared in the hub, exactly these parameters).
/// </summary>
public static class GameContract
{
    /// <summary>Default entry point: class name and method name joined by a dot (split at the last one).</summary>
    public const string EntryPoint = "MainGame.Launch";

    /// <summary>Full name of the hub class, looked up in the entry point's module.</summary>
    public const string MessageHub = "Framework.MessageHub";

    /// <summary>Member lookup flags: declared only, instance, static, public and non-public (62).</summary>
    public const BindingFlags MemberFlags =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public const string GameLaunch = "GameLaunch";
    public const string GameOver = "GameOver";
    public const string OnFrameCall = "OnFrameCall";
    public const string ObjectLifeCall = "ObjectLifeCall";
    public const string ObjectDestroy = "ObjectDestroy";
    public const string Update = "Update";
    public const string LateUpdate = "LateUpdate";
    public const string FixedUpdate = "FixedUpdate";
    public const string SceneLoaded = "SceneLoaded";
    public const string ActiveSceneChanged = "ActiveSceneChanged";
    public const string SceneUnloaded = "SceneUnloaded";
    public const string ApplicationFocus = "ApplicationFocus";
    public const string ApplicationPause = "ApplicationPause";
    public const string ApplicationQuit = "ApplicationQuit";

    /// <summary>Every hub method with its exact parameter types, in the order of the contract.</summary>
    public static readonly IReadOnlyList<(string Name, Type[] Parameters)> HubMethods =
    [
        (GameLaunch, []),
        (GameOver, []),
        (OnFrameCall, []),
        (ObjectLifeCall, [typeof(int), typeof(int)]),
        (ObjectDestroy, [typeof(int)]),
        (Update, [typeof(float), typeof(float)]),
        (LateUpdate, []),
        (FixedUpdate, [typeof(float)]),
        (SceneLoaded, [typeof(Scene), typeof(int)]),
        (ActiveSceneChanged, [typeof(Scene), typeof(Scene)]),
        (SceneUnloaded, [typeof(Scene)]),
        (ApplicationFocus, [typeof(bool)]),
        (ApplicationPause, [typeof(bool)]),
        (ApplicationQuit, []),
    ];

    /// <summary>Splits "Class.Method" at the last dot; null when there is no dot.</summary>
    public static (string Type, string Method)? SplitEntryPoint(string entryPoint)
    {
        int dot = entryPoint.LastIndexOf('.');
        if (dot <= 0 || dot == entryPoint.Length - 1) return null;
        return (entryPoint[..dot], entryPoint[(dot + 1)..]);
    }

    /// <summary>The hub method of that name with exactly these parameters, static, declared in the hub.</summary>
    public static MethodInfo? FindHubMethod(Type hub, string name, Type[] parameters)
    {
        var method = hub.GetMethod(name, MemberFlags, parameters);
        return method is { IsStatic: true } ? method : null;
    }
}
