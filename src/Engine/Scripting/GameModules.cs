using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The game code modules loaded in the current run, in load order. Lookups of a type by name search them
/// first and never look at a module registered by an earlier boot of the same process, so a second boot
/// that loads a newer copy of a game module gets the new types, not the old ones still in memory.
/// </summary>
public static class GameModules
{
    /// <summary>The name of the load context that holds the game modules.</summary>
    public const string ContextName = "HotUpdate";

    private static readonly object Gate = new();
    private static readonly List<Assembly> Current = [];
    private static readonly HashSet<Assembly> Retired = [];
    private static HotUpdateContext? _context;
    private static HashSet<string>? _hostNames; // guarded by Gate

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

    /// <summary>
    /// Loads a game module from its code and (optional) portable symbol bytes into the run's "HotUpdate"
    /// context and registers it. A module that references another game module finds the one loaded before
    /// it; everything else (engine, framework, class library) resolves in the default context, so both sides
    /// share one identity of every host type.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a managed module.</exception>
    /// <exception cref="InvalidOperationException">
    /// The module is named like an assembly of the host, or a module of that name is already loaded in this run.
    /// </exception>
    public static Assembly Load(byte[] code, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        string name = ModuleName(code);
        lock (Gate)
        {
            if (IsHostName(name)) throw new InvalidOperationException($"Module {name} is named like an assembly of the host.");
            _context ??= new HotUpdateContext();
            if (_context.Has(name)) throw new InvalidOperationException($"Module {name} is already loaded.");
            using var codeStream = new MemoryStream(code, writable: false);
            using var symbolStream = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
            var module = _context.LoadFromStream(codeStream, symbolStream);
            _context.Remember(name, module);
            Current.Add(module);
            return module;
        }
    }

    /// <summary>The assembly name that a module's metadata declares.</summary>
    /// <exception cref="BadImageFormatException">The bytes are not a managed module.</exception>
    public static string ModuleName(byte[] code)
    {
        ArgumentNullException.ThrowIfNull(code);
        if (code.Length == 0) throw new BadImageFormatException("The module is empty.");
        using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(code));
        if (!pe.HasMetadata) throw new BadImageFormatException("The module holds no managed metadata.");
        var reader = pe.GetMetadataReader();
        if (!reader.IsAssembly) throw new BadImageFormatException("The module is not an assembly.");
        return reader.GetString(reader.GetAssemblyDefinition().Name);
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
            // Modules stay in memory (the context is not collectible); the next run loads into a new one.
            _context = null;
        }
        Reset?.Invoke();
    }

    /// <summary>
    /// Whether the default context owns or can load an assembly of this name: the application's own and
    /// platform assemblies and whatever was loaded into it. A game module of such a name would split the
    /// identity of its types.
    /// </summary>
    private static bool IsHostName(string name)
    {
        if (_hostNames == null)
        {
            _hostNames = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string trusted)
                foreach (var path in trusted.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                    _hostNames.Add(Path.GetFileNameWithoutExtension(path));
        }
        if (_hostNames.Contains(name)) return true;
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>
    /// The game modules of one run. Not collectible: game code lives for the run, and a collectible context
    /// would make every host type that the game code touches pay for unloading support.
    /// </summary>
    private sealed class HotUpdateContext() : AssemblyLoadContext(ContextName, isCollectible: false)
    {
        private readonly Dictionary<string, Assembly> _byName = new(StringComparer.OrdinalIgnoreCase);

        public bool Has(string name)
        {
            lock (_byName) return _byName.ContainsKey(name);
        }

        public void Remember(string name, Assembly module)
        {
            lock (_byName) _byName[name] = module;
        }

        // Game modules loaded before (asked on whichever thread compiles the code); null hands every other
        // name to the default context.
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (assemblyName.Name == null) return null;
            lock (_byName) return _byName.TryGetValue(assemblyName.Name, out var module) ? module : null;
        }
    }
}
