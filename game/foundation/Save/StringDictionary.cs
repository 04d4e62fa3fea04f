using System.Collections;

namespace Tavik
{
    /// <summary>
    /// A map from text keys (exact, case-sensitive ordinal comparison) to values that iterates in insertion order.
    /// Entries are never removed one by one; a table is only emptied whole, so the iteration order is the order in
    /// which keys were first set. Overwriting a key keeps its place.
    /// </summary>
    public class StringDictionary<T> : IEnumerable<KeyValuePair<string, T>>
    {
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
        private readonly List<KeyValuePair<string, T>> _entries = new();

        public int Count => _entries.Count;

        /// <summary>Grows with every change of the table (a set, an add, a clear).</summary>
        internal int Version { get; private set; }

        public IEnumerable<string> Keys => _entries.Select(e => e.Key);

        /// <summary>Reading a missing key fails; setting inserts the key at the end or overwrites it in place.</summary>
        public T this[string key]
        {
            get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException("No entry for the key '" + key + "'.");
            set
            {
                ArgumentNullException.ThrowIfNull(key);
                if (_index.TryGetValue(key, out var at))
                {
                    _entries[at] = new KeyValuePair<string, T>(key, value);
                    Version++;
                }
                else Add(key, value);
            }
        }

        /// <summary>Appends a new key; a key that is already present fails.</summary>
        public void Add(string key, T value)
        {
            ArgumentNullException.ThrowIfNull(key);
            if (_index.ContainsKey(key)) throw new ArgumentException("The key '" + key + "' is already present.", nameof(key));
            _index[key] = _entries.Count;
            _entries.Add(new KeyValuePair<string, T>(key, value));
            Version++;
        }

        public bool ContainsKey(string key) => key is not null && _index.ContainsKey(key);

        public bool TryGetValue(string key, out T value)
        {
            if (key is not null && _index.TryGetValue(key, out var at))
            {
                value = _entries[at].Value;
                return true;
            }
            value = default!;
            return false;
        }

        /// <summary>Empties the table.</summary>
        public void Clear()
        {
            _index.Clear();
            _entries.Clear();
            Version++;
        }

        /// <summary>The pairs in iteration order, read where they are kept (valid until the table changes).</summary>
        internal ReadOnlySpan<KeyValuePair<string, T>> Entries => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);

        public IEnumerator<KeyValuePair<string, T>> GetEnumerator() => _entries.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
