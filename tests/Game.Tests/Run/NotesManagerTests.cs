/*
 * Exercises how notes are spawned ahead of the runner, announced as crossed, corrected for music
 * drift and made ready again by a rewind. Most tests build a small chart and a runner with RunKit,
 * enter a flow state, then place the runner by hand and call Frame to let the manager react.
 * Results are read from events and from the static NotesManager and LevelsManager state, so a
 * chart must be loaded before the frame that uses it. With a note speed of 10, a note at t seconds
 * lies at y 10t unless an offset moves it.
 */
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using static Game.Tests.Run.RunKit;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Run;

[Collection(GameStatics.Name)]
public sealed class NotesManagerTests : IDisposable
{
    private readonly TestWorld _world = new();

    /// <summary>
    /// Runs before each test. Subscribing comes first because NotesManager listens to Reset itself;
    /// the other way round, the call would not reach it and counts from an earlier test could
    /// remain.
    /// </summary>
    public NotesManagerTests()
    {
        NotesManager.Subscribe();
        Quarn.Events.Reset.Call();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>One frame as the game has it: the engine's step, then the framework's per-frame event.</summary>
    private void Frame(float dt = 1f / 60f)
    {
        _world.Runtime.Step(dt);
        Quarn.Events.Update.Call();
    }

    /// <summary>A chart note without a scene object (no track), so spawning needs no templates.</summary>
    private static Note Bare(float time, float speed = 10f)
    {
        var note = N(time, speed: speed);
        note.track = Track.none;
        return note;
    }

    [Theory]
    [InlineData(3.9f, 1)]
    [InlineData(4.1f, 0)]
    public void ANoteLessThanFortyUnitsAheadSpawnsAtTheNextTick(float time, int spawned)
    {
        Runner(y: 0f, speed: 10f, moving: true);
        // At speed 10 the two cases lie at y 39 and y 41, one on each side of the forty-unit limit
        // from the runner's start at y 0.
        Chart(Bare(time));
        Enter("Prepare");
        var notes = new List<Note>();
        GameEvents.SpawnNoted += notes.Add;

        Frame(0.1f);

        Assert.Equal(spawned, notes.Count);
        Assert.Equal(spawned, NotesManager.spawnedNodeCount);
    }

    [Fact]
    public void EachTickPutsAtMostOneNoteOnTheRoad()
    {
        Runner();
        Chart(Bare(1f), Bare(1.5f), Bare(2f));
        Enter("Game");
        var notes = new List<Note>();
        GameEvents.SpawnNoted += notes.Add;

        // Two frames of 0.05 s make one spawn tick: none after the first frame, one note after the
        // second and two after the fourth, although all three notes (y 10, 15 and 20) are already
        // within reach.
        Frame(0.05f);
        Assert.Empty(notes);
        Frame(0.05f);
        Assert.Single(notes);
        Frame(0.05f);
        Frame(0.05f);
        Assert.Equal(2, notes.Count);
    }

    [Fact]
    public void NotesAtTheSameTimeCrossInOneFrameInChartOrderAndOnlyOnce()
    {
        var runner = Runner();
        var chart = Chart(N(1f), N(1f, NoteParam.UnitRight, block: 4), N(2f));
        Enter("Game");
        var crossed = Crossings();

        // Both notes of 1 s lie at y 10 and the third at y 20, so 10.5 passes just the first two.
        // The second frame shows that a crossed note is not announced again.
        runner.SetPositionY(10.5f);
        Frame();
        Frame();

        Assert.Equal(new[] { chart[0], chart[1] }, crossed);
        Assert.True(chart[0].IsCrossed && chart[1].IsCrossed && !chart[2].IsCrossed);
    }

    [Fact]
    public void NothingCrossesOutsideTheGameState()
    {
        // The note lies at y 10, far behind the runner, so the state alone keeps it from crossing.
        var runner = Runner(y: 50f);
        Chart(N(1f));
        Enter("Prepare");
        var crossed = Crossings();

        Frame();

        Assert.Empty(crossed);
    }

    [Fact]
    public void AStartNoteBehindTheFirstNotesIsStillAnnounced()
    {
        // A negative song offset moves every note but the start note back: the first chart note lies before it.
        SongsManager.currentItem = new SongItem { offsetMidiAndroid = -0.5f };
        var runner = Runner();
        var chart = Chart(N(1f, NoteParam.None, type: NoteType.Start), N(1.2f), N(3f));
        Enter("Game");
        var crossed = Crossings();
        Assert.True(chart[1].PositionY < chart[0].PositionY);

        // The start note is first in the list but second on the road. The runner passes the chart
        // note first, then the start note, and the expected order follows position, not list
        // index.
        runner.SetPositionY(chart[1].PositionY + 0.5f);
        Frame();
        runner.SetPositionY(chart[0].PositionY + 0.5f);
        Frame();

        Assert.Equal(new[] { chart[1], chart[0] }, crossed);
    }

    // The runner stands at y 5 and moves at 10 units/s; the note is at 3 s, y 30: b = 0.5 - music time.
    [Theory]
    [InlineData(0.48f, NoteParam.UnitLeft, false, 0f)]       // 0.02 s of drift: unchanged
    [InlineData(0.45f, NoteParam.UnitLeft, false, 0.05f)]    // 0.05 s: the measured value
    [InlineData(0.45f, NoteParam.ShortLeft, false, 0f)]      // short notes never correct
    [InlineData(0.45f, NoteParam.UnitLeft, true, 0f)]        // nor notes at the time of another
    [InlineData(0f, NoteParam.UnitLeft, false, 0f)]          // nor anything before the music starts
    public void TheDriftCheckCorrectsEveryNoteToTheMeasuredOffset(float music, NoteParam kind, bool same, float expected)
    {
        // The note is 25 units ahead, which takes 2.5 s at 10 units/s, so by the runner's position
        // the song is at 3 - 2.5 = 0.5 s. Music at 0.45 s therefore gives an offset of 0.05. The
        // second note is there to show that a correction reaches the whole chart, not just the
        // spawned note.
        Runner(y: 5f, speed: 10f, moving: true);
        var note = Bare(3f);
        note.Param = kind;
        note.sameNote = same;
        var chart = Chart(note, Bare(4f));
        Music(music);

        NotesManager.SpawnNodeAt(note);

        Assert.All(chart, n => Assert.Equal(expected, n.TimeDiff, 4));
    }

    [Fact]
    public void AfterOneCorrectionASmallerTrueOffsetIsCorrectedToo()
    {
        Runner(y: 5f, speed: 10f, moving: true);
        var chart = Chart(Bare(3f), Bare(4f));
        // The runner's position still means 0.5 s, so music at 0.7 s measures -0.2.
        var music = Music(0.7f);

        NotesManager.SyncTime(chart[0]);
        Assert.Equal(-0.2f, chart[1].TimeDiff, 4);

        music.source.Time = 0.48f;
        // Now 0.5 - 0.48 = 0.02, a drift too small to start a correction on an untouched chart.
        // Here it must replace the earlier -0.2, not be ignored or added to it.
        NotesManager.SyncTime(chart[0]);

        Assert.All(chart, n => Assert.Equal(0.02f, n.TimeDiff, 4));
    }

    [Fact]
    public void ARewindAnnouncesNotesAgainButNotTheOnesWhoseEffectMustNotRepeat()
    {
        var runner = Runner();
        var start = N(0.5f, NoteParam.None, type: NoteType.Start);
        var mood = N(2f, NoteParam.Mood);
        mood.track = Track.none;
        var attack = N(2.5f, NoteParam.UnitRight, block: 4);
        attack.attackType = AttackType.Single;
        var chart = Chart(start, N(1f), mood, attack, N(3f, NoteParam.LongLeft), N(9f));
        Enter("Game");
        runner.SetPositionY(35f);
        Frame();
        // Recording starts after the first pass over y 35, so the list holds just what the replay
        // announces.
        var crossed = Crossings();

        GameEvents.PreRevive.Call(chart[1]);
        // The count becomes the index of the revive note, so the start note at index 0 stays
        // passed. On the replay the mood note and the attack note are left out as well, and the
        // note at y 90 is never reached.
        Assert.Equal(1, NotesManager.passedNodeCount);
        runner.SetPositionY(0f);
        Frame();
        runner.SetPositionY(35f);
        Frame();

        Assert.Equal(new[] { chart[1], chart[4] }, crossed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewindToANoteOutsideTheChartStartsAtTheFirstNote(bool empty)
    {
        var chart = empty ? Chart() : Chart(N(1f), N(2f));
        foreach (var note in chart) note.IsCrossed = true;
        NotesManager.passedNodeCount = 2;

        // A new Note is in neither chart, so no index can be found for it, and the count must fall
        // back to 0 rather than to a negative index. With the empty chart the count is the main
        // check, as there are no notes to inspect.
        NotesManager.OnReviveAt(new Note());

        Assert.Equal(0, NotesManager.passedNodeCount);
        Assert.All(chart, n => Assert.False(n.IsCrossed));
    }
}
