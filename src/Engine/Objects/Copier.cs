using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies engine objects. Object data is every public instance field and every field marked
/// <see cref="SerializedAttribute"/> (delegates are not data). Lists, arrays and other collections are cloned,
/// plain data objects are copied field by field, references to objects inside the copied tree point to their
/// copies and references outside it are kept. Everything else (private unmarked fields) starts fresh.
/// </summary>
internal static class Copier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> DataFields = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainValues = new();

    // Keyed by type: a new run's game modules bring new types, and the old ones must not stay reachable.
    static Copier() => GameModules.Reset += () =>
    {
        DataFields.Clear();
        PlainValues.Clear();
    };

    public static EngineObject Copy(EngineObject original, SceneObject? parent)
    {
        switch (original)
        {
            case SceneObject obj:
                return CopyTree(obj, parent);
            case Component component:
                CopyTree(component.SceneObject, parent, out var map);
                return (EngineObject)map[component];
            default:
                var asset = (EngineObject)Activator.CreateInstance(original.GetType(), nonPublic: true)!;
                asset.Name = original.Name;
                CopyFields(original, asset, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
                return asset;
        }
    }

    private static SceneObject CopyTree(SceneObject original, SceneObject? parent) => CopyTree(original, parent, out _);

    private static SceneObject CopyTree(SceneObject original, SceneObject? parent, out Dictionary<object, object> map)
    {
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("The parent is destroyed.", nameof(parent));
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the whole copy outside every scene, fill in the data, then attach it: waking happens only
        // once every field (including references across the copy) is in place.
        var root = CloneStructure(original, map);
        var pairs = new List<(Component From, Component To)>();
        foreach (var (from, to) in map)
            if (from is Component c) pairs.Add((c, (Component)to));
        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
            to.SetEnabledQuietly(from.Enabled);
        }
        root.Attach(parent?.Home ?? Scenes.ActiveData, parent);
        return root;
    }

    private static SceneObject CloneStructure(SceneObject original, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateTemplate(original.Name);
        map[original] = copy;
        copy.CopyStateFrom(original);
        foreach (var component in original.Components)
            if (!component.IsDestroyed) map[component] = copy.AddComponent(component.GetType());
        foreach (var child in original.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CloneStructure(child, map);
            childCopy.SetParent(copy);
        }
        return copy;
    }

    /// <summary>The fields that make up an object's data, base classes first, engine bases excluded.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => DataFields.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            chain.Insert(0, k);
        var fields = new List<FieldInfo>();
        foreach (var k in chain)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsData(f)) fields.Add(f);
        return [.. fields];
    });

    private static bool IsData(FieldInfo f) =>
        !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType) &&
        (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)));

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
            field.SetValue(to, CopyValue(field.GetValue(from), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var inside) ? inside : engineObject;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (IsPlainValue(type)) return value;
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)) return CopyPair(value, type, map);
            // A struct's lists are cloned like any other: fill the fresh box that reading the field gave.
            foreach (var field in FieldsOf(type)) field.SetValue(value, CopyValue(field.GetValue(value), map));
            return value;
        }
        if (map.TryGetValue(value, out var done)) return done;
        switch (value)
        {
            case Array array:
                var arrayCopy = (Array)array.Clone();
                map[value] = arrayCopy;
                if (IsPlainValue(type.GetElementType()!)) return arrayCopy;
                for (int i = 0; i < array.Length; i++) arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                return arrayCopy;
            case IList list when Construct(type) is IList listCopy:
                map[value] = listCopy;
                foreach (var item in list) listCopy.Add(CopyValue(item, map));
                return listCopy;
            case IDictionary dictionary when Construct(type) is IDictionary dictionaryCopy:
                map[value] = dictionaryCopy;
                foreach (DictionaryEntry entry in dictionary) dictionaryCopy[CopyValue(entry.Key, map)!] = CopyValue(entry.Value, map);
                return dictionaryCopy;
        }
        if (value is IEnumerable items && CollectionAdd(type) is ({ } add, bool reverse) && Construct(type) is { } collection)
        {
            map[value] = collection;
            var copies = new List<object?>();
            foreach (var item in items) copies.Add(CopyValue(item, map));
            if (reverse) copies.Reverse();
            foreach (var item in copies) add.Invoke(collection, [item]);
            return collection;
        }
        if (value is Delegate || Construct(type) is not { } plain) return value; // not data: shared
        map[value] = plain;
        CopyFields(value, plain, map);
        return plain;
    }

    /// <summary>The pairs of generic dictionaries: key and value go through the same copy as every field.</summary>
    private static object CopyPair(object pair, Type type, Dictionary<object, object> map)
    {
        var key = CopyValue(type.GetProperty(nameof(KeyValuePair<int, int>.Key))!.GetValue(pair), map);
        var value = CopyValue(type.GetProperty(nameof(KeyValuePair<int, int>.Value))!.GetValue(pair), map);
        return Activator.CreateInstance(type, key, value)!;
    }

    /// <summary>
    /// How to refill a generic collection that is neither a list nor a dictionary: the Add of sets and linked
    /// lists, a queue's Enqueue, a stack's Push (in reverse, since a stack lists its top first).
    /// </summary>
    private static (MethodInfo Add, bool Reverse)? CollectionAdd(Type type)
    {
        foreach (var face in type.GetInterfaces())
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(ICollection<>))
                return (face.GetMethod(nameof(ICollection<int>.Add))!, false);
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(Queue<>)) return (type.GetMethod(nameof(Queue<int>.Enqueue))!, false);
        if (definition == typeof(Stack<>)) return (type.GetMethod(nameof(Stack<int>.Push))!, true);
        return null;
    }

    /// <summary>A value type without references inside: copying the value copies everything.</summary>
    private static bool IsPlainValue(Type type) => PlainValues.GetOrAdd(type, static t =>
        t.IsPrimitive || t.IsEnum || t.IsPointer || !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(t).Invoke(null, null)!);

    private static object? Construct(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            return null;
        return Activator.CreateInstance(type, nonPublic: true);
    }
}
