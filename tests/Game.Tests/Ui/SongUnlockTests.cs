/*
 * Puts a single song row through its click handlers and checks what is left in the stored song
 * record, the counters and the raised events. RowWorld fills the static managers and listens to
 * the events; a test adds songs with Song, wraps one with Row, acts on it, then compares the
 * recorded lists and a freshly loaded record from Stored. As that state is static, the RowWorld
 * has to exist before a test sets coins, a video or settings, and is disposed at the end. The last
 * theory needs no RowWorld: it checks only the number TabContainer.Target returns.
 */
using Engine;
using Quarn.Packages;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.l2;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using Tavik.Application.UI;
using Tavik.Application.UI.ChapterList;
using Game.Tests.Guns;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Ui;

/// <summary>A song row on its own (no list): the unlock paths against the stored song record and the currency.</summary>
internal sealed class RowWorld : IDisposable
{
    public readonly TestWorld World = new();
    public readonly List<string> Notifications = new();
    public readonly List<int> Selections = new();
    public int Denied;
    public readonly ChapterItem Chapter;
    public readonly List<SongItem> Songs = new();

    public RowWorld()
    {
        Game.Tests.Settings.GameContent.Use(World);
        CounterManager.values = new Values();
        Incentivized.Release = null;
        Incentivized.isInternetReachable = () => true;
        Chapter = new ChapterItem { id = 2, order = 2, available = true };
        Chapter.Load();
        // The manager gets this same list object, so a song that Song adds later is visible to the
        // manager without registering it again.
        SongsManager.songItems = Songs;
        GameEvents.Notification += (text, _) => Notifications.Add(text);
        GameEvents.StoreSongSelectButtonClicked += i => Selections.Add(i);
        GameEvents.DeniedCoinsPurchase += () => Denied++;
    }

    public SongItem Song(int id, BaseItem.UnlockType unlock, int price = 0, int ads = 1, int bossesNeeded = 0)
    {
        var song = new SongItem
        {
            id = id, name = "Song " + id, chapterId = Chapter.id, chapterItem = Chapter, unlockType = unlock, coin = price,
            adsNumber = ads, bossUnlockNumber = bossesNeeded, haveTargets = new[] { 1, 0, 1, 0, 1 },
        };
        // Load follows the initializer because the id has to be set first; state saved earlier
        // under that id is then taken over.
        song.Load();
        Songs.Add(song);
        return song;
    }

    /// <summary>A row showing <paramref name="song"/> as list row 4.</summary>
    public ItemSongButton Row(SongItem song)
    {
        var obj = new SceneObject("SongRow");
        var row = obj.AddComponent<ItemSongButton>();
        // StoreSongSelectButtonClicked hands this index on, so a selection shows up as 4 in
        // Selections. It differs from the song ids the tests use, so raising the id by mistake
        // would fail.
        row.index = 4;
        row.item = song;
        return row;
    }

    /// <summary>The song's record as stored.</summary>
    public static SongItem Stored(SongItem song)
    {
        // A second object is loaded so that assertions see only what was saved, not what the row
        // changed in memory.
        var fresh = new SongItem { id = song.id, unlockType = song.unlockType };
        fresh.Load();
        return fresh;
    }

    /// <summary>The counter record as stored.</summary>
    public static Values StoredCounter()
    {
        var values = new Values();
        values.Load();
        return values;
    }

    public void Dispose()
    {
        // The video source and the internet check are static; putting them back keeps a fake or an
        // offline answer out of the next test.
        Incentivized.Release = null;
        Incentivized.isInternetReachable = () => true;
        World.Dispose();
    }
}

[Collection(GameStatics.Name)]
public sealed class SongUnlockTests
{
    public enum Tap { Coin, Play }

    /// <summary>A video stand-in, or none (then the facade answers at once).</summary>
    public enum Video { None, Watched, ClosedEarly, NoInternet }

