/*
 * Keeps three structures in step: a public list of pairs that holds the content in order, a lookup
 * from key to value, and a map from key to list position. Reads and enumeration use the lookup
 * alone, while each write updates all three. The two dictionaries are not serialized, so the
 * deserialization callback rebuilds them from the list. Code that edits the list directly is
 * therefore not reflected in reads until that callback runs.
 */
using System.Collections;
using Engine;

namespace Quarn.Toolkit;

/// <summary>
/// A dictionary whose content is kept as a list of pairs in the order added, so it can be stored with an object.
/// Reads go through a rebuilt lookup; after a load, a missing or repeated key sets <see cref="keyCollision"/> and
/// its pair stays in the list unseen (the first pair of a key wins).
/// </summary>
[Serializable]
public class GenericDictionary<TKey, TValue> : IDictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
{
    [Serializable]
    public struct KeyValuePair
    {
        public TKey Key;
        public TValue Value;

        public KeyValuePair(TKey key, TValue value)
        {
            Key = key;
            Value = value;
        }
    }

    public List<KeyValuePair> list = new();
    /// <summary>
    /// Position in the list of each key the lookup knows. Pairs skipped at load have no entry here,
    /// so the list can be longer than Count.
    /// </summary>
    [NonSerialized] private Dictionary<TKey, int> indexByKey = new();
    [NonSerialized] private Dictionary<TKey, TValue> dict = new();
    public bool keyCollision;

    public bool IsReadOnly { get; set; }

    public TValue this[TKey key]
    {
        get => dict[key];
        set
        {
            dict[key] = value;
            if (indexByKey.TryGetValue(key, out var index))
            {
                // The pair is a struct, so the whole element is replaced; the key keeps its place
                // in the order.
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

    public bool ContainsKey(TKey key) => dict.ContainsKey(key);

    public void Add(TKey key, TValue value)
    {
        // Goes first because it throws on a null or existing key, leaving the list and positions
        // untouched.
        dict.Add(key, value);
        list.Add(new KeyValuePair(key, value));
        indexByKey[key] = list.Count - 1;
    }

    public bool Remove(TKey key)
    {
        if (!dict.Remove(key)) return false;
        var index = indexByKey[key];
        list.RemoveAt(index);
        // Every pair behind the removed one moved down by one: with a, b, c at 0, 1, 2, removing b
        // turns c's 2 into 1. The keys are copied first because the loop writes to the map it
        // walks.
        foreach (var k in indexByKey.Keys.ToList())
            if (indexByKey[k] > index) indexByKey[k]--;
        indexByKey.Remove(key);
        return true;
    }

    public bool TryGetValue(TKey key, out TValue value) => dict.TryGetValue(key, out value!);

    public int Count => dict.Count;

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <summary>Empties the content; <see cref="keyCollision"/> keeps its value.</summary>
    public void Clear()
    {
        dict.Clear();
        list.Clear();
        indexByKey.Clear();
    }

    public bool Contains(KeyValuePair<TKey, TValue> item) =>
        dict.TryGetValue(item.Key, out var value) && EqualityComparer<TValue>.Default.Equals(value, item.Value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        if (array is null) throw new ArgumentException("The array cannot be null.");
        if (arrayIndex < 0) throw new ArgumentOutOfRangeException(nameof(arrayIndex), "The starting array index cannot be negative.");
        if (array.Length - arrayIndex < dict.Count) throw new ArgumentException("The destination array has fewer elements than the collection.");
        foreach (var pair in dict) array[arrayIndex++] = pair;
    }

    /// <summary>
    /// Removes only when the stored value equals the given one too.
    /// </summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Contains(item) && Remove(item.Key);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => dict.GetEnumerator();

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize()
    {
        dict = new Dictionary<TKey, TValue>();
        indexByKey = new Dictionary<TKey, int>();
        keyCollision = false;
        for (var i = 0; i < list.Count; i++)
        {
            var pair = list[i];
            if (pair.Key is null || dict.ContainsKey(pair.Key))
            {
                keyCollision = true;
                continue;
            }
            dict.Add(pair.Key, pair.Value);
            // Stores i, not the running count, since skipped pairs still occupy list places: keys
            // a, a, b give a = 0 and b = 2.
            indexByKey.Add(pair.Key, i);
        }
    }
}
