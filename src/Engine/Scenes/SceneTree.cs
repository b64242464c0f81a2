using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The stored form of a tree of scene objects (a scene's content or an object template), as JSON:
/// <code>
/// { "objects": [ { "name": "Canvas", "active": true, "layer": 1, "position": [0, 0], "id": 1,
///     "components": [ { "type": "Namespace.TypeName", "enabled": true, "id": 2,
///                       "fields": { "speed": 2.5, "names": ["a"], "target": { "ref": 3 } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Field values are the JSON of the field's type; a field holding a scene object or a component refers to a
/// node of the same tree by its "id" (a component field given an object's id takes the first component of
/// its type on that object). Component types are found by full name among the loaded assemblies.
/// </summary>
public sealed class SceneTree
{
    private static readonly JsonSerializerOptions FileJson = new(ResourceStore.Json)
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    public List<SceneNode> Objects { get; set; } = [];

    public static SceneTree Parse(string json) =>
        JsonSerializer.Deserialize<SceneTree>(json, FileJson) ?? throw new JsonException("The scene file holds null.");

    public string ToJson() => JsonSerializer.Serialize(this, FileJson);

    /// <summary>Builds the tree as templates (outside every scene); their components do not wake.</summary>
    public SceneObject[] BuildTemplates() => new Builder(this).Build();

    /// <summary>Builds the tree, checking every type and reference before the first object exists.</summary>
    internal sealed class Builder
    {
        private readonly SceneTree _tree;
        private readonly Dictionary<int, SceneNode> _objectIds = [];
        private readonly Dictionary<int, ComponentNode> _componentIds = [];
        private readonly Dictionary<ComponentNode, Type> _types = [];
        private readonly Dictionary<SceneNode, SceneObject> _objects = [];
        private readonly Dictionary<ComponentNode, Component> _components = [];

        public Builder(SceneTree tree)
        {
            _tree = tree;
            foreach (var node in tree.Objects) Index(node);
        }

        public SceneObject[] Build()
        {
            var roots = new List<SceneObject>(_tree.Objects.Count);
            try
            {
                foreach (var node in _tree.Objects) roots.Add(Create(node, null));
                foreach (var (node, component) in _components) Fill(node, component);
                return [.. roots];
            }
            catch
            {
                // Nothing of a refused tree stays behind (its components never woke: no callbacks run).
                foreach (var obj in _objects.Values) if (obj.Parent is null) obj.DestroyNow();
                throw;
            }
        }

        private void Index(SceneNode node)
        {
            if (node.Id is { } id && (!_objectIds.TryAdd(id, node) || _componentIds.ContainsKey(id)))
                throw new FormatException($"The id {id} is used twice.");
            foreach (var c in node.Components)
            {
                if (string.IsNullOrEmpty(c.Type)) throw new FormatException($"A component of \"{node.Name}\" has no type.");
                var type = FindType(c.Type) ?? throw new FormatException($"Unknown component type \"{c.Type}\" on \"{node.Name}\".");
                if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract)
                    throw new FormatException($"\"{c.Type}\" on \"{node.Name}\" is not a concrete component type.");
                _types[c] = type;
                if (c.Id is { } cid && (!_componentIds.TryAdd(cid, c) || _objectIds.ContainsKey(cid)))
                    throw new FormatException($"The id {cid} is used twice.");
            }
            foreach (var child in node.Children) Index(child);
        }

        private SceneObject Create(SceneNode node, SceneObject? parent)
        {
            var obj = SceneObject.CreateTemplate(node.Name ?? "SceneObject");
            if (!node.Active) obj.SetActive(false);
            obj.Layer = node.Layer;
            if (node.Position is { Length: 2 } p) obj.Position = new Vector2(p[0], p[1]);
            if (parent is not null) obj.SetParent(parent);
            _objects[node] = obj;
            foreach (var c in node.Components)
            {
                var component = obj.AddComponent(_types[c]);
                component.SetEnabledQuietly(c.Enabled);
                _components[c] = component;
            }
            foreach (var child in node.Children) Create(child, obj);
            return obj;
        }

        private void Fill(ComponentNode node, Component component)
        {
            if (node.Fields == null) return;
            var fields = Copier.FieldsOf(component.GetType());
            foreach (var (name, value) in node.Fields)
            {
                var field = Array.Find(fields, f => f.Name == name)
                    ?? throw new FormatException($"{component.GetType().FullName} has no data field \"{name}\".");
                try
                {
                    field.SetValue(component, Read(value, field.FieldType));
                }
                catch (JsonException e)
                {
                    throw new FormatException($"Field \"{name}\" of {component.GetType().FullName}: {e.Message}", e);
                }
            }
        }

        private object? Read(JsonElement value, Type type)
        {
            if (typeof(EngineObject).IsAssignableFrom(type)) return Resolve(value, type);
            var element = type.IsArray ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
            if (element != null && typeof(EngineObject).IsAssignableFrom(element) && value.ValueKind == JsonValueKind.Array)
            {
                var items = value.EnumerateArray().Select(v => Resolve(v, element)).ToArray();
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(element, items.Length);
                    for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items) list.Add(item);
                return list;
            }
            return value.Deserialize(type, ResourceStore.Json);
        }

        private EngineObject? Resolve(JsonElement value, Type type)
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var idElement) || !idElement.TryGetInt32(out int id))
                throw new FormatException($"A reference to {type.Name} must be {{\"ref\": id}} or null.");
            EngineObject? target = null;
            if (_objectIds.TryGetValue(id, out var objectNode))
            {
                var obj = _objects[objectNode];
                target = type.IsAssignableFrom(typeof(SceneObject)) ? obj : obj.GetComponent(type);
            }
            else if (_componentIds.TryGetValue(id, out var componentNode))
            {
                var component = _components[componentNode];
                target = type.IsInstanceOfType(component) ? component : component.SceneObject.GetComponent(type);
                if (target == null && type.IsAssignableFrom(typeof(SceneObject))) target = component.SceneObject;
            }
            else throw new FormatException($"The reference {id} names no node of the tree.");
            return target ?? throw new FormatException($"The reference {id} holds no {type.Name}.");
        }
    }

    private static readonly Dictionary<string, Type?> TypeCache = [];

    static SceneTree() => GameModules.Reset += () =>
    {
        lock (TypeCache) TypeCache.Clear();
    };

    internal static Type? FindType(string fullName)
    {
        lock (TypeCache)
        {
            if (TypeCache.TryGetValue(fullName, out var cached)) return cached;
            var found = GameModules.FindType(fullName);
            // Misses are not cached: a module loaded later may bring the type.
            if (found != null) TypeCache[fullName] = found;
            return found;
        }
    }
}

public sealed class SceneNode
{
    public string? Name { get; set; }
    public int? Id { get; set; }
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public float[]? Position { get; set; }
    public List<ComponentNode> Components { get; set; } = [];
    public List<SceneNode> Children { get; set; } = [];
}

public sealed class ComponentNode
{
    public string Type { get; set; } = "";
    public int? Id { get; set; }
    public bool Enabled { get; set; } = true;
    public Dictionary<string, JsonElement>? Fields { get; set; }
}
