using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Messages from the platform (the phone's SDK) to the game: a method name and one text, addressed to an
/// active scene object by name. They may be sent from any thread and are delivered on the main thread at
/// the next pump of its context, to every component of the object with a public instance method of that
/// name taking one string.
/// </summary>
public static class EngineMessaging
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    // A new run's game modules bring new types; the old ones must not stay reachable from here.
    static EngineMessaging() => GameModules.Reset += Receivers.Clear;

    public static void Send(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => Deliver(objectName, methodName, argument));
    }

    private static void Deliver(string objectName, string methodName, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"Message {methodName} was not delivered: no active object named \"{objectName}\".");
            return;
        }
        bool received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (!component) continue;
            var method = Receivers.GetOrAdd((component.GetType(), methodName), static key => FindReceiver(key.Item1, key.Item2));
            if (method == null) continue;
            received = true;
            try { method.Invoke(component, [argument]); }
            catch (TargetInvocationException e) { Log.Error(e.InnerException?.ToString() ?? e.ToString()); }
        }
        if (!received) Log.Warning($"Message {methodName} has no receiver on \"{objectName}\".");
    }

    private static MethodInfo? FindReceiver(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
}
