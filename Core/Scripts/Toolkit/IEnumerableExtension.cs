using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;

namespace Quarn.Toolkit.Extension
{
    /// <summary>
    /// Operations on sequences, dictionaries and indexable lists. A collection (something that knows its count) answers
    /// counting questions without being walked; a plain sequence is walked only as far as the answer needs.
    /// </summary>
    public static class IEnumerableExtension
    {
        /// <summary>The process's general generator for <see cref="Random{T}"/>; seeded differently on every run.</summary>
        private static readonly System.Random random;

        static IEnumerableExtension()
        {
            random = new System.Random();
        }

        // ---- projection, selection, folds ----

        /// <summary>Lazy projection in source order; the selector runs again on every walk.</summary>
        public static IEnumerable<U> Map<T, U>(this IEnumerable<T> self, Func<T, U> selector)
        {
            ArgumentNullException.ThrowIfNull(self);
            ArgumentNullException.ThrowIfNull(selector);
            return MapIterator(self, selector);
        }

        /// <summary>Lazy selection of the elements for which the predicate holds, in source order.</summary>
        public static IEnumerable<T> Filter<T>(this IEnumerable<T> self, Func<T, bool> predicate)
        {
            ArgumentNullException.ThrowIfNull(self);
            ArgumentNullException.ThrowIfNull(predicate);
            return FilterIterator(self, predicate);
        }

        /// <summary>Left fold starting with the first element; an empty sequence fails.</summary>
        public static T Reduce<T>(this IEnumerable<T> self, Func<T, T, T> func)
        {
            ArgumentNullException.ThrowIfNull(self);
            using var cursor = self.GetEnumerator();
            if (!cursor.MoveNext()) throw new InvalidOperationException("Sequence contains no elements");
            var result = cursor.Current;
            while (cursor.MoveNext()) result = func(result, cursor.Current);
            return result;
        }

        /// <summary>Left fold starting with the seed; an empty sequence gives the seed.</summary>
        public static A Reduce<T, A>(this IEnumerable<T> self, A seed, Func<A, T, A> func)
        {
            ArgumentNullException.ThrowIfNull(self);
            var result = seed;
            foreach (var element in self) result = func(result, element);
            return result;
        }

        /// <summary>
        /// Starts the selector for every element, in order, during the call, and gives their results in source order once
        /// all have finished. A selector that fails when called stops the walk and fails the task at once.
        /// </summary>
        public static async Task<IEnumerable<U>> MapAsync<T, U>(this IEnumerable<T> self, Func<T, Task<U>> selector)
        {
            ArgumentNullException.ThrowIfNull(self);
            ArgumentNullException.ThrowIfNull(selector);
            var tasks = new List<Task<U>>();
            foreach (var element in self) tasks.Add(selector(element));
            return await Task.WhenAll(tasks);
        }

        /// <summary>
        /// Starts the predicate for every element, in order, during the call; the result holds the elements whose answer
        /// was true in the order the answers arrived. A predicate that fails fails only its own element's check; the
        /// task then fails once all checks have ended.
        /// </summary>
        public static async Task<IEnumerable<T>> FilterAsync<T>(this IEnumerable<T> self, Func<T, Task<bool>> predicate)
        {
            ArgumentNullException.ThrowIfNull(self);
            ArgumentNullException.ThrowIfNull(predicate);
            var results = new ConcurrentQueue<T>();
            var checks = new List<Task>();
            foreach (var element in self) checks.Add(Check(element));
            await Task.WhenAll(checks);
            return results;

            async Task Check(T element)
            {
                if (await predicate(element)) results.Enqueue(element);
            }
        }

        // ---- emptiness ----

        /// <summary>True when the sequence has no element; asks for one element at most.</summary>
        public static bool IsEmpty<T>(this IEnumerable<T> self)
        {
            ArgumentNullException.ThrowIfNull(self);
            using var cursor = self.GetEnumerator();
            return !cursor.MoveNext();
        }

        /// <summary>True when missing or empty; a collection answers by its count.</summary>
        public static bool IsNullOrEmpty<T>(this IEnumerable<T>? self)
        {
            switch (self)
            {
                case null:
                    return true;
                case ICollection<T> collection:
                    return collection.Count == 0;
                case IReadOnlyCollection<T> readOnly:
                    return readOnly.Count == 0;
                case ICollection untyped:
                    return untyped.Count == 0;
            }
            using var cursor = self.GetEnumerator();
            return !cursor.MoveNext();
        }

