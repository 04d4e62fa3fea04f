/*
 * Checks what the in-game screen shows: lane warnings, countdown, streak digits, score, hearts,
 * the boss health number and bars, and shortened numbers. The formatting and mapping rules are
 * called directly as static methods. The widget tests build a UiWorld, call a handler or raise an
 * event, and step frames before reading scales, texts and sprites. Lives, boss and tutorial flag
 * are static state, and these tests write them before switching to the Game state.
 */
using System.Globalization;
using Engine;
using Quarn.Entities;
using Tavik.Application.Data;
using Tavik.Application.Data.Counter;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Panels;
using Tavik.Application.UI;
using GameEvents = Tavik.Application.Events;
using GameScreen = Tavik.Application.Screens.Game;
using HealthBar = Tavik.Application.Panels.HealthBar;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Game.Tests.Ui;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the tests
/// write static managers.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class HudTests
{
    /// <summary>
    /// Six lanes share four flags: lanes 0, 2, 3 and 5 give flags 0 to 3 in order, and lanes 1 and
    /// 4 give -1 for no flag.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, -1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, -1)]
    [InlineData(5, 3)]
    public void Lanes_map_to_the_four_flags(int lane, int flag) => Assert.Equal(flag, GameScreen.FlagOfLane(lane));

    [Fact]
    public void An_attack_warning_starts_the_flags_of_its_linked_notes_that_have_not_collided()
    {
        using var ui = new UiWorld();
        var game = ui.Exact<GameScreen>();
        BossManager.bossLive = true;
        Note Link(int lane, bool collided = false) => new() { Block = lane, IsCollided = collided };
        Note Warning(params Note[] links) => new() { track = Track.boss, Param = NoteParam.BossWarringAttack, linkNotes = links.ToList() };

        // Lanes 1 and 4 both map to -1, so a warning linked to just these lights nothing.
        game.OnNodeCross(Warning(Link(1), Link(4)));
        Assert.All(game.warning, f => Assert.False(f.isShow));

        // Lanes 0 and 5 would light flags 0 and 3, but their notes have collided; lanes 2 and 3
        // light flags 1 and 2.
        game.OnNodeCross(Warning(Link(0, collided: true), Link(5, collided: true), Link(2), Link(3)));
        Assert.Equal(new[] { false, true, true, false }, game.warning.Select(f => f.isShow));

        BossManager.bossLive = false;
        game.OnSwitchColor(1); // a colour switch stops every flag
        Assert.All(game.warning, f => Assert.False(f.isShow));
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 59.9 stays at 0:59, and 125.7 becomes 125 = 2 * 60 +
    /// 5, shown as 2:05 with padded seconds.
    /// </summary>
    [Theory]
    [InlineData(59.9f, "0:59")]
    [InlineData(60.2f, "1:00")]
    [InlineData(125.7f, "2:05")]
    [InlineData(0f, "0:00")]
    public void The_countdown_shows_whole_minutes_and_seconds(float remaining, string text) =>
        Assert.Equal(text, CountDownTime.Format(remaining));

    /// <summary>
    /// Digits above the thousands are cut: 12345 keeps 2345, and 10000 keeps four zeros. Zero and
    /// negative numbers give no digits at all, so a count of 0.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 7 })]
    [InlineData(1234, new[] { 1, 2, 3, 4 })]
    [InlineData(10000, new[] { 0, 0, 0, 0 })]
    [InlineData(12345, new[] { 2, 3, 4, 5 })]
    [InlineData(0, new int[0])]
    [InlineData(-3, new int[0])]
    public void A_streak_shows_its_last_four_digits_in_reading_order(int number, int[] digits)
    {
        var into = new int[4];
        var count = ScoreEffect.Split(number, into);
        // The returned count bounds the valid part of the buffer; for 7 the other three slots mean
        // nothing.
        Assert.Equal(digits, into.Take(count));
    }

    [Theory]
    [InlineData(999.99f, "en-US", "999")]
    [InlineData(12345.8f, "en-US", "12,345")]
    [InlineData(12345.8f, "de-DE", "12.345")]
    [InlineData(0f, "en-US", "0")]
    public void The_score_is_rounded_down_with_the_cultures_grouping(float score, string culture, string text)
    {
        Assert.Equal(text, Progress.FormatScore(score, CultureInfo.GetCultureInfo(culture)));
        var into = new char[1]; // too short: it grows
        // The array is passed by ref because it may be replaced by a longer one, so the text ends
        // at the returned length and not at the array's end.
        var length = Progress.FormatScore(score, CultureInfo.GetCultureInfo(culture), ref into);
        Assert.Equal(text, new string(into, 0, length));
    }

    [Fact]
    public void A_score_change_pops_the_score_from_0_9_to_1_1_and_back_to_1_in_0_6_seconds()
    {
        using var ui = new UiWorld();
        var progress = ui.Exact<Progress>();
        progress.OnScoreChanged(10f);
        var scale = progress.scoreContainer!.transform;
        // Read before any frame runs, so the handler itself must set the starting scale.
        Assert.Equal(0.9f, scale.LocalScale.X, 3);

        ui.Frames(7); // 0.1 s: the first step has ended
        // Seven frames at 60 a second are 0.117 s, slightly past the peak, so the range allows for
        // the start of the way back.
        Assert.InRange(scale.LocalScale.X, 1.08f, 1.1f);
        // 39 frames in all make 0.65 s, just beyond the 0.6 s the pop takes.
        ui.Frames(32);
        Assert.Equal(1f, scale.LocalScale.X, 3);
    }

    [Fact]
    public void Hearts_fill_to_the_lives_empty_from_the_right_and_stay_in_bounds_when_the_lives_grow()
    {
        using var ui = new UiWorld();
        SettingsManager.parameter.hub_game_enable = true;
        SettingsManager.parameter.lifes = 3;
        CounterManager.values = new Values();
        ui.Flow.SwitchToState("Game");
        var hearts = ui.Exact<Progress>()._heartContainer!;
        Assert.True(UiWorld.Shown(hearts));
        Assert.Equal(3, hearts.lifeIcons.Count);
        Assert.All(hearts.lifeIcons, h => Assert.Same(h.activeSprite, h.image!.OverrideSprite));

        CounterManager.values.losesCount = 1;
        GameEvents.LosesChanged.Call(1);
        // One loss out of three lives leaves two full hearts, and the last icon is the one that
        // empties.
        Assert.Equal(new[] { true, true, false }, hearts.lifeIcons.Select(h => h.image!.OverrideSprite == h.activeSprite));

        SettingsManager.parameter.lifes = 5; // more lives than icons until the next reset
        GameEvents.LosesChanged.Call(1);
        // Five lives less one loss are four, more than the three icons, so all three are full.
        Assert.Equal(new[] { true, true, true }, hearts.lifeIcons.Select(h => h.image!.OverrideSprite == h.activeSprite));
        // The sprites would not reveal an access past the third icon, so the world's error list is
        // searched as well.
        Assert.DoesNotContain(ui.World.Errors, e => e.Contains("Index", StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_tutorial_the_hearts_stay_hidden()
    {
        using var ui = new UiWorld();
        SettingsManager.parameter.hub_game_enable = true;
        LevelsManager.isTutorial = true;
        ui.Flow.SwitchToState("Game");
        Assert.False(UiWorld.Shown(ui.Exact<Progress>()._heartContainer!));
        // The flag is static, so it is put back for whatever runs next.
        LevelsManager.isTutorial = false;
    }

    /// <summary>
    /// Registers a boss at full health in BossManager's statics. The tests call it before entering
    /// Game, so the health bar finds a live, shown boss.
    /// </summary>
    private static Boss MasterBoss(int hp)
    {
        var obj = new SceneObject("Boss");
        obj.SetActive(false);
        var boss = obj.AddComponent<Boss>();
        boss.maxHp = hp;
        boss.currentHp = hp;
        BossManager.MasterBoss = boss;
        BossManager.bossLive = true;
        BossManager.bossShow = true;
        return boss;
    }

    [Fact]
    public void A_hit_of_30_on_1000_counts_the_number_down_from_1000_to_970_in_a_quarter_second()
    {
        using var ui = new UiWorld();
        MasterBoss(1000);
        ui.Flow.SwitchToState("Game");
        var bar = ui.Exact<HealthBar>();
        Assert.True(UiWorld.Shown(bar));
        Assert.False(UiWorld.Shown(ui.Exact<HealthBar2>()));
        Assert.Equal("1000", bar.healthValue!.Value);

        // The arguments are the health before the hit, then the damage. The test leaves currentHp
        // at 1000, so the target of 970 follows from 1000 - 30.
        bar.OnPreTakeDamage(1000, 30, PerfectType.Good);
        var seen = new List<string>();
        // One sample per frame for 40 frames, 0.67 s, which outlasts the 0.375 s of delay and
        // count.
        for (var i = 0; i < 40; i++)
        {
            ui.Frames(1);
            seen.Add(bar.healthValue.Value);
        }

        // The bar starts at "1000" while FormatHp writes "1,000", so parsing must accept the
        // separator.
        var values = seen.Select(v => int.Parse(v, NumberStyles.AllowThousands, CultureInfo.InvariantCulture)).ToList();
        // Index 6 is the seventh frame, 0.117 s, still inside the delay.
        Assert.Equal(1000, values[6]); // red for 0.125 s first
        // Pairs each sample with the next one: the number may pause but must not rise.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second <= p.First));
        Assert.Equal(970, values[^1]);
        // Delay and count together take 0.375 s, or 22.5 frames, so 970 is first seen around index
        // 22 or a little earlier.
        Assert.InRange(values.IndexOf(970), 18, 23); // counted over the next 0.25 s
        Assert.Equal("1,000", HealthBar.FormatHp(1000f));
        Assert.Equal(bar.blueColor, bar.healthValue.Color);
    }

    [Fact]
    public void A_killing_hit_shows_0_in_red_at_once_and_the_bars_follow_the_hit_points_at_their_rates()
    {
        using var ui = new UiWorld();
        var boss = MasterBoss(100);
        ui.Flow.SwitchToState("Game");
        var bar = ui.Exact<HealthBar>();

        boss.currentHp = 50;
        ui.Frames(1);
        // Half the health is gone, and one frame closes 70% of that gap on this bar (0.65) but 2%
        // on the other (0.99), which therefore trails behind.
        Assert.Equal(1f - 0.5f * 0.7f, bar.displayed!.FillAmount, 3);
        Assert.Equal(1f - 0.5f * 0.02f, bar.subtracted!.FillAmount, 3);

        // 120 damage on 50 health would give -70, yet the text stops at 0. No frame is stepped
        // before the checks, so the call itself must change text and colour.
        bar.OnPreTakeDamage(50, 120, PerfectType.Perfect);
        Assert.Equal("0", bar.healthValue!.Value);
        Assert.Equal(bar.redColor, bar.healthValue.Color);
        Assert.True(bar._bossIsDestroyed);
    }

    /// <summary>
    /// Tenths are cut, not rounded: 123456 is 123.456K and gives 123.4K on the counter. The button
    /// form drops the tenth at that size, and a zero tenth is left out in both.
    /// </summary>
    [Theory]
    [InlineData(999, "999", "999")]
    [InlineData(1000, "1K", "1K")]
    [InlineData(12345, "12.3K", "12.3K")]
    [InlineData(123456, "123K", "123.4K")]
    [InlineData(1000000, "1M", "1M")]
    [InlineData(1250000, "1.2M", "1.2M")]
    public void Short_numbers_cut_their_tenths(int n, string buttons, string counter)
    {
        Assert.Equal(buttons, FormatManager.FormatNumberForButtons(n));
        Assert.Equal(counter, FormatManager.FormatNumberForCounter(n));
    }
}
