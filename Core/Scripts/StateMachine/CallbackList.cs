namespace Quarn
{
    /// <summary>
    /// An ordered list of callbacks. Adding appends; removing takes out the last entry equal to the given callback.
    /// A run walks the entries as they stood when it began, from the first added to the last, so callbacks added or
    /// removed during a run take effect from the next one. Adding or removing an empty reference does nothing.
    /// </summary>
    public class CallbackList<TCallback> where TCallback : Delegate
    {
        private TCallback[] entries = Array.Empty<TCallback>();

        /// <summary>The entries as they stand now; the array is never changed in place, so a run can walk it as it is.</summary>
        protected TCallback[] Snapshot => entries;

        /// <summary>The entries in the order they were added (a snapshot: later changes do not show in it).</summary>
        public IReadOnlyList<TCallback> Entries => entries;

        public int Count => entries.Length;

        public void Add(TCallback? callback)
        {
            if (callback is null) return;
            var grown = new TCallback[entries.Length + 1];
            entries.CopyTo(grown, 0);
            grown[^1] = callback;
            entries = grown;
        }

        /// <summary>Removes the last entry equal to <paramref name="callback"/>; false when there is none.</summary>
        public bool Remove(TCallback? callback)
        {
            if (callback is null) return false;
            var index = Array.LastIndexOf(entries, callback);
            if (index < 0) return false;
            var shrunk = new TCallback[entries.Length - 1];
            Array.Copy(entries, 0, shrunk, 0, index);
            Array.Copy(entries, index + 1, shrunk, index, entries.Length - index - 1);
            entries = shrunk;
            return true;
        }

        public bool Contains(TCallback? callback) => callback is not null && Array.IndexOf(entries, callback) >= 0;

        public void Clear() => entries = Array.Empty<TCallback>();
    }

    /// <summary>An ordered list of callbacks without arguments.</summary>
    public sealed class CallbackList : CallbackList<Action>
    {
        /// <summary>Runs the entries from the first added to the last; a failure stops the run and reaches the caller.</summary>
        public void Invoke()
        {
            // The array itself, not the read-only list: walking the list would allocate an enumerator per run.
            var snapshot = Snapshot;
            for (var i = 0; i < snapshot.Length; i++) snapshot[i]();
        }
    }
}