        /// <summary>True when missing or empty; a collection answers by its count.</summary>
        public static bool IsNullOrEmpty(this IEnumerable? self)
        {
            if (self is null) return true;
            if (self is ICollection collection) return collection.Count == 0;
            var cursor = self.GetEnumerator();
            try
            {
                return !cursor.MoveNext();
            }
            finally
            {
                (cursor as IDisposable)?.Dispose();
            }
        }

        public static IEnumerable<T> OrEmptyIfNull<T>(this IEnumerable<T>? self) => self ?? Enumerable.Empty<T>();

        /// <summary>Fails with "{paramName} null or emtpy (Method {methodName})" when the sequence is missing or empty.</summary>
        public static void ThrowErrorIfNullOrEmpty(this IEnumerable? self, string paramName, string methodName = "")
        {
            if (self.IsNullOrEmpty()) throw new ArgumentException(paramName + " null or emtpy (Method " + methodName + ")");
        }

        // ---- text ----

        public static string ToStringV2(this IEnumerable<string?>? self, string bracket1 = "[", string bracket2 = "]", string separator = ", ")
        {
            return self.ToStringV2(text => text, bracket1, bracket2, separator);
        }

        /// <summary>
        /// "null" for a missing sequence; a text unchanged; otherwise the non-empty converted texts joined by
        /// <paramref name="separator"/> between the brackets.
        /// </summary>
        public static string ToStringV2<T>(this IEnumerable<T>? self, Func<T, string?> toString, string bracket1 = "[", string bracket2 = "]", string separator = ", ")
        {
            if (self is null) return "null";
            if (self is string text) return text;
            if (self.IsNullOrEmpty()) return bracket1 + bracket2;
            var texts = self.Map(element => toString(element) ?? string.Empty).Filter(t => t.Length > 0);
            if (texts.IsEmpty()) return bracket1 + bracket2;
            return bracket1 + string.Join(separator, texts) + bracket2;
        }

        // ---- dictionaries ----

        /// <summary>Pairs keys and values by position until the shorter sequence ends; a repeated key fails.</summary>
        public static Dictionary<K, V> ToDictionary<K, V>(this IEnumerable<K> keys, IEnumerable<V> values) where K : notnull
        {
            ArgumentNullException.ThrowIfNull(keys);
            ArgumentNullException.ThrowIfNull(values);
            var result = new Dictionary<K, V>();
            using var keyCursor = keys.GetEnumerator();
            using var valueCursor = values.GetEnumerator();
            while (keyCursor.MoveNext() && valueCursor.MoveNext()) result.Add(keyCursor.Current, valueCursor.Current);
            return result;
        }

        /// <summary>A new dictionary with the same keys, in the source's order, each value mapped.</summary>
        public static Dictionary<K, U> MapValues<K, V, U>(this IDictionary<K, V> self, Func<V, U> mapFunc) where K : notnull
        {
            ArgumentNullException.ThrowIfNull(self);
            ArgumentNullException.ThrowIfNull(mapFunc);
            var result = new Dictionary<K, U>();
            foreach (var pair in self) result.Add(pair.Key, mapFunc(pair.Value));
            return result;
        }

        // ---- positions ----

        /// <summary>The position of the first element equal to <paramref name="elem"/> (two missing values are equal), or -1.</summary>
        public static int IndexOf<T>(this IEnumerable<T> self, T elem)
        {
            ArgumentNullException.ThrowIfNull(self);
            var comparer = EqualityComparer<T>.Default;
            var index = 0;
            foreach (var element in self)
            {
                if (comparer.Equals(element, elem)) return index;
                index++;
            }
            return -1;
        }

        /// <summary>The position of the first element for which the predicate holds, or -1.</summary>
        public static int IndexOf<T>(this IEnumerable<T> self, Func<T, bool> predicate)
        {
            ArgumentNullException.ThrowIfNull(self);
            ArgumentNullException.ThrowIfNull(predicate);
            var index = 0;
            foreach (var element in self)
            {
                if (predicate(element)) return index;
                index++;
            }
            return -1;
        }

