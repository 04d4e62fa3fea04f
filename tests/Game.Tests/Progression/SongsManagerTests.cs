/*
 * Checks how SongsManager builds its song list, chooses the current song and suggests the next
 * one, using a small catalogue made in code. Most tests call Install to put songs and chapters
 * into the static settings, set the tutorial flag or the stored song id, and then call ReloadAll,
 * which reads all of these. Later steps change songs through SelectItem, flags and Save, and look
 * at what FindSuggestSongs returns.
 */
using Csv;
using Quarn.Managers;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Progression;

[Collection(GameStatics.Name)]
public sealed class SongsManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with its own world and
    /// disposes it at the end.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static SongItem Song(int id, int chapter, BaseItem.UnlockType unlock = BaseItem.UnlockType.FREE, bool final = false) =>
        new() { id = id, name = "Song " + id, chapterId = chapter, unlockType = unlock, isFinalGameOfChapter = final, speeds = new[] { 10f, 12f, 14f } };

    /// <summary>
    /// The state is set after Load, so that loading cannot overwrite it. The order equals the id,
    /// which makes chapter 3 the one that follows chapter 2.
    /// </summary>
    private static ChapterItem Chapter(int id, bool available = true)
    {
        var chapter = new ChapterItem { id = id, order = id, available = available };
        chapter.Load();
        chapter.state = State.Unlocked;
        return chapter;
    }

    /// <summary>Tutorial song 1; chapter 2 with a locked song 2 and songs 3, 4 (4 final); chapter 3 with songs 5, 6.</summary>
    private static SongItem[] Catalogue() => new[]
    {
        Song(1, 1),
        Song(2, 2, BaseItem.UnlockType.CURRENCY),
        Song(3, 2),
        Song(4, 2, final: true),
        Song(5, 3),
        Song(6, 3),
    };

    /// <summary>
    /// Has to run before ReloadAll, which builds its list from these settings.
    /// </summary>
    private static void Install(SongItem[] songs, bool chapterTwoAvailable = true)
    {
        SettingsManager.AddSettings(new SongSettings { songListConfig = new SongListConfig { items = songs } });
        SettingsManager.AddSettings(new ItemSettings
        {
            chapterConfig = new ChapterConfig { chapterItems = new[] { Chapter(1), Chapter(2, chapterTwoAvailable), Chapter(3) } },
        });
    }

    public static TheoryData<bool, int, bool, int> CurrentSongCases => new()
    {
        // tutorial pending, stored id, chapter 2 available => current song
        { true, 3, true, 1 }, // first launch: the first song, whatever is stored
        { false, 3, true, 3 },
        { false, 1, true, 3 }, // after the tutorial: the first unlocked song of chapter 2
        { false, 99, true, 3 }, // nothing matches: the first song, then as above
        { false, 1, false, 2 }, // chapter 2 not available: the catalogue's second song
    };

    /// <summary>
    /// The flag and the stored id are set before the reload because the choice is made there. In
    /// the expected page list a chapter header is written as its negative id, so -2 is the header
    /// of chapter 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(CurrentSongCases))]
    public void Reload_chooses_the_current_song(bool tutorial, int storedId, bool chapterTwoAvailable, int expected)
    {
        Install(Catalogue(), chapterTwoAvailable);
        LevelsManager.isTutorial = tutorial;
        StorageManager.SetInt("current_song_id", storedId);

        SongsManager.ReloadAll();

        Assert.Equal(expected, SongsManager.currentItem!.id);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, SongsManager.GetSongItemList().Select(s => s.id));
        // The list: chapter headers (no tutorial chapter) followed by their songs.
        Assert.Equal(new[] { -2, 2, 3, 4, -3, 5, 6 },
            SongsManager.GetSongPageList().Select(s => s is SongGroupItem g ? -g.chapterItem!.id : s.id));
    }

    [Fact]
    public void A_selected_song_stays_current_across_a_reload()
    {
        Install(Catalogue());
        SongsManager.ReloadAll();
        var selected = new List<int>();
        Tavik.Application.Events.SongItemSelected += s => selected.Add(s.id);

        // Index 4 is song 5, which the reload rules would not pick by themselves, so its return
        // shows that the stored id was used.
        SongsManager.SelectItem(SongsManager.GetSongItemList()[4]);
        SongsManager.ReloadAll();

        Assert.Equal(new[] { 5 }, selected);
        Assert.Equal(5, _world.Store.GetInt(_world.Stored("current_song_id"), 0));
        Assert.Equal(5, SongsManager.currentItem!.id);
    }

    /// <summary>
    /// Id 99 matches no song, so the first reload falls back to song 1 in the tutorial and to song
    /// 3 otherwise. That song is then removed from the catalogue.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_reload_without_a_stored_match_picks_from_the_new_songs(bool tutorial)
    {
        Install(Catalogue());
        LevelsManager.isTutorial = tutorial;
        StorageManager.SetInt("current_song_id", 99);
        SongsManager.ReloadAll();
        var before = SongsManager.currentItem!;

        // A song-list import: new song objects, and the old current song is gone from the list.
        SettingsManager.songs.songListConfig.items = Catalogue().Where(song => song.id != before.id).ToArray();
        SongsManager.ReloadAll();

        Assert.NotEqual(before.id, SongsManager.currentItem!.id);
        // The catalogue is built anew for the second reload, so a current song kept from the first
        // one would not be found in this list.
        Assert.Contains(SongsManager.currentItem, SongsManager.GetSongItemList());
    }

    public static TheoryData<int> SmallCatalogues => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(SmallCatalogues))]
    public void A_catalogue_of_fewer_than_two_songs_neither_throws_nor_suggests(int count)
    {
        Install(Catalogue().Take(count).ToArray());
        StorageManager.SetInt("current_song_id", 1);

        SongsManager.ReloadAll();

        // With no songs there is no current song, and with one song it is that song, id 1.
        Assert.Equal(count == 0 ? null : 1, SongsManager.currentItem?.id);
        Assert.Null(SongsManager.FindSuggestSongs());
        Assert.Equal(0, SongsManager.CountBossDefectCurrentChapter());
        Assert.Equal(-1, SongsManager.GetOrderOfSong(null));
    }

    [Fact]
    public void No_suggestion_when_the_current_song_is_the_only_unlocked_one()
    {
        // Song 1 is free as well but belongs to the tutorial chapter, and song 4 is locked. Song
        // 3, the current one, is already played and beaten, so no candidate is left.
        Install(new[] { Song(1, 1), Song(3, 2), Song(4, 2, BaseItem.UnlockType.CURRENCY) });
        LevelsManager.isTutorial = false;
        SongsManager.ReloadAll();
        var current = SongsManager.currentItem!;
        Assert.Equal(3, current.id);
        current.playedBefore = true;
        current.defeatBoss = true;
        current.Save();

        Assert.Null(SongsManager.FindSuggestSongs());
    }

    [Fact]
    public void After_a_chapter_s_final_song_the_next_chapter_s_first_unplayed_song_is_suggested()
    {
        Install(Catalogue());
        SongsManager.ReloadAll();
        var songs = SongsManager.GetSongItemList();
        SongsManager.SelectItem(songs[3]); // song 4, final of chapter 2
        songs[2].playedBefore = true; // song 3 played, its boss not beaten
        songs[2].Save();
        songs[4].playedBefore = true;
        songs[4].Save();

        // Song 4 ends chapter 2, so the search moves on to chapter 3 even though the boss of song
        // 3 is unbeaten. Song 5 has been played, which leaves song 6.
        Assert.Equal(6, SongsManager.FindSuggestSongs()!.id);

        // In chapter 2 song 2 is locked and song 3 is current, so song 4 comes before the unplayed
        // song 6 of the next chapter.
        SongsManager.SelectItem(songs[2]); // song 3, not final: its own chapter first
        Assert.Equal(4, SongsManager.FindSuggestSongs()!.id);
    }

    [Fact]
    public void A_started_level_counts_and_stores_the_song_play_at_once()
    {
        var song = Song(3, 2);
        SongsManager.currentItem = song;
        SongsManager.Subscribe();
        // The number of saves is taken before the event, so the rise below proves that the handler
        // wrote to the store during the call.
        var saves = _world.Store.SaveCount;

        Tavik.Application.Events.LevelStarted.Call();

        Assert.True(_world.Store.SaveCount > saves);
        // A new object with the same id starts without a play, so the count of 1 is read from
        // storage.
        var stored = Song(3, 2);
        stored.Load();
        Assert.Equal(1, stored.playCount);
    }
}
