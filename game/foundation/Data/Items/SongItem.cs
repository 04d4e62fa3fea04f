using CsvReader;
using Engine;
using Engine.Assets;
using Quarn;
using SmartReference.Runtime;
using SongPlayType = Tavik.Application.Managers.AnalyticsManager.Events.SongEngagementEvents.SongPlayType;

namespace Tavik.Application.Data.Items
{
    /// <summary>
    /// One song of the song table with the player's progress on it (record "item.song" and the song's id). The table
    /// fields are the song table's columns; keep their order, it is the order in which the table lists them.
    /// </summary>
    [CsvClassCustomPrimitiveArray('~')]
    public class SongItem : BaseItem
    {
        public enum Level
        {
            SuperEasy = 0,
            Easy = 1,
            Normal = 2,
            Hard = 3,
            Extreme = 4,
            SuperExtreme = 5,
        }

        /// <summary>The kinds of line of the song list; songs of the table are <see cref="None"/>.</summary>
        public enum LineType
        {
            None = 0,
            AddFavorites = 1,
            Line = 2,
            LineWithText = 3,
            Group = 4,
        }

        public const string StorageKeyName = "item.song";

        // ---- table fields ----

        /// <summary>Non-zero: the song has an ending section.</summary>
        public int ending;

        /// <summary>Per mood-note colour index: whether the background colour switches (2 entries).</summary>
        public int[] moodchangeOnoffBg = Array.Empty<int>();

        /// <summary>Per mood-note colour index: whether the magazine animation and sound play (2 entries).</summary>
        public int[] moodchangeOnoffAnimSfx = Array.Empty<int>();

        /// <summary>Target flags (5 entries): boss, strong creeps, normal creeps, strong bullets, normal bullets; 1 present, 2 highlighted.</summary>
        public int[] haveTargets = Array.Empty<int>();

        /// <summary>Bosses to defeat before a boss-locked song unlocks.</summary>
        public int bossUnlockNumber;

        /// <summary>The song catalogues (tags separated by "|").</summary>
        public string catalog = "";

        /// <summary>Song audio: a path in the packaged assets or a web address.</summary>
        public string fileMp3 = "";

        /// <summary>Preview audio, same forms as <see cref="fileMp3"/>.</summary>
        public string filePreview = "";

        /// <summary>The note chart (MIDI).</summary>
        public string fileMidi = "";

        public string cover = "";
        public string songArtist = "";
        public float offsetMidiAndroid;
        public float offsetMidiIos;
        public float tempo;
        public int bossId;

        /// <summary>Chapter 1 is the tutorial.</summary>
        public int chapterId;

        public bool isFinalGameOfChapter;
        public int chapterOrder;
        public int creepId;
        public int bulletId;
        public int backgroundId;

        /// <summary>Boss hit points; 0 or less: no boss health.</summary>
        public int bossHp;

        public float bossScale;
        public float bulletScale;
        public float creepScale;
        public int version;

        /// <summary>The difficulty; it keys the star thresholds.</summary>
        public Level level;

        /// <summary>Scroll speeds of the three colour sections; entry 0 is the regular speed.</summary>
        public float[] speeds = Array.Empty<float>();

        /// <summary>Coins paid for 1, 2 or 3 stars.</summary>
        public int star1;
        public int star2;
        public int star3;

        /// <summary>Coins paid by the boss health left (see <see cref="GetCoinByHp"/>).</summary>
        public int hp20;
        public int hp70;
        public int hp100;

        public int coinDefeatBoss;

        /// <summary>Skip-it tickets paid on completion.</summary>
        public int skipIts;

        // ---- in memory ----

        [CsvColumnIgnore] public SmartReference<TextAsset> midiContent = new();
        [CsvColumnIgnore] public SmartReference<Sprite> coverSprite = new();
        [CsvColumnIgnore] public LineType line;
        [CsvColumnIgnore] public SongPlayType songPlayType;
        [CsvColumnIgnore] public int totalMidiNote;
        [CsvColumnIgnore] public ChapterItem? chapterItem;

        /// <summary>The row's class (song or group header) for the song list's row layout; empty for the other lines.</summary>
        [CsvColumnIgnore] public Type? CachedType;

        public SongItem()
        {
            CachedType = typeof(SongItem);
        }

        /// <summary>A line of the song list that is not a song.</summary>
        public SongItem(LineType lineType)
        {
            line = lineType;
        }

        public override string GetStorageKey() => StorageKeyName;

        // ---- saved progress ----

        public int stars
        {
            get => Storage.GetInt("stars", 0);
            set => Storage.SetInt("stars", value);
        }