        /// <summary>
        /// Moves one element to <paramref name="newIndex"/>; the others keep their relative order. A fixed-size list (an
        /// array) is shifted in place, a growable one has the element removed and inserted. An invalid index leaves the
        /// list unchanged.
        /// </summary>
        public static void Move<T>(this IList<T> list, int oldIndex, int newIndex)
        {
            if (oldIndex == newIndex) return;
            var element = list[oldIndex];
            if (newIndex < 0 || newIndex > list.Count - 1)
            {
                throw new ArgumentOutOfRangeException(nameof(newIndex), string.Format(CultureInfo.InvariantCulture,
                    "Cant move '{0}' from {1} to {2} (>list.Count={3})", element, oldIndex, newIndex, list.Count));
            }
            if (list is T[] || list is IList { IsFixedSize: true })
            {
                if (newIndex < oldIndex)
                    for (var i = oldIndex; i > newIndex; i--) list[i] = list[i - 1];
                else
                    for (var i = oldIndex; i < newIndex; i++) list[i] = list[i + 1];
                list[newIndex] = element;
                return;
            }
            list.RemoveAt(oldIndex);
            list.Insert(newIndex, element);
        }

        // ---- caching ----

        /// <summary>
        /// A sequence that walks <paramref name="source"/> at most once, however often it is walked. A collection or an
        /// already cached sequence is returned as it is.
        /// </summary>
        public static IEnumerable<T> Cached<T>(this IEnumerable<T> source)
        {
            ArgumentNullException.ThrowIfNull(source);
            if (source is ICollection<T> || source is IReadOnlyCollection<T> || source is ICollection || source is CachedEnumerable<T>)
                return source;
            return new CachedEnumerable<T>(source);
        }

        /// <summary>A sequence over the cursor's remaining elements that can be walked any number of times.</summary>
        public static IEnumerable<T> ToIEnumerable<T>(this IEnumerator<T> self) => Cached(_ToIEnumerable(self));

        /// <summary>The same for an untyped cursor; an element that is not a <typeparamref name="T"/> fails when it is reached.</summary>
        public static IEnumerable<T> ToIEnumerable<T>(this IEnumerator self) => Cached(_ToIEnumerable<T>(self));

        // ---- statistics and counting ----

        /// <summary>The sample variance: squared differences from the mean over (count - 1).</summary>
        public static double GetVariance(this IEnumerable<double> self)
        {
            var values = Cached(self);
            return CalcVariance(values, values.Average());
        }

        /// <summary>True when both have the same length and hold the same objects at each position.</summary>
        public static bool SequenceReferencesEqual<T>(this IEnumerable<T> self, IEnumerable<T> other) where T : class
        {
            using var left = self.GetEnumerator();
            using var right = other.GetEnumerator();
            while (true)
            {
                var hasLeft = left.MoveNext();
                var hasRight = right.MoveNext();
                if (hasLeft != hasRight) return false;
                if (!hasLeft) return true;
                if (!ReferenceEquals(left.Current, right.Current)) return false;
            }
        }

        /// <summary>count &gt; x, walking at most x + 1 elements.</summary>
        public static bool CountIsAbove(this IEnumerable self, int x)
        {
            if (self is ICollection collection) return collection.Count > x;
            if (x < 0) return true;
            var seen = 0;
            foreach (var _ in self)
            {
                seen++;
                if (seen > x) return true;
            }
            return false;
        }

        /// <summary>count &lt; x, walking at most x elements.</summary>
        public static bool CountIsBelow(this IEnumerable self, int x)
        {
            if (self is ICollection collection) return collection.Count < x;
            if (x <= 0) return false;
            var seen = 0;
            foreach (var _ in self)
            {
                seen++;
                if (seen >= x) return false;
            }
            return true;
        }

        public static Queue<T> ToQueue<T>(this IEnumerable<T> self)
        {
            ArgumentNullException.ThrowIfNull(self);
            return new Queue<T>(self);
        }

        // ---- randomness ----

