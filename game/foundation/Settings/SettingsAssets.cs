using System.Globalization;
using System.Text.Json.Serialization;
using Csv;
using Engine;
using Quarn;
using Quarn.Settings;
using Quarn.Toolkit.Extensions;
using SmartReference.Runtime;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;

namespace Tavik.Application.Settings
{
    /// <summary>One entry of the application settings list: the asset class's type key and its package address.</summary>
    [Serializable]
    public class SettingsReference
    {
        /// <summary>The full name of the settings class.</summary>
        public string type = "";

        /// <summary>The asset's address in the package.</summary>
        public string path = "";
    }

    /// <summary>Lists every other settings asset of the game with its class and package address.</summary>
    [StaticState]
    public class ApplicationSettings : BaseSettings
    {
        public List<SettingsReference> settings = new();

        /// <summary>Loads a listed settings asset now (class, address); the package loader by default.</summary>
        public static Func<Type, string, BaseSettings?> loader = SettingsLoader.LoadSync;

        internal static void ResetForTests() => loader = SettingsLoader.LoadSync;

        /// <summary>The type key of a settings class: its full name.</summary>
        public static string TypeKey(Type type) => type.FullName ?? type.Name;

        /// <summary>The first listed asset whose type key is <typeparamref name="T"/>'s, loaded now; nothing when none is listed.</summary>
        public T? GetSetting<T>() where T : BaseSettings
        {
            var key = TypeKey(typeof(T));
            foreach (var entry in settings)
            {
                Log.i(entry.type + " vs " + key);
                if (entry.type == key) return loader(typeof(T), entry.path) as T;
            }
            return null;
        }
    }

    /// <summary>The boss info, gun, gun skin, star reward, reward progression and chapter tables.</summary>
    public class ItemSettings : BaseSettings
    {
        [JsonConverter(typeof(CsvTableConverter<BossInfoConfig>))] public BossInfoConfig bossInfoConfig = new();
        [JsonConverter(typeof(CsvTableConverter<WeaponItemConfig>))] public WeaponItemConfig weaponItemConfig = new();
        [JsonConverter(typeof(CsvTableConverter<WeaponSkinConfig>))] public WeaponSkinConfig weaponSkinConfig = new();
        [JsonConverter(typeof(CsvTableConverter<StarRewardConfig>))] public StarRewardConfig starRewardConfig = new();
        [JsonConverter(typeof(CsvTableConverter<SongScoreConfig>))] public SongScoreConfig songScoreConfig = new();
        [JsonConverter(typeof(CsvTableConverter<RewardConfig>))] public RewardConfig rewardConfig = new();
        [JsonConverter(typeof(CsvTableConverter<ChapterConfig>))] public ChapterConfig chapterConfig = new();

        /// <summary>The first star reward row of <paramref name="level"/>, or nothing.</summary>
        public StarReward? GetStarRewardInfo(SongItem.Level level) =>
            starRewardConfig.starRewards.FirstOrDefault(r => r.songDifficulty == level);

        /// <summary>
        /// The star thresholds and maximum of <paramref name="song"/>: its own row of the song score table when it has
        /// one (the difficulty given as the song's), else its difficulty's row, else nothing.
        /// </summary>
        public StarReward? GetStarRewardInfo(SongItem song)
        {
            ArgumentNullException.ThrowIfNull(song);
            var own = songScoreConfig.FindBySongId(song.id);
            if (own is null) return GetStarRewardInfo(song.level);
            return new StarReward { songDifficulty = song.level, star1 = own.star1, star2 = own.star2, star3 = own.star3, maxScore = own.maxScore };
        }

        /// <summary>0 to 3 stars for <paramref name="score"/> by the level's thresholds; 0 without a row.</summary>
        public int GetStarNumber(SongItem.Level level, int score) => StarNumber(GetStarRewardInfo(level), score);

        /// <summary>0 to 3 stars for <paramref name="score"/> in <paramref name="song"/>: by its own thresholds, else its difficulty's.</summary>
        public int GetStarNumber(SongItem song, int score) => StarNumber(GetStarRewardInfo(song), score);

