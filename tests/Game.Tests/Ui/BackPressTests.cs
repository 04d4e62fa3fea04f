/*
 * Boots the whole game through GameDriver, brings it to a screen, taps back as the desktop window
 * would, and checks the state machine and what is shown. State changes take some frames, so each
 * step either waits for a condition with a frame limit or runs a fixed number of frames. Messages
 * carry the current state or the texts on screen, so that a failed wait tells where the game got
 * stuck.
 */
using Game.Tests.DevTools;
using Game.Tests.Ui.Driver;
using Quarn;
using Tavik.Application.Managers;
using M = Quarn.Application.Controllers.GlobalStateMachine;

namespace Game.Tests.Ui;

/// <summary>Esc tapped in the window (shorter than a frame, through the desktop mapping) reaches the back press of what is shown.</summary>
[Collection(GameStatics.Name)]
public sealed class BackPressTests
{
    [Fact]
    public void In_play_it_pauses_the_run_and_on_the_pause_screen_it_continues()
    {
        using var game = GameDriver.Boot();
        game.Play(2, autoplay: true);
        Assert.True(game.Until(M.IsGameState, 600), game.State);
        // Lets the run go on for a while, so that the tap meets running play and not the moment of
        // entry.
        game.Frames(120);
        game.TapBackOnDesktop();
        game.Frames(30);
        Assert.True(M.IsPauseState(), "the back press did not pause the run: " + game.State);
        Assert.True(game.Shows("PAUSED"), string.Join(" | ", game.ScreenTexts()));

        // The same tap now meets the pause screen, where it has the opposite effect.
        game.TapBackOnDesktop();
        Assert.True(game.Until(M.IsGameState, 600), "the back press did not continue: " + game.State);
    }

    [Fact]
    public void In_the_tutorial_song_it_does_not_pause()
    {
        using var game = GameDriver.Boot(tutorialDone: false);
        Assert.True(game.Until(M.IsTutorialState, 600), game.State);
        // Guards the premise: with any other song, the missing pause would prove nothing about the
        // tutorial.
        Assert.True(SongsManager.currentItem is { IsTutorial: true });
        // The tutorial state waits for the thumbs; play begins only after they are held.
        game.HoldThumbs();
        Assert.True(game.Until(M.IsGameState, 600), game.State);
        game.Frames(60);
        game.TapBackOnDesktop();
        // The same wait after which the pause test already finds its pause, so a pause would have
        // shown by now.
        game.Frames(30);
        Assert.True(M.IsGameState(), game.State);
    }

    [Fact]
    public void The_settings_screen_and_the_song_screen_go_back_to_the_menu()
    {
        // Each game has its own block, because the first must be disposed before the second boots
        // on the same process-wide statics.
        using (var game = SettingsScreenTests.OpenSettings())
        {
            game.TapBackOnDesktop();
            Assert.True(game.Until(M.IsMenuState, 120), "settings: " + game.State);
        }
        using (var game = GameDriver.Boot())
        {
            // Being in the menu state is not enough: the tab must also accept a tap, or the next
            // line could come too early.
            Assert.True(game.Until(() => M.IsMenuState() && game.IsTappable("TabBar/Bar/Tabs/TabChapter"), 600), game.State);
            game.Tap("TabBar/Bar/Tabs/TabChapter");
            Assert.True(game.Until(() => M.IsSongState() && game.IsTappable("Song/SafeArea/Top/Back")), game.State);
            game.TapBackOnDesktop();
            Assert.True(game.Until(M.IsMenuState, 120), "songs: " + game.State);
        }
    }

    [Fact]
    public void The_about_page_closes_and_the_settings_stay()
    {
        using var game = SettingsScreenTests.OpenSettings();
        game.Tap("Settings/Foreground/About");
        Assert.True(game.Until(() => game.Shows("BRAZENLOOP"), 60));
        game.TapBackOnDesktop();
        game.Frames(60);
        // Only the page may close: the state is still Settings, its text is gone, and the empty
        // popup stack shows that the page was removed and not just hidden.
        Assert.True(M.IsInstanceState<M.Settings>(), game.State);
        Assert.False(game.Shows("BRAZENLOOP"), string.Join(" | ", game.ScreenTexts()));
        Assert.Empty(BaseUIStateMachine.GetInstance()!.popupStask);
    }

    [Fact]
    public void The_rating_popup_closes()
    {
        using var game = GameDriver.Boot();
        Assert.True(game.Until(M.IsMenuState, 600), game.State);
        // Opened directly through the UI state machine, so the test does not depend on when the
        // game itself would ask for a rating.
        BaseUIStateMachine.GetInstance()!.ShowPopup<Tavik.Application.Popups.Rating>();
        Assert.True(game.UntilTappable("Rating/Card/RateNow", 60));
        game.TapBackOnDesktop();
        game.Frames(30);
        Assert.False(game.IsShown("Rating/Card"));
        Assert.True(M.IsMenuState(), game.State);
    }

    [Fact]
    public void The_parameter_editor_goes_back_to_the_menu()
    {
        using var game = ParameterEditorTests.OpenEditor();
        game.TapBackOnDesktop();
        // The menu button accepting taps again is the sign that the editor is gone; the search for
        // its close button then confirms it.
        Assert.True(game.UntilTappable("DevlopMode/Panel/OnOffPanel", 120), "the editor stayed: " + game.State);
        Assert.Empty(game.FindAll("AdminTools/Top/Close"));
    }
}
