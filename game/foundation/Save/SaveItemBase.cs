using System.Globalization;

namespace Tavik
{
    /// <summary>
    /// The base of every persisted game record. The record owns one <see cref="SaveData"/> (created empty on first use,
    /// never loaded implicitly) stored under its family key, a dot and its <see cref="id"/> ("item.song.12").
    /// </summary>
    public abstract class SaveItemBase
    {
        /// <summary>The record's id within its family.</summary>
        public int id;

        private SaveData? _storage;

        /// <summary>The record's tables, created empty when there are none yet.</summary>
        public SaveData Storage => _storage ??= new SaveData();

        /// <summary>The family key, for example "parameter".</summary>
        public abstract string GetStorageKey();

        /// <summary>
        /// Reads the record's tables from storage; subclasses adjust values after loading. Stored text that cannot be
        /// read is kept aside and the record keeps its defaults (<see cref="SaveData.LoadOrKeepAside"/>).
        /// </summary>
        public virtual void Load()
        {
            Storage.LoadOrKeepAside(StorageKey);
        }

        public void Save()
        {
            Storage.Save(StorageKey);
        }

        /// <summary>Empties and stores the record; a record that never had tables writes nothing.</summary>
        public void Clear()
        {
            _storage?.Clear(StorageKey);
        }

        /// <summary>Family key, dot, id.</summary>
        public string StorageKey
        {
            get
            {
                var family = GetStorageKey();
                if (_storageKey is null || _storageKeyId != id || !ReferenceEquals(family, _storageKeyFamily))
                {
                    _storageKey = string.Format(CultureInfo.InvariantCulture, "{0}.{1}", family, id);
                    (_storageKeyId, _storageKeyFamily) = (id, family);
                }
                return _storageKey;
            }
        }

        // The key made last, kept while the family and the id stay the same.
        [NonSerialized] private string? _storageKey, _storageKeyFamily;
        [NonSerialized] private int _storageKeyId;
    }
}
