using System.Globalization;
using Engine;
using Quarn;
using Quarn.Managers;
using Tavik.Application.Data.Items;

namespace Tavik.Application.Managers
{
    /// <summary>
    /// The song catalogue: the playable songs, the current song (remembered across launches), the song list of the
    /// song list screen (chapters with their songs), the tag catalogues, play counts, chapter questions, and the song to
    /// suggest after a run.
    /// </summary>
    [StaticState]
    public static partial class SongsManager
    {
        public const string CATELOG_ALL = "All";
        public const string CATELOG_FAVORITE = "FAVORITE";
        public const string CATELOG_RECENTLY = "RECENTLY";

        /// <summary>The stored id of the current song.</summary>
        public const string CurrentSongKey = "current_song_id";

        /// <summary>The song being played or about to be; none before one is chosen.</summary>
        public static SongItem? currentItem;

        /// <summary>The playable songs in table order.</summary>
        public static List<SongItem> songItems;

        /// <summary>The song list's lines: each chapter's header line and its songs.</summary>
        public static List<SongItem> songListItems;

        /// <summary>The catalogues by name.</summary>
        public static Dictionary<string, List<SongItem>> data;

        /// <summary>The catalogues that always exist.</summary>
        public static List<string> DefaultCatalog;

        // ---- queries ----

        public static SongItem? GetCurrentSongItem() => currentItem;

        public static string? GetCurrentMusicTitle() => currentItem?.name;

        public static List<SongItem> GetSongItemList() => songItems;

        public static List<SongItem> GetSongPageList() => songListItems;

        /// <summary>The first playable song; none when there is none.</summary>
        public static SongItem? GetFirstSong() => songItems.Count > 0 ? songItems[0] : null;

        /// <summary>The song's index among the playable songs; -1 for none or a song not listed.</summary>
        public static int GetOrderOfSong(SongItem? song) => song is null ? -1 : songItems.IndexOf(song);

        /// <summary>The songs of the chapter in catalogue order, each with its record loaded.</summary>
        public static List<SongItem> GetSongInChapter(int chapterId)
        {
            var list = new List<SongItem>();
            foreach (var song in songItems)
            {
                if (song.chapterId != chapterId) continue;
                song.Load();
                list.Add(song);
            }
            return list;
        }

        public static List<SongItem> GetSongInCurrentChapter() => GetSongInChapter(currentItem?.chapterId ?? 0);

        /// <summary>The first song of the chapter, every song of it loaded as <see cref="GetSongInChapter"/> does (no list made).</summary>
        public static SongItem? GetFirstSongOfChapter(int chapterId)
        {
            SongItem? first = null;
            foreach (var song in songItems)
            {
                if (song.chapterId != chapterId) continue;
                song.Load();
                first ??= song;
            }
            return first;
        }

        /// <summary>How many songs of the chapter have their boss defeated (records loaded).</summary>
        public static int CountDefeatFreeBossInChapter(int chapterId) => GetSongInChapter(chapterId).Count(s => s.defeatBoss);

        /// <summary>How many songs of the current song's chapter have their boss defeated (records as they are); 0 without a current song.</summary>
        public static int CountBossDefectCurrentChapter()
        {
            if (currentItem is null) return 0;
            var chapterId = currentItem.chapterId;
            return songItems.Count(s => s.chapterId == chapterId && s.defeatBoss);
        }

        // ---- loading ----

        /// <summary>Reloads the songs, the current song, the catalogues and the song list.</summary>
        public static void ReloadAll()
        {
            songItems = SettingsManager.songs.LoadData();

            // Every reload picks from the songs just loaded, never the object of an earlier load: the stored song,
            // else the first song.
            var storedId = StorageManager.GetInt(CurrentSongKey, 0);
            SongItem? stored = null;
            if (!LevelsManager.isTutorial)
                foreach (var song in songItems)
                    if (song.id == storedId) stored = song;

            currentItem = stored ?? GetFirstSong();

            if (currentItem is not null && currentItem.chapterId == 1 && !LevelsManager.isTutorial)
                currentItem = FindFistSongInChapter(2) ?? currentItem;

            if (currentItem is not null)
            {
                Log.i($"Song Id {currentItem.id}");
                currentItem.NewFeature = false;
                currentItem.Load();
            }

            ReBuildCatalog();
            BuildData();
            songListItems = BuildSongPageList();
        }

        /// <summary>
        /// The song to play first after the tutorial: the first unlocked song of the chapter, or, when the chapter is
        /// not available or has no unlocked song, the second song of the catalogue (the first when there is only one;
        /// none when there is none).
        /// </summary>
        internal static SongItem? FindFistSongInChapter(int chapterId)
        {
            var chapter = SettingsManager.items.chapterConfig.FindById(chapterId);
            if (chapter is not null && chapter.available)
            {
                foreach (var song in GetSongInChapter(chapterId))
                    if (song.IsUnlocked()) return song;
            }
            return songItems.Count > 1 ? songItems[1] : GetFirstSong();
        }

        /// <summary>The song list: a header line per chapter (the tutorial chapter left out) followed by its songs.</summary>
        internal static List<SongItem> BuildSongPageList()
        {
            songItems = SettingsManager.songs.LoadData();
            var items = SettingsManager.items;
            var reverse = SettingsManager.parameter.reverse_song_list_enable;
            var list = new List<SongItem>();
            foreach (var chapter in items.chapterConfig.chapterItems)
            {
                if (chapter.IsTutorial) continue;
                var header = new SongGroupItem(chapter);
                if (!reverse) list.Add(header);
                chapter.defeat = items.bossInfoConfig.FindById(0);
                foreach (var song in songItems)
                {
                    if (song.chapterId != chapter.id) continue;
                    song.chapterItem = chapter;
                    list.Add(song);
                }
                if (reverse) list.Add(header);
            }
            if (reverse) list.Reverse();
            return list;
        }

