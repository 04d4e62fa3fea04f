/*
 * Tests forced auto-play and the guns' response to a colour switch, by driving the static managers
 * through events. AutoPlayTests lays out a chart, enters a state by name, advances with Frame,
 * then reads the right gun's sight, the manager's note index or the state machine.
 * ColourSwitchTests borrows Runner from it and raises SwitchColor directly. Both rely on static
 * game state, so they share one xunit collection, whose tests do not run in parallel, and each
 * test gets its own TestWorld.
 */
using Engine;
using Tavik.Application.Data;
using Tavik.Application.Entities;
using Tavik.Application.Managers;
using static Game.Tests.Run.RunKit;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Run;

[Collection(GameStatics.Name)]
public sealed class AutoPlayTests : IDisposable
{
    private readonly TestWorld _world = new();

    public AutoPlayTests()
    {
        Game.Tests.Settings.GameContent.Use(_world);
        AutoPlayManager.Subscribe();
        ControlManager.Subscribe();
        Bind(typeof(ControlManager));
        // Lets the prepared level below start by itself: no test of this class presses a thumb.
        AutoPlayManager.forced = true;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>The runner as its template builds it, with both guns, registered with the player manager.</summary>
    internal static Player Runner()
    {
        var root = new SceneObject("Player");
        root.SetActive(false); // as a template's clone: woken once built
        Tavik.Application.Prefabs.PlayerTemplate.Build(root);
        var runner = root.GetComponent<Player>()!;
        PlayerManager.InitPlayer(runner);
        return runner;
    }

    /// <summary>
    /// Steps the runtime first and raises Update by hand after it, so Update's handlers see what
    /// the step left behind.
    /// </summary>
    private void Frame()
    {
        _world.Runtime.Step(1f / 60f);
        Quarn.Events.Update.Call();
    }

    [Fact]
    public void AHoldAheadOnTheRightDrawsTheRightSightToItsLaneUntilTheRunnerPassesItsEnd()
    {
        var runner = Runner();
        var left = N(0.2f, NoteParam.UnitLeft, block: 1);
        var hold = N(0.4f, NoteParam.LongRight, block: 4);
        hold.Duration = 1f;
        Chart(left, hold, N(3f, NoteParam.UnitRight, block: 5));
        GameEvents.NoteDataLoaded.Call();
        Enter("Game");
        runner.SetSpeedRegularMax(10f);
        runner.SetState(Character.State.Normal);
        var right = runner.GetGunRight()!;
        // Moved to 5 before each measured frame, so that a sight at 3.1 is that frame's doing and
        // not a leftover.
        right.MoveTo(5f);

        Frame();

        Assert.Equal(3.1f, right.sighGrass!.LocalPosition.X, 3);
        runner.SetPositionY(hold.PositionY + 9.5f); // still on the hold's tail (10 units at 10 units/s)
        right.MoveTo(5f);
        Frame();
        Assert.Equal(3.1f, right.sighGrass.LocalPosition.X, 3);
        Assert.Equal(0, AutoPlayManager._indexRightNote);

        // The tail ends 10 units after the hold's start, so 9.5 was still on it and 10.2 is past
        // it. The index then goes from 0, the hold, to 1, the note at 3 s; the left note takes no
        // place in it.
        runner.SetPositionY(hold.PositionY + 10.2f);
        Frame();
        Assert.Equal(1, AutoPlayManager._indexRightNote);
    }

    [Fact]
    public void APreparedLevelStartsOnceTheNotesWithinReachAreOnTheRoad()
    {
        Runner();
        var chart = Chart(N(0.5f), N(1f), N(1.5f));
        foreach (var note in chart) note.track = Track.none;
        NotesManager.Subscribe();
        Quarn.Events.Reset.Call();
        Enter("Prepare");

        Frame();
        Assert.Equal("Prepare", Machine().GetCurrentStateName());

        // The condition raises Update itself, since FramesUntil replaces Frame here; without that
        // call the managers would miss the by-hand update Frame gives them.
        Assert.True(_world.FramesUntil(() => { Quarn.Events.Update.Call(); return Machine().GetCurrentStateName() == "Game"; }, 60));
        Assert.Equal(chart.Count, NotesManager.spawnedNodeCount);
    }
}

[Collection(GameStatics.Name)]
public sealed class ColourSwitchTests : IDisposable
{
    private readonly TestWorld _world = new();

    public ColourSwitchTests() => Game.Tests.Settings.GameContent.Use(_world);

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0, typeof(GunModel.Reload))]
    [InlineData(1, typeof(GunModel.ReloadDance))]
    [InlineData(2, typeof(GunModel.Dance))]
    [InlineData(3, typeof(GunModel.None))]
    public void AColourSwitchPutsBothGunsOnTheirFirstModelInTheColoursDance(int colour, Type state)
    {
        SongsManager.currentItem = new Tavik.Application.Data.Items.SongItem { chapterId = 2 };
        var runner = AutoPlayTests.Runner();
        var guns = new[] { runner.GetGunLeft()!, runner.GetGunRight()! };
        // Selects a gun explicitly beforehand, so the check on modes[0] is about what the colour
        // switch chose.
        foreach (var gun in guns) gun.SelectGun(2, false);

        GameEvents.SwitchColor.Call(colour);

        Assert.All(guns, gun =>
        {
            Assert.Same(gun.modes[0], gun.model);
            Assert.Equal(state, gun.model!.GetCurrentState()?.GetType());
        });
    }
}
