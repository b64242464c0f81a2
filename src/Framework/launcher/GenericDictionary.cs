using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// A dictionary the engine can store with a scene or an asset. The engine stores lists, not hash maps, so
/// the content is kept twice: the stored list of pairs in insertion order, and the map every lookup uses,
/// with each key's list position so that removals and replacements need no search. After loading, the
/// maps are rebuilt from the list; a null key or a key stored twice is kept in the list but only the
/// first pair of a key is reachable.
/// </summary>
[JsonConverter(typeof(GenericDictionaryJsonConverter))]
public class GenericDictionary<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    /// <summary>The stored form of one entry.</summary>
    public readonly struct KeyValuePair
    {
        public readonly TKey Key;
        public readonly TValue Value;

        public KeyValuePair(TKey key, TValue value)
        {
            Key = key;
            Value = value;
        }
    }

    private readonly List<KeyValuePair> list = [];
    private readonly Dictionary<TKey, int> indexByKey = [];
    private readonly Dictionary<TKey, TValue> dict = [];
    private bool keyCollision;

    public TValue this[TKey key]
    {
        get => dict[key];
        set
        {
            dict[key] = value;
            if (indexByKey.TryGetValue(key, out int index))
            {
                list[index] = new KeyValuePair(key, value);
            }
            else
            {
                list.Add(new KeyValuePair(key, value));
                indexByKey[key] = list.Count - 1;
            }
        }
    }

    public ICollection<TKey> Keys => dict.Keys;

    public ICollection<TValue> Values => dict.Values;

    public int Count => dict.Count;

    /// <summary>Informational; no operation checks it.</summary>
    public bool IsReadOnly { get; set; }

    /// <summary>Whether the last load met a null key or a key stored twice (for inspection).</summary>
    internal bool KeyCollision => keyCollision;

    /// <summary>The stored list as it stands.</summary>
    internal IReadOnlyList<KeyValuePair> StoredPairs => list;

    public bool ContainsKey(TKey key) => dict.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => dict.TryGetValue(key, out value);

    public void Add(TKey key, TValue value)
    {
        dict.Add(key, value);
        list.Add(new KeyValuePair(key, value));
        indexByKey[key] = list.Count - 1;
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <summary>
    /// Removes the key's pair from the map and the list, and with it any later stored pair of the same key
    /// that a load left behind, so the key does not come back when the list is stored and loaded again.
    /// </summary>
    public bool Remove(TKey key)
    {
        if (!dict.Remove(key)) return false;
        int position = indexByKey[key];
        var comparer = dict.Comparer;
        int write = position;
        for (int read = position + 1; read < list.Count; read++)
        {
            var pair = list[read];
            if (pair.Key is not null)
            {
                if (comparer.Equals(pair.Key, key)) continue;
                if (indexByKey.TryGetValue(pair.Key, out int at) && at == read) indexByKey[pair.Key] = write;
            }
            list[write++] = pair;
        }
        list.RemoveRange(write, list.Count - write);
        indexByKey.Remove(key);
        return true;
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        dict.TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public void Clear()
    {
        dict.Clear();
        list.Clear();
        indexByKey.Clear();
    }

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        if (array == null) throw new ArgumentException("The array cannot be null.");
        if (arrayIndex < 0) throw new ArgumentOutOfRangeException(nameof(arrayIndex), "The starting array index cannot be negative.");
        if (array.Length - arrayIndex < Count) throw new ArgumentException("The destination array has fewer elements than the collection.");
        ((ICollection<KeyValuePair<TKey, TValue>>)dict).CopyTo(array, arrayIndex);
    }

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => dict.GetEnumerator();

    /// <summary>Before the dictionary is stored: nothing to do, the list is always current.</summary>
    public void OnBeforeStore()
    {
    }

    /// <summary>After the stored list was loaded: rebuilds the maps from it; the first pair of a key wins.</summary>
    public void OnAfterLoad()
    {
        dict.Clear();
        indexByKey.Clear();
        keyCollision = false;
        for (int i = 0; i < list.Count; i++)
        {
            var pair = list[i];
            if (pair.Key is null || dict.ContainsKey(pair.Key))
            {
                keyCollision = true;
                continue;
            }
            dict.Add(pair.Key, pair.Value);
            indexByKey.Add(pair.Key, i);
        }
    }

    /// <summary>Puts a loaded list in place of the content and rebuilds the maps.</summary>
    internal void Load(IEnumerable<KeyValuePair> pairs)
    {
        list.Clear();
        list.AddRange(pairs);
        OnAfterLoad();
    }
}

/// <summary>
/// The stored form of every <see cref="GenericDictionary{TKey, TValue}"/>: its list of pairs, as a JSON array
/// of {"Key": …, "Value": …} objects in list order. Reading ends with the after-loading rebuild.
/// </summary>
internal sealed class GenericDictionaryJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(GenericDictionary<,>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(PairsConverter<,>).MakeGenericType(typeToConvert.GetGenericArguments()))!;

    private sealed class PairsConverter<TKey, TValue> : JsonConverter<GenericDictionary<TKey, TValue>> where TKey : notnull
    {
        private const string KeyName = "Key";
        private const string ValueName = "Value";

        public override GenericDictionary<TKey, TValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A stored dictionary is a JSON array of pairs.");
            var pairs = new List<GenericDictionary<TKey, TValue>.KeyValuePair>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A stored pair is a JSON object.");
                TKey key = default!;
                TValue value = default!;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string? name = reader.GetString();
                    reader.Read();
                    switch (name)
                    {
                        case KeyName: key = JsonSerializer.Deserialize<TKey>(ref reader, options)!; break;
                        case ValueName: value = JsonSerializer.Deserialize<TValue>(ref reader, options)!; break;
                        default: reader.Skip(); break;
                    }
                }
                pairs.Add(new GenericDictionary<TKey, TValue>.KeyValuePair(key, value));
            }
            var dictionary = new GenericDictionary<TKey, TValue>();
            dictionary.Load(pairs);
            return dictionary;
        }

        public override void Write(Utf8JsonWriter writer, GenericDictionary<TKey, TValue> value, JsonSerializerOptions options)
        {
            value.OnBeforeStore();
            writer.WriteStartArray();
            foreach (var pair in value.StoredPairs)
            {
                writer.WriteStartObject();
                writer.WritePropertyName(KeyName);
                JsonSerializer.Serialize(writer, pair.Key, options);
                writer.WritePropertyName(ValueName);
                JsonSerializer.Serialize(writer, pair.Value, options);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
    }
}
