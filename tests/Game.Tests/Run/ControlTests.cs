/*
 * Tests how thumb presses and a lost focus move the game between its states. Most tests enter a
 * state by name, raise pointer or pause events, and read the state machine's current state back
 * through State. The managers are subscribed and ControlManager is bound to the states in the
 * constructor, before any state is entered. Two tests go lower: one calls a built pad's pointer
 * handlers, the other feeds pointers into the runtime's input.
 */
using Engine;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using static Game.Tests.Run.RunKit;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Run;

[Collection(GameStatics.Name)]
public sealed class ControlTests : IDisposable
{
    private readonly TestWorld _world = new();

    public ControlTests()
    {
        Game.Tests.Settings.GameContent.Use(_world); // the thumbs' sounds
        ControlManager.Subscribe();
        PauseManager.Subscribe();
        Bind(typeof(ControlManager));
    }

    public void Dispose() => _world.Dispose();

    private string State => Machine().GetCurrentStateName();

    [Fact]
    public void BothPadsPressedSinceThePrepareStateStartTheLevelEvenWithOneLiftedBetween()
    {
        Enter("Prepare");

        GameEvents.PointerLeftDown.Call();
        // A press is remembered after its release: left down, left up, then right down still
        // counts as both pads, though they are never down together.
        GameEvents.PointerLeftUp.Call();
        Assert.Equal("Prepare", State);
        GameEvents.PointerRightDown.Call();

        Assert.Equal("Game", State);
    }

    [Fact]
    public void ThePrepareStateClearsThumbsPressedBeforeIt()
    {
        Enter("Menu");
        GameEvents.PointerLeftDown.Call();
        // Entering Prepare has to forget the left press made in Menu; otherwise the right press
        // below would complete the pair and start the level.
        Enter("Prepare");

        GameEvents.PointerRightDown.Call();

        Assert.Equal("Prepare", State);
        Assert.False(ControlManager.isPointLeftDown);
    }

    [Theory]
    [InlineData(false, "Tutorial")]
    [InlineData(true, "Game")]
    public void InTheTutorialOnePadStartsTheLevelOnlyWithTheHowToPlayHint(bool hint, string after)
    {
        SettingsManager.parameter.show_how_to_play_enable = hint;
        Enter("Tutorial");

        GameEvents.PointerLeftDown.Call();

        Assert.Equal(after, State);
    }

    [Fact]
    public void APadRaisesTheEventsOfItsSide()
    {
        var events = new List<string>();
        GameEvents.PointerRightDown += () => events.Add("down");
        GameEvents.PointerRightUp += () => events.Add("up");
        // The left side is recorded too, so an event raised on the wrong side would show up as an
        // extra entry.
        GameEvents.PointerLeftDown += () => events.Add("left");
        var control = Control.Build(null);
        var right = control.right!;

        right.OnPointerDown(null!);
        right.OnPointerUp(null!);

        Assert.Equal(new[] { "down", "up" }, events);
        Assert.Equal(SwipeControl.SwipeType.LEFT, control.left!.swipeType);
    }

    [Theory]
    [InlineData(2, "Pause")]
    [InlineData(1, "Game")]
    public void ALostFocusPausesALevelInPlayButNotTheTutorialSong(int chapter, string after)
    {
        SongsManager.currentItem = new Tavik.Application.Data.Items.SongItem { chapterId = chapter };
        Enter("Game");

        // False is the value that stands for the lost focus here; chapter 1 is the tutorial song,
        // which stays in Game.
        Quarn.Events.ApplicationPaused.Call(false);

        Assert.Equal(after, State);
    }

    [Fact]
    public void ALostFocusLiftsTheHeldThumbsAndAThumbStillDownIsANewPress()
    {
        var input = _world.Runtime.Input;
        var down = new Dictionary<int, System.Numerics.Vector2> { [1] = new(100f, 200f) };
        input.SetPointersDown(down);
        // The same pointer reported twice goes from Began to Stationary, which establishes it as
        // held before the focus is lost.
        input.SetPointersDown(down);
        Assert.Equal(PointerPhase.Stationary, input.Pointers[0].Phase);

        Quarn.Events.ApplicationPaused.Call(false);
        // The unchanged dictionary would normally give Stationary again; Began shows that the
        // pause dropped the held pointer, and Single that no old copy of it remains.
        input.SetPointersDown(down);

        Assert.Equal(PointerPhase.Began, Assert.Single(input.Pointers).Phase);
    }
}
