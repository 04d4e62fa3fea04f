using Csv;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Settings;

namespace Game.Tests.Settings;

[Collection(GameStatics.Name)]
public sealed class AbTestTests
{
    public static TheoryData<string, int[]> Maps => new()
    {
        { "12:300~14:250~12:999", new[] { 12, 300, 14, 250 } },
        { ":5", new[] { 0, 5 } },
        { "7:", new[] { 7, 0 } },
        { "3:4:5", new[] { 3, 4 } },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void BuildMapReadsIdValuePairs(string text, int[] pairs)
    {
        var expected = new Dictionary<int, int>();
        for (var i = 0; i < pairs.Length; i += 2) expected.Add(pairs[i], pairs[i + 1]);
        Assert.Equal(expected, AbTestManager.buildMap(text));
    }

    [Theory]
    [InlineData("12")]
    [InlineData("12:abc")]
    [InlineData("12:300~x:1")]
    public void BuildMapFailsOnAMalformedPiece(string text)
    {
        Assert.ThrowsAny<Exception>(() => AbTestManager.buildMap(text));
    }

    private static SongSettings Songs(TestWorld world)
    {
        var songs = new SongSettings
        {
            songListConfig = new SongListConfig
            {
                items = new[]
                {
                    new SongItem { id = 12, bossHp = 1, skipIts = 1, backgroundId = 1, bulletId = 1, unlockType = BaseItem.UnlockType.FREE },
                    new SongItem { id = 14, bossHp = 2, skipIts = 2, backgroundId = 2, bulletId = 2, unlockType = BaseItem.UnlockType.FREE },
                    new SongItem { id = 15, unlockType = BaseItem.UnlockType.NONE },
                },
            },
        };
        SettingsManager.AddSettings(songs);
        return songs;
    }

    [Fact]
    public void TheSongListLoadAppliesTheFourOverrides()
    {
        using var world = new TestWorld(develop: true);
        var songs = Songs(world);
        var themes = 0;
        Tavik.Application.Events.ThemeValueChange += () => themes++;
        var parameter = SettingsManager.parameter;
        parameter.bosss_hp = "12:300~14:250~12:999";
        parameter.skip_its = "14:9";
        parameter.ab_background = "12:3";
        parameter.ab_bullet = "14:3";

        var list = songs.LoadData();

        Assert.Equal(new[] { 12, 14 }, list.Select(s => s.id));
        var rows = songs.songListConfig.items;
        Assert.Equal((300, 1, 3, 1), (rows[0].bossHp, rows[0].skipIts, rows[0].backgroundId, rows[0].bulletId));
        Assert.Equal((250, 9, 2, 3), (rows[1].bossHp, rows[1].skipIts, rows[1].backgroundId, rows[1].bulletId));
        Assert.Equal(1, themes);
        Assert.Contains(world.Console.Messages(Engine.ConsoleChannel.Normal), m => m.Contains("Set backgroundId 1 3", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyBackgroundOverrideRaisesNothingAndAnUnmatchedOneRaisesOnce()
    {
        using var world = new TestWorld();
        Songs(world);
        var themes = 0;
        Tavik.Application.Events.ThemeValueChange += () => themes++;
        AbTestManager.AbBackground.ApplyData();
        Assert.Equal(0, themes);
        SettingsManager.parameter.ab_background = "99:1";
        AbTestManager.OnRemoteParametersUpdated("ab_background");
        Assert.Equal(1, themes);
    }

    [Fact]
    public void AMalformedOverrideIsLoggedAndSkippedWithoutStoppingTheLoad()
    {
        using var world = new TestWorld();
        var songs = Songs(world);
        SettingsManager.parameter.bosss_hp = "12:300~oops";
        SettingsManager.parameter.skip_its = "14:9";

        var list = songs.LoadData();

        Assert.Equal(2, list.Count);
        Assert.Equal(1, songs.songListConfig.items[0].bossHp);
        Assert.Equal(9, songs.songListConfig.items[1].skipIts);
        Assert.Contains(world.Errors, e => e.Contains("bosss_hp", StringComparison.Ordinal));
    }
}
