using System.Globalization;
using CsvReader;
using Engine;
using SmartReference.Runtime;

namespace Tavik.Application.Data.Items
{
    /// <summary>A chapter of the song list (record "items.chapter" and the chapter's id). Chapter 1 is the tutorial.</summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class ChapterItem : Base
    {
        public const string StorageKeyName = "items.chapter";

        /// <summary>The chapter's position.</summary>
        public int order;

        /// <summary>The chapter is released; otherwise it is coming soon.</summary>
        public bool available;

        /// <summary>The boss that opens the chapter, bound by the song catalogue.</summary>
        [CsvColumnIgnore] public BossItemInfo? defeat;

        public override string GetStorageKey() => StorageKeyName;

        /// <summary>Loads the record; the first two chapters are always unlocked (in memory).</summary>
        public override void Load()
        {
            base.Load();
            if (id < 3) state = State.Unlocked;
        }

        public bool IsTutorial => id == 1;

        public bool IsAvailable => available;
    }

    /// <summary>A boss of the boss information table; not saved.</summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class BossItemInfo
    {
        public int id;
        public string name = "";
        public string iconName = "";
        public BossType bossType;

        /// <summary>The boss icon.</summary>
        [CsvColumnIgnore] public SmartReference<Sprite> sprite = new();

        public void LoadIcon()
        {
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "id: {0}, name: {1}", id, name);
    }
}