        /// <summary>
        /// One uniformly chosen element. A collection reads one drawn position; any other sequence is walked once more,
        /// the k-th element replacing the pick with chance 1/k.
        /// </summary>
        public static T Random<T>(this IEnumerable<T> self)
        {
            ArgumentNullException.ThrowIfNull(self);
            using (var probe = self.GetEnumerator())
            {
                if (!probe.MoveNext()) throw new ArgumentException("The sequence is empty.");
            }
            switch (self)
            {
                case IList<T> list:
                    return list[random.Next(list.Count)];
                case IReadOnlyList<T> readOnlyList:
                    return readOnlyList[random.Next(readOnlyList.Count)];
                case ICollection<T> collection:
                    return collection.ElementAt(random.Next(collection.Count));
                case IReadOnlyCollection<T> readOnly:
                    return readOnly.ElementAt(random.Next(readOnly.Count));
            }
            var pick = default(T)!;
            var n = 1;
            foreach (var element in self)
            {
                if (random.Next(n) == 0) pick = element;
                n++;
            }
            return pick;
        }

        /// <summary>
        /// A lazy random permutation: each walk copies the source anew and draws one number from <paramref name="rng"/>
        /// per element taken. Missing arguments fail at the first advance of a walk.
        /// </summary>
        public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> self, System.Random rng)
        {
            if (self is null) throw new ArgumentNullException(nameof(self));
            if (rng is null) throw new ArgumentNullException(nameof(rng));
            var buffer = new List<T>(self);
            for (var i = 0; i < buffer.Count; i++)
            {
                var j = rng.Next(i, buffer.Count);
                yield return buffer[j];
                buffer[j] = buffer[i];
            }
        }

        /// <summary><see cref="Shuffle{T}(IEnumerable{T}, System.Random)"/> with a new generator for this call.</summary>
        public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> self) => Shuffle(self, new System.Random());

        // ---- private helpers ----

        private static IEnumerable<U> MapIterator<T, U>(IEnumerable<T> self, Func<T, U> selector)
        {
            foreach (var element in self) yield return selector(element);
        }

        private static IEnumerable<T> FilterIterator<T>(IEnumerable<T> self, Func<T, bool> predicate)
        {
            foreach (var element in self)
                if (predicate(element)) yield return element;
        }

        private static double CalcVariance(IEnumerable<double> values, double average)
        {
            var sum = 0.0;
            var count = 0;
            foreach (var value in values)
            {
                sum += (value - average) * (value - average);
                count++;
            }
            return sum / (double)(count - 1);
        }

        /// <summary>A one-walk sequence: every walk shares the cursor and goes on where the last one stopped.</summary>
        private static IEnumerable<T> _ToIEnumerable<T>(IEnumerator<T> cursor)
        {
            while (cursor.MoveNext()) yield return cursor.Current;
        }

        private static IEnumerable<T> _ToIEnumerable<T>(IEnumerator cursor)
        {
            while (cursor.MoveNext()) yield return (T)cursor.Current!;
        }

        /// <summary>
        /// Walks its source at most once and remembers what it read. Several walks may be interleaved, also from several
        /// threads: every look at the cache and every advance of the source happens under <see cref="gate"/>, which is
        /// released between elements.
        /// </summary>
        private sealed class CachedEnumerable<T> : IEnumerable<T>
        {
            private readonly object gate = new();
            private readonly IEnumerable<T> source;
            private readonly List<T> cache = new();
            private IEnumerator<T>? enumerator;
            private bool isCacheComplete;

            public CachedEnumerable(IEnumerable<T> source)
            {
                this.source = source;
            }

            public IEnumerator<T> GetEnumerator()
            {
                lock (gate)
                {
                    if (isCacheComplete) return cache.GetEnumerator();
                    enumerator ??= source.GetEnumerator();
                    return GetCacheBuildingEnumerator();
                }
            }

            IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

            private IEnumerator<T> GetCacheBuildingEnumerator()
            {
                var index = 0;
                while (TryGetItem(index, out var item))
                {
                    yield return item;
                    index++;
                }
            }

            private bool TryGetItem(int index, out T item)
            {
                lock (gate)
                {
                    if (index < cache.Count)
                    {
                        item = cache[index];
                        return true;
                    }
                    if (isCacheComplete || enumerator is null)
                    {
                        item = default!;
                        return false;
                    }
                    if (!enumerator.MoveNext())
                    {
                        isCacheComplete = true;
                        enumerator.Dispose();
                        item = default!;
                        return false;
                    }
                    cache.Add(enumerator.Current);
                    item = cache[index];
                    return true;
                }
            }

            private bool IsItemInCache(int index)
            {
                lock (gate)
                {
                    return index < cache.Count;
                }
            }
        }
    }
}
