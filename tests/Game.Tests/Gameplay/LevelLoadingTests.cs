/*
 * Checks how LevelsManager and ContentManager turn a song's MIDI file into a chart of notes, and
 * how the level flags follow the application's events. The load tests write a file through Song or
 * take songs from the song table, call LevelsManager.LoadLevel and read the outcome from static
 * members such as noteDatas and noteDataLoaded. Two tests hand their notes straight to
 * ContentManager.Convert, without a file. Because the state under test is static, the constructor
 * subscribes the manager before each test and Dispose cleans up after it.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Csv;
using Tavik;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Managers.MapData;
using AppEvents = Tavik.Application.Events;

namespace Game.Tests.Gameplay;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need: they write static
/// fields of LevelsManager and add handlers to static events.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class LevelLoadingTests : IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Paths made by Song, kept so that Dispose deletes the files even when a test stops halfway.
    /// </summary>
    private readonly List<string> _files = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each one, after the field
    /// initialiser has created _world.
    /// </summary>
    public LevelLoadingTests() => LevelsManager.Subscribe();

    public void Dispose()
    {
        foreach (var file in _files) File.Delete(file);
        _world.Dispose();
    }

    /// <summary>
    /// With no speeds given the song gets three, so an empty speed list cannot be asked for here;
    /// Clear empties it afterwards.
    /// </summary>
    private SongItem Song(byte[] midi, params float[] speeds)
    {
        var path = Path.GetTempFileName();
        File.WriteAllBytes(path, midi);
        _files.Add(path);
        return new SongItem { id = 7, name = "Fixture", fileMidi = path, speeds = speeds.Length > 0 ? speeds : new[] { 10f, 12f, 14f } };
    }

    private static Note N(float time, NoteParam kind, int lane = 0, int id = 0) =>
        new() { TimeAppear = time, Param = kind, Block = lane, NoteID = id, NoteType = NoteType.Note, track = Track.creep };

    [Fact]
    public void A_load_builds_the_chart_ends_it_after_the_last_note_and_reports_before_announcing()
    {
        var (file, creep, _) = MidiFixture.CreepAndBoss();
        file.Note(creep, MidiFixture.At(1.0), 98);
        file.Note(creep, MidiFixture.At(2.0), 97, length: MidiFixture.Ppq); // a half-second hold, the last note
        var song = Song(file.Bytes());
        var order = new List<string>();
        // This handler and the callback write to one list, so the assertion sees which came first
        // and not just that both ran.
        AppEvents.NoteDataLoaded += () => order.Add("loaded");

        LevelsManager.LoadLevel(song, (ok, message) => order.Add(ok + " " + message));

        Assert.Equal(new[] { "True Oke", "loaded" }, order);
        Assert.True(LevelsManager.noteDataLoaded);
        var chart = LevelsManager.noteDatas;
        // Both sides are sorted by enum value, so this compares which kinds occur and how often,
        // not their order. The two None entries are the added start and finish notes.
        Assert.Equal(
            new[] { NoteParam.None, NoteParam.LongRight, NoteParam.UnitRight, NoteParam.LevelCompleted, NoteParam.None }.Order(),
            chart.Select(n => n.Param).Order());
        var completed = Assert.Single(chart, n => n.Param == NoteParam.LevelCompleted);
        Assert.Equal(3.5f, completed.TimeAppear, 4); // 2 s + 0.5 s held + 1 s
        Assert.Same(chart[0], LevelsManager.GetFirstNote());
        Assert.Equal(NoteType.Start, chart[0].NoteType);
        var finish = LevelsManager.GetLastNote()!;
        Assert.Equal((NoteType.Finish, true), (finish.NoteType, finish.IsEnding));
        Assert.Equal(5.0f, finish.TimeAppear, 4); // 1.5 s after the level-completed note
        Assert.Equal(3, song.totalMidiNote);

        // Without a callback the chart is still announced.
        LevelsManager.LoadLevel(song, null);
        // The handler from the first load is still subscribed, so the second load adds exactly one
        // entry.
        Assert.Equal(new[] { "True Oke", "loaded", "loaded" }, order);
    }

    [Fact]
    public void The_walk_gives_colours_speeds_neighbours_shared_times_and_numbers()
    {
        var song = new SongItem { speeds = new[] { 8f, 12f, 16f } };
        var notes = new List<Note>
        {
            N(1f, NoteParam.UnitLeft, 1, id: 1),
            N(2f, NoteParam.Mood, id: 2),
            N(3f, NoteParam.UnitLeft, 1, id: 3),
            N(3f, NoteParam.UnitRight, 4, id: 4),
            N(3f, NoteParam.StrongRight, 4, id: 5),
            N(4f, NoteParam.Mood, id: 6),
            N(5f, NoteParam.Mood, id: 7),
            N(6f, NoteParam.LongRight, 5, id: 8),
        };

        var chart = ContentManager.Convert(song, notes);

        // Convert works on the list it is given and returns that same list; a start and a finish
        // turn the eight notes into ten.
        Assert.Same(notes, chart);
        Assert.Equal(10, chart.Count);
        // A mood note still carries the section before it and moves on the notes that follow: the
        // mood at 2 s has colour 0 and the notes at 3 s have 1, the mood at 4 s has 1 and the one
        // at 5 s has 2.
        var colours = chart.Select(n => (n.colorIndex, n.Speed)).ToArray();
        Assert.Equal(new[]
        {
            (0, 8f), (0, 8f), (0, 8f), // start, unit, first mood keeps the old section
            (1, 12f), (1, 12f), (1, 12f), (1, 12f), // three at 3 s, the second mood
            (2, 16f), (2, 16f), (2, 16f), // the third mood leaves the colour at 2; long note; finish
        }, colours);
        Assert.Equal(8f, song.speeds[0]);
        Assert.Equal(NoteType.Start, chart[0].NoteType);
        Assert.Equal(NoteType.Finish, chart[^1].NoteType);
        Assert.All(chart.Skip(1).SkipLast(1), n => Assert.Equal(NoteType.Note, n.NoteType));
        for (var i = 1; i < chart.Count; i++)
        {
            Assert.Same(chart[i - 1], chart[i].PreNote);
            Assert.Same(chart[i], chart[i - 1].nextNote);
        }
        Assert.Null(chart[0].PreNote);
        Assert.Null(chart[^1].nextNote);
        // Each note that shares its time is marked, the first of the group included, even where
        // the lanes differ.
        Assert.Equal(new[] { false, false, false, true, true, true, false, false, false, false }, chart.Select(n => n.sameNote));
        // Playable notes numbered in chart order; the moods keep the loader's numbers.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 4, 6, 7, 5, 0 }, chart.Select(n => n.NoteID));

        // The scoring notes: the two notes on lane 4 at 3 s count once.
        LevelsManager.noteDatas = chart;
        // Convert was called without LoadLevel, so the static chart that the getters read is set
        // by hand.
        LevelsManager.noteDataLoaded = true;
        // Of the two notes on lane 4 the first, number 3, stays and number 4 drops out; the long
        // note keeps its 5.
        Assert.Equal(new[] { 1, 2, 3, 5 }, LevelsManager.GetRealNotes().Select(n => n.NoteID));
        Assert.Same(chart[7], LevelsManager.GetLastStarNode());
        Assert.Same(chart[0], LevelsManager.GetStartNode());
    }

    [Fact]
    public void The_start_note_stays_first_whatever_shares_or_precedes_its_time()
    {
        var song = new SongItem { speeds = new[] { 10f, 10f, 10f } };
        // Twenty notes tie with the start note at time 0 and one comes before it, so neither a
        // sort by time alone nor one that shuffles ties could be relied on to keep the start at
        // index 0.
        var notes = Enumerable.Range(1, 20).Select(i => N(0f, NoteParam.UnitLeft, i % 3, id: i)).ToList();
        notes.Add(new Note { TimeAppear = -0.3f, Param = NoteParam.BossStartAttack, track = Track.boss, Label = "Single_Start" });

        var chart = ContentManager.Convert(song, notes);

        Assert.Equal(23, chart.Count);
        var start = chart[0];
        Assert.Equal(("0", NoteType.Start, 0f), (start.Label, start.NoteType, start.TimeAppear));
        Assert.Single(chart, n => n.NoteType == NoteType.Start);
        Assert.Equal(21, chart.Count(n => n.NoteType == NoteType.Note));
        Assert.Equal(-0.3f, chart[1].TimeAppear); // the others by time, after the start note
    }

    /// <summary>
    /// Each name picks an arm of the switch in the test below; "no song" has no arm of its own and
    /// falls to the default, null.
    /// </summary>
    public static TheoryData<string> BadCharts => new() { "garbage", "missing", "truncated", "no notes", "no speeds", "short speeds", "no song" };

    [Theory]
    [MemberData(nameof(BadCharts))]
    public void A_failed_load_never_throws_reports_failure_and_leaves_no_chart(string kind)
    {
        var good = MidiFixture.CreepAndBoss();
        good.file.Note(good.creep, MidiFixture.At(1.0), 98);
        good.file.Note(good.creep, MidiFixture.At(2.0), 105); // a mood note: the next section's speed is needed
        // The second mood moves the chart on to its third section, which needs speeds[2]: the two
        // speeds of "short speeds" are too few, the usual three suffice.
        good.file.Note(good.creep, MidiFixture.At(3.0), 105);
        var bytes = good.file.Bytes();
        LevelsManager.LoadLevel(Song(bytes), null); // a chart that a failure must clear
        Assert.True(LevelsManager.noteDataLoaded);

        var unnamed = new MidiFixture();
        unnamed.Note(unnamed.Track(null), 0, 98);
        SongItem? song = kind switch
        {
            "garbage" => Song(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }),
            "missing" => new SongItem { name = "Missing", fileMidi = Path.Combine(Path.GetTempPath(), "no-such-chart.mid"), speeds = new[] { 10f, 12f, 14f } },
            "truncated" => Song(bytes[..(bytes.Length - 10)]),
            "no notes" => Song(unnamed.Bytes()),
            "no speeds" => Clear(Song(bytes)),
            "short speeds" => Song(bytes, 10f, 12f),
            _ => null,
        };
        var calls = new List<(bool, string)>();
        var announced = 0;
        // Subscribed only after the good load above, so the count covers the failing load alone.
        AppEvents.NoteDataLoaded += () => announced++;

        LevelsManager.LoadLevel(song!, (ok, message) => calls.Add((ok, message)));

        Assert.Equal(new[] { (false, "Could not load map file !") }, calls);
        Assert.False(LevelsManager.noteDataLoaded);
        Assert.Empty(LevelsManager.noteDatas);
        Assert.Null(LevelsManager.GetFirstNote());
        Assert.Null(LevelsManager.GetLastNote());
        Assert.Equal(0, announced);
        Assert.NotEmpty(_world.Errors);
    }

    [Fact]
    public void Mutated_charts_load_or_fail_with_exactly_one_report()
    {
        var (file, creep, boss) = MidiFixture.CreepAndBoss();
        // Twelve notes half a second apart, alternating between the tracks, with note numbers 96
        // to 107, lengths of 120, 240 or 360 and velocities 90 to 101.
        for (var i = 0; i < 12; i++) file.Note(i % 2 == 0 ? creep : boss, MidiFixture.At(0.5 * i), 96 + i % 12, length: 120 * (1 + i % 3), velocity: 90 + i);
        file.Note(creep, MidiFixture.At(3), 105);
        var original = file.Bytes();
        // The fixed seed makes a failing round come back on the next run.
        var random = new Random(9);
        var song = Song(original);

        for (var round = 0; round < 500; round++)
        {
            var bytes = (byte[])original.Clone();
            // Next excludes its upper bound, so one to three bytes are overwritten. Each round
            // starts from a fresh clone, so damage does not add up.
            for (var k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            File.WriteAllBytes(song.fileMidi, bytes);
            // One song serves all the rounds; setting its speeds anew keeps a round from depending
            // on an earlier load.
            song.speeds = new[] { 10f, 12f, 14f };
            var calls = new List<bool>();

            LevelsManager.LoadLevel(song, (ok, _) => calls.Add(ok));

            var ok = Assert.Single(calls);
            // Damaged bytes may still form a readable file, so either result is accepted as long
            // as the callback, the flag and the chart agree.
            Assert.Equal(ok, LevelsManager.noteDataLoaded);
            if (ok) Assert.Equal(NoteType.Finish, LevelsManager.GetLastNote()!.NoteType);
            else Assert.Empty(LevelsManager.noteDatas);
        }
    }

    private static SongItem Clear(SongItem song)
    {
        song.speeds = Array.Empty<float>();
        return song;
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_load_stands()
    {
        var (file, creep, _) = MidiFixture.CreepAndBoss();
        file.Note(creep, 0, 98);
        var calls = 0;

        // Counting before the throw would reveal a second call, for instance if the exception were
        // taken for a failed load and reported as one.
        LevelsManager.LoadLevel(Song(file.Bytes()), (_, _) => { calls++; throw new InvalidOperationException("callback"); });

        Assert.Equal(1, calls);
        Assert.True(LevelsManager.noteDataLoaded);
        Assert.Contains("callback", _world.Errors);
    }

    [Fact]
    public void Every_song_of_the_song_table_loads_into_a_chart()
    {
        var package = Path.Combine(RepositoryRoot(), "content", "DefaultPackage");
        // The chart paths in the table are relative to the package, so the root has to be set
        // before the first load.
        FileUtil.assetsRoot = package;
        var songs = SongListConfig.FromCsv(File.ReadAllText(Path.Combine(package, "Tables", "songs.csv"))).items;
        // Only the charts that are there: a table row whose chart is missing is the content tool's to report.
        var present = songs.Where(s => File.Exists(Path.Combine(package, s.fileMidi))).ToList();
        // Without this an empty selection would let the loop below pass with nothing checked.
        Assert.NotEmpty(present);

        foreach (var song in present)
        {
            song.ending = 0; // the ending section comes from the ending settings, not loaded here
            (bool ok, string message) result = default;
            LevelsManager.LoadLevel(song, (ok, message) => result = (ok, message));

            Assert.True(result.ok, song.fileMidi + ": " + result.message);
            var chart = LevelsManager.noteDatas;
            Assert.Equal(NoteType.Start, chart[0].NoteType);
            Assert.Equal(NoteType.Finish, chart[^1].NoteType);
            var completed = Assert.Single(chart, n => n.Param == NoteParam.LevelCompleted);
            Assert.Equal(completed.TimeAppear + 1.5f, chart[^1].TimeAppear, 3);
            // The first note is compared with the start note too, so a shipped chart with a note
            // before time 0 would fail here, although Convert accepts one.
            Assert.All(chart.Skip(1), n => Assert.True(n.TimeAppear >= n.PreNote!.TimeAppear, song.fileMidi));
            Assert.NotEmpty(LevelsManager.GetRealNotes());
        }
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The compiler fills in this source file's path; three levels above its directory, past
    /// Gameplay, Game.Tests and tests, lies the root. The source tree must therefore still be where
    /// it was built.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [Fact]
    public void A_level_starts_once_per_level_and_its_flags_follow_the_events()
    {
        var started = 0;
        var restarted = 0;
        var tutorialFinished = 0;
        AppEvents.LevelStarted += () => started++;
        AppEvents.LevelRestarted += () => restarted++;
        AppEvents.TutorialFinish += () => tutorialFinished++;

        EnterState("GlobalStateGameEnter");
        LevelsManager.isReviveSucceed = false;
        AppEvents.PlayerRevived.Call();
        Assert.True(LevelsManager.isReviveSucceed);
        EnterState("GlobalStateGameEnter"); // after a pause: no second start, the revive flag cleared
        Assert.Equal((1, false), (started, LevelsManager.isReviveSucceed));

        AppEvents.LevelCompleted.Call();
        Assert.True(LevelsManager.currentLevelCompleted);
        // After a completed level and the finish state, the next entry counts as a new start, so
        // started goes from 1 to 2.
        EnterState("GlobalStateFinishEnter");
        EnterState("GlobalStateGameEnter");
        Assert.Equal(2, started);
        Assert.False(LevelsManager.currentLevelCompleted); // cleared by the level start

        // Reset and the restart button each allow one more start, the third and the fourth; only
        // the button counts as a restart.
        Quarn.Events.Reset.Call();
        EnterState("GlobalStateGameEnter");
        AppEvents.PauseRestartButtonClicked.Call();
        EnterState("GlobalStateGameEnter");
        Assert.Equal((4, 1), (started, restarted));

        LevelsManager.isTutorial = true;
        var saves = _world.Store.SaveCount;
        AppEvents.TutorialFinishRequest.Call();
        Assert.Equal((false, 1), (LevelsManager.isTutorial, tutorialFinished));
        Assert.Equal(1, _world.Store.GetInt(_world.Stored("TutorialFinished"), 0));
        Assert.Equal(saves + 1, _world.Store.SaveCount); // flushed at once, not at quit
    }

    /// <summary>
    /// The state methods are private and reached by name. Renaming one in LevelsManager still
    /// compiles, but GetMethod then returns null and the call fails at run time.
    /// </summary>
    private static void EnterState(string method) =>
        typeof(LevelsManager).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, null);

    /// <summary>
    /// Worked as value / 50, rounded: 25 gives 0.5 and goes to 0, 75 gives 1.5 and goes to 2, hence
    /// 100, and 126 gives 2.52, hence 150. NaN and infinity have no nearest multiple and give 0.
    /// </summary>
    [Theory]
    [InlineData(24f, 0f)]
    [InlineData(25f, 0f)] // a half goes to the even multiple
    [InlineData(75f, 100f)]
    [InlineData(126f, 150f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Rounding_to_fifty(float value, float expected) => Assert.Equal(expected, LevelsManager.GetClosestMultipleToFiftyNumber(value));
}
