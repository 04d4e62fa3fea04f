/*
 * Reads the content package that ships with the game and checks it as data. The first class loads
 * the tables through ContentTables, each test with its own TestWorld, and looks at row counts,
 * value ranges and the ids that one table uses to name rows of another. The second class needs no
 * world: it parses the package's manifest and settings JSON itself and follows each note icon from
 * its address to a file on disk. A failure here usually points at a table or JSON file rather than
 * at game logic.
 */
using Csv;
using Engine.Assets;
using Tavik.Application.Data.Items;

namespace Game.Tests.Tables;

/// <summary>The tables the game ships: they read clean, every row is valid, and every id they name exists.</summary>
[Collection(GameStatics.Name)]
public sealed class DefaultContentTests
{
    private static readonly string Folder = Path.Combine(AssetPackages.DefaultContentRoot, AssetPackages.DefaultPackageName, ContentTables.Folder);

    /// <summary>
    /// The world is built before the tables are read, so that messages logged while reading land in
    /// its console. Ownership passes to the caller, who must dispose the world to put the console
    /// and the develop state back.
    /// </summary>
    private static (ContentTables tables, TestWorld world) Load()
    {
        var world = new TestWorld();
        return (ContentTables.Load(Folder), world);
    }

    [Fact]
    public void Every_table_reads_without_a_message_and_every_song_passes_validation()
    {
        var (tables, world) = Load();
        using (world)
        {
            // Checked before and after validation: the first check covers messages from loading,
            // the second those that ValidateItem logs.
            Assert.Empty(world.Entries);
            Assert.All(tables.songs.items, song => Assert.True(tables.songs.ValidateItem(song), song.ToString()));
            Assert.Empty(world.Entries);

            // Exact row counts, so adding or removing a row in a shipped table means changing its
            // number here.
            Assert.Equal(13, tables.songs.items.Length);
            Assert.Equal(4, tables.chapters.chapterItems.Length);
            Assert.Equal(5, tables.bossInfos.bossItemInfos.Length);
            Assert.Equal(9, tables.weapons.weaponItems.Length);
            Assert.Equal(27, tables.weaponSkins.weaponSkins.Length);
            Assert.Equal(6, tables.starRewards.starRewards.Length);
            Assert.Equal(3, tables.rewards.rewardProgressions.Length);
            Assert.Equal(18, tables.dailyMissions.dailyMissionItems.Length);
            Assert.Equal(9, tables.chests.chestItems.Length);
            Assert.Equal(13, tables.localization.items.Length);
        }
    }

    [Fact]
    public void Chapters_and_songs_make_a_tutorial_and_three_playable_chapters()
    {
        var (tables, world) = Load();
        using (world)
        {
            var chapters = tables.chapters;
            // Sorted by order, the ids must come out as 1 to 4, so order and id have to rise
            // together; the row order in the table does not matter.
            Assert.Equal(new[] { 1, 2, 3, 4 }, chapters.chapterItems.OrderBy(c => c.order).Select(c => c.id));
            Assert.Equal(new[] { true, true, true, true }, chapters.chapterItems.OrderBy(c => c.order).Select(c => c.available));

            var songs = tables.songs.items;
            Assert.Equal(songs.Length, songs.Select(s => s.id).Distinct().Count());
            // Single throws on no match and on a second one, so this also proves that there is
            // exactly one tutorial song.
            var tutorial = songs.Single(s => s.IsTutorial);
            Assert.Equal(1, tutorial.id);
            Assert.True(songs.Count(s => s.chapterId is 2 or 3 or 4) >= 9);
            Assert.All(songs, s => Assert.NotNull(chapters.FindById(s.chapterId)));
            Assert.All(songs, s => Assert.True(s.version >= 1));
            Assert.All(songs, s => Assert.False(s.IsComingSoon()));
            foreach (var chapter in new[] { 1, 2, 3, 4 })
            {
                // Sorting by chapterOrder makes the last element the closing song. One final flag,
                // placed on that last element, and no repeated chapterOrder together leave a
                // single possible ending. An empty chapter already fails at Assert.Single, before
                // the index from the end is used.
                var inChapter = songs.Where(s => s.chapterId == chapter).OrderBy(s => s.chapterOrder).ToList();
                Assert.Single(inChapter, s => s.isFinalGameOfChapter);
                Assert.True(inChapter[^1].isFinalGameOfChapter, "the final song closes chapter " + chapter);
                Assert.Equal(inChapter.Count, inChapter.Select(s => s.chapterOrder).Distinct().Count());
            }

            var kinds = songs.Select(s => s.unlockType).ToHashSet();
            // The first argument is the required subset: these four ways to unlock must occur, and
            // further ones are allowed.
            Assert.Superset(new HashSet<BaseItem.UnlockType> { BaseItem.UnlockType.FREE, BaseItem.UnlockType.CURRENCY, BaseItem.UnlockType.ADS, BaseItem.UnlockType.BOSS }, kinds);
            Assert.All(songs.Where(s => s.unlockType == BaseItem.UnlockType.CURRENCY), s => Assert.True(s.coin > 0));
            Assert.All(songs.Where(s => s.unlockType == BaseItem.UnlockType.ADS), s => Assert.True(s.adsNumber >= 1));
            foreach (var song in songs.Where(s => s.unlockType == BaseItem.UnlockType.BOSS))
            {
                // The count leaves out the song itself, since its own boss cannot help to unlock
                // it. In a chapter of four songs bossUnlockNumber may be 1 to 3; a boss-locked
                // song alone in its chapter gives the range 1 to 0 and fails.
                var others = songs.Count(s => s.chapterId == song.chapterId && s.id != song.id);
                Assert.InRange(song.bossUnlockNumber, 1, others);
            }
            Assert.All(songs, s => Assert.All(s.haveTargets, t => Assert.InRange(t, 0, 2)));
            Assert.All(songs, s => Assert.True(s.speeds.All(v => v > 0) && s.bossHp > 0));
        }
    }

