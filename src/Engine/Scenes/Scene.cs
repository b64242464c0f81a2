namespace Engine;

public enum SceneLoadMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A scene value: stays usable (name, path, handle) after its scene was unloaded.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    private readonly string? _name;
    private readonly string? _path;

    internal Scene(int handle, string name, string path)
    {
        Handle = handle;
        _name = name;
        _path = path;
    }

    /// <summary>Run-unique number of the scene; 0 for the invalid scene.</summary>
    public int Handle { get; }

    public string Name => _name ?? "";

    public string Path => _path ?? "";

    /// <summary>The scene is loaded or being loaded.</summary>
    public bool IsValid => Scenes.Lookup(Handle) != null;

    public bool IsLoaded => Scenes.Lookup(Handle) is { IsLoaded: true };

    public int RootCount => Scenes.Lookup(Handle)?.Roots.Count ?? 0;

    public SceneObject[] GetRootObjects() => Scenes.Lookup(Handle)?.Roots.ToArray() ?? [];

    public bool Equals(Scene other) => Handle == other.Handle;

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => Handle;

    public static bool operator ==(Scene a, Scene b) => a.Handle == b.Handle;

    public static bool operator !=(Scene a, Scene b) => a.Handle != b.Handle;

    public override string ToString() => $"{Name} ({Path})";
}

/// <summary>The engine's record of one scene.</summary>
internal sealed class SceneData(int handle, string name, string path, bool isKeep = false)
{
    public readonly RootList Roots = new();

    public Scene Value { get; } = new(handle, name, path);

    /// <summary>The scene that holds objects kept across loads; never in the loaded list.</summary>
    public bool IsKeep { get; } = isKeep;

    public bool IsLoaded { get; set; }
}

/// <summary>
/// The root objects of a scene, in the order they became roots. Adding and removing one takes constant
/// time, so destroying thousands of copies made at the root is not quadratic.
/// </summary>
internal sealed class RootList
{
    private readonly LinkedList<SceneObject> _order = new();
    private readonly Dictionary<SceneObject, LinkedListNode<SceneObject>> _nodes = new(ReferenceEqualityComparer.Instance);

    public int Count => _order.Count;

    public void Add(SceneObject root)
    {
        if (!_nodes.ContainsKey(root)) _nodes.Add(root, _order.AddLast(root));
    }

    public void Remove(SceneObject root)
    {
        if (_nodes.Remove(root, out var node)) _order.Remove(node);
    }

    public SceneObject[] ToArray() => [.. _order];

    public LinkedList<SceneObject>.Enumerator GetEnumerator() => _order.GetEnumerator();
}
