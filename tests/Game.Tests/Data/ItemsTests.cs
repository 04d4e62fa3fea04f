/*
 * Checks the rules of songs, chapters, guns, skins, daily missions and reward steps: payouts,
 * prices, unlocking and what reaches the store. Tests that touch storage, logged errors or static
 * managers open a TestWorld first, then build their items inline. Where the stored state matters,
 * the result is read from a second object loaded under the same id or from SaveDataProbe, so the
 * record is checked and not just the object in memory. CounterManager.values and
 * SettingsManager.parameter are static, so the class belongs to the GameStatics collection, whose
 * tests xUnit does not run in parallel with each other.
 */
using Csv;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;

namespace Game.Tests.Data;

[Collection(GameStatics.Name)]
public sealed class ItemsTests
{
    /// <summary>
    /// Leaves speeds unset, which the speed test relies on. In haveTargets a 2 marks a highlighted
    /// target and a 1 a present one; the first flag is the boss's.
    /// </summary>
    private static SongItem Song() => new()
    {
        id = 4,
        name = "Test",
        hp20 = 20,
        hp70 = 70,
        hp100 = 100,
        star1 = 1,
        star2 = 2,
        star3 = 3,
        haveTargets = new[] { 2, 1, 0, 1, 2 },
        unlockType = BaseItem.UnlockType.CURRENCY,
    };

    /// <summary>
    /// The numbers in hp20, hp70 and hp100 count health taken, not health left: 80 left is 20 taken
    /// and pays hp20, 31 left is 69 taken and still pays hp20, 30 left reaches hp70. Health below
    /// zero pays the same as zero.
    /// </summary>
    [Theory]
    [InlineData(80, 20)]
    [InlineData(81, 0)]
    [InlineData(100, 0)]
    [InlineData(31, 20)]
    [InlineData(30, 70)]
    [InlineData(1, 70)]
    [InlineData(0, 100)]
    [InlineData(-5, 100)]
    public void GetCoinByHp_pays_by_the_boss_health_left(int hp, int coins)
    {
        Assert.Equal(coins, Song().GetCoinByHp(hp));
    }

    [Fact]
    public void A_highlighted_target_is_not_reported_as_present()
    {
        var song = Song();

        Assert.True(song.IsHighlightBoss);
        Assert.True(song.IsHighlight);
        // The boss flag is 2 and this property wants exactly 1, so a caller that means "present in
        // any form" has to ask for the highlight too.
        Assert.False(song.IsHaveBoss);
        Assert.True(song.IsHaveCreepStrong);
        Assert.False(song.IsHaveCreepNormal);
        Assert.True(song.IsHighlightBulletNormal);
        // There is no fourth star, and an unknown star count pays 0 instead of throwing.
        Assert.Equal(0, song.GetCoinByStar(4));
        Assert.Equal(3, song.GetCoinByStar(3));
    }

    [Fact]
    public void A_song_without_speeds_runs_at_10_and_logs_an_error()
    {
        using var world = new TestWorld();

        Assert.Equal(10f, Song().SpeedRegular);
        // The prefix is matched character by character, so rewording the logged message breaks
        // this check.
        Assert.Contains(world.Errors, e => e.StartsWith("Lỗi rồi speeds ", StringComparison.Ordinal));
    }

    [Fact]
    public void Songs_are_equal_by_id_only()
    {
        var group = new SongGroupItem(new ChapterItem { id = 2 }) { id = 4 };

        // A group song equals a plain song although class and other fields differ: its own id 4
        // counts, not the id 2 of its chapter.
        Assert.Equal(Song(), group);
        Assert.NotEqual(Song(), new SongItem { id = 5 });
        Assert.Equal(typeof(SongGroupItem), group.CachedType);
        Assert.Null(new SongItem(SongItem.LineType.Line).CachedType);
    }

