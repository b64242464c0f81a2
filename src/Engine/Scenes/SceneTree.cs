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
///                       "fields": { "speed": 2.5, "names": ["a"], "target": { "ref": 3 },
///                                   "icon": { "bundle": "ui.ab", "asset": "assets/ui/icon.png", "type": "Engine.Sprite" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// Field values are the JSON of the field's type. Wherever an engine object sits in a field (directly, in a
/// list, a dictionary or a nested record) it is a reference: to a node of the same tree by its "id" (a
/// component field given an object's id takes the first component of its type on that object), or to an
/// asset of a bundle, resolved through an <see cref="IAssetResolver"/>. Component types are found by full
/// name, the current run's game modules first.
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

    /// <summary>
    /// Builds the tree as templates (outside every scene); their components do not wake. Asset references
    /// resolve through <paramref name="assets"/> (by default the loaded bundles).
    /// </summary>
    public SceneObject[] BuildTemplates(IAssetResolver? assets = null) => new Builder(this, assets).Build();

    /// <summary>
    /// The stored form of live objects and everything below them: every object and component gets an id,
    /// every data field is written, references inside the trees as ids and assets through
    /// <paramref name="assets"/> (by default the loaded bundles).
    /// </summary>
    /// <exception cref="FormatException">A field refers to an object that is neither in the trees nor an asset.</exception>
    public static SceneTree FromObjects(IEnumerable<SceneObject> roots, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return new Writer(assets ?? DefaultAssets).Write(roots);
    }

    private static IAssetResolver DefaultAssets => AssetBundle.Resolver;

    /// <summary>Builds the tree, checking every type and reference before the first object exists.</summary>
    internal sealed class Builder : TreeRefs
    {
        private readonly SceneTree _tree;
        private readonly IAssetResolver _assets;
        private readonly Dictionary<int, SceneNode> _objectIds = [];
        private readonly Dictionary<int, ComponentNode> _componentIds = [];
        private readonly Dictionary<ComponentNode, Type> _types = [];
        private readonly Dictionary<SceneNode, SceneObject> _objects = [];
        private readonly Dictionary<ComponentNode, Component> _components = [];

        public Builder(SceneTree tree, IAssetResolver? assets = null)
        {
            _tree = tree;
            _assets = assets ?? DefaultAssets;
            foreach (var node in tree.Objects) Index(node);
        }

        public SceneObject[] Build()
        {
            var roots = new List<SceneObject>(_tree.Objects.Count);
            try
            {
                foreach (var node in _tree.Objects) roots.Add(Create(node, null));
                Run(() =>
                {
                    foreach (var (node, component) in _components) Fill(node, component);
                    return 0;
                });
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
                    field.SetValue(component, value.Deserialize(field.FieldType, Json));
                }
                catch (JsonException e)
                {
                    throw new FormatException($"Field \"{name}\" of {component.GetType().FullName}: {e.Message}", e);
                }
            }
        }

        protected override EngineObject? Read(JsonElement value, Type type)
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (ReadAsset(value) is { } asset) return ResolveAsset(_assets, asset, type);
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var idElement) || !idElement.TryGetInt32(out int id))
                throw new FormatException($"A reference to {type.Name} must be {{\"ref\": id}}, an asset or null.");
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

        protected override void Write(Utf8JsonWriter writer, EngineObject value) =>
            throw new InvalidOperationException("A tree being built writes nothing.");
    }

    /// <summary>Turns live trees into their stored form.</summary>
    private sealed class Writer(IAssetResolver assets) : TreeRefs
    {
        private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);

        public SceneTree Write(IEnumerable<SceneObject> roots)
        {
            var live = roots.Where(static r => r).ToList();
            foreach (var root in live) Number(root);
            return Run(() =>
            {
                try
                {
                    return new SceneTree { Objects = live.Select(Node).ToList() };
                }
                catch (JsonException e)
                {
                    throw new FormatException(e.Message, e);
                }
            });
        }

        private void Number(SceneObject obj)
        {
            _ids[obj] = _ids.Count + 1;
            foreach (var c in obj.Components) if (c) _ids[c] = _ids.Count + 1;
            foreach (var child in obj.Children) if (child) Number(child);
        }

        private SceneNode Node(SceneObject obj) => new()
        {
            Name = obj.Name,
            Id = _ids[obj],
            Active = obj.ActiveSelf,
            Layer = obj.Layer,
            Position = obj.Position == Vector2.Zero ? null : [obj.Position.X, obj.Position.Y],
            Components = obj.Components.Where(static c => c).Select(ComponentOf).ToList(),
            Children = obj.Children.Where(static c => c).Select(Node).ToList(),
        };

        private ComponentNode ComponentOf(Component component)
        {
            var fields = FieldValues(component);
            return new ComponentNode
            {
                Type = component.GetType().FullName!,
                Id = _ids[component],
                Enabled = component.Enabled,
                Fields = fields.Count > 0 ? fields : null,
            };
        }

        protected override void Write(Utf8JsonWriter writer, EngineObject value)
        {
            if (_ids.TryGetValue(value, out int id))
            {
                writer.WriteStartObject();
                writer.WriteNumber("ref", id);
                writer.WriteEndObject();
                return;
            }
            var asset = assets.ReferenceOf(value)
                ?? throw new JsonException($"{value} is outside the stored trees and belongs to no loaded bundle.");
            WriteAsset(writer, asset);
        }

        protected override EngineObject? Read(JsonElement value, Type type) =>
            throw new InvalidOperationException("A tree being written reads nothing.");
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