        public bool favorite
        {
            get => Storage.GetBool("favorite", false);
            set => Storage.SetBool("favorite", value);
        }

        public int highScore
        {
            get => Storage.GetInt("high.score", 0);
            set => Storage.SetInt("high.score", value);
        }

        public int loops
        {
            get => Storage.GetInt("loops", 0);
            set => Storage.SetInt("loops", value);
        }

        public int playCount
        {
            get => Storage.GetInt("play.count", 0);
            set => Storage.SetInt("play.count", value);
        }

        public bool playedBefore
        {
            get => Storage.GetBool("played.before", false);
            set => Storage.SetBool("played.before", value);
        }

        public bool defeatBoss
        {
            get => Storage.GetBool("defeat.boss", false);
            set => Storage.SetBool("defeat.boss", value);
        }

        public bool defeatBossReceied
        {
            get => Storage.GetBool("defeat.boss.received", false);
            set => Storage.SetBool("defeat.boss.received", value);
        }

        public bool rewardReceied
        {
            get => Storage.GetBool("rewardReceied", false);
            set => Storage.SetBool("rewardReceied", value);
        }

        public bool skipItReceived
        {
            get => Storage.GetBool("skipItReceived", false);
            set => Storage.SetBool("skipItReceived", value);
        }

        // ---- target flags ----

        public bool IsHaveBoss => Target(0) == 1;
        public bool IsHaveCreepStrong => Target(1) == 1;
        public bool IsHaveCreepNormal => Target(2) == 1;
        public bool IsHaveBulletStrong => Target(3) == 1;
        public bool IsHaveBulletNormal => Target(4) == 1;

        public bool IsHighlightBoss => Target(0) == 2;
        public bool IsHighlightCreepStrong => Target(1) == 2;
        public bool IsHighlightCreepNormal => Target(2) == 2;
        public bool IsHighlightBulletStrong => Target(3) == 2;
        public bool IsHighlightBulletNormal => Target(4) == 2;

        /// <summary>Any of the five targets is highlighted.</summary>
        public bool IsHighlight => IsHighlightBoss || IsHighlightCreepStrong || IsHighlightCreepNormal || IsHighlightBulletStrong || IsHighlightBulletNormal;

        /// <summary>The flag at <paramref name="index"/>; 0 (no target) where the row has fewer flags (line items, chapter headers, short rows).</summary>
        private int Target(int index) => haveTargets is { } flags && index < flags.Length ? flags[index] : 0;

        // ---- rules ----

        public bool IsTutorial => chapterId == 1;

        public bool HaveHp => bossHp > 0;

        public float Offset => offsetMidiAndroid;

        /// <summary>Coins for a star count: 1, 2 or 3 stars; 0 for any other count.</summary>
        public int GetCoinByStar(int star) => star switch
        {
            1 => star1,
            2 => star2,
            3 => star3,
            _ => 0,
        };

        /// <summary>Coins by the boss health left in percent: 31 to 80 <see cref="hp20"/>, 1 to 30 <see cref="hp70"/>, 0 or less <see cref="hp100"/>, above 80 none.</summary>
        public int GetCoinByHp(int hp)
        {
            if (hp <= 0) return hp100;
            if (hp <= 30) return hp70;
            if (hp <= 80) return hp20;
            return 0;
        }

        /// <summary>The regular speed (entry 0 of <see cref="speeds"/>); 10 with an error line when the song has none.</summary>
        public float SpeedRegular
        {
            get
            {
                if (speeds is null || speeds.Length == 0)
                {
                    Log.e("Lỗi rồi speeds ", speeds);
                    return 10f;
                }
                return speeds[0];
            }
        }

        public bool IsPlayable() => IsUnlocked();

        /// <summary>A file exists at <see cref="fileMp3"/>.</summary>
        public bool Mp3Exists() => File.Exists(fileMp3);

        public override bool Equals(object? obj) => obj is SongItem other && other.id == id;

        public override int GetHashCode() => id.GetHashCode();

        /// <summary>Releases the cover picture and the chart.</summary>
        public void Release()
        {
            coverSprite.Release();
            midiContent.Release();
        }

        public void LoadCover()
        {
        }

        public void LoadMidi()
        {
        }
    }

    /// <summary>The song-list line that heads a chapter group; no table row, never saved by its own code.</summary>
    public class SongGroupItem : SongItem
    {
        public SongGroupItem(ChapterItem chapterItem)
        {
            CachedType = typeof(SongGroupItem);
            this.chapterItem = chapterItem;
            line = LineType.Group;
        }
    }
}
