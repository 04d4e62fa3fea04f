/*
 * Plays song 2 from the booted game to its result and checks the ways out: victory, revival by
 * coins, a declined revive and an expired countdown. GameDriver taps controls by path and steps
 * frames until a state or control appears, with a frame limit on each wait. The runs without
 * autoplay go through StartByHand, which leaves the guns alone so that missed notes lead to the
 * revive offer.
 */
using Game.Tests.Ui.Driver;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>Whole runs to their result, driven as a player would.</summary>
[Collection(GameStatics.Name)]
public sealed class ResultFlowTests
{
    /// <summary>
    /// Text for failure messages. As an argument after game.Until it is evaluated once the wait has
    /// ended, so it describes the screen on which the wait gave up.
    /// </summary>
    private static string Screen(GameDriver game) => game.State + ": " + string.Join(" | ", game.ScreenTexts());

    [Fact]
    public void AnAutoplayedSongReachesCompleteSkipAndNextReturnToTheMenu()
    {
        using var game = GameDriver.Boot();
        game.Play(2, autoplay: true);
        // 60 * 150 frames allow 150 seconds of game time for the whole song.
        Assert.True(game.Until(M.IsFinishState, 60 * 150), "no finish: " + Screen(game));
        game.Frames(2);
        Assert.True(game.Shows("VICTORY"), Screen(game));
        game.Tap("Complete/Skip");
        Assert.True(game.UntilTappable("Complete/Buttons/Next", 120), "no buttons: " + Screen(game));
        game.Tap("Complete/Buttons/Next");
        Assert.True(game.Until(M.IsMenuState, 300), "not back in the menu: " + Screen(game) + string.Join("\n", game.World.Errors));
        // The predicate accepts any entry, so a single logged error fails the test.
        Assert.DoesNotContain(game.World.Errors, e => true);
    }

    /// <summary>A run without autoplay: both thumbs start it and, the guns left alone, the notes go by.</summary>
    private static void StartByHand(GameDriver game)
    {
        game.Play(2, autoplay: false);
        game.HoldThumbs();
        Assert.True(game.Until(M.IsGameState, 30), "the thumbs did not start the run: " + Screen(game));
    }

    [Fact]
    public void A_run_that_misses_reaches_revive_revives_by_coins_and_finishes()
    {
        using var game = GameDriver.Boot();
        // A known balance that covers the price: the revive takes 20, leaving the 80 checked
        // below.
        CounterManager.values.coins = 100;
        CounterManager.Save();
        StartByHand(game);
        Assert.True(game.Until(M.IsReviveState, 60 * 60), "no revive offer: " + Screen(game));
        Assert.True(game.UntilTappable("Revive/Content/Coin", 60), Screen(game));
        game.Tap("Revive/Content/Coin");
        Assert.Equal(80, CounterManager.coins);

        // Back to the run: autoplay now takes the guns, and the thumbs (still down) carry on from the prepare state.
        AutoPlayManager.forced = true;
        game.ReleaseThumbs();
        Assert.True(game.Until(() => M.IsPrepareState() || M.IsGameState(), 600), "no way back into the run: " + Screen(game));
        // The thumbs were released above, so a run that comes back in Prepare needs them held
        // again before it can enter Game; one already in Game does not.
        if (M.IsPrepareState()) game.HoldThumbs();
        Assert.True(game.Until(M.IsGameState, 60), Screen(game));
        Assert.True(game.Until(M.IsFinishState, 60 * 150), "no finish: " + Screen(game));
        game.Frames(2);
        // Either text passes, since the point is that a revived run reaches a result.
        Assert.True(game.Shows("VICTORY") || game.Shows("DEFEAT"), Screen(game));
    }

    [Fact]
    public void A_run_that_declines_the_revive_ends_on_surrender()
    {
        using var game = GameDriver.Boot();
        StartByHand(game);
        Assert.True(game.Until(M.IsReviveState, 60 * 60), "no revive offer: " + Screen(game));
        game.ReleaseThumbs();
        Assert.True(game.UntilTappable("Revive/Content/Skip", 180), Screen(game));
        game.Tap("Revive/Content/Skip");
        // Ten frames leave no room for the countdown to end the run instead, so the tap must have
        // done it.
        Assert.True(game.Until(M.IsFinishState, 10), Screen(game));
        game.Frames(2);
        Assert.True(game.Shows("GAVE UP"), Screen(game));
        // Surrender offers no Next here, so Home is the way back to the menu.
        Assert.False(game.IsShown("Surrender/Buttons/Next"));
        Assert.True(game.UntilTappable("Surrender/Buttons/Home", 300), Screen(game));
        game.Tap("Surrender/Buttons/Home");
        Assert.True(game.Until(M.IsMenuState, 60), Screen(game));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_miss_left_unanswered_ends_on_surrender_when_the_countdown_runs_out_with_the_timeout_on(bool timeout)
    {
        using var game = GameDriver.Boot();
        // Set before the run starts, so the offer meets the chosen value when it opens.
        SettingsManager.parameter.revive_timeout_result_enable = timeout;
        StartByHand(game);
        Assert.True(game.Until(M.IsReviveState, 60 * 60), "no revive offer: " + Screen(game));
        game.ReleaseThumbs();
        var timer = game.Find("Revive/Content/Timer").GetComponent<Engine.UI.RadialTimer>()!;
        Assert.True(timer.IsRunning);

        // Nothing is tapped: the offer stands while the ring runs, for the ring's whole duration.
        var frames = 0;
        // The condition also counts its own calls, one per stepped frame, which measures how long
        // the ring ran.
        Assert.True(game.Until(() => { frames++; return !timer.IsRunning; }, 60 * 30), Screen(game));
        // At 60 frames a second a ring of 10 s would take 600 frames; two either way absorb the
        // frames at its start and end.
        Assert.InRange(frames, (int)(timer.Duration * 60f) - 2, (int)(timer.Duration * 60f) + 2);
        if (!timeout)
        {
            // With the timeout off the ring stops full, and five seconds later the offer still
            // stands and can be declined.
            Assert.Equal(timer.Duration, timer.CurrentTime);
            game.Frames(60 * 5);
            Assert.True(M.IsReviveState(), Screen(game));
            Assert.True(game.IsTappable("Revive/Content/Skip"), Screen(game));
            return;
        }
        // With the timeout on, the result follows within two frames of the ring's end.
        Assert.True(game.Until(M.IsFinishState, 2), Screen(game));
        game.Frames(2);
        Assert.True(game.Shows("GAVE UP"), Screen(game));
        Assert.True(game.UntilTappable("Surrender/Buttons/Home", 300), Screen(game));
    }
}