        private static int StarNumber(StarReward? info, int score)
        {
            if (info is null) return 0;
            if (info.star1 <= score && score < info.star2) return 1;
            if (info.star2 <= score && score < info.star3) return 2;
            if (score >= info.star3) return 3;
            return 0;
        }

        public void Release() => weaponSkinConfig.Release();
    }

    /// <summary>The song table.</summary>
    public class SongSettings : BaseSettings
    {
        [JsonConverter(typeof(CsvTableConverter<SongListConfig>))] public SongListConfig songListConfig = new();

        /// <summary>The songs that are listed (unlock type not NONE), with the remote A/B overrides applied.</summary>
        public List<SongItem> LoadData()
        {
            var list = songListConfig.items.Where(s => s.unlockType != BaseItem.UnlockType.NONE).ToList();
            AbTestManager.AbBossHp.ApplyData();
            AbTestManager.AbSkipIt.ApplyData();
            AbTestManager.AbBackground.ApplyData();
            AbTestManager.AbBullet.ApplyData();
            return list;
        }

        /// <summary>Developer import: replaces the song table with <paramref name="text"/> and reloads the catalogue.</summary>
        public void LoadListConfig(string? text)
        {
            if (string.IsNullOrEmpty(text)) return;
            EngineConsole.Log("LoadData ... " + text);
            SetTextToObject(songListConfig, "items", text);
            reloadAll?.Invoke();
        }

        /// <summary>
        /// Why <paramref name="text"/> cannot replace the song table (not song rows, or no row at all); none when it can.
        /// </summary>
        public static string? CheckSongRows(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) return "the file is empty";
            try
            {
                return CsvReader.Reader.DeserializeArray<SongItem>(text).ToList().Count > 0 ? null : "the file has no song row";
            }
            catch (Exception failure) when (failure is not OutOfMemoryException)
            {
                // Outside text: whatever the reader fails with is a bad file, not a fault of the game.
                return failure.Message;
            }
        }

        /// <summary>What reloads the song catalogue after an import; nothing until the catalogue installs it.</summary>
        [NoReset("the song catalogue installs the same one in every test")]
        public static Action? reloadAll;

        /// <summary>Reads <paramref name="text"/> as song rows and puts them into the field <paramref name="fieldName"/> of <paramref name="target"/>.</summary>
        public static void SetTextToObject(object target, string fieldName, string text)
        {
            ArgumentNullException.ThrowIfNull(target);
            var field = target.GetType().GetField(fieldName,
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
            var rows = CsvReader.Reader.DeserializeArray<SongItem>(text).ToList();
            if (field is null)
                throw new MissingFieldException(target.GetType().FullName, fieldName);
            field.SetValue(target, rows.ToArray());
        }

        public void Release() => songListConfig.Release();
    }

    /// <summary>The daily-mission and chest tables.</summary>
    public class DailyMissionSettings : BaseSettings
    {
        [JsonConverter(typeof(CsvTableConverter<DailyMissionConfig>))] public DailyMissionConfig dailyMissionConfig = new();
        [JsonConverter(typeof(CsvTableConverter<ChestConfig>))] public ChestConfig chestConfig = new();
    }

    /// <summary>One creep or bullet kind: its three note looks and the note-kind map built from them.</summary>
    public class ElementSettings : BaseSettings
    {
        public NoteData normalNote = new();
        public NoteData strongNote = new();
        public NoteData longNote = new();

        [JsonIgnore] public NoteSettings Note = new();

        /// <summary>Rebuilds <see cref="Note"/>: the long, normal and strong looks for their eight note kinds.</summary>
        public void Load()
        {
            Note.Clear();
            Note[NoteParam.LongLeft] = longNote;
            Note[NoteParam.LongRight] = longNote;
            Note[NoteParam.ShortLeft] = normalNote;
            Note[NoteParam.ShortRight] = normalNote;
            Note[NoteParam.UnitLeft] = normalNote;
            Note[NoteParam.UnitRight] = normalNote;
            Note[NoteParam.StrongLeft] = strongNote;
            Note[NoteParam.StrongRight] = strongNote;
        }

