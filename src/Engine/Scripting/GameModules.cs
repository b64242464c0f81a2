using System.Reflection;

namespace Engine;

/// <summary>
/// The game code modules loaded in the current run, in load order. Lookups of a type by name search them
/// first and never look at a module registered by an earlier boot of the same process, so a second boot
/// that loads a newer copy of a game module gets the new types, not the old ones still in memory.
/// </summary>
public static class GameModules
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Current = [];
    private static readonly HashSet<Assembly> Retired = [];

    /// <summary>Raised at boot after the modules are dropped, so every cache keyed by type or type name starts empty.</summary>
    public static event Action? Reset;

    /// <summary>The current run's modules, in load order.</summary>
    public static IReadOnlyList<Assembly> Loaded
    {
        get
        {
            lock (Gate) return Current.ToArray();
        }
    }

    /// <summary>Registers a module loaded for the current run; a module registered by an earlier run stays retired.</summary>
    public static void Add(Assembly module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (Gate)
        {
            if (Retired.Contains(module)) throw new InvalidOperationException($"Module {module.GetName().Name} belongs to an earlier run.");
            if (!Current.Contains(module)) Current.Add(module);
        }
    }

    /// <summary>Every module to search for a type, in order: the current game modules, then the rest of the process.</summary>
    public static IEnumerable<Assembly> SearchOrder()
    {
        Assembly[] current;
        HashSet<Assembly> skip;
        lock (Gate)
        {
            current = Current.ToArray();
            skip = [.. Retired, .. Current];
        }
        foreach (var module in current) yield return module;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (!skip.Contains(assembly)) yield return assembly;
    }

    /// <summary>The first type with this full name in <see cref="SearchOrder"/>, or null.</summary>
    public static Type? FindType(string fullName)
    {
        foreach (var module in SearchOrder())
        {
            var found = module.GetType(fullName, throwOnError: false);
            if (found != null) return found;
        }
        return null;
    }

    internal static void ResetForBoot()
    {
        lock (Gate)
        {
            foreach (var module in Current) Retired.Add(module);
            Current.Clear();
        }
        Reset?.Invoke();
    }
}