        // ---- catalogues ----

        internal static void ReBuildCatalog()
        {
            DefaultCatalog = new List<string> { CATELOG_ALL };
        }

        internal static void BuildData()
        {
            data.Clear();
            foreach (var name in DefaultCatalog) data[name] = new List<SongItem>();
            data[CATELOG_RECENTLY] = new List<SongItem>();
            if (!data.TryGetValue(CATELOG_ALL, out var all)) data[CATELOG_ALL] = all = new List<SongItem>();
            all.AddRange(songItems);

            foreach (var song in all.ToArray())
            {
                foreach (var part in (song.catalog ?? string.Empty).Split('|'))
                {
                    var tag = part.Trim();
                    if (!data.TryGetValue(tag, out var list)) data[tag] = list = new List<SongItem>();
                    list.Add(song);
                }
                if (song.favorite)
                {
                    if (!data.TryGetValue(CATELOG_FAVORITE, out var favorites))
                        data[CATELOG_FAVORITE] = favorites = new List<SongItem> { new SongItem(SongItem.LineType.AddFavorites) };
                    favorites.Add(song);
                }
            }
        }

        internal static void AddRecently(SongItem song)
        {
            if (!data.TryGetValue(CATELOG_RECENTLY, out var recently)) data[CATELOG_RECENTLY] = recently = new List<SongItem>();
            if (song.favorite || recently.Contains(song)) return;
            recently.Add(song);
        }

        // ---- selection and play ----

        /// <summary>Makes <paramref name="song"/> the current song and stores it.</summary>
        public static void SelectItem(SongItem song)
        {
            ArgumentNullException.ThrowIfNull(song);
            currentItem = song;
            song.NewFeature = false;
            StorageManager.SetInt(CurrentSongKey, song.id);
            StorageManager.Save();
            song.Load();
            Log.i($"obj.song_id =>>>>{song.id}");
            AddRecently(song);
            Events.SongItemSelected.Call(song);
        }

        private static void OnLevelStarted()
        {
            var song = currentItem;
            if (song is null) return;
            song.playCount += 1;
            song.NewFeature = false;
            song.Save();
            Events.SongPlayerCount.Call(song.playCount);
        }

        private static void OnApplicationLoaded() => songListItems = BuildSongPageList();

        private static void OnRemoteParameterFinished() => songListItems = BuildSongPageList();

        /// <summary>Does nothing.</summary>
        private static void OnSettingsLoaded()
        {
        }

        // ---- suggestion ----

        /// <summary>
        /// The song to offer after a completed run: an unplayed (then a boss-unbeaten) unlocked song of the next chapter
        /// after a chapter's final song, of the current chapter, or of a later chapter; otherwise the first unplayed or a
        /// random unlocked song of the open chapters. None when no other song can be offered.
        /// </summary>
        public static SongItem? FindSuggestSongs()
        {
            var current = currentItem;
            if (current is not null)
            {
                SongItem? found;
                if (current.isFinalGameOfChapter && (found = FindSuggestSongInChapter2(current.chapterId + 1)) is not null) return found;
                if ((found = FindSuggestSongInChapter2(current.chapterId)) is not null) return found;
                foreach (var chapter in SettingsManager.items.chapterConfig.chapterItems)
                {
                    if (chapter.id < current.chapterId) continue;
                    if ((found = FindSuggestSongInChapter2(chapter.id)) is not null) return found;
                }
            }

            var collected = new List<SongItem>();
            foreach (var chapter in SettingsManager.items.chapterConfig.chapterItems)
            {
                if (!chapter.IsUnlocked() || !chapter.available || chapter.IsTutorial) continue;
                foreach (var song in GetSongInChapter(chapter.id))
                {
                    if (!song.IsUnlocked() || IsCurrent(song, current)) continue;
                    if (!song.playedBefore) return song;
                    collected.Add(song);
                }
            }
            return collected.Count == 0 ? null : collected[Runtime.Current.Random.Range(0, collected.Count)];
        }

        /// <summary>
        /// An open chapter's first unlocked song other than the current one that was never played, else the first whose
        /// boss is not defeated; none when the chapter is missing, not available or locked, or has no such song.
        /// </summary>
        internal static SongItem? FindSuggestSongInChapter2(int chapterId)
        {
            var chapter = SettingsManager.items.chapterConfig.FindById(chapterId);
            if (chapter is null || !chapter.available || !chapter.IsUnlocked()) return null;
            var songs = GetSongInChapter(chapterId);
            var current = currentItem;
            songs.RemoveAll(s => IsCurrent(s, current));
            if (songs.Count == 0) return null;
            foreach (var song in songs)
                if (song.IsUnlocked() && !song.playedBefore) return song;
            foreach (var song in songs)
                if (song.IsUnlocked() && !song.defeatBoss) return song;
            return null;
        }

        private static bool IsCurrent(SongItem song, SongItem? current) => current is not null && song.id == current.id;

        /// <summary>Empties the catalogue and forgets the current song.</summary>
        internal static void ResetForTests()
        {
            currentItem = null;
            songItems = new List<SongItem>();
            songListItems = new List<SongItem>();
            data = new Dictionary<string, List<SongItem>>();
            DefaultCatalog = new List<string> { CATELOG_ALL };
        }
    }
}
