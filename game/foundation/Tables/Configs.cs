using System.Globalization;
using Engine;
using Quarn;
using Quarn.Toolkit.Extensions;
using Tavik;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.l2.Data;
using Tavik.Application.Settings;

namespace Csv
{
    /// <summary>The song table.</summary>
    public class SongListConfig
    {
        public SongItem[] items = Array.Empty<SongItem>();

        public static SongListConfig FromCsv(string text) => new() { items = CsvReader.Reader.DeserializeArray<SongItem>(text) };

        public SongItem[] GetItems() => items;

        /// <summary>Loads each row's record, cover and chart (the last two do nothing), then checks the row.</summary>
        public void Load(SongItem[] rows)
        {
            foreach (var item in rows)
            {
                item.Load();
                item.LoadCover();
                item.LoadMidi();
                ValidateItem(item);
            }
        }

        /// <summary>Loads the table's own rows as <see cref="Load(SongItem[])"/> does, without the checks.</summary>
        public void Load()
        {
            foreach (var item in items)
            {
                item.Load();
                item.LoadCover();
                item.LoadMidi();
            }
        }

        /// <summary>
        /// Reports on the console, as errors, each list of the row whose length is wrong (3 speeds, 5 target flags,
        /// 2 + 2 mood switches). True when the row has none.
        /// </summary>
        public bool ValidateItem(SongItem item)
        {
            ArgumentNullException.ThrowIfNull(item);
            var valid = true;
            if (item.speeds is null || item.speeds.Length != 3)
            {
                EngineConsole.LogError("Lỗi Song list data speeds .... " + item);
                valid = false;
            }
            if (item.haveTargets is null || item.haveTargets.Length != 5)
            {
                EngineConsole.LogError("Lỗi Song list data {haveTargets} .... ");
                valid = false;
            }
            if (item.moodchangeOnoffBg is null || item.moodchangeOnoffBg.Length != 2)
            {
                EngineConsole.LogError("Lỗi Song list data moodchangeOnoffBg .... ");
                valid = false;
            }
            if (item.moodchangeOnoffAnimSfx is null || item.moodchangeOnoffAnimSfx.Length != 2)
            {
                EngineConsole.LogError("Lỗi Song list data moodchangeOnoffAnimSfx .... ");
                valid = false;
            }
            return valid;
        }

        public void Release()
        {
            foreach (var item in items) item.Release();
        }

        /// <summary>
        /// Content check of the authoring tools: names each playable song's chart, and reports audio files of the
        /// packaged assets that are missing and charts whose file name differs from the audio's.
        /// </summary>
        public void CheckFiles()
        {
            var folder = FileUtil.assetsRoot;
            foreach (var item in items)
            {
                if (item.IsComingSoon()) continue;
                FileUtil.CheckMidiExits(item.fileMidi);
                Log.e("Kiem tra  " + item.name + " " + item.fileMidi);
                CheckPackaged(item, folder, item.fileMp3);
                CheckPackaged(item, folder, item.filePreview);
                var midi = Path.GetFileNameWithoutExtension(FileUtil.TryGetPath(item.fileMidi) ?? item.fileMidi);
                var mp3 = Path.GetFileNameWithoutExtension(FileUtil.TryGetPath(item.fileMp3) ?? item.fileMp3);
                if (midi != mp3) Log.e("Kiem tra  " + item.name + " khong gong file midl");
            }
        }

        private static void CheckPackaged(SongItem item, string folder, string file)
        {
            if (file.StartsWith("http", StringComparison.Ordinal)) return;
            var resolved = FileUtil.TryGetPath(file);
            if (resolved is null || !File.Exists(resolved)) Log.e("Kiem tra  " + item.name + " " + folder + "/" + file);
        }