    [Fact]
    public void Song_files_follow_one_naming_scheme()
    {
        var (tables, world) = Load();
        using (world)
        {
            foreach (var song in tables.songs.items)
            {
                // The format pads the id to two digits: id 7 gives Songs/song_07 and id 12 gives
                // Songs/song_12. The three file names must be built on that stem.
                var stem = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Songs/song_{0:00}", song.id);
                Assert.Equal(stem + ".mid", song.fileMidi);
                Assert.Equal(stem + ".mp3", song.fileMp3);
                Assert.Equal(stem + "_preview.mp3", song.filePreview);
            }
        }
    }

    [Fact]
    public void Every_id_a_table_names_exists()
    {
        var (tables, world) = Load();
        using (world)
        {
            var songs = tables.songs.items;
            // The set serves twice: a size below the row count reveals a repeated boss id, and
            // later checks use it to look up the bosses that songs and missions name.
            var bosses = tables.bossInfos.bossItemInfos.Select(b => b.id).ToHashSet();
            Assert.Equal(tables.bossInfos.bossItemInfos.Length, bosses.Count);
            Assert.All(songs, s => Assert.Contains(s.bossId, bosses));
            // A song that closes a chapter needs a SuperBoss, except the tutorial. The
            // null-forgiving lookup relies on the line above, which has shown that each bossId
            // exists.
            Assert.All(songs.Where(s => s.isFinalGameOfChapter && !s.IsTutorial),
                s => Assert.Equal(BossType.SuperBoss, tables.bossInfos.FindById(s.bossId)!.bossType));
            Assert.All(songs, s => Assert.NotNull(tables.starRewards.starRewards.FirstOrDefault(r => r.songDifficulty == s.level)));

            var guns = tables.weapons.weaponItems;
            Assert.Equal(guns.Length, guns.Select(g => g.id).Distinct().Count());
            var skins = tables.weaponSkins;
            Assert.Equal(skins.weaponSkins.Length, skins.weaponSkins.Select(s => s.id).Distinct().Count());
            Assert.All(skins.weaponSkins, s => Assert.NotNull(guns.FirstOrDefault(g => g.id == s.gunId)));
            // Three skins for each gun agrees with the row counts of the first test: 9 guns and 27
            // skins.
            Assert.All(guns, g => Assert.Equal(3, skins.FindSkinByGunId(g.id).Count));

            // A reward step may only name a skin whose unlock type is REWARD. An unknown itemId
            // makes the lookup null, and the test then fails with an exception instead of an
            // assertion message.
            Assert.All(tables.rewards.rewardProgressions, r =>
            {
                Assert.Equal(RewardItemType.WeaponSkin, r.itemType);
                Assert.Equal(BaseItem.UnlockType.REWARD, skins.FindSkinById(r.itemId)!.unlockType);
                Assert.True(r.processValue > 0);
            });
            Assert.Equal(3, tables.rewards.rewardProgressions.Select(r => r.order).Distinct().Count());

            var creeps = songs.Select(s => s.creepId).ToHashSet();
            var bullets = songs.Select(s => s.bulletId).ToHashSet();
            foreach (var mission in tables.dailyMissions.dailyMissionItems)
            {
                Assert.NotNull(tables.chapters.FindById(mission.chapter));
                Assert.NotEmpty(mission.ref_id);
                // What ref_id refers to depends on the mission type: creep ids and bullet ids must
                // be used by some song, and other types are checked against the boss table. A new
                // DailyType would fall into the boss case until it gets its own arm.
                var known = mission.type switch { DailyType.creep => creeps, DailyType.bullet => bullets, _ => bosses };
                Assert.All(mission.ref_id, id => Assert.Contains(id, known));
                // The three quantities start above zero and may repeat but not fall: 10, 10, 20
                // passes and 10, 20, 15 fails.
                Assert.True(mission.quantity_1 > 0 && mission.quantity_1 <= mission.quantity_2 && mission.quantity_2 <= mission.quantity_3);
            }
        }
    }

