/*
 * Tests the runner itself: entering states, moving, finishing, and reacting to colour-change
 * notes. The constructor logs the runner's events as strings in _events, so a test can compare
 * which were raised and in what order. Movement tests advance the world by frames of 1/60 s, while
 * the colour test raises NodeCross directly and needs no movement. A runner created as moving has
 * already entered Normal, so its log starts with "start move".
 */
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using static Game.Tests.Run.RunKit;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Run;

[Collection(GameStatics.Name)]
public sealed class RunnerTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<string> _events = new();

    public RunnerTests()
    {
        GameEvents.PlayerStartMove += () => _events.Add("start move");
        GameEvents.PlayerFinished += () => _events.Add("finished");
        GameEvents.CharacterFinished += () => _events.Add("character finished");
        // The invariant culture keeps the decimal point the same on every machine, since the tests
        // compare this text exactly.
        GameEvents.SwitchGun += (i, t) => _events.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"SwitchGun {i} {t:0.00}"));
        GameEvents.MagazineGun += c => _events.Add("MagazineGun " + c);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AStateIsEnteredOnceAndItsListenersRunOnce()
    {
        var runner = Runner(speed: 10f);
        var starts = 0;
        // Each state is set twice in a row; the repeat must neither run this listener again nor
        // log a second "start move".
        runner.stateStart.Add(() => starts++);
        runner.SetState(Character.State.Start);
        runner.SetState(Character.State.Start);

        runner.SetState(Character.State.Normal);
        runner.SetState(Character.State.Normal);

        Assert.Equal(1, starts);
        Assert.Equal(new[] { "start move" }, _events);
        Assert.Equal(10f, runner.GetSpeed());
    }

    [Theory]
    [InlineData("Prepare", Character.State.Start, 0f)]
    [InlineData("Prepare", Character.State.Normal, 10f)]
    [InlineData("Song", Character.State.Normal, 0f)]
    public void TheRunnerMovesOnlyWhenNormalInTheStatesThatMoveIt(string state, Character.State runnerState, float distance)
    {
        var runner = Runner(speed: 10f);
        Enter(state);
        runner.SetState(runnerState);

        // Sixty frames are one second, so a moving runner at speed 10 covers 10 units.
        _world.Frames(60);

        Assert.Equal(distance, runner.GetPositionY(), 2);
    }

    [Fact]
    public void TheRunnerFinishesInTheFirstFramePastTheFinishNote()
    {
        // The finish note lies at y 1000 and a frame moves the runner about 0.167: the first frame
        // ends near 999.97, still short of it, and the second near 1000.13.
        var runner = Runner(y: 999.8f, speed: 10f, moving: true);
        Chart(N(1f, NoteParam.None, type: NoteType.Start), N(100f, NoteParam.None, type: NoteType.Finish));
        Enter("Game");

        _world.Frames(1);
        Assert.Equal(Character.State.Normal, runner.GetState());
        _world.Frames(1);

        Assert.Equal(Character.State.Finish, runner.GetState());
        Assert.Equal(0f, runner.GetSpeed());
        Assert.Equal(new[] { "start move", "character finished", "finished" }, _events);
    }

    [Fact]
    public void AColourChangeIsAnnouncedByTheNoteBeforeItAndChangesTheSpeedWhenCrossed()
    {
        // The flags are indexed by colorIndex: colour 0 is off, colour 1 is on and colour 2 lies
        // past the end of the array.
        SongsManager.currentItem = new SongItem { moodchangeOnoffAnimSfx = new[] { 0, 1 } };
        var runner = Runner(speed: 10f, moving: true);
        PlayerManager.InitPlayer(runner);
        var first = N(1f);
        var mood1 = N(1.75f, NoteParam.Mood);
        mood1.colorIndex = 0;
        var mood2 = N(3f, NoteParam.Mood);
        mood2.colorIndex = 1;
        var mood3 = N(4f, NoteParam.Mood);
        mood3.colorIndex = 2;
        var chart = Chart(first, mood1, N(2f, speed: 14f), mood2, N(3.5f, speed: 18f), mood3, N(5f));
        // Drops the "start move" logged when the runner was created.
        _events.Clear();

        GameEvents.NodeCross.Call(first);
        // The time passed on is the gap to the coming mood note, 1.75 - 1 = 0.75 s. The speed
        // stays at 10 until the mood note itself is crossed.
        Assert.Equal(new[] { "SwitchGun 0 0.75" }, _events);
        Assert.Equal(10f, runner.GetSpeed());

        GameEvents.NodeCross.Call(mood1);
        // The new speed is that of the note after the mood note, 14 here. The last mood note is
        // followed by one of speed 10, which is why the test ends at 10.
        Assert.Equal(14f, runner.GetSpeed());
        GameEvents.NodeCross.Call(mood2);
        GameEvents.NodeCross.Call(mood3);

        // Only the colour whose flag is 1 raises the gun's magazine; a colour past the flags raises nothing.
        Assert.Equal(new[] { "SwitchGun 0 0.75", "MagazineGun 1" }, _events);
        Assert.Equal(10f, runner.GetSpeed());
    }
}
