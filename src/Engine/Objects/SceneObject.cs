using System.Numerics;

namespace Engine;

/// <summary>
/// A node of a scene: name, parent and children, active state, layer, local position and components.
/// <c>new SceneObject(name)</c> creates it at the root of the active scene. A template (an object held by
/// an asset, see <see cref="CreateTemplate"/>) belongs to no scene: its components never wake, and copies
/// of it go into a scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _dying;

    public SceneObject(string name = "SceneObject") : this(name, Scenes.ActiveData)
    {
    }

    private SceneObject(string name, SceneData? scene)
    {
        Name = name;
        Home = scene;
        Runtime.Register(this);
        if (scene != null)
        {
            scene.Roots.Add(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Creates an object outside every scene, as asset content (an object template).</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    internal SceneData? Home { get; private set; }

    public bool IsTemplate => Home == null;

    /// <summary>The scene the object belongs to; an invalid scene for templates.</summary>
    public Scene Scene => Home?.Value ?? default;

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public int Layer { get; set; }

    /// <summary>Position relative to the parent, in logical screen units.</summary>
    public Vector2 Position { get; set; }

    public Vector2 WorldPosition => _parent == null ? Position : _parent.WorldPosition + Position;

    public bool IsKeptAcrossLoads => Home != null && Home.IsKeep;

    public SceneObject Root => _parent == null ? this : _parent.Root;

    /// <summary>Sets the object's own active state; the tree below wakes, enables or disables to match.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the root of its scene).</summary>
    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed) throw new InvalidOperationException("The object is destroyed.");
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new ArgumentException("The new parent is destroyed.", nameof(parent));
            for (var p = parent; p != null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new ArgumentException("An object cannot become its own descendant.", nameof(parent));
        }
        Detach();
        _parent = parent;
        if (parent is null) Home?.Roots.Add(this);
        else parent._children.Add(this);
        MoveToScene(parent is null ? Home : parent.Home);
        RefreshActive();
    }

    /// <summary>Marks the object's whole tree to survive Single scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Root;
        if (root.Home == null || root.Home.IsKeep) return;
        root.Home.Roots.Remove(root);
        var keep = Scenes.KeepData;
        keep.Roots.Add(root);
        root.MoveToScene(keep);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = Component.Create(type, this);
        _components.Add(component);
        Runtime.Register(component);
        if (_dying) component.DestroyNow();
        else Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) found.Add(match);
        return [.. found];
    }

    /// <summary>Components of the type on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInTree<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) found.Add(match);
        foreach (var child in _children) child.CollectInChildren(found, includeInactive);
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
            if (!child.IsDestroyed && child.Name == name) return child;
        return null;
    }

    /// <summary>A descendant by a path of names relative to this object, such as "a/b/c".</summary>
    public SceneObject? FindByPath(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>
    /// An active object by name across the loaded scenes, in creation order. A name with "/" is a path:
    /// its first part names a root object.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) return null;
        int slash = name.IndexOf('/', 1);
        string first = slash < 0 ? name.TrimStart('/') : name[..slash].TrimStart('/');
        foreach (var obj in Runtime.Objects())
        {
            if (!obj._activeInHierarchy || obj.Name != first) continue;
            if (slash < 0) return obj;
            if (obj._parent != null) continue;
            var found = obj.FindByPath(name[(slash + 1)..]);
            if (found != null && found._activeInHierarchy) return found;
        }
        return null;
    }

    /// <summary>The first live component of the type on an active object, in creation order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        FindFirst(typeof(T), includeInactive) as T;

    public static Component? FindFirst(Type type, bool includeInactive = false)
    {
        foreach (var c in Runtime.ComponentsInOrder())
        {
            if (c.IsDestroyed || !type.IsInstanceOfType(c)) continue;
            var owner = c.SceneObject;
            if (owner.IsTemplate) continue;
            if (includeInactive || owner._activeInHierarchy) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void CopyStateFrom(SceneObject original)
    {
        _activeSelf = original._activeSelf;
        Layer = original.Layer;
        Position = original.Position;
    }

    /// <summary>Puts a detached tree (built as a template) into a scene, waking what becomes active.</summary>
    internal void Attach(SceneData? home, SceneObject? parent)
    {
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
            MoveToScene(parent.Home);
        }
        else
        {
            home?.Roots.Add(this);
            MoveToScene(home);
        }
        RefreshActive();
    }

    private void Detach()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Home?.Roots.Remove(this);
    }

    private void MoveToScene(SceneData? scene)
    {
        Home = scene;
        foreach (var child in _children) child.MoveToScene(scene);
    }

    private bool ComputeActive() =>
        _activeSelf && !_dying && (_parent == null ? Home != null : _parent._activeInHierarchy);

    private void RefreshActive()
    {
        bool now = ComputeActive();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Walk a snapshot: a callback may remove components, and one it adds activates itself in
        // AddComponent. Each step re-checks the live state, since a callback may change activity again.
        foreach (var component in _components.ToArray())
        {
            if (now) Lifecycle.Activate(component);
            else Lifecycle.Deactivate(component);
        }
        foreach (var child in _children.ToArray()) child.RefreshActive();
    }

    internal override void DestroyNow()
    {
        if (_dying) return;
        MarkDying();
        // Disable the whole tree first, then run the destroy callbacks, parents before children.
        RefreshActiveAfterDying();
        DestroyTree();
        Detach();
        _parent = null;
    }

    private void MarkDying()
    {
        _dying = true;
        foreach (var child in _children) child.MarkDying();
    }

    private void RefreshActiveAfterDying()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        foreach (var component in _components.ToArray()) Lifecycle.Deactivate(component);
        foreach (var child in _children.ToArray()) child.RefreshActiveAfterDying();
    }

    private void DestroyTree()
    {
        if (IsDestroyed) return;
        // Components added by a destroy callback are destroyed too (AddComponent does that while dying);
        // one already being destroyed further up the stack removes itself when its callback returns.
        for (var next = NextLiveComponent(); next != null; next = NextLiveComponent()) next.DestroyNow();
        while (_children.Count > 0)
        {
            var child = _children[0];
            _children.RemoveAt(0);
            child._parent = null;
            child.DestroyTree();
        }
        MarkDestroyed();
        Runtime.Unregister(this);
    }

    private Component? NextLiveComponent()
    {
        foreach (var c in _components)
            if (!c.Dying) return c;
        return null;
    }

    /// <summary>Boot drops every object without callbacks.</summary>
    internal void Discard()
    {
        _dying = true;
        _activeInHierarchy = false;
        foreach (var c in _components) c.MarkDestroyed();
        MarkDestroyed();
    }
}