    /// <summary>
    /// The coins held are not in the row: the test derives them from the case name, 250 unless it
    /// is "coins exactly" (200) or "coins short" (150). So "coins enough" ends at 250 - 200 = 50,
    /// and renaming a case can change its numbers.
    /// </summary>
    public static IEnumerable<object?[]> Cases => new List<object?[]>
    {
        // name, unlock, tap, price/coins held, skip-its, ads needed, video => unlocked, coins after, skip-its after, videos watched, notification
        new object?[] { "coins enough", BaseItem.UnlockType.CURRENCY, Tap.Coin, 200, 0, 1, Video.None, true, 50, 0, 0, null },
        new object?[] { "coins exactly", BaseItem.UnlockType.CURRENCY, Tap.Coin, 200, 0, 1, Video.None, true, 0, 0, 0, null },
        new object?[] { "coins short", BaseItem.UnlockType.CURRENCY, Tap.Coin, 200, 0, 1, Video.None, false, 150, 0, 0, nameof(K.content_not_enough_coin) },
        new object?[] { "video watched", BaseItem.UnlockType.ADS, Tap.Play, 0, 0, 1, Video.Watched, true, 250, 0, 1, null },
        new object?[] { "video closed early", BaseItem.UnlockType.ADS, Tap.Play, 0, 0, 1, Video.ClosedEarly, false, 250, 0, 0, null },
        new object?[] { "no video to show", BaseItem.UnlockType.ADS, Tap.Play, 0, 0, 1, Video.None, false, 250, 0, 0, nameof(K.content_no_video_ads) },
        new object?[] { "no internet", BaseItem.UnlockType.ADS, Tap.Play, 0, 0, 1, Video.NoInternet, false, 250, 0, 0, nameof(K.content_no_internet) },
        new object?[] { "one of two videos", BaseItem.UnlockType.ADS, Tap.Play, 0, 0, 2, Video.Watched, false, 250, 0, 1, null },
        new object?[] { "skip-it", BaseItem.UnlockType.ADS, Tap.Play, 0, 1, 1, Video.ClosedEarly, true, 250, 0, 1, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_locked_song_unlocks_by_coins_video_or_skip_it(string name, BaseItem.UnlockType unlock, Tap tap, int price, int skipIts,
        int ads, Video video, bool unlocked, int coinsAfter, int skipItsAfter, int watched, string? notification)
    {
        using var w = new RowWorld();
        var held = name switch { "coins exactly" => 200, "coins short" => 150, _ => 250 };
        CounterManager.values.coins = held;
        CounterManager.values.skipit = skipIts;
        // Saved before the click because the stored coins are compared in every case, including
        // those where nothing is spent and the row may have no reason to save.
        CounterManager.Save();
        // None and NoInternet both leave no video source. The skip-it case gets a video that
        // closes early, which could not unlock the song, so its unlock must come from the skip-it.
        FakeVideo? fake = video switch
        {
            Video.Watched => new FakeVideo(true, 0),
            Video.ClosedEarly => new FakeVideo(false, 1),
            _ => null,
        };
        Incentivized.Release = fake;
        if (video == Video.NoInternet) Incentivized.isInternetReachable = () => false;
        var song = w.Song(3, unlock, price, ads);
        var row = w.Row(song);
        // Guards the setup: a song that started out unlocked would let the unlocking cases pass
        // without the click doing anything.
        Assert.False(song.IsUnlocked());

        if (tap == Tap.Coin) row.OnCoinUnlockClicked();
        else row.OnPlayClicked();

        var stored = RowWorld.Stored(song);
        Assert.Equal(unlocked, stored.IsUnlocked());
        Assert.Equal(unlocked, song.IsUnlocked());
        // With two videos needed, one watched video is stored as progress while the song stays
        // locked. A spent skip-it counts as one watched video too.
        Assert.Equal(watched, stored.videosWatched);
        Assert.Equal(coinsAfter, CounterManager.coins);
        Assert.Equal(skipItsAfter, CounterManager.skipit);
        Assert.Equal(coinsAfter, RowWorld.StoredCounter().coins);
        // An unlocked song is chosen once: a coin unlock must not raise the selection a second time.
        Assert.Equal(unlocked ? new[] { 4 } : Array.Empty<int>(), w.Selections);
        // The cases carry only the key name; the text is looked up here, once RowWorld has put the
        // content in place.
        Assert.Equal(notification is null ? Array.Empty<string>() : new[] { L2.Text(notification) }, w.Notifications);
        Assert.Equal(name == "coins short" ? 1 : 0, w.Denied);
        // A skip-it is spent instead of a video: no video was asked for.
        if (name == "skip-it") Assert.Null(fake!.Info);
        if (name == "video watched")
        {
            Assert.Equal("song_unlock", fake!.Info!["reward"]);
            Assert.Equal("chapter", fake.Info["location"]);
            Assert.Equal(song.name, fake.Info["song_name"]);
        }
    }

    /// <summary>
    /// The number left is needed minus defeated: 3 - 1 gives "2" with the ending "es", 2 - 1 gives
    /// "1" without it. At 3 - 3 the click still only notifies, with "0", and does not unlock the
    /// song.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "1", "")]
    [InlineData(3, 1, "2", "es")]
    [InlineData(3, 3, "0", "")]
    public void A_boss_locked_song_says_how_many_bosses_are_left(int needed, int defeated, string left, string plural)
    {
        using var w = new RowWorld();
        for (var i = 0; i < 4; i++)
        {
            var beaten = w.Song(10 + i, BaseItem.UnlockType.FREE);
            // Song has already loaded the record, so the flag is set afterwards and saved; only
            // the first songs up to the defeated count are beaten.
            beaten.defeatBoss = i < defeated;
            beaten.Save();
        }
        var song = w.Song(5, BaseItem.UnlockType.BOSS, bossesNeeded: needed);

        w.Row(song).OnPlayClicked();

        Assert.Equal(new[] { L2.Text(K.content_defeat_previous_boss, left, plural) }, w.Notifications);
        Assert.Empty(w.Selections);
        Assert.False(RowWorld.Stored(song).IsUnlocked());
    }

    [Fact]
    public void Once_its_bosses_unlocked_it_a_boss_song_plays_like_any_other()
    {
        using var w = new RowWorld();
        var song = w.Song(5, BaseItem.UnlockType.BOSS, bossesNeeded: 2);
        // No boss is defeated here, so the selection can only come from the unlocked record, not
        // from a boss count.
        song.UnlockItem();
        song.Save();

        w.Row(song).OnPlayClicked();

        Assert.Equal(new[] { 4 }, w.Selections);
        Assert.Empty(w.Notifications);
    }

    [Fact]
    public void Play_on_a_song_of_an_unavailable_chapter_does_nothing()
    {
        using var w = new RowWorld();
        // The song is FREE, which leaves the chapter as the only thing that can stop the click.
        w.Chapter.available = false;
        var song = w.Song(3, BaseItem.UnlockType.FREE);

        w.Row(song).OnPlayClicked();

        Assert.Empty(w.Selections);
        Assert.DoesNotContain(w.World.Analytics.OfKind("event"), e => e.Name == "song_click");
    }

    [Fact]
    public void The_boss_of_a_final_song_is_read_without_changing_the_shared_boss_record()
    {
        using var w = new RowWorld();
        var info = new BossItemInfo { id = 3, name = "Voltage Queen", bossType = BossType.Boss };
        var settings = new BossSettings();
        settings.bossDictionary[3] = new BossPreset { Info = info };
        SettingsManager.AddSettings(settings);
        var final = w.Song(5, BaseItem.UnlockType.FREE);
        final.bossId = 3;
        final.isFinalGameOfChapter = true;
        var row = w.Row(final);

        row.SetupBossInfo();

        // The row holds the very same record yet shows SuperBoss, so the promotion for a chapter's
        // final song must live in the row; written into the record, it would reach other users of
        // that boss.
        Assert.Same(info, row._bossInfo);
        Assert.Equal(BossType.SuperBoss, row.ShownBossType);
        Assert.Equal(BossType.Boss, info.bossType);
    }

    /// <summary>
    /// Expected values follow currentPage / (pages - 1), held between 0 and 1: page 1 of 3 gives 1
    /// / 2 = 0.5, page 7 gives 1 and page -1 gives 0. A single page would make that 0 / 0, so 0 is
    /// expected instead.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0f)]
    [InlineData(1, -1, 0f)]
    [InlineData(1, 0, 0f)]
    [InlineData(3, -1, 0f)]
    [InlineData(3, 0, 0f)]
    [InlineData(3, 1, 0.5f)]
    [InlineData(3, 2, 1f)]
    [InlineData(3, 7, 1f)]
    public void The_pagers_target_is_a_number_for_any_page_count(int pages, int currentPage, float expected)
    {
        var target = TabContainer.Target(currentPage, pages);
        Assert.False(float.IsNaN(target));
        Assert.Equal(expected, target);
    }
}