        /// <summary>
        /// Content check of the authoring tools on each playable song's chart as <paramref name="chartOf"/> builds it
        /// (nothing for a chart without notes): one boss arrival, exactly three mood notes, one boss warning, and no
        /// boss bullet that is a long note.
        /// </summary>
        public void CheckMidiContent(Func<SongItem, List<Note>?> chartOf)
        {
            ArgumentNullException.ThrowIfNull(chartOf);
            foreach (var item in items)
            {
                if (item.IsComingSoon()) continue;
                var notes = chartOf(item) ?? new List<Note>();
                CheckOne(item, notes, NoteParam.BossAppear);
                var moods = notes.Where(n => n.Param == NoteParam.Mood).ToList();
                if (moods.Count == 3)
                    foreach (var mood in moods) EngineConsole.Log(NodeText(mood));
                else
                    EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "{0} Count {1} is {2} not same {3}",
                        item.fileMidi, NoteParam.Mood, moods.Count, 3));
                CheckOne(item, notes, NoteParam.BossWarringAppear);
                foreach (var note in notes)
                {
                    if (note.track != Track.boss || !note.LongNote || note.attackType != AttackType.Bullet) continue;
                    EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "{0} missing note (bullet is long note): {1}  {2} {3} ",
                        item.fileMidi, note.track, note.Label, note.TimeAppear));
                }
            }
        }

        private static void CheckOne(SongItem item, List<Note> notes, NoteParam kind)
        {
            var found = notes.FirstOrDefault(n => n.Param == kind);
            if (found is not null) EngineConsole.Log(NodeText(found));
            else EngineConsole.LogError(string.Format(CultureInfo.InvariantCulture, "{0} Not found {1}", item.fileMidi, kind));
        }

        private static string NodeText(Note note) => string.Format(CultureInfo.InvariantCulture, "Node {0} {1}", note.Param, note.TimeAppear);
    }

    /// <summary>The chapter table.</summary>
    public class ChapterConfig
    {
        public ChapterItem[] chapterItems = Array.Empty<ChapterItem>();

        public static ChapterConfig FromCsv(string text) => new() { chapterItems = CsvReader.Reader.DeserializeArray<ChapterItem>(text) };

        public ChapterItem? FindById(int id) => chapterItems.FirstOrDefault(c => c.id == id);

        public ChapterItem? FindByOder(int order) => chapterItems.FirstOrDefault(c => c.order == order);

        /// <summary>The id of the unlocked chapter of highest order (the first of equal orders); 1 when none is unlocked.</summary>
        public int GetLastUnlock()
        {
            ChapterItem? last = null;
            foreach (var chapter in chapterItems)
                if (chapter.IsUnlocked() && (last is null || chapter.order > last.order)) last = chapter;
            return last?.id ?? 1;
        }

        public bool TryGetNextChapterItem(ChapterItem chapter, out ChapterItem? next)
        {
            next = FindByOder(chapter.order + 1);
            return next is not null;
        }

        public bool TryGetPreChapterItem(ChapterItem chapter, out ChapterItem? previous)
        {
            previous = FindByOder(chapter.order - 1);
            return previous is not null;
        }
    }

    /// <summary>The boss information table.</summary>
    public class BossInfoConfig
    {
        public BossItemInfo[] bossItemInfos = Array.Empty<BossItemInfo>();

        public static BossInfoConfig FromCsv(string text) => new() { bossItemInfos = CsvReader.Reader.DeserializeArray<BossItemInfo>(text) };

        public BossItemInfo? FindById(int id) => bossItemInfos.FirstOrDefault(b => b.id == id);
    }

    /// <summary>The gun table.</summary>
    public class WeaponItemConfig
    {
        public WeaponItem[] weaponItems = Array.Empty<WeaponItem>();

        public static WeaponItemConfig FromCsv(string text) => new() { weaponItems = CsvReader.Reader.DeserializeArray<WeaponItem>(text) };

        /// <summary>The first weapon of <paramref name="type"/> (a plain walk: a hit's power is looked up here, so it allocates nothing).</summary>
        public WeaponItem? FindByType(WeaponType type)
        {
            foreach (var w in weaponItems)
                if (w.weaponType == type) return w;
            return null;
        }

        public List<WeaponItem> GetListWeaponItems(WeaponType type) => weaponItems.Where(w => w.weaponType == type).ToList();

        public WeaponItem? FindById(int id)
        {
            Log.i($"WeaponItem {id}");
            return weaponItems.FirstOrDefault(w => w.id == id);
        }

        public WeaponItem? FindByTypeAndId(WeaponType type, int id)
        {
            foreach (var w in weaponItems)
                if (w.weaponType == type && w.id == id) return w;
            return null;
        }
    }

    /// <summary>The gun skin table.</summary>
    public class WeaponSkinConfig
    {
        public WeaponSkin[] weaponSkins = Array.Empty<WeaponSkin>();

        public static WeaponSkinConfig FromCsv(string text) => new() { weaponSkins = CsvReader.Reader.DeserializeArray<WeaponSkin>(text) };

        public WeaponSkin? FindSkinById(int id) => weaponSkins.FirstOrDefault(s => s.id == id);

        /// <summary>The skins of a gun, in table order.</summary>
        public List<WeaponSkin> FindSkinByGunId(int gunId) => weaponSkins.Where(s => s.gunId == gunId).ToList();

        /// <summary>Releases every skin's pictures and materials.</summary>
        public void Release()
        {
            foreach (var skin in weaponSkins)
            {
                skin.display.Release();
                skin.preview.Release();
                foreach (var material in skin.weaponMaterials.Values) material.Release();
            }
        }
    }

    /// <summary>The per-song score table: each song's star thresholds and maximum, measured from its chart.</summary>
    public class SongScoreConfig
    {
        public SongScore[] songScores = Array.Empty<SongScore>();

        public static SongScoreConfig FromCsv(string text) => new() { songScores = CsvReader.Reader.DeserializeArray<SongScore>(text) };

        /// <summary>The first row of the song <paramref name="songId"/>, or nothing.</summary>
        public SongScore? FindBySongId(int songId) => songScores.FirstOrDefault(s => s.songId == songId);
    }

    /// <summary>The star reward table.</summary>
    public class StarRewardConfig
    {
        public StarReward[] starRewards = Array.Empty<StarReward>();

        public static StarRewardConfig FromCsv(string text) => new() { starRewards = CsvReader.Reader.DeserializeArray<StarReward>(text) };
    }

    /// <summary>The reward progression table.</summary>
    public class RewardConfig
    {
        public RewardProgressionItem[] rewardProgressions = Array.Empty<RewardProgressionItem>();

        public static RewardConfig FromCsv(string text) => new() { rewardProgressions = CsvReader.Reader.DeserializeArray<RewardProgressionItem>(text) };
    }

    /// <summary>The daily-mission table.</summary>
    public class DailyMissionConfig
    {
        public DailyMissionItem[] dailyMissionItems = Array.Empty<DailyMissionItem>();

        public static DailyMissionConfig FromCsv(string text) => new() { dailyMissionItems = CsvReader.Reader.DeserializeArray<DailyMissionItem>(text) };

        public DailyMissionItem? FindById(int id) => dailyMissionItems.FirstOrDefault(m => m.id == id);

        public List<DailyMissionItem> FindByChapter(int chapter) => dailyMissionItems.Where(m => m.chapter == chapter).ToList();

        public List<DailyMissionItem> FindByChapterAndDifficult(int chapter, int difficult) =>
            dailyMissionItems.Where(m => m.chapter == chapter && m.difficult == difficult).ToList();

        /// <summary>A mission of that chapter and difficulty, chosen uniformly; none at all fails.</summary>
        public DailyMissionItem CreateData(int chapter, int difficult)
        {
            var rows = FindByChapterAndDifficult(chapter, difficult);
            if (rows.Count == 1) return rows[0];
            if (rows.Count == 0)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "No daily mission for chapter {0} and difficulty {1}.", chapter, difficult));
            return rows.Random();
        }

        /// <summary>The missions whose saved active flag is set.</summary>
        public List<DailyMissionItem> GetActiveItems() => dailyMissionItems.Where(m => m.active).ToList();
    }

    /// <summary>The mission chest table.</summary>
    public class ChestConfig
    {
        public ChestItem[] chestItems = Array.Empty<ChestItem>();

        public static ChestConfig FromCsv(string text) => new() { chestItems = CsvReader.Reader.DeserializeArray<ChestItem>(text) };

        public ChestItem? FindChest(int index) => chestItems.FirstOrDefault(c => c.chestOrder == index);
    }

    /// <summary>The text table.</summary>
    public class L2Config
    {
        public LocalizationItem[] items = Array.Empty<LocalizationItem>();

        public static L2Config FromCsv(string text) => new() { items = CsvReader.Reader.DeserializeArray<LocalizationItem>(text) };
    }
}
