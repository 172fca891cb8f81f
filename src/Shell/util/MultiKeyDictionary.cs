/// <summary>
/// A two-level map: key1 to a map of key2 to value. Reading an absent key1 creates and stores an empty inner map.
/// </summary>
public sealed class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>>
    where K1 : notnull
    where K2 : notnull
{
    /// <summary>The inner map of key1; a read of an absent key1 adds an empty one.</summary>
    public new Dictionary<K2, V> this[K1 key1]
    {
        get
        {
            if (!TryGetValue(key1, out Dictionary<K2, V>? inner))
            {
                inner = [];
                Add(key1, inner);
            }

            return inner;
        }

        set => base[key1] = value;
    }

    public bool ContainsKey(K1 key1, K2 key2) => TryGetValue(key1, out Dictionary<K2, V>? inner) && inner.ContainsKey(key2);
}
