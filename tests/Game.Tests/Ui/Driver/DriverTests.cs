/*
 * Boots the whole game through GameDriver, starts song 2 on autoplay, and moves between the run,
 * the pause screen and the quit confirmation by focus changes, back presses and taps. The flow
 * state is read from the global state machine, while texts and buttons are read from the canvas,
 * so both must agree. Frames are run between steps because screens and states change over time,
 * and Tap throws if its button is not yet on top.
 */
using Game.Tests.Ui.Driver;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>The UI driver itself, and the pause screen driven through it.</summary>
[Collection(GameStatics.Name)]
public sealed class DriverTests
{
    [Fact]
    public void FocusLostMidRunShowsPauseAndContinueResumesTheMusicWhereItStopped()
    {
        using var game = GameDriver.Boot();
        game.Play(2, autoplay: true);
        // Waiting past 8 seconds keeps the resume window checked below well above zero, so music
        // restarted from the beginning would fail.
        Assert.True(game.Until(() => Tavik.Application.Managers.MusicManager.GetPlayBackTime() > 8f, 60 * 20), "the music did not play");
        game.LoseFocus();
        Assert.True(M.IsPauseState(), game.State);
        var stoppedAt = Tavik.Application.Managers.MusicManager.GetPlayBackTime();
        game.RegainFocus();
        // Regaining focus must not resume the run by itself; these frames give an unwanted resume
        // time to show.
        game.Frames(30);
        Assert.True(M.IsPauseState(), "the run went on without the player: " + game.State);
        Assert.True(game.Shows("PAUSED"), string.Join(" | ", game.ScreenTexts()));
        Assert.True(game.IsTappable("Pause/Card/Continue"));

        game.Tap("Pause/Card/Continue");
        Assert.True(game.Until(M.IsGameState, 600), "no resume: " + game.State);
        var resumedAt = Tavik.Application.Managers.MusicManager.GetPlayBackTime();
        // Resuming may rewind up to 4 seconds but hardly skip ahead: stopped at 8.5, the music
        // must resume between 4.5 and 9.0.
        Assert.InRange(resumedAt, stoppedAt - 4f, stoppedAt + 0.5f);
        Assert.False(game.Shows("PAUSED"));
    }

    [Fact]
    public void BackPressOnPauseContinuesAndQuitAsksFirst()
    {
        using var game = GameDriver.Boot();
        game.Play(2, autoplay: true);
        game.Frames(120);
        game.LoseFocus();
        game.RegainFocus();
        Assert.True(M.IsPauseState());
        game.PressBack();
        Assert.True(game.Until(M.IsGameState, 600), "the back press did not continue: " + game.State);

        game.Frames(60);
        game.LoseFocus();
        game.RegainFocus();
        game.Frames(10);
        game.Tap("Pause/Card/Quit");
        game.Frames(30);
        // The confirmation opens within the pause state, so the flow state alone cannot tell the
        // two screens apart; the text check does.
        Assert.True(M.IsPauseState());
        Assert.True(game.Shows("QUIT THE RUN?"), string.Join(" | ", game.ScreenTexts()));
        game.Tap("QuitGame/Card/Close");
        game.Frames(30);
        Assert.True(game.IsTappable("Pause/Card/Continue"), "cancel did not bring the pause back");
    }

    [Fact]
    public void ATapOnSomethingHiddenOrCoveredFails()
    {
        using var game = GameDriver.Boot();
        game.Play(2, autoplay: true);
        game.Frames(60);
        // The HUD takes no taps: at the centre of the progress panel the touch pads are the top-most target.
        var error = Assert.Throws<InvalidOperationException>(() => game.Tap("panels/Progress"));
        // Tap's error ends with the path of the object that was hit. Checking it separates a
        // covered target from a missing one, which throws the same exception type.
        Assert.Contains("Control", error.Message);
        game.LoseFocus();
        game.RegainFocus();
        game.Frames(10);
        game.Tap("Pause/Card/Quit");
        game.Frames(30);
        // The confirmation replaces the pause screen: its buttons are gone.
        Assert.False(game.IsShown("Pause/Card/Continue"));
        // This throw comes from Find, before any raycast, because no single active object matches
        // the path.
        Assert.Throws<InvalidOperationException>(() => game.Tap("Pause/Card/Continue"));
    }
}
