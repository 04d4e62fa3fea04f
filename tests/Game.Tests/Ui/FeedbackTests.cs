/*
 * Checks the feedback a player gets for hits, currency changes and button presses. Judgement tests
 * put the flow in Game, raise the static Perfect and ShowStreak events, run frames and then
 * inspect PerfectContainer. Floating texts are taken from PoolsManager and activated directly, and
 * the button test calls the pointer handlers itself. StreakManager and SettingsManager hold static
 * state that the tests set before raising events.
 */
using System.Numerics;
using Quarn.FloatingText;
using Quarn.Packages.Pools.Managers;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Screens;
using GameEvents = Tavik.Application.Events;
using PerfectType = Tavik.Application.Entities.Character.PerfectType;

namespace Game.Tests.Ui;

[Collection(GameStatics.Name)]
public sealed class FeedbackTests
{
    /// <summary>
    /// A burst that is not wired up throws here instead of passing as not playing.
    /// </summary>
    private static bool Shows(Tavik.Application.UI.UiBurst? burst) => burst!.IsPlaying;

    [Fact]
    public void A_miss_stops_the_numbers_and_plays_only_the_miss_and_a_perfect_shows_the_streak_of_its_level()
    {
        using var ui = new UiWorld();
        ui.Flow.SwitchToState("Game");
        var feedback = ui.Find<PerfectContainer>();
        StreakManager.streak = 12;

        GameEvents.Perfect.Call(new Note(), PerfectType.Perfect);
        GameEvents.ShowStreak.Call(12);
        ui.Frames(1);

        // The level and streak as they stand after the judgement (the streak manager may have counted this hit).
        var level = StreakManager.Level;
        var effects = new[] { feedback.particleLevel0!, feedback.particleLevel1!, feedback.particleLevel2! };
        Assert.Equal(level, feedback.currentPerfectLevel);
        // Exactly one effect may be shown, the one whose index is the level: level 1 expects
        // false, true, false.
        Assert.Equal(effects.Select((_, i) => i == level), effects.Select(UiWorld.Shown));
        var digits = StreakManager.streak.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c.ToString());
        // Each digit has its own label, so a streak of 12 expects "1" then "2"; a spare label left
        // visible would fail the comparison.
        Assert.Equal(digits, effects[level].digitParticles.Where(UiWorld.Shown).Select(d => d.Value));

        GameEvents.Perfect.Call(new Note(), PerfectType.Missed);
        ui.Frames(1);
        Assert.True(Shows(feedback.missed));
        Assert.False(Shows(feedback.good));
        Assert.DoesNotContain(effects, e => e.IsPlaying());
    }

    [Fact]
    public void With_the_feedback_disabled_judgements_change_nothing()
    {
        using var ui = new UiWorld();
        ui.Flow.SwitchToState("Game");
        SettingsManager.parameter.DisablePerfect = true;
        var feedback = ui.Find<PerfectContainer>();

        GameEvents.Perfect.Call(new Note(), PerfectType.Good);
        GameEvents.ShowStreak.Call(3);
        ui.Frames(2);

        Assert.False(Shows(feedback.good));
        // Still -1 although a streak was raised too, so the setting must silence both events, not
        // just the judgement.
        Assert.Equal(-1, feedback.currentPerfectLevel);
    }

    [Fact]
    public void A_perfect_hit_on_the_boss_shows_its_damage_twice_as_big_in_the_perfect_colour_then_returns_to_its_pool()
    {
        using var ui = new UiWorld();
        var text = PoolsManager.CreateElement<BossTextDamage>()!;
        text.transform.SetParent(ui.Canvas.Transform, false);

        text.Activate("-40", PerfectType.Perfect);
        // The colour and scale are read after 30 frames, once the entrance has settled, and
        // compared with rounding.
        ui.Frames(30);
        Assert.Equal("-40", text.floatingText!.Value);
        Assert.Equal(text.perfectColor.R, text.floatingText.Color.R, 3);
        Assert.Equal(2f, text.transform.LocalScale.X, 2);

        // The return to the pool is observed as the text no longer being shown, within 200 frames.
        Assert.True(ui.World.FramesUntil(() => !UiWorld.Shown(text), 200));
    }

    /// <summary>
    /// All values passed in are positive: the sign comes from the effect's type, and 5000 is
    /// shortened to 5K.
    /// </summary>
    [Theory]
    [InlineData(typeof(ConsumeSkipItEffect), 1, "-1")]
    [InlineData(typeof(ConsumeCoinEffect), 5000, "-5K")]
    [InlineData(typeof(AddCoinEffect), 25, "+25")]
    public void Currency_texts_write_their_value(Type type, int value, string expected)
    {
        using var ui = new UiWorld();
        var effect = (CurrencyEffect)PoolsManager.CreateElement(type)!;
        effect.Activate(value);
        Assert.Equal(expected, effect.floatingText!.Value);
    }
}

/// <summary>
/// Calls the handlers directly on a bare object, so no raycast, canvas or frame is involved.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ExtendedButtonTests
{
    [Fact]
    public void A_press_released_after_leaving_the_button_reports_one_up_on_the_exit()
    {
        using var world = new TestWorld();
        var obj = new Engine.SceneObject("Button");
        Engine.UI.RectTransform.Of(obj);
        var button = obj.AddComponent<Tavik.Application.UI.ExtendedButton>();
        var events = new List<string>();
        GameEvents.DefaultButtonPointerDown += () => events.Add("down");
        GameEvents.DefaultButtonPointerUp += () => events.Add("up");

        button.OnPointerDown();
        // The exit already reports the up, so the release that follows must add nothing; otherwise
        // the list would end with a second "up".
        button.OnPointerExit();
        button.OnPointerUp();

        Assert.Equal(new[] { "down", "up" }, events);
    }
}
