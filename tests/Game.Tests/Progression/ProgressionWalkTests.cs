/*
 * Tests the progression in two ways: as bookkeeping over the shipped tables, with no level played,
 * and as one real song run by autoplay. In the walk, each pass clears the current song, adds its
 * pay to two local balances, applies the unlock rules, spends what it can and then asks
 * SongsManager for the next song. The unlocks have to come before that question, because a
 * suggested song must be open. The balances are plain numbers in the test, so the prices and
 * payments in the tables decide whether the walk gets through.
 */
using Csv;
using Engine.Assets;
using Game.Tests.Ui.Driver;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Progression;

/// <summary>
/// The shipped progression, walked as a player who clears every song the game suggests, all perfect (as autoplay
/// does): what those clears pay unlocks every song, chapter after chapter, with the unlock rules of the song list.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ProgressionWalkTests
{
    /// <summary>What a cleared, all-perfect run pays: three stars' coins, the full boss-damage coins, and once per song the boss and skip-it bonuses.</summary>
    private static (int Coins, int SkipIts) Clear(SongItem song)
    {
        // These coins are paid on every clear, replays included. The two bonuses below are guarded
        // by flags on the song, so a replay earns less than the first clear.
        var coins = song.star3 + song.hp100;
        var skipIts = 0;
        if (!song.defeatBossReceied)
        {
            coins += song.coinDefeatBoss;
            song.defeatBossReceied = true;
        }
        if (!song.skipItReceived)
        {
            skipIts = song.skipIts;
            song.skipItReceived = true;
        }
        song.defeatBoss = true;
        song.playedBefore = true;
        song.Save();
        return (coins, skipIts);
    }

    [Fact]
    public void Clearing_the_suggested_songs_pays_for_every_song_of_every_chapter()
    {
        using var world = new TestWorld();
        var tables = ContentTables.Load(Path.Combine(AssetPackages.DefaultContentRoot, AssetPackages.DefaultPackageName, ContentTables.Folder));
        SettingsManager.AddSettings(new SongSettings { songListConfig = tables.songs });
        SettingsManager.AddSettings(new ItemSettings { chapterConfig = tables.chapters, bossInfoConfig = tables.bossInfos, starRewardConfig = tables.starRewards });
        // Stored state is read into the chapters and songs before anything asks whether they are
        // unlocked.
        foreach (var chapter in tables.chapters.chapterItems) chapter.Load();
        SongsManager.songItems = SettingsManager.songs.LoadData();
        foreach (var s in SongsManager.songItems) s.Load();
        // The walk starts in chapter 2, since tutorial songs are left out of the playable list.
        SongsManager.currentItem = SongsManager.FindFistSongInChapter(2);

        int coins = 0, skipIts = 0, steps = 0;
        var log = new List<string>();
        var playable = SongsManager.songItems.Where(s => !s.IsTutorial).ToList();
        // The limit of 80 clears ends a walk that makes no more progress. The check after the loop
        // then names the songs not reached.
        while (steps++ < 80 && playable.Any(s => !s.IsUnlocked() || !s.defeatBoss))
        {
            var song = SongsManager.currentItem ?? throw new InvalidOperationException("nothing suggested: " + string.Join("; ", log));
            Assert.True(song.IsUnlocked(), "suggested a locked song " + song.id);
            var (c, k) = Clear(song);
            coins += c;
            skipIts += k;
            log.Add($"{song.id}: +{c} coins +{k} skip-its = {coins}/{skipIts}");

            // The result: a chapter's final song opens the next chapter; defeated bosses open the boss-gated songs.
            var chapter = tables.chapters.FindById(song.chapterId)!;
            // The next chapter is found by order, not by id, and is opened only if it is marked
            // available.
            if (song.isFinalGameOfChapter && tables.chapters.chapterItems.FirstOrDefault(x => x.order == chapter.order + 1) is { available: true } next)
            {
                next.state = State.Unlocked;
                next.Save();
            }
            // Counted after this clear was saved, so the boss just beaten is included. A song that
            // needs 2 bosses opens when the count is 2, because only a larger requirement is
            // skipped.
            var defeated = SongsManager.CountDefeatFreeBossInChapter(song.chapterId);
            foreach (var gated in SongsManager.GetSongInChapter(song.chapterId))
            {
                if (gated.unlockType != BaseItem.UnlockType.BOSS || gated.IsUnlocked() || gated.bossUnlockNumber > defeated) continue;
                gated.UnlockItem();
                gated.Save();
            }

            // The player buys what the balance allows in the open chapters: coins for priced songs, skip-its for video songs.
            foreach (var locked in playable.Where(s => !s.IsUnlocked() && tables.chapters.FindById(s.chapterId)!.IsUnlocked()))
            {
                // The price is taken at once, so songs earlier in the list are bought first and
                // the balance cannot go below zero.
                if (locked.unlockType == BaseItem.UnlockType.CURRENCY && coins >= locked.coin)
                {
                    coins -= locked.coin;
                    locked.UnlockItem();
                    log.Add($"bought {locked.id} for {locked.coin} coins");
                }
                else if (locked.unlockType == BaseItem.UnlockType.ADS && skipIts >= locked.adsNumber)
                {
                    skipIts -= locked.adsNumber;
                    locked.UnlockItem();
                    log.Add($"unlocked {locked.id} for {locked.adsNumber} skip-its");
                }
                locked.Save();
            }

            var suggested = SongsManager.FindSuggestSongs();
            // Without a suggestion the current song stays and is cleared again, which still earns
            // its basic coins towards the next purchase.
            if (suggested is not null) SongsManager.currentItem = suggested;
        }

        var left = playable.Where(s => !s.IsUnlocked() || !s.defeatBoss).Select(s => s.id).ToList();
        // The whole log goes into the message, so a failure shows which balance fell short and
        // where.
        Assert.True(left.Count == 0, "not reached: " + string.Join(", ", left) + "\n" + string.Join("\n", log));
        Assert.All(tables.chapters.chapterItems, c => Assert.True(c.IsUnlocked(), "chapter " + c.id));
    }

    [Fact]
    public void Autoplay_clears_the_final_song_of_chapter_four_and_defeats_its_boss()
    {
        // Song 13 is stored as unlocked before the game boots, so that the game finds it open when
        // it loads its songs.
        using var game = GameDriver.Boot(beforeBoot: _ =>
        {
            var song = new SongItem { id = 13 };
            song.Load();
            song.state = State.Unlocked;
            song.Save();
        });
        var defeated = new List<int>();
        var misses = 0;
        Tavik.Application.Events.DefeatBoss += id => defeated.Add(id);
        Tavik.Application.Events.PlayerMissNote += _ => misses++;
        game.Play(13, autoplay: true);
        // At most 9000 frames, which is 150 seconds at 60 frames a second.
        Assert.True(game.Until(Quarn.Application.Controllers.GlobalStateMachine.IsFinishState, 60 * 150), "no finish: " + game.State);
        // The list must hold boss 5 exactly once, so a defeat announced twice would fail too.
        Assert.Equal(new[] { 5 }, defeated);
        Assert.Equal(0, misses);
        Assert.True(LevelsManager.currentLevelCompleted);
    }
}