        public void Release()
        {
            foreach (var data in Note.Values)
            {
                data.noteIcon.Release();
                data.template.Release();
            }
        }
    }

    /// <summary>Lookups by id that fall back to the first entry, logging the miss.</summary>
    internal static class IdLookup
    {
        public static T Find<T>(Dictionary<int, T> map, int id, Action<string> log, string format)
        {
            if (map.TryGetValue(id, out var found)) return found;
            log(string.Format(CultureInfo.InvariantCulture, format, id));
            if (map.Count == 0) throw new InvalidOperationException("The map has no entries to fall back to.");
            return map.First().Value;
        }
    }

    /// <summary>Creep kinds by creep id.</summary>
    public class CreepSettings : BaseSettings
    {
        public Dictionary<int, ElementSettings> creepDictionary = new();

        public ElementSettings GetElementSettings(int id) => IdLookup.Find(creepDictionary, id, m => Log.e(m), "  Creep {0} not found");

        public void Release()
        {
            foreach (var element in creepDictionary.Values) element.Release();
        }
    }

    /// <summary>Bullet kinds by bullet id.</summary>
    public class BulletSettings : BaseSettings
    {
        public Dictionary<int, ElementSettings> bulletDictionary = new();

        public ElementSettings GetElementSettings(int id) => IdLookup.Find(bulletDictionary, id, m => Log.e(m), " Bullets {0} not found");

        public void Release()
        {
            foreach (var element in bulletDictionary.Values) element.Release();
        }
    }

    /// <summary>Boss kinds by boss id, the boom note template and the (unused) highlight label.</summary>
    public class BossSettings : BaseSettings
    {
        public SmartReference<SceneObject> highlightText = new();
        public SmartReference<SceneObject> boomTemplate = new();
        public Dictionary<int, BossPreset> bossDictionary = new();

        public BossPreset GetElementSettings(int id) => IdLookup.Find(bossDictionary, id, m => Log.e(m), " boss {0} not found");

        /// <summary>Binds each preset to the boss info row of its key (the last of equal ids wins).</summary>
        public void Load()
        {
            var rows = SettingsManager.items.bossInfoConfig.bossItemInfos;
            foreach (var (key, preset) in bossDictionary)
            {
                var info = rows.LastOrDefault(r => r.id == key);
                if (info is not null) preset.Info = info;
            }
        }

        public void Release()
        {
            foreach (var row in SettingsManager.items.bossInfoConfig.bossItemInfos) row.sprite.Release();
            var current = SongsManager.currentItem is null ? null : GetElementSettings(SongsManager.currentItem.bossId);
            foreach (var preset in bossDictionary.Values)
                if (!ReferenceEquals(preset, current)) preset.boss.Release();
            boomTemplate.Release();
        }
    }

    /// <summary>One background: its textures.</summary>
    [Serializable]
    public class BackgroundElements
    {
        public List<SmartReference<Texture>> textures = new();
    }

    /// <summary>Backgrounds by background id.</summary>
    public class BackgroundSettings : BaseSettings
    {
        public Dictionary<int, BackgroundElements> backgroundDictionary = new();

        public BackgroundElements GetElementSettings(int id) => IdLookup.Find(backgroundDictionary, id, m => Log.w(m), " {0} not found");

        public void Release()
        {
            var current = SongsManager.currentItem?.backgroundId;
            foreach (var (id, background) in backgroundDictionary)
            {
                if (id == current) continue;
                foreach (var texture in background.textures) texture.Release();
            }
        }
    }

    /// <summary>Boss animation clips by name (content tools).</summary>
    public class BossAnimationConfig : BaseSettings
    {
        public Dictionary<string, string> animationDictionary = new();

        public Dictionary<string, string> GetAnimationDictionary() => animationDictionary;

        public void ClearConfig() => animationDictionary.Clear();

        public static string StringProcessing(IList<string> parts, int index) => index < parts.Count ? parts[index].Trim() : "Null";

        public void ImportAnimation()
        {
        }
    }

