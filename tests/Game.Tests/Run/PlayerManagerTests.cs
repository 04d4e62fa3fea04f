/*
 * Covers what PlayerManager does when a note is processed and when one is missed: losing a life,
 * offering a revive, choosing the note to return to, and moving the music and the runner back
 * together. The constructor subscribes the player, note and counter managers and logs the raised
 * events as strings in _events. The revive tests build a level, raise PlayerMissNote, wait out the
 * Empty state, raise PlayerRevived and then check the revive note, the music position and the
 * runner. A second class checks how screen lines are turned into distances on the road.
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
public sealed class PlayerManagerTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Raised events in order, as text; the constructor's listeners fill it and the tests compare
    /// it.
    /// </summary>
    private readonly List<string> _events = new();

    public PlayerManagerTests()
    {
        PlayerManager.Subscribe();
        NotesManager.Subscribe();
        CounterManager.values = new Tavik.Application.Data.Counter.Values();
        CounterManager.Subscribe();
        // The music manager's part of a revive: the song reloads and calls back at once.
        GameEvents.MusicChanged += (_, callback) => callback(true, "OK");
        GameEvents.LevelCompleted += () => _events.Add("LevelCompleted");
        GameEvents.SwitchColor += c => _events.Add("SwitchColor " + c);
        GameEvents.PreRevive += n => _events.Add("PreRevive " + (n?.NoteID.ToString() ?? "none"));
        GameEvents.ReviveAt += n => _events.Add("ReviveAt " + n.NoteID);
        SongsManager.currentItem = new SongItem { id = 2, chapterId = 2, speeds = new[] { 10f }, moodchangeOnoffBg = new[] { 1, 0 } };
        LevelsManager.isTutorial = false;
    }

    public void Dispose() => _world.Dispose();

    private string State => Machine().GetCurrentStateName();

    [Fact]
    public void AColourChangeGivesAStarAndSwitchesTheColourOnlyWhereTheSongSaysSo()
    {
        Runner();
        var chart = Chart(N(1f, NoteParam.Mood), N(2f, NoteParam.Mood));
        chart[0].colorIndex = 0;
        chart[1].colorIndex = 1;

        PlayerManager.ProcessNote(chart[0]);
        PlayerManager.ProcessNote(chart[1]);

        // Both mood notes give a star and become the last crossed note, but just one of them may
        // raise SwitchColor.
        Assert.Equal(new[] { "SwitchColor 1" }, _events);
        Assert.Equal(2, CounterManager.values.starCount);
        Assert.Same(chart[1], PlayerManager.lastCrossNote);
    }

    [Theory]
    [InlineData(true, Character.State.Normal)]
    [InlineData(false, Character.State.Finish)]
    public void TheCompletionNoteFinishesTheRunnerOnlyOnceTheBossIsDown(bool bossLive, Character.State expected)
    {
        var runner = Runner(speed: 10f, moving: true);
        BossManager.bossLive = bossLive;

        PlayerManager.ProcessNote(N(5f, NoteParam.LevelCompleted));

        // The event is raised in both cases; just the runner's state depends on the boss.
        Assert.Equal(new[] { "LevelCompleted" }, _events);
        Assert.Equal(expected, runner.GetState());
    }

    /// <summary>A level in play: the runner moving at 10 units/s through a chart of notes every half second from 1 s.</summary>
    private (Player Runner, List<Note> Chart) Level(int notes = 12)
    {
        // State methods must be bound before the Enter calls below, or entering Prepare and Game
        // would not run them. The chart is loaded before Reset for the same reason of order: the
        // handlers then start from this level's notes.
        RunKit.Bind(typeof(PlayerManager));
        var runner = Runner(speed: 10f);
        PlayerManager.InitPlayer(runner);
        Music(0f);
        var list = new List<Note> { N(0.5f, NoteParam.None, type: NoteType.Start) };
        // The note at index i lies at 0.5 + 0.5i seconds, counting the start note as index 0:
        // chart[1] is at 1 s and chart[6] at 3.5 s. Left notes in block 1 alternate with right
        // notes in block 4.
        for (var i = 0; i < notes; i++) list.Add(N(1f + 0.5f * i, i % 2 == 0 ? NoteParam.UnitLeft : NoteParam.UnitRight, block: i % 2 == 0 ? 1 : 4));
        list.Add(N(1f + 0.5f * notes, NoteParam.None, type: NoteType.Finish));
        var chart = Chart(list.ToArray());
        Quarn.Events.Reset.Call();
        Enter("Prepare");
        Enter("Game");
        return (runner, chart);
    }

    [Theory]
    [InlineData(false, "Revive")]
    [InlineData(true, "PreRevive")]
    public void AMissLosesALifeThenOffersTheReviveOrRewindsAtOnceInTheTutorial(bool tutorial, string after)
    {
        // Chapter 1 is what makes this the tutorial case, and it is set before Level starts the
        // run.
        if (tutorial) SongsManager.currentItem!.chapterId = 1;
        var (_, chart) = Level();

        GameEvents.PlayerMissNote.Call(chart[3]);

        Assert.Equal("Empty", State);
        Assert.Equal(1, CounterManager.values.losesCount);
        // Frames are 1/60 s, so 55 frames (0.92 s) stay within the Empty state's wait of about a
        // second and 10 more (1.08 s) pass it.
        _world.Frames(55);
        Assert.Equal("Empty", State);
        _world.Frames(10);
        Assert.Equal(after, State);
    }

    [Fact]
    public void AMissSoonAfterTheStartRewindsToTheStartNoteWithNoWayBack()
    {
        var (runner, chart) = Level();
        runner.SetPositionY(chart[1].PositionY - 1f);
        // The missed note is at 1 s and the start note at 0.5 s, so nothing lies more than a
        // second before the miss and the start note is the fallback. The music then resumes at
        // that note's own time, without the usual second of lead.
        PlayerManager.lastCrossNote = chart[0];

        GameEvents.PlayerMissNote.Call(chart[1]);
        _world.Frames(65);
        GameEvents.PlayerRevived.Call();

        Assert.Same(chart[0], PlayerManager.noteRevive);
        Assert.Equal(chart[0].TimeReal, MusicManager.GetMusic()!.GetLastPosition(), 4);
        Assert.Equal("PreRevive", State);
        // The log shows none because PreRevive carries no note when the run goes back to the
        // start; ReviveAt below still names the start note.
        Assert.Contains("PreRevive none", _events);
        // PreRevive needs about another second before the runner stands at its new place, and the
        // 35 frames after that bring the game back to play.
        _world.Frames(62);
        Assert.Equal(chart[0].PositionY, runner.GetPositionY(), 3);
        Assert.Equal(0, CounterManager.values.losesCount);
        _world.Frames(35);
        Assert.Equal("Game", State);
        Assert.Equal(Character.State.Normal, runner.GetState());
        Assert.Contains("ReviveAt 0", _events);
    }

    [Fact]
    public void AMissInADenseStretchRewindsToTheLatestNoteMoreThanTheWayBackBeforeIt()
    {
        var (runner, chart) = Level();
        var crash = chart[6]; // 3.5 s: the notes of 3 s and 2.5 s lie within 1 s, 2 s is the first beyond
        PlayerManager.lastCrossNote = chart[5];

        GameEvents.PlayerMissNote.Call(crash);
        _world.Frames(65);
        GameEvents.PlayerRevived.Call();
        _world.Frames(62);

        Assert.Same(chart[3], PlayerManager.noteRevive);
        // The revive note is at 2 s, so the music resumes at 1 s and the runner at y 20 - 10 = 10.
        // Both go back by the same second, which keeps the notes in time with the song.
        Assert.Equal(chart[3].TimeReal - 1f, MusicManager.GetMusic()!.GetLastPosition(), 4);
        Assert.Equal(chart[3].PositionY - 1f * chart[3].Speed, runner.GetPositionY(), 3);
    }

    [Fact]
    public void ARevivePointLessThanTheWayBackIntoTheSongRestartsTheMusicAtItsStart()
    {
        var runner = Runner(speed: 10f);
        RunKit.Bind(typeof(PlayerManager));
        PlayerManager.InitPlayer(runner);
        Music(0f);
        // Built by hand because Level puts its first playable note at 1 s, too late for a revive
        // point less than a second into the song.
        var chart = Chart(N(0.1f, NoteParam.None, type: NoteType.Start), N(0.6f), N(1.7f), N(5f, NoteParam.None, type: NoteType.Finish));
        Quarn.Events.Reset.Call();
        Enter("Game");
        PlayerManager.lastCrossNote = chart[1];

        GameEvents.PlayerMissNote.Call(chart[2]);
        _world.Frames(65);
        GameEvents.PlayerRevived.Call();
        _world.Frames(62);

        // 0.6 s is the latest note more than 1 s before 1.7 s; the music cannot start 0.4 s before the song.
        Assert.Same(chart[1], PlayerManager.noteRevive);
        Assert.Equal(0f, MusicManager.GetMusic()!.GetLastPosition());
        // The runner's way back is shortened along with the music: 0.6 s at speed 10 from y 6
        // gives y 0, where the song starts.
        Assert.Equal(chart[1].PositionY - chart[1].TimeReal * chart[1].Speed, runner.GetPositionY(), 3);
    }

    [Fact]
    public void AMissOnTheFirstAttackOfTheEndingRewindsBeforeTheEndingWithTheMusicStopped()
    {
        var (_, chart) = Level();
        var enter = chart[8];
        // The ending begins at chart[8] and its first attack is chart[10]. The entry note is
        // marked as crossed so the test can see the rewind clear it, which lets the ending be
        // entered again.
        enter.Param = NoteParam.EnterEnding;
        enter.IsCrossed = true;
        var attack = chart[10];
        attack.IsEnding = true;
        attack.IsFistAttack = true;
        attack.attackType = AttackType.Single;
        PlayerManager.lastCrossNote = chart[9];

        GameEvents.PlayerMissNote.Call(attack);
        _world.Frames(65);
        GameEvents.PlayerRevived.Call();

        Assert.Same(chart[7], PlayerManager.noteRevive);
        Assert.False(enter.IsCrossed);
        // An ordinary rewind to chart[7] at 4 s would leave the music at 3 s; -1 is the value
        // expected for stopped music.
        Assert.Equal(-1f, MusicManager.GetMusic()!.GetLastPosition());
    }

    [Fact]
    public void TheSensitivityIsStoredAndFlushedAtOnce()
    {
        var flushes = _world.Store.SaveCount;

        PlayerManager.SetSensitivity(0.7f);

        Assert.Equal(0.7f, _world.Store.GetFloat(_world.Stored(PlayerManager.sensitivityName), 0f));
        Assert.True(_world.Store.SaveCount > flushes);
        // Clearing the field first proves that the value read back comes from the store.
        PlayerManager.sensitivity = 0f;
        PlayerManager.LoadSensitivity();
        Assert.Equal(0.7f, PlayerManager.GetSensitivity());
    }
}

/// <summary>
/// Tests the conversion from a height on the screen, as a fraction from the bottom, to a distance
/// on the road, using a camera of known height and pitch.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class BossLineTests
{
    /// <summary>A camera 10 above the road at the runner, pitched <paramref name="pitch"/> degrees from looking straight down toward +y.</summary>
    private static void Camera(float pitch)
    {
        var camera = new Engine.SceneObject("Camera");
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -10f);
        // The camera sits at negative z and looks toward positive z. Turning it about x by the
        // negative angle tilts that view toward +y, the way the runner moves.
        camera.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, -pitch * MathF.PI / 180f);
        camera.AddComponent<Engine.Camera>();
    }

    [Fact]
    public void AScreenLineLiesWhereItsRayMeetsTheRoad()
    {
        using var world = new TestWorld();
        Camera(45f);

        // At 45 degrees and a height of 10 the centre ray meets the road at 10 × tan 45° = 10. A
        // ray lower on the screen is steeper and lands nearer.
        Assert.Equal(10f, PlayerManager.CalculateYPercent(0.5f), 2);
        Assert.True(PlayerManager.CalculateYPercent(0.15f) < 10f);
    }

    [Fact]
    public void ALineAboveTheHorizonTakesItsShareOfTheReachAndTheTopOfTheScreenIsFarAway()
    {
        using var world = new TestWorld();
        Camera(90f); // looking along the road: the upper half of the screen is sky

        PlayerManager.ResetPosition();

        // With the horizon at mid-screen, rays above it never meet the road, so there is no
        // intersection to compute and a fixed share of LineReach is expected instead.
        Assert.Equal(PlayerManager.LineReach * 0.88f, PlayerManager.A, 3);
        Assert.Equal(PlayerManager.LineReach * 0.93f, PlayerManager.B, 3);
        Assert.Equal(PlayerManager.FarRoad + 7f, PlayerManager.H, 3);
        Assert.InRange(PlayerManager.M, 0.01f, PlayerManager.LineReach * 0.15f); // low on the screen: on the road ahead
    }
}
