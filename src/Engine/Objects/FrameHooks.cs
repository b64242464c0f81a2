using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks a component type overrides, so the frame loop skips the rest.</summary>
internal readonly record struct FrameHooks(bool Update, bool LateUpdate, bool FixedUpdate)
{
    private static readonly ConcurrentDictionary<Type, FrameHooks> Cache = new();

    // A new run's game modules bring new types; the old ones must not stay reachable from here.
    static FrameHooks() => GameModules.Reset += Cache.Clear;

    public static FrameHooks Of(Type type) => Cache.GetOrAdd(type, static t => new FrameHooks(
        Overrides(t, nameof(Component.OnUpdate)),
        Overrides(t, nameof(Component.OnLateUpdate)),
        Overrides(t, nameof(Component.OnFixedUpdate))));

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);
}