    /// <summary>
    /// GetCoin(level) is the price of the step to the next level: with prices 0, 100, 250, 400,
    /// level 0 costs coins[1] = 100 and level 2 costs coins[3] = 400. Where there is no next step,
    /// or the level is negative, the price is int.MaxValue, which no balance of 500 can meet.
    /// </summary>
    public static TheoryData<int, int, bool, bool> GunLevels() => new()
    {
        // level, expected price, maxed, can buy with 500 coins
        { -1, int.MaxValue, false, false },
        { 0, 100, false, true },
        { 2, 400, false, true },
        { 3, int.MaxValue, true, false },
        { 4, int.MaxValue, true, false },
    };

    [Theory]
    [MemberData(nameof(GunLevels))]
    public void A_gun_with_four_prices_has_three_upgrades(int level, int price, bool maxed, bool canBuy)
    {
        using var world = new TestWorld();
        CounterManager.values = new Values { coins = 500 };
        var gun = new WeaponItem { coins = new[] { 0, 100, 250, 400 }, powers = new[] { 10, 20, 30, 40 } };
        gun.Level = level;

        // MaxLevel is the length of the price list, but levels count from 0, so level 3 is already
        // the last one.
        Assert.Equal(4, gun.MaxLevel);
        Assert.Equal(price, gun.GetCoin(level));
        Assert.Equal(maxed, gun.IsMaxLevel);
        Assert.Equal(canBuy, gun.IsShouldBought(level));
        // The power follows gun.Level: level 2 gives powers[2] = 30, and a level outside the list
        // gives 0.
        Assert.Equal(level is >= 0 and < 4 ? 10 * (level + 1) : 0, gun.GetPower());
    }

    [Fact]
    public void An_upgrade_is_not_bought_with_too_few_coins_but_is_with_the_exact_price()
    {
        using var world = new TestWorld();
        var gun = new WeaponItem { coins = new[] { 0, 100, 250, 400 } };

        // The step from level 1 costs coins[2] = 250, so 249 and 250 lie on either side of the
        // limit.
        CounterManager.values = new Values { coins = 249 };
        Assert.False(gun.IsShouldBought(1));
        CounterManager.values.coins = 250;
        Assert.True(gun.IsShouldBought(1));
    }

