/// <summary>
/// A dictionary that also keeps the reverse mapping from value to key, so lookups and removals work from
/// either side in constant time. Values are unique like keys.
/// </summary>
public class TreeBidiMap<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
    where TValue : notnull
{
    private readonly Dictionary<TValue, TKey> _bidiMap = new();

    /// <summary>
    /// Setting a pair replaces whatever the key and the value were paired with before, on both sides:
    /// a stale mirror entry would otherwise later find or delete a live pair.
    /// </summary>
    public new TValue this[TKey key]
    {
        get => base[key];
        set
        {
            if (TryGetValue(key, out TValue? oldValue))
            {
                _bidiMap.Remove(oldValue);
            }
            if (_bidiMap.Remove(value, out TKey? oldKey))
            {
                base.Remove(oldKey);
            }
            base[key] = value;
            _bidiMap[value] = key;
        }
    }

    public TKey GetKey(TValue value) => _bidiMap[value];

    /// <summary>Fails with the dictionary's duplicate-key error, changing nothing, when either side exists.</summary>
    public new void Add(TKey key, TValue value)
    {
        base.Add(key, value);
        try
        {
            _bidiMap.Add(value, key);
        }
        catch
        {
            base.Remove(key);
            throw;
        }
    }

    public new void Clear()
    {
        base.Clear();
        _bidiMap.Clear();
    }

    public new bool ContainsValue(TValue value) => _bidiMap.ContainsKey(value);

    public new bool Remove(TKey key)
    {
        if (!base.Remove(key, out TValue? value))
        {
            return false;
        }
        _bidiMap.Remove(value);
        return true;
    }

    public bool RemoveValue(TValue value)
    {
        if (!_bidiMap.Remove(value, out TKey? key))
        {
            return false;
        }
        base.Remove(key);
        return true;
    }

    public bool TryGetKey(TValue value, out TKey key) => _bidiMap.TryGetValue(value, out key!);
}
