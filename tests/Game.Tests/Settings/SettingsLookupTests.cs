/*
 * Covers lookups that turn settings into game decisions: stars from scores, element settings from
 * ids, colour blends, the coin price of a revive, the frame rate and the bonus coins. The star,
 * colour and frame-rate rules are called on plain objects or values, while the revive and bonus
 * cases go through the static SettingsManager and CounterManager and so need a TestWorld. Much of
 * the data sits on a boundary or leaves an entry out, because the fallbacks matter as much as the
 * hits.
 */
using System.Numerics;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Settings;

[Collection(GameStatics.Name)]
public sealed class SettingsLookupTests
{
    /// <summary>
    /// Only Normal has a row and no per-song scores are set, so tests can reach the missing-row
    /// cases by choosing another level or adding a song config.
    /// </summary>
    private static ItemSettings Thresholds() => new()
    {
        starRewardConfig = new Csv.StarRewardConfig
        {
            starRewards = new[] { new StarReward { songDifficulty = SongItem.Level.Normal, star1 = 100, star2 = 200, star3 = 300 } },
        },
    };

    /// <summary>
    /// Thresholds are inclusive: 199 still gives one star and 200 gives two.
    /// </summary>
    [Theory]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(199, 1)]
    [InlineData(200, 2)]
    [InlineData(299, 2)]
    [InlineData(300, 3)]
    public void StarsFollowTheThresholds(int score, int stars)
    {
        Assert.Equal(stars, Thresholds().GetStarNumber(SongItem.Level.Normal, score));
    }

    [Theory]
    [InlineData(7, 89, 2)] // its own row: 3 stars from 90
    [InlineData(7, 90, 3)]
    [InlineData(8, 290, 2)] // no row of its own: the difficulty's thresholds
    public void ASongWithItsOwnScoreRowIsJudgedByIt(int songId, int score, int stars)
    {
        var items = Thresholds();
        items.songScoreConfig = new Csv.SongScoreConfig { songScores = new[] { new SongScore { songId = 7, star1 = 40, star2 = 70, star3 = 90, maxScore = 101 } } };
        var song = new SongItem { id = songId, level = SongItem.Level.Normal };

        Assert.Equal(stars, items.GetStarNumber(song, score));
        // maxScore shows which row was used: 101 comes from song 7's own row, while the
        // difficulty's row leaves it at 0.
        Assert.Equal(songId == 7 ? 101 : 0, items.GetStarRewardInfo(song)!.maxScore);
    }

    [Fact]
    public void ALevelWithoutARowGivesNoStars()
    {
        Assert.Equal(0, Thresholds().GetStarNumber(SongItem.Level.Hard, 100000));
    }

    /// <summary>
    /// None of these ids is a key in the maps built below, which hold 3 and, except for the
    /// background, 4.
    /// </summary>
    public static TheoryData<string, int> Misses => new()
    {
        { "creep", 7 }, { "bullet", 8 }, { "boss", 9 }, { "background", 4 },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void AMissedIdIsLoggedAndGivesTheFirstEntry(string kind, int id)
    {
        using var world = new TestWorld(develop: true);
        var three = new ElementSettings();
        var four = new ElementSettings();
        object result;
        object first;
        string message;
        switch (kind)
        {
            case "creep":
                result = new CreepSettings { creepDictionary = new() { [3] = three, [4] = four } }.GetElementSettings(id);
                first = three;
                message = "  Creep 7 not found";
                break;
            case "bullet":
                result = new BulletSettings { bulletDictionary = new() { [3] = three, [4] = four } }.GetElementSettings(id);
                first = three;
                message = " Bullets 8 not found";
                break;
            case "boss":
                var preset = new BossPreset();
                result = new BossSettings { bossDictionary = new() { [3] = preset, [4] = new BossPreset() } }.GetElementSettings(id);
                first = preset;
                message = " boss 9 not found";
                break;
            default:
                var background = new BackgroundElements();
                result = new BackgroundSettings { backgroundDictionary = new() { [3] = background } }.GetElementSettings(id);
                first = background;
                message = " 4 not found";
                break;
        }
        Assert.Same(first, result);
        // A missed background is only a warning; the other kinds log an error.
        var lines = kind == "background" ? world.Console.Messages(Engine.ConsoleChannel.Warning) : world.Errors;
        Assert.Contains(lines, m => m.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The fallback to the first entry has nothing to return here, so the lookup throws instead of
    /// giving null.
    /// </summary>
    [Fact]
    public void AnEmptyMapFails()
    {
        using var world = new TestWorld();
        Assert.Throws<InvalidOperationException>(() => new CreepSettings().GetElementSettings(1));
    }

    /// <summary>
    /// The end colours make the clamped t readable: at 0.25 the main colour is 0.25 and the sub
    /// colour, which runs from 0 to 2, is 0.5. At 1.5 they stop at 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void ColourLerpClampsT(float t, float expected)
    {
        var from = new ColorElement { mainColor = Vector4.Zero, subColor = Vector4.Zero, glowColor = Vector4.Zero };
        var to = new ColorElement { mainColor = Vector4.One, subColor = new Vector4(2f), glowColor = Vector4.One };
        var result = new ColorElement();
        ColorElement.Lerp(result, from, to, t);
        Assert.Equal(new Vector4(expected), result.mainColor);
        Assert.Equal(new Vector4(2f * expected), result.subColor);
    }

    /// <summary>
    /// The number of revives already used is the index into the price list. A fifth revive (index
    /// 4) is past its end and gives -1, which must not pass as an affordable price.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 30)]
    [InlineData(2, 50)]
    [InlineData(3, 100)]
    [InlineData(4, -1)]
    public void RevivePricesFollowTheConfiguration(int revives, int price)
    {
        using var world = new TestWorld();
        CounterManager.values = new Values { reviveCount = revives };
        // The balance is far above each price, so only the configuration decides.
        CounterManager.values.coins = 100000;
        SettingsManager.parameter.revive_by_coin_enable = true;
        Assert.Equal(price, SettingsManager.GetReviveCoin());
        Assert.Equal(price > 0, SettingsManager.IsReviveCoin());
    }

    [Fact]
    public void AnEmptyPieceIsFreeAndSoNoCoinRevive()
    {
        using var world = new TestWorld();
        CounterManager.values = new Values { reviveCount = 1 };
        CounterManager.values.coins = 1000;
        SettingsManager.parameter.revive_by_coin_enable = true;
        // Index 1 picks the empty piece, which reads as 0. IsReviveCoin wants a price above zero,
        // so it refuses despite 1000 coins.
        SettingsManager.parameter.revive_coin_config = "20,,50";
        Assert.Equal(0, SettingsManager.GetReviveCoin());
        Assert.False(SettingsManager.IsReviveCoin());
    }

    [Fact]
    public void AMalformedPieceMeansNoCoinReviveAndIsLogged()
    {
        using var world = new TestWorld();
        CounterManager.values = new Values { reviveCount = 1 };
        CounterManager.values.coins = 1000;
        SettingsManager.parameter.revive_by_coin_enable = true;
        SettingsManager.parameter.revive_coin_config = "20,thirty,50";
        Assert.Equal(-1, SettingsManager.GetReviveCoin());
        Assert.False(SettingsManager.IsReviveCoin());
        Assert.Contains(world.Errors, e => e.Contains("revive_coin_config", StringComparison.Ordinal));
        // Only the piece asked for has to parse: index 0 of the same text still gives 20.
        CounterManager.values.reviveCount = 0;
        Assert.Equal(20, SettingsManager.GetReviveCoin());
    }

    [Fact]
    public void TheCoinPriceNeedsTheBalance()
    {
        using var world = new TestWorld();
        CounterManager.values = new Values { reviveCount = 0 };
        // The first price is 20, so 19 is one coin short and exactly 20 is enough.
        CounterManager.values.coins = 19;
        SettingsManager.parameter.revive_by_coin_enable = true;
        Assert.False(SettingsManager.IsReviveCoin());
        CounterManager.values.coins = 20;
        Assert.True(SettingsManager.IsReviveCoin());
        SettingsManager.parameter.revive_by_coin_enable = false;
        Assert.False(SettingsManager.IsReviveCoin());
    }

    /// <summary>
    /// The match tolerates a fraction, as 90.4 counts as 90 Hz, but it is not a minimum: a 120 Hz
    /// display gets 60.
    /// </summary>
    [Theory]
    [InlineData(90.4f, 90f, 90)]
    [InlineData(120f, 120f, 60)]
    [InlineData(60f, 60f, 60)]
    public void TheTargetFrameRateIs90OnlyOnA90HzDisplay(float maxHz, float currentHz, int target)
    {
        Assert.Equal(target, SettingsManager.TargetFrameRate(maxHz, currentHz));
    }

    [Fact]
    public void TheHighestRateIsTheWindowsAndSixtyHeadless()
    {
        using var world = new TestWorld();
        // No refresh rate has been set on the device at this point, so 60 is the fallback.
        Assert.Equal(60f, SettingsManager.GetMaxHz());
        world.Runtime.Device.RefreshRate = 144f;
        Assert.Equal(144f, SettingsManager.GetMaxHz());
    }
}

[Collection(GameStatics.Name)]
public sealed class BonusCoinTests
{
    /// <summary>
    /// The coins array holds one price per level, so the next upgrade costs the entry after the
    /// current level.
    /// </summary>
    private static WeaponItem Gun(int level, params int[] coins)
    {
        var gun = new WeaponItem { coins = coins };
        gun.Level = level;
        return gun;
    }

    [Fact]
    public void TheBonusIsTheDearestNextUpgradePlus100OrTheParameterWhenAllAreMaxed()
    {
        using var world = new TestWorld();
        var maxed = Gun(2, 0, 100, 200);
        // The next prices are 150 and 400, and the gun at level 2 of a three-entry list has none.
        // The dearest gives 400 + 100 = 500.
        Assert.Equal(500, SettingsManager.GetBonusCoinAds(Gun(0, 0, 150, 300), Gun(0, 0, 400, 500), maxed));
        SettingsManager.parameter.ads_daily_bonus_coin = 777;
        // With nothing left to buy the parameter is returned as it is, without the extra 100.
        Assert.Equal(777, SettingsManager.GetBonusCoinAds(maxed, maxed, maxed));
    }
}
