/*
 * Checks the events sent when both thumbs go down to start play and when the application is paused
 * or quit during a song. The constructor subscribes the control and pause managers to the game's
 * events, and each test then enters a state, raises the input or application event itself and
 * reads the recorded names. Events sent on entering a state are cleared first where the full list
 * is compared.
 */
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using static Game.Tests.Run.RunKit;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Ads;

/// <summary>The funnel and session events of the thumbs' start and of leaving the application while playing.</summary>
[Collection(GameStatics.Name)]
public sealed class SessionEventsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public SessionEventsTests()
    {
        Game.Tests.Settings.GameContent.Use(_world);
        ControlManager.Subscribe();
        PauseManager.Subscribe();
        Bind(typeof(ControlManager));
    }

    /// <summary>
    /// The leaving test sets the static tutorial flag, which must not reach the next test.
    /// </summary>
    public void Dispose()
    {
        LevelsManager.isTutorial = false;
        _world.Dispose();
    }

    private List<string> Sent() => _world.Analytics.OfKind("event").Select(r => r.Name).ToList();

    /// <summary>
    /// Tutorial sends its own start step before the general one, Prepare only the general one, and
    /// Menu nothing, since play cannot start there.
    /// </summary>
    [Theory]
    [InlineData("Prepare", new[] { "fn_game_start" })]
    [InlineData("Tutorial", new[] { "fn_song_start_tutorial", "fn_game_start" })]
    [InlineData("Menu", new string[0])]
    public void BothThumbsDownSendTheStartFunnelsOnceWhereTheyStartPlay(string state, string[] sent)
    {
        Enter(state);
        GameEvents.PointerLeftDown.Call();
        GameEvents.PointerRightDown.Call();
        // Repeats the state and both presses; the expected lists stay the same, because each
        // funnel step is sent once.
        Enter(state);
        GameEvents.PointerLeftDown.Call();
        GameEvents.PointerRightDown.Call();

        Assert.Equal(sent, Sent().Where(n => n.StartsWith("fn_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// In the tutorial the churn step comes before the minimise and the game stays in Game. Outside
    /// it the minimise is followed by song_pause and the state changes to Pause.
    /// </summary>
    [Theory]
    [InlineData(true, 1, new[] { "fn_tutorial_churn", "song_minimize" }, "Game")]
    [InlineData(false, 2, new[] { "song_minimize", "song_pause" }, "Pause")]
    public void LeavingWhilePlayingSendsTheMinimiseAndInTheTutorialTheChurn(bool tutorial, int chapter, string[] sent, string after)
    {
        LevelsManager.isTutorial = tutorial;
        SongsManager.currentItem = new SongItem { id = chapter, chapterId = chapter, name = "S" };
        Quarn.BaseGlobalStateMachine.Initialize();
        Enter("Game");
        _world.Analytics.Clear();

        Quarn.Events.ApplicationPaused.Call(true);

        Assert.Equal(sent, Sent());
        Assert.Equal(after, Machine().GetCurrentStateName());
        Assert.Contains("song_playtime", _world.Analytics.OfKind("event").First(r => r.Name == "song_minimize").Parameters.Select(p => p.Name));
    }

    /// <summary>
    /// Unlike the pause, quitting sends the minimise alone, with no song_pause after it.
    /// </summary>
    [Fact]
    public void QuittingWhilePlayingSendsTheMinimise()
    {
        SongsManager.currentItem = new SongItem { id = 3, chapterId = 2, name = "S" };
        Enter("Game");
        _world.Analytics.Clear();
        Quarn.Events.ApplicationQuit.Call();
        Assert.Equal(new[] { "song_minimize" }, Sent());
    }
}