    [Fact]
    public void An_upgrade_check_before_any_balance_is_loaded_is_false_not_a_crash()
    {
        using var world = new TestWorld();
        var gun = new WeaponItem { coins = new[] { 0, 100, 250, 400 } };

        Assert.False(gun.IsShouldBought(1));
        // A missing price list has to answer false as well, even for level 0.
        Assert.False(new WeaponItem { coins = null! }.IsShouldBought(0));
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 1, 1 })]
    [InlineData(null)]
    public void Rows_with_short_or_no_target_flags_report_no_target(int[]? flags)
    {
        // Line items, chapter headers and short rows carry fewer than five flags.
        var song = new SongItem { haveTargets = flags! };

        // The bullet flags lie past the end of all three arrays; a flag that is not there counts
        // as absent and must not raise an index error.
        Assert.False(song.IsHaveBulletNormal || song.IsHaveBulletStrong || song.IsHighlightBulletNormal);
        Assert.False(song.IsHighlight);
        // The boss has the first flag, so { 1, 1 } still reports one; the length pattern is false
        // for null and for the empty array.
        Assert.Equal(flags is { Length: > 0 } && flags[0] == 1, song.IsHaveBoss);
    }

    /// <summary>
    /// Each entry of results is the answer to one call: with adsNumber 3 the first two videos
    /// return false and the third returns true.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true })]
    [InlineData(3, new[] { false, false, true })]
    public void TryVideoUnlock_unlocks_at_the_last_video_and_saves_every_count(int adsNumber, bool[] results)
    {
        using var world = new TestWorld();
        var song = new SongItem { id = 7, adsNumber = adsNumber, unlockType = BaseItem.UnlockType.ADS };
        song.newFeature = true;

        for (var i = 0; i < results.Length; i++)
        {
            var saves = world.Store.SaveCount;
            Assert.Equal(results[i], song.TryVideoUnlock());
            // Exactly one save per video, also for those that do not unlock yet, so the progress
            // outlives a restart.
            Assert.Equal(saves + 1, world.Store.SaveCount);
            // Built with nothing but the id, so the count and the unlocked state can only come
            // from the record.
            var stored = new SongItem { id = 7 };
            stored.Load();
            Assert.Equal(i + 1, stored.videosWatched);
            Assert.Equal(results[i], stored.IsUnlocked());
        }
        Assert.False(song.newFeature);
    }

    [Fact]
    public void A_coming_soon_item_never_shows_its_new_badge()
    {
        using var world = new TestWorld();
        var song = new SongItem { unlockType = BaseItem.UnlockType.NONE };
        song.newFeature = true;

        // The property is read before the raw flag: the flag was set to true above and must be
        // false by the second check.
        Assert.False(song.NewFeature);
        Assert.False(song.newFeature);
        // An id of -1 makes an item coming soon even when it is marked FREE.
        Assert.True(new SongItem { id = -1, unlockType = BaseItem.UnlockType.FREE }.IsComingSoon());
    }

    [Fact]
    public void Unlocked_by_its_state_by_being_free_or_by_the_developer_switch()
    {
        using var world = new TestWorld();
        var song = new SongItem { unlockType = BaseItem.UnlockType.CURRENCY };

        Assert.False(song.IsUnlocked());
        SettingsManager.parameter.UnlockAll = true;
        Assert.True(song.IsUnlocked());
        // Switched off again so that the next answer rests on the song's own state and not on the
        // switch.
        SettingsManager.parameter.UnlockAll = false;
        song.UnlockItem();
        Assert.True(song.IsPlayable());
        Assert.True(new WeaponSkin { unlockType = BaseItem.UnlockType.FREE }.IsUnlocked());
    }

    [Fact]
    public void The_first_two_chapters_are_unlocked_after_loading_whatever_is_stored()
    {
        using var world = new TestWorld();
        // Both chapters are stored as locked. Id 2 is the last that loading opens and id 3 the
        // first that keeps its stored state, so the pair straddles the limit.
        foreach (var id in new[] { 2, 3 })
        {
            var stored = new ChapterItem { id = id };
            stored.state = State.Locked;
            stored.Save();
        }

        var second = new ChapterItem { id = 2 };
        second.Load();
        var third = new ChapterItem { id = 3 };
        third.Load();

        Assert.Equal(State.Unlocked, second.state);
        Assert.Equal(State.Locked, third.state);
        // Loading opens the chapter in memory only: the record still holds the 0 saved for Locked.
        // A missing key would read -1.
        Assert.Equal(0, new SaveDataProbe("items.chapter.2").Int("state"));
    }

    [Fact]
    public void A_mission_past_its_last_stage_is_full_and_falls_back_to_the_first_stage()
    {
        using var world = new TestWorld();
        var mission = new DailyMissionItem { id = 3, quantity_1 = 10, quantity_2 = 20, quantity_3 = 30, bonus_number_1 = 5, bonus_number_3 = 7 };

        mission.index = 2;
        Assert.Equal(30, mission.GetTarget());
        Assert.Equal(7, mission.GetBonus());
        // The index counts from 0, so 2 was the third and last stage and 3 is past the end.
        mission.index = 3;
        Assert.True(mission.IsFull);
        Assert.Equal(10, mission.GetTarget());
        Assert.Equal(5, mission.GetBonus());
    }

    [Fact]
    public void Setting_a_missions_count_saves_at_once_and_setting_its_index_does_not()
    {
        using var world = new TestWorld();
        var mission = new DailyMissionItem { id = 3, quantity_1 = 2 };

        mission.index = 1;
        Assert.False(world.Store.HasKey(world.Stored("mission.3")));
        // Saving the count writes the whole mission, so the index set earlier reaches the store
        // with it.
        mission.count = 2;

        var stored = new SaveDataProbe("mission.3");
        Assert.Equal(2, stored.Int("c"));
        Assert.Equal(1, stored.Int("i"));
        // Claiming moves the index from 1 to 2, sets the count back to 0 and saves without a
        // further call.
        mission.ClaimItem();
        Assert.Equal(2, new SaveDataProbe("mission.3").Int("i"));
        Assert.Equal(0, mission.count);
    }

    [Theory]
    [InlineData(WeaponType.Unit, 4)]
    [InlineData(WeaponType.Strong, 9)]
    [InlineData((WeaponType)3, 1)]
    [InlineData((WeaponType)(-1), 1)]
    public void GetIdByType_reads_the_equipped_gun_and_gives_1_for_other_values(WeaponType type, int id)
    {
        using var world = new TestWorld();
        var data = new WeaponData();
        data.currentIds.Unit = 4;
        data.currentIds.Strong = 9;
        data.Save();

        // The object is not kept: GetIdByType is static and finds the saved ids 4 and 9 without
        // being handed an instance.
        new WeaponData();

        Assert.Equal(id, WeaponData.GetIdByType(type));
    }

    /// <summary>
    /// The skin of gun 2 comes first, so a lookup that ignored gunId would return 11 for gun 1 and
    /// fail the tests.
    /// </summary>
    private static WeaponSkinConfig Skins() => new()
    {
        weaponSkins = new[]
        {
            new WeaponSkin { id = 11, gunId = 2 },
            new WeaponSkin { id = 5, gunId = 1 },
            new WeaponSkin { id = 6, gunId = 1 },
        },
    };

    [Fact]
    public void A_gun_without_a_chosen_skin_takes_its_first_skin_and_a_gun_without_skins_logs()
    {
        using var world = new TestWorld();
        var gun = new WeaponItem { id = 1 };

        Assert.Equal(5, gun.GetCurrentSkin(Skins())!.id);
        // Asking for the skin also records the choice: the gun had none, and now holds the id of
        // its first skin.
        Assert.Equal(5, gun.CurrentSkinId);
        gun.CurrentSkinId = 11;
        // A chosen skin is found by its id alone; 11 belongs to gun 2 and is still returned.
        Assert.Equal(11, gun.GetCurrentSkin(Skins())!.id);
        // The index counts within the gun's own skins: 0 is id 5, 1 is id 6, and 2 is past the end
        // and gives null.
        Assert.Equal(6, gun.GetCurrentSkinByIndex(Skins(), 1)!.id);
        Assert.Null(gun.GetCurrentSkinByIndex(Skins(), 2));
        Assert.Null(new WeaponItem { id = 8 }.GetCurrentSkin(Skins()));
        Assert.Contains(world.Errors, e => e == "Not found skin of id gun 8");
    }

    [Fact]
    public void A_reward_step_gives_its_skin_once_the_count_is_reached()
    {
        using var world = new TestWorld();
        var skins = Skins();
        var step = new RewardProgressionItem { id = 2, itemType = RewardItemType.WeaponSkin, itemId = 6, processValue = 2 };

        step.IncrCounter(skins);
        Assert.False(skins.FindSkinById(6)!.canReceive);
        // The second count reaches processValue 2, so the skin becomes receivable here; Process is
        // then 2 / 2 = 1.
        step.IncrCounter(skins);

        Assert.True(step.CheckReceived());
        Assert.Equal(1f, step.Process());
        Assert.True(new SaveDataProbe("items.weaponSkin.6").Int("canReceive") == 1);
        Assert.Equal(2, new SaveDataProbe("rewardProgression.2").Int("counter"));
        var missing = new RewardProgressionItem { id = 3, itemId = 99, processValue = 1 };
        missing.IncrCounter(skins);
        // The message carries the id of the step (3) before the id of the skin that was not found
        // (99).
        Assert.Contains(world.Errors, e => e == "WeaponSkin 3 ItemId: 99 is null");
    }

    /// <summary>The stored record under a key, read fresh.</summary>
    private sealed class SaveDataProbe
    {
        /// <summary>
        /// Filled once in the constructor, so a probe does not see later saves; create a new one
        /// after each write.
        /// </summary>
        private readonly Tavik.SaveData _data = new();

        public SaveDataProbe(string key) => _data.Load(key);

        /// <summary>
        /// The fallback of -1 tells a missing key from a stored 0.
        /// </summary>
        public int Int(string key) => _data.GetInt(key, -1);
    }
}
