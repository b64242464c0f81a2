using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The Java classes this process can reach, by name. Nothing is installed on the desktop but the engine's
/// player class, whose static <see cref="CurrentActivityField"/> reads <see cref="CurrentActivity"/> (null
/// here). Tests install fakes of the phone's classes and may set an activity.
/// </summary>
public static class JavaRegistry
{
    /// <summary>The engine's player class on the phone; it holds the current activity.</summary>
    public const string PlayerClass = "engine.player.GamePlayer";

    public const string CurrentActivityField = "currentActivity";

    private static readonly ConcurrentDictionary<string, JavaFake> Classes = new();

    static JavaRegistry() => Reset();

    /// <summary>The application's activity; null on the desktop.</summary>
    public static JavaObject? CurrentActivity { get; set; }

    public static void Install(string className, JavaFake fake)
    {
        ArgumentNullException.ThrowIfNull(fake);
        Classes[className] = fake;
    }

    /// <summary>Back to the desktop: no fakes, no activity.</summary>
    public static void Reset()
    {
        Classes.Clear();
        CurrentActivity = null;
        Install(PlayerClass, new JavaFake(PlayerClass).StaticField(CurrentActivityField, () => CurrentActivity));
    }

    internal static JavaFake? Find(string className) => Classes.GetValueOrDefault(className);
}