    [Fact]
    public void Guns_missions_chests_stars_and_texts_are_complete()
    {
        var (tables, world) = Load();
        using (world)
        {
            foreach (var type in Enum.GetValues<WeaponType>())
            {
                var guns = tables.weapons.GetListWeaponItems(type);
                Assert.Equal(3, guns.Count);
                Assert.Equal(BaseItem.UnlockType.FREE, guns[0].unlockType);
                Assert.All(guns, g => Assert.Equal((10, 10), (g.coins.Length, g.powers.Length)));
                // Pairs each price with the next one, starting at index 1: with ten entries that
                // is 1 with 2 up to 8 with 9. Entry 0 stays outside the rule, so it may hold any
                // value.
                Assert.All(guns, g => Assert.True(g.coins.Skip(1).Zip(g.coins.Skip(2)).All(p => p.First < p.Second)));
            }

            // CreateData throws when no row matches, so the loop proves that each chapter has a
            // mission for difficulties 1 to 3.
            foreach (var chapter in tables.chapters.chapterItems)
                for (var difficulty = 1; difficulty <= 3; difficulty++)
                    Assert.Equal(chapter.id, tables.dailyMissions.CreateData(chapter.id, difficulty).chapter);

            // The chest orders must be 0 to 8 without gap or repeat, whatever the row order.
            Assert.Equal(Enumerable.Range(0, 9), tables.chests.chestItems.Select(c => c.chestOrder).OrderBy(o => o));

            Assert.All(tables.starRewards.starRewards, r => Assert.True(r.star1 < r.star2 && r.star2 < r.star3 && r.star3 <= r.maxScore));

            string[] keys =
            {
                "content_no_internet", "content_no_video_ads", "content_not_enough_coin", "label_defeat_to_unlock",
                "content_tooltip_unlock_daily_mission", "content_defeat_previous_boss", "label_estimate_Damage_to_boss",
                "label_chapter", "label_coming_soon", "label_tutorial", "button_next", "button_next_chapter", "button_continue",
            };
            var texts = tables.localization.items;
            // Both sides are sorted ordinally, so row order is free, but a missing, extra or
            // repeated key fails.
            Assert.Equal(keys.OrderBy(k => k, StringComparer.Ordinal), texts.Select(t => t.key).OrderBy(k => k, StringComparer.Ordinal));
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.textEn)));
            // The stored text is a format string. Filling it with 2 and the plural ending must
            // give the whole sentence, so a change to its placeholders has to keep their order.
            Assert.Equal("Defeat 2 more bosses to unlock this song",
                string.Format(System.Globalization.CultureInfo.InvariantCulture, texts.Single(t => t.key == "content_defeat_previous_boss").textEn, 2, "es"));
        }
    }
}

/// <summary>The pictures the settings name: every creep and bullet look has a note icon the package holds.</summary>
public sealed class NoteIconContentTests
{
    [Fact]
    public void Every_creep_and_bullet_look_names_a_note_icon_the_package_holds()
    {
        var package = Path.Combine(Game.Tests.Boot.GameBootTests.ContentRoot(), AssetPackages.DefaultPackageName);
        using var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "manifest.json")));
        // ToDictionary throws on a repeated key, so two textures with the same address fail here.
        var textures = manifest.RootElement.GetProperty("assets").EnumerateArray()
            .Where(a => a.GetProperty("type").GetString() == "texture")
            .ToDictionary(a => a.GetProperty("address").GetString()!, a => a.GetProperty("path").GetString()!);
        foreach (var (file, map) in new[] { ("creeps.json", "creepDictionary"), ("bullets.json", "bulletDictionary") })
        {
            using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "Settings", file)));
            foreach (var element in settings.RootElement.GetProperty(map).EnumerateObject())
            {
                foreach (var look in new[] { "normalNote", "strongNote", "longNote" })
                {
                    var address = element.Value.GetProperty(look).GetProperty("noteIcon").GetProperty("path").GetString();
                    // Comes before the lookup because a dictionary rejects a null key with an
                    // exception; this message names the file, the entry and the look instead.
                    Assert.False(string.IsNullOrEmpty(address), file + " " + element.Name + " " + look);
                    Assert.True(textures.TryGetValue(address!, out var path), address);
                    // Manifest paths are relative to the package folder, and being listed is not
                    // enough: the file must be there.
                    Assert.True(File.Exists(Path.Combine(package, path)), path);
                }
            }
        }
    }
}
