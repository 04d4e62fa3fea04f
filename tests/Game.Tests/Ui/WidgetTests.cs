/*
 * Exercises small interface controls in two ways: toggles, the scrollbar and sliding buttons are
 * built by hand with Make inside a bare TestWorld, while the rating popup, the prepare text and
 * the results screen run in a booted GameDriver. The controls act on static managers and events,
 * so every test opens its own world or game, disposes it at the end and belongs to the GameStatics
 * collection. Time moves only through frame calls, so a test sets its state, acts, runs frames
 * where an animation or start-up is involved, and then reads the result.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Ui.Driver;
using Quarn.Managers;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.UI;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>The small controls: toggles, the sensitivity bar, the button slides, the refusal shake, the rating popup, the prepare panel.</summary>
[Collection(GameStatics.Name)]
public sealed class WidgetTests
{
    /// <summary>
    /// Builds the widget on a 200 by 100 object with On and Off children. The width matters to the
    /// slide test, where hiding to the left ends at -200. The toggle's two nodes are assigned only
    /// after AddComponent returns, so the toggle tests run a frame before reading any state.
    /// </summary>
    private static T Make<T>(string name = "Widget") where T : Quarn.Entities.Tweener
    {
        var obj = new SceneObject(name);
        RectTransform.Of(obj).SizeDelta = new Vector2(200f, 100f);
        var on = new SceneObject("On");
        on.Transform.SetParent(obj.Transform, false);
        var off = new SceneObject("Off");
        off.Transform.SetParent(obj.Transform, false);
        var widget = obj.AddComponent<T>();
        if (widget is ButtonToggle toggle)
        {
            toggle.actionOn = on.AddComponent<Quarn.Entities.Node>();
            toggle.actionOff = off.AddComponent<Quarn.Entities.Node>();
        }
        return widget;
    }

    [Fact]
    public void The_music_toggle_reads_paused_as_off_and_a_tap_turns_it_on()
    {
        using var world = new TestWorld();
        // Paused is set before the toggle exists, so its first frame must already show Off for a
        // state that is neither enabled nor chosen by a tap.
        Tavik.Music.SetState(Tavik.Music.State.Paused);
        var toggle = Make<ButtonToggleMusic>();
        world.Frames(1);
        Assert.False(toggle.GetState());
        Assert.True(toggle.actionOff!.sceneObject.ActiveSelf);
        toggle.OnPointerClick();
        Assert.Equal(Tavik.Music.State.Enabled, Tavik.Music.state);
        Assert.True(toggle.actionOn!.sceneObject.ActiveSelf);
        Assert.False(toggle.actionOff.sceneObject.ActiveSelf);
    }

    [Fact]
    public void The_vibration_toggle_is_off_until_the_player_chose_it()
    {
        using var world = new TestWorld();
        var toggle = Make<ButtonToggleVibration>();
        world.Frames(1);
        // Vibration itself reports Enabled while the toggle reads off, so the toggle does not
        // simply mirror this value. That is why it takes two taps, not one, to reach on.
        Assert.Equal(Tavik.Vibration.State.Enabled, Tavik.Vibration.state);
        Assert.False(toggle.GetState()); // never chosen
        toggle.OnPointerClick();         // the first tap records the choice and switches it off
        Assert.False(toggle.GetState());
        toggle.OnPointerClick();
        Assert.True(toggle.GetState());
    }

    /// <summary>
    /// The value is rounded to a whole number of tenths and held between 0.1 and 1. So 0.04 rounds
    /// to 0 and is raised to 0.1, 0.25 is 2.5 tenths and goes to 2, 0.35 is 3.5 tenths and goes to
    /// 4, and 1.3 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0.1f)]
    [InlineData(0.25f, 0.2f)] // halves go to the even neighbour
    [InlineData(0.35f, 0.4f)]
    [InlineData(1.3f, 1f)]
    public void The_sensitivity_is_kept_in_tenths_within_its_range(float slider, float stored)
    {
        using var world = new TestWorld();
        var bar = Make<SensitivityScrollbar>();
        bar.OnScrollbarValueChanged(slider);
        // The fallback of 0 lies outside the allowed range, so a value that was not stored cannot
        // pass for a stored one.
        Assert.Equal(stored, StorageManager.GetFloat(PlayerManager.sensitivityName, 0f));
    }

    [Fact]
    public void A_button_already_in_place_does_not_replay_its_slide_and_a_shake_ends_where_it_began()
    {
        using var world = new TestWorld();
        var presentation = new SceneObject("Panel").AddComponent<Tavik.Application.Panels.Panel>();
        var button = Make<AdButton>("Button");
        var rect = button.GetComponent<RectTransform>()!;
        Tools.ShowAnimationButton(presentation, button, Tools.DirectionButton.Left, 0.25f);
        Assert.Equal(0f, rect.AnchoredPosition.X); // already at its place: nothing moves
        // Hiding first moves the button one width out, which gives the second show a real distance
        // to travel back.
        Tools.HideAnimationButton(presentation, button, Tools.DirectionButton.Left, 0.25f);
        world.Frames(30);
        Assert.Equal(-200f, rect.AnchoredPosition.X, 3);
        Tools.ShowAnimationButton(presentation, button, Tools.DirectionButton.Left, 0.25f);
        world.Frames(30);
        Assert.Equal(0f, rect.AnchoredPosition.X, 3);

        var rejected = 0;
        Tavik.Application.Events.ButtonRejectShake += () => rejected++;
        // Taken after the slides have come to rest, so the distance below measures the shake
        // alone.
        var start = button.transform.LocalPosition;
        button.Shake();
        world.Frames(40);
        Assert.True(Vector3.Distance(start, button.transform.LocalPosition) < 1e-3f);
        Assert.Equal(1, rejected);
    }

    [Fact]
    public void Rating_opens_the_store_page_and_pays_its_bonus_once()
    {
        using var game = GameDriver.Boot();
        // The bonus depends on this setting, so it is switched on before the popup opens.
        SettingsManager.parameter.coin_promote_enable = true;
        var machine = Quarn.BaseUIStateMachine.GetInstance()!;
        machine.ShowPopup<Tavik.Application.Popups.Rating>();
        game.Frames(10);
        Assert.True(game.IsShown("Rating/Card/Bonus"));
        // Payments are measured against this purse, whatever the game started with. It is not read
        // again before the second rating, so a second payment would show as 200.
        var coins = CounterManager.coins;
        game.Tap("Rating/Card/RateNow");
        Assert.Equal(100, CounterManager.coins - coins);
        var url = Assert.Single(game.World.Analytics.OfKind("url"));
        Assert.Equal("market://details?id=app.brazenloop", url.Name);
        game.Frames(30);
        Assert.False(game.IsShown("Rating/Card"));

        machine.ShowPopup<Tavik.Application.Popups.Rating>();
        game.Frames(10);
        Assert.False(game.IsShown("Rating/Card/Bonus"));
        game.Tap("Rating/Card/RateNow");
        Assert.Equal(100, CounterManager.coins - coins);
        Assert.Equal(2, game.World.Analytics.OfKind("url").Count());
    }

    [Fact]
    public void The_damage_estimate_is_a_bold_larger_percentage_in_the_sentence()
    {
        using var game = GameDriver.Boot();
        Assert.Equal("Estimated damage to the boss: <size=120%><b>37%</b></size>", Tavik.Application.Panels.Prepare.DamageEstimateText(37));
    }

    [Fact]
    public void Next_without_a_suggestion_plays_the_current_song_again()
    {
        using var game = GameDriver.Boot();
        var song = ResultPaymentTests.EndRun(game, 2, 55999.5f, true, false, 0);
        var complete = game.Find("Complete").GetComponent<Tavik.Application.Panels.Complete>()!;
        // Clearing the suggestion forces the case where Next has to fall back on the song just
        // played.
        complete.nextSong = null;
        game.Tap("Complete/Skip");
        Assert.True(game.UntilTappable("Complete/Buttons/Next", 120));
        var played = new List<int>();
        // Collecting the ids in a list lets the check below catch a wrong song as well as an event
        // raised twice.
        Tavik.Application.Events.PlayNextSong += s => played.Add(s.id);
        game.Tap("Complete/Buttons/Next");
        Assert.True(game.Until(M.IsMenuState, 120), game.State);
        Assert.Equal(new[] { song.id }, played);
        Assert.Same(song, SongsManager.currentItem);
        Assert.Empty(game.World.Errors);
    }
}