    /// <summary>The explosion effect templates.</summary>
    public class EffectsSettings : BaseSettings
    {
        public SmartReference<SceneObject> hit = new();
        public SmartReference<SceneObject> boom = new();
        public SmartReference<SceneObject> strong = new();
        public SmartReference<SceneObject> normal = new();

        public void Release() => boom.Release();
    }

    /// <summary>The ending sections and the tutorial's ending.</summary>
    [StaticState]
    public class EndingSettings : BaseSettings
    {
        public List<EndingData> data = new();
        public EndingData tutorial = new();
        [JsonIgnore] public EndingData? currentEnding;

        /// <summary>The ending marker note last built; read by nothing.</summary>
        public static Note? enterEndingNote;

        internal static void ResetForTests() => enterEndingNote = null;

        public bool HasEndingData => data.Count > 0;

        /// <summary>The tutorial ending during the tutorial, else one of <see cref="data"/> at random; kept as the current one.</summary>
        public EndingData RandomEndingData()
        {
            currentEnding = LevelsManager.isTutorial ? tutorial : data.Random();
            return currentEnding;
        }

        public EndingData Current => currentEnding ?? RandomEndingData();

        public void Release()
        {
            foreach (var ending in data) ending.content.Release();
        }
    }

    /// <summary>The menu, shop and weapon screens' music.</summary>
    public class MusicSettings : BaseSettings
    {
        public SmartReference<Engine.Audio.AudioClip> home = new();
        public SmartReference<Engine.Audio.AudioClip> shop = new();
        public SmartReference<Engine.Audio.AudioClip> weapon = new();
    }

    /// <summary>The game's 34 sound slots.</summary>
    public class SoundSettings : BaseSettings
    {
        public Audio.Reference victory = new(), defeat = new(), surrender = new();
        public Audio.Reference oneThumb = new(), bothThumb = new();
        public Audio.Reference warningBossAppearance = new(), levelUpGun = new(), bossExplodes = new();
        public Audio.Reference boomExplodes = new(), boomFalling = new(), lastChange = new();
        public Audio.Reference buttonDown = new(), buttonRejectShake = new(), buttonBack = new(), buttonSelect = new(), buttonPlay = new();
        public Audio.Reference soundMissNote = new(), soundClaim = new(), soundRewardCount = new(), soundStar = new();
        public Audio.Reference soundCoinClaim = new(), soundCoinCount = new(), soundBestScore = new();
        public Audio.Reference reviveCountdown = new(), purchased = new(), coin = new(), gems = new(), star = new();
        public Audio.Reference reload_1 = new(), reload_2 = new(), reload_3 = new(), countdown = new();
        public Audio.Reference boomTick = new(), boomTickFast = new();

        /// <summary>The 34 slots in declaration order, as a new array.</summary>
        public Audio.Reference[] AllReferences() => new[]
        {
            victory, defeat, surrender, oneThumb, bothThumb, warningBossAppearance, levelUpGun, bossExplodes,
            boomExplodes, boomFalling, lastChange, buttonDown, buttonRejectShake, buttonBack, buttonSelect, buttonPlay,
            soundMissNote, soundClaim, soundRewardCount, soundStar, soundCoinClaim, soundCoinCount, soundBestScore,
            reviveCountdown, purchased, coin, gems, star, reload_1, reload_2, reload_3, countdown, boomTick, boomTickFast,
        };

        public void BackUpSound()
        {
            foreach (var reference in AllReferences()) reference.BackupClip();
        }
    }

    /// <summary>Gem patterns; read by nothing.</summary>
    public class GenerationSettings : BaseSettings
    {
        public List<string> gemPatterns = new();
    }

    /// <summary>No fields; read by nothing.</summary>
    public class InventorSettings : BaseSettings
    {
    }

    /// <summary>The developer-mode presentations.</summary>
    public class DebugSettings : BaseSettings
    {
        public List<SmartReference<SceneObject>> popups = new();
        public List<SmartReference<SceneObject>> screens = new();
        public List<SmartReference<SceneObject>> panels = new();
    }
}
