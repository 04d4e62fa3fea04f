/*
 * Checks how MidiLoader turns the bytes of a MIDI file into a sorted list of chart notes: kinds,
 * lanes, times, boss attacks, the ending section and the errors for bad input. A test builds a
 * file with MidiFixture and either passes its bytes to Load or writes them to a temporary file for
 * the overload that takes just a song. That second overload also appends the level-completed note
 * and, for a flagged song, the ending. Times in the assertions rest on the fixture's default of
 * 480 ticks per quarter at 120 beats per minute, so 960 ticks make one second.
 */
using System.Reflection;
using Engine.Assets;
using SmartReference.Runtime;
using SmartRef = SmartReference.Runtime.SmartReference;
using Tavik.Application.Data;
using Tavik.Application.Managers;
using Tavik.Application.Settings;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers.ContentLoader;
using Tavik.Application.Managers.MapData;

namespace Game.Tests.Gameplay;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the loader,
/// the settings and the asset-reference loader are static state shared by the whole process.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class MidiLoaderTests
{
    /// <summary>
    /// The offset is in milliseconds: 250 moves a note from 0.5 s to 0.75 s. The song name
    /// "Fixture" shows up again in the logged error text that one test below checks.
    /// </summary>
    private static List<Note> Load(byte[] data, float offset = 0) => MidiLoader.Instance.LoadFile(data, new SongItem { name = "Fixture" }, offset);

    /// <summary>
    /// Rows sit on both sides of each limit: velocity 101 gives a unit note and 102 a strong one;
    /// 120 ticks give a tap and 240 a hold. Lanes fall as the note number rises, from 95 in lane 5
    /// to 100 in lane 1, and lanes 3 to 5 give the right-hand kinds. Numbers that name no lane end
    /// in lane 0.
    /// </summary>
    public static TheoryData<string, int, int, int, NoteParam, int, AttackType> KindCases => new()
    {
        // track, note, length in ticks, velocity => kind, lane, attack type
        { "creep", 102, MidiFixture.Tap, 120, NoteParam.RotateShort, 0, AttackType.None }, // "F8#": rotate wins over strong
        { "creep", 95, MidiFixture.Ppq, 90, NoteParam.RotateLong, 5, AttackType.None }, // "B7" held
        { "creep", 60, MidiFixture.Tap, 90, NoteParam.UnitLeft, 0, AttackType.None }, // "C5" names no lane
        { "creep", 60, MidiFixture.Ppq * 4, 90, NoteParam.LongLeft, 0, AttackType.None },
        { "creep", 97, MidiFixture.Tap, 101, NoteParam.UnitRight, 4, AttackType.None },
        { "creep", 97, MidiFixture.Tap, 102, NoteParam.StrongRight, 4, AttackType.None },
        { "creep", 98, MidiFixture.Ppq / 2, 127, NoteParam.LongRight, 3, AttackType.None }, // an eighth is a hold, never strong
        { "creep", 105, MidiFixture.Tap, 90, NoteParam.Mood, 0, AttackType.None },
        { "creep", 105, MidiFixture.Ppq * 8, 120, NoteParam.Mood, 0, AttackType.None },
        { "creep", 107, MidiFixture.Tap, 90, NoteParam.Boom, 0, AttackType.None },
        { "creep", 103, MidiFixture.Tap, 90, NoteParam.UnitLeft, 0, AttackType.None }, // "G8" on the creep track
        { "boss", 103, MidiFixture.Tap, 90, NoteParam.BossAppear, 0, AttackType.Bullet },
        { "boss", 99, MidiFixture.Tap, 110, NoteParam.StrongLeft, 2, AttackType.Bullet },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void Labels_lengths_and_velocities_give_kind_and_lane(string track, int number, int length, int velocity, NoteParam kind, int lane, AttackType attack)
    {
        // Declared with using, so the world is torn down when the test ends, even when an
        // assertion throws.
        using var world = new TestWorld();
        var file = new MidiFixture();
        var t = file.Track(track);
        file.Note(t, 0, number, length, velocity);

        var notes = Load(file.Bytes());

        // The filter leaves out notes the loader generates itself, which carry NoteType.None, so a
        // boss row that brings an extra warning still yields one match.
        var note = Assert.Single(notes, n => n.NoteType == NoteType.Note);
        Assert.Equal((kind, lane, attack), (note.Param, note.Block, note.attackType));
        // Parsing works here because the track names in the rows are spelled exactly like the enum
        // members.
        Assert.Equal(Enum.Parse<Track>(track), note.track);
        Assert.Equal(MidiLoader.NoteName(number), note.Label);
        // Numbering of real notes starts at 1; the generated attack notes keep 0.
        Assert.Equal(1, note.NoteID);
    }

    /// <summary>
    /// The octave is the number divided by 12 and the remainder picks the name, with the sharp sign
    /// after the octave: 102 = 8 * 12 + 6 gives "F8#", 127 = 10 * 12 + 7 gives "G10". Values
    /// outside the MIDI range 0 to 127 give "xx" and do not throw.
    /// </summary>
    [Theory]
    [InlineData(0, "C0")]
    [InlineData(1, "C0#")]
    [InlineData(102, "F8#")]
    [InlineData(127, "G10")]
    [InlineData(128, "xx")]
    [InlineData(-1, "xx")]
    public void Note_names(int number, string label) => Assert.Equal(label, MidiLoader.NoteName(number));

    /// <summary>
    /// Enum parsing in .NET trims blanks and accepts digits, so "creep ", "1" and "2" would slip
    /// through a plain parse; they must count as unknown names, as must a different case and a
    /// track with no name.
    /// </summary>
    [Fact]
    public void Track_names_match_exactly_and_tracks_with_other_names_are_dropped()
    {
        using var world = new TestWorld();
        var file = new MidiFixture();
        foreach (var name in new[] { "Boss", "CREEP", "creep ", "1", null })
            file.Note(file.Track(name), 0, 98);
        // Number 97 differs from the 98 used on the rejected tracks, so the label "C8#" proves
        // which note survived.
        file.Note(file.Track("creep"), MidiFixture.Ppq, 97);

        var note = Assert.Single(Load(file.Bytes()));
        Assert.Equal(("C8#", Track.creep), (note.Label, note.track));
        Assert.Equal(Track.none, MidiLoader.ParseTrack("2"));
    }

    /// <summary>
    /// Before tick 960 a second is 960 ticks, after it 480. Tick 1440 therefore falls at 1 + 480 /
    /// 480 = 2 s, and tick 1920 at 3 s.
    /// </summary>
    [Fact]
    public void Times_follow_a_tempo_change_from_any_track_and_the_sixteenth_boundary_stays_in_ticks()
    {
        using var world = new TestWorld();
        var (file, creep, boss) = MidiFixture.CreepAndBoss();
        // Two quarters at 120 beats per minute (1 s), then 60 beats per minute; the change sits on the boss track.
        file.Tempo(MidiFixture.Ppq * 2, 1_000_000, boss);
        // 239 ticks is the longest tap; 240, half a quarter, is already a hold.
        file.Note(creep, MidiFixture.Ppq, 98, length: MidiFixture.Ppq / 2 - 1); // 0.5 s, a sixteenth class
        file.Note(creep, MidiFixture.Ppq * 3, 98, length: MidiFixture.Ppq / 2 - 1); // after the change: 2 s, still a tap
        file.Note(creep, MidiFixture.Ppq * 4, 98, length: MidiFixture.Ppq / 2); // 3 s, an eighth: a hold
        // Added last but second in the result, since the loader sorts by time. It starts at tick
        // 720, which is 0.75 s, and the tempo changes in its middle.
        file.Note(creep, MidiFixture.Ppq + MidiFixture.Ppq / 2, 97, length: MidiFixture.Ppq); // held across the change

        var notes = Load(file.Bytes(), offset: 250);

        // Each value is the tempo-mapped time plus 0.25 s of offset: 0.5, 0.75, 2 and 3 s before
        // it.
        Assert.Equal(new[] { 0.75f, 1.0f, 2.25f, 3.25f }, notes.Select(n => n.TimeAppear));
        // The first and third notes are both 239 ticks long but last about 0.25 s and 0.5 s. Both
        // stay taps, so a limit measured in seconds would fail here.
        Assert.Equal(new[] { NoteParam.UnitRight, NoteParam.LongRight, NoteParam.UnitRight, NoteParam.LongRight }, notes.Select(n => n.Param));
        // 240 ticks at 960 a second plus 240 ticks at 480 a second; using one tempo for the whole
        // length would give 0.5 or 1 s.
        Assert.Equal(0.25f + 0.5f, notes[1].Duration, 4); // half a quarter at each tempo
        Assert.Equal(239f / 960f, notes[0].Duration, 4);
        Assert.Equal(239f / 480f, notes[2].Duration, 4);
    }

    /// <summary>
    /// MIDI lets a note-on of velocity 0 stand for a note-off. Read as a start, it would add a
    /// second note and leave the first without an end; read as an end, it gives 960 ticks, or 1 s.
    /// </summary>
    [Fact]
    public void A_note_on_of_velocity_zero_ends_the_note()
    {
        using var world = new TestWorld();
        var (file, creep, _) = MidiFixture.CreepAndBoss();
        file.NoteEndedByZeroVelocity(creep, 0, 97, MidiFixture.Ppq * 2);

        var note = Assert.Single(Load(file.Bytes()));
        Assert.Equal((NoteParam.LongRight, 1f), (note.Param, note.Duration));
    }

    [Fact]
    public void Format_zero_files_read_like_format_one()
    {
        using var world = new TestWorld();
        var file = new MidiFixture(format: 0);
        // One track only: the notes of a format-0 file are on no named chart track unless it is named so.
        var events = file.Track("creep");
        file.Note(events, MidiFixture.Ppq, 100);
        var bytes = file.Bytes();
        // Byte 9 is the low byte of the format field in the header. Without this check the test
        // could pass on a format-1 file and prove nothing.
        Assert.Equal(0, bytes[9]);

        var note = Assert.Single(Load(bytes));
        Assert.Equal((NoteParam.UnitLeft, 1, 0.5f), (note.Param, note.Block, note.TimeAppear));
    }

    /// <summary>
    /// Number 104 on the boss track is a signal, not a playable note: it turns the boss note at the
    /// same time into a single attack and is then left out of the list. The attack at 4 s gets a
    /// start note 0.7 s earlier and a warning 1 s earlier, each lasting until the attack.
    /// </summary>
    [Fact]
    public void A_single_attack_gets_its_start_and_warning_notes_and_the_boss_its_arrival_warning()
    {
        using var world = new TestWorld();
        var (file, creep, boss) = MidiFixture.CreepAndBoss();
        file.Note(boss, MidiFixture.At(1), 103); // the boss appears at 1 s
        file.Note(boss, MidiFixture.At(4), 98);
        file.Note(creep, MidiFixture.At(4), 97); // a creep note at the same time does not count as a match
        file.Note(boss, MidiFixture.At(4), 104); // the signal

        var notes = Load(file.Bytes());

        var attack = Assert.Single(notes, n => n.track == Track.boss && n.Label == "D8");
        Assert.Equal(AttackType.Single, attack.attackType);
        var start = Assert.Single(notes, n => n.Param == NoteParam.BossStartAttack);
        var warning = Assert.Single(notes, n => n.Param == NoteParam.BossWarringAttack);
        Assert.Equal((3.3f, 0.7f, "Single_Start", AttackType.Single, Track.boss), (start.TimeAppear, start.Duration, start.Label, start.attackType, start.track));
        Assert.Equal((3f, 1f, "Single_Warring"), (warning.TimeAppear, warning.Duration, warning.Label));
        // The links go both ways: each generated note points to its attack, and the attack lists
        // both, the start note first although the warning comes earlier.
        Assert.Same(attack, Assert.Single(start.linkNotes!));
        Assert.Same(attack, Assert.Single(warning.linkNotes!));
        Assert.Equal(new[] { start, warning }, attack.preAttackNotes);
        Assert.Equal((NoteType.None, 0), (start.NoteType, start.NoteID));

        // The arrival warning comes 0.5 s after the boss-appear note at 1 s, not before it like
        // the attack warnings.
        var arrival = Assert.Single(notes, n => n.Param == NoteParam.BossWarringAppear);
        Assert.Equal((1.5f, 1f, "BossAppear_Start"), (arrival.TimeAppear, arrival.Duration, arrival.Label));
        Assert.DoesNotContain(notes, n => n.Label == "G8#");
        // OrderBy is stable, so this holds just when the list is already in time order, with the
        // generated notes merged in place.
        Assert.Equal(notes.OrderBy(n => n.TimeAppear).ToList(), notes);
    }

    /// <summary>
    /// With two attacks in one chart, a mix-up of links would show as pre-attack times belonging to
    /// the other attack. The creep notes at the same times must not be taken as the signals'
    /// matches.
    /// </summary>
    [Fact]
    public void Each_attack_links_its_own_start_and_warning_notes_whatever_the_order_of_the_tracks()
    {
        using var world = new TestWorld();
        var (file, creep, boss) = MidiFixture.CreepAndBoss();
        // The signals come before the boss notes they mark, on a boss track read after the creep track.
        file.Note(boss, MidiFixture.At(9), 104).Note(boss, MidiFixture.At(5), 104);
        file.Note(creep, MidiFixture.At(5), 96).Note(creep, MidiFixture.At(9), 96);
        file.Note(boss, MidiFixture.At(5), 98).Note(boss, MidiFixture.At(9), 99);

        var notes = Load(file.Bytes());

        foreach (var (time, label) in new[] { (5f, "D8"), (9f, "D8#") })
        {
            var attack = Assert.Single(notes, n => n.track == Track.boss && n.NoteType == NoteType.Note && n.TimeAppear == time);
            Assert.Equal((label, AttackType.Single), (attack.Label, attack.attackType));
            Assert.Equal(2, attack.preAttackNotes!.Count);
            Assert.All(attack.preAttackNotes, pre => Assert.Same(attack, Assert.Single(pre.linkNotes!)));
            // Start first, then warning: for the attack at 5 s that is 4.3 and 4 s.
            Assert.Equal(new[] { time - 0.7f, time - 1f }, attack.preAttackNotes.Select(pre => pre.TimeAppear));
        }
        Assert.Equal(notes.OrderBy(n => n.TimeAppear).ToList(), notes);
    }

    /// <summary>
    /// Three signals, three outcomes: the one at 3 s makes an attack with generated notes, the one
    /// at 3.5 s an attack without them, and the one at 6 s finds two boss notes, so neither is
    /// changed.
    /// </summary>
    [Fact]
    public void A_second_attack_within_the_interval_gets_no_warning_and_a_signal_on_two_boss_notes_makes_no_attack()
    {
        using var world = new TestWorld(develop: true);
        var (file, creep, boss) = MidiFixture.CreepAndBoss();
        file.Note(creep, MidiFixture.At(0.5), 96); // the look-back for an earlier attack stops before the first note
        file.Note(boss, MidiFixture.At(3), 98).Note(boss, MidiFixture.At(3), 104);
        file.Note(boss, MidiFixture.At(3.5), 97).Note(boss, MidiFixture.At(3.5), 104); // 0.5 s later
        file.Note(boss, MidiFixture.At(6), 96).Note(boss, MidiFixture.At(6), 100).Note(boss, MidiFixture.At(6), 104); // two matches

        var notes = Load(file.Bytes());

        Assert.Equal(new[] { 3f, 3.5f }, notes.Where(n => n.attackType == AttackType.Single && n.NoteType == NoteType.Note).Select(n => n.TimeAppear));
        // Both generated notes belong to the attack at 3 s, at 3 - 1 and 3 - 0.7; the later attack
        // adds none.
        Assert.Equal(new[] { 2f, 2.3f }, notes.Where(n => n.NoteType == NoteType.None).Select(n => n.TimeAppear));
        // The list stays null when nothing was generated, so code that reads it must allow for
        // that.
        Assert.Null(notes.Single(n => n.TimeAppear == 3.5f).preAttackNotes);
        Assert.All(notes.Where(n => n.TimeAppear == 6f), n => Assert.Equal(AttackType.Bullet, n.attackType));
        // Developer mode, switched on above, is where the ambiguous signal is reported.
        var error = Assert.Single(world.Errors);
        Assert.StartsWith("Error G8# 2 Fixture 6 boss => Note 0 :", error);
    }

    /// <summary>
    /// The creep note shares the signal's time but not its track, so the signal finds no match: it
    /// vanishes, the creep note keeps its type and nothing is logged.
    /// </summary>
    [Fact]
    public void A_signal_without_a_boss_note_is_ignored_quietly_outside_developer_mode()
    {
        using var world = new TestWorld();
        var (file, creep, boss) = MidiFixture.CreepAndBoss();
        file.Note(creep, MidiFixture.At(2), 98).Note(boss, MidiFixture.At(2), 104);

        var note = Assert.Single(Load(file.Bytes()));
        Assert.Equal(AttackType.None, note.attackType);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The end of the chart is taken from where the last note ends, not where it starts: 118 s plus
    /// 1920 ticks, or 2 s, plus 1 s gives 121 s.
    /// </summary>
    [Fact]
    public void The_song_chart_ends_with_the_level_completed_note_one_second_after_the_last_note()
    {
        using var world = new TestWorld();
        var (file, creep, _) = MidiFixture.CreepAndBoss();
        file.Note(creep, MidiFixture.At(118), 98, length: MidiFixture.Ppq * 4); // ends at 120 s
        // The earlier note is added second, so the chart's end cannot come from whichever note was
        // added last.
        file.Note(creep, MidiFixture.At(1), 97);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, file.Bytes());
            var notes = MidiLoader.Instance.LoadFile(new SongItem { fileMidi = path });
            var last = notes[^1];
            Assert.Equal((NoteParam.LevelCompleted, NoteType.Note, 121f), (last.Param, last.NoteType, last.TimeAppear));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_song_with_the_ending_flag_gets_the_current_ending_after_its_level_completed_note()
    {
        using var world = new TestWorld();
        var (song, creep, _) = MidiFixture.CreepAndBoss();
        song.Note(creep, MidiFixture.At(10), 98); // level completed at 11 s
        var (ending, endingCreep, endingBoss) = MidiFixture.CreepAndBoss();
        ending.Note(endingCreep, MidiFixture.At(1), 97).Note(endingBoss, MidiFixture.At(2), 96).Note(endingBoss, MidiFixture.At(2), 104);
        var path = Path.GetTempFileName();
        var endingBytes = ending.Bytes();
        // This replaces a static loader, so the ending chart's bytes come back for whatever path
        // is asked; the finally block must undo it.
        SmartRef.InitWithCustomLoader(new BytesLoader(endingBytes));
        try
        {
            File.WriteAllBytes(path, song.Bytes());
            SettingsManager.AddSettings(new EndingSettings { data = { new EndingData { content = new() { path = "endings.01.chart" } } } });

            // The same file and settings without the flag: the level-completed note stays last, so
            // the ending depends on the song, not on the settings alone.
            var plain = MidiLoader.Instance.LoadFile(new SongItem { fileMidi = path });
            Assert.Equal(NoteParam.LevelCompleted, plain[^1].Param);

            var notes = MidiLoader.Instance.LoadFile(new SongItem { fileMidi = path, ending = 1 });
            var completed = Assert.Single(notes, n => n.Param == NoteParam.LevelCompleted);
            Assert.Equal(10.125f + 1f, completed.TimeAppear); // the last note ends at 10.125 s
            // Everything after the level-completed note must belong to the ending.
            var section = notes.SkipWhile(n => n != completed).Skip(1).ToList();
            Assert.All(section, n => Assert.True(n.IsEnding));
            Assert.Equal(completed.TimeAppear, Assert.Single(section, n => n.Param == NoteParam.EnterEnding).TimeAppear);
            // EndingTime counts from the start of the ending, not of the song: the note 1 s into
            // the ending chart keeps 1, although the section begins at 11.125 s.
            Assert.Equal(1f, section.Single(n => n.Label == "C8#").EndingTime, 4);
            var attack = Assert.Single(section, n => n.IsAttackNote);
            // The ending has one attack, so it is both the first and the last.
            Assert.True(attack.IsFistAttack && attack.IsLastAttack);
            Assert.Equal(2f, attack.EndingTime, 4);
        }
        finally
        {
            File.Delete(path);
            // The field is private, so reflection sets it back to null; otherwise later tests
            // would go on loading these bytes.
            typeof(SmartRef).GetField("loader", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
        }
    }

    /// <summary>Every lazy asset reference loads these bytes as a text asset.</summary>
    private sealed class BytesLoader(byte[] bytes) : ISmartReferenceLoader
    {
        public ISmartReferenceLoader.SmartObject Load(string path, Type type) => new(new TextAsset(path, bytes), null);

        /// <summary>
        /// The callback runs before the method returns, so a test needs no waiting.
        /// </summary>
        public void LoadAsync(string path, Type type, Action<ISmartReferenceLoader.SmartObject> callback, CancellationToken token) => callback(Load(path, type));
    }

    [Fact]
    public void A_song_chart_without_notes_fails_with_a_clear_error()
    {
        using var world = new TestWorld();
        var file = new MidiFixture();
        // The capital letter makes the track unknown, so its one note is dropped and the chart is
        // left empty.
        file.Note(file.Track("Creep"), 0, 98);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, file.Bytes());
            // Assert.Throws accepts the exact type only, so an exception derived from
            // InvalidDataException would fail the test.
            var error = Assert.Throws<InvalidDataException>(() => MidiLoader.Instance.LoadFile(new SongItem { id = 7, name = "Empty", fileMidi = path }));
            Assert.Equal("The chart of song 7 (Empty) has no note.", error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The offsets follow the standard header: 0 to 3 hold "MThd", 10 and 11 the track count, 12
    /// and 13 the division, and 14 starts the first track chunk. A set top bit in byte 12 marks
    /// SMPTE time. The conductor track has no events and is not exported, which leaves two tracks
    /// counted from 0: cutting 5 bytes hits track 1, and a declared count of 9 runs out at track 2.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles => new()
    {
        { "no header", _ => Array.Empty<byte>(), "Not a MIDI file: the \"MThd\" header is missing." },
        { "wrong header", b => Patch(b, 0, (byte)'X'), "Not a MIDI file: the \"MThd\" header is missing." },
        { "SMPTE division", b => Patch(Patch(b, 12, 0xE7), 13, 40), "The MIDI file counts time in SMPTE frames; only ticks per quarter note are supported." },
        { "zero division", b => Patch(Patch(b, 12, 0), 13, 0), "The MIDI file has 0 ticks per quarter note." },
        { "truncated chunk", b => b[..^5], "The MIDI file is truncated: track 1 needs" },
        { "missing track", b => Patch(b, 11, 9), "The MIDI file is truncated: it declares 9 tracks but ends before the header of track 2." },
        { "damaged chunk", b => Patch(b, 14, (byte)'X'), "The MIDI file is damaged: " },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Unreadable_files_fail_with_a_clear_error(string fault, Func<byte[], byte[]> damage, string message)
    {
        using var world = new TestWorld();
        var (file, creep, boss) = MidiFixture.CreepAndBoss();
        file.Note(creep, 0, 98).Note(boss, 0, 97);

        var error = Assert.Throws<MidiChartException>(() => Load(damage(file.Bytes())));
        // Just the start is compared, since some messages go on with details. The fault name in
        // the failure text tells which row broke.
        Assert.True(error.Message.StartsWith(message, StringComparison.Ordinal), fault + ": " + error.Message);
    }

    /// <summary>
    /// Works on a copy, so calls can be nested and the input stays as it was.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// An exception of another type is not caught in the loop and fails the test, which is the
    /// point: callers can rely on catching MidiChartException alone, whatever the bytes.
    /// </summary>
    [Fact]
    public void Ten_thousand_damaged_files_fail_only_with_the_chart_error()
    {
        using var world = new TestWorld();
        var seeds = new List<byte[]>();
        for (var s = 0; s < 4; s++)
        {
            var (file, creep, boss) = MidiFixture.CreepAndBoss();
            // Seeds differ in tempo and in the track that holds the change. With s = 1 or 3 it
            // sits on the creep track, so the conductor track stays empty and the file has one
            // track fewer.
            file.Tempo(MidiFixture.Ppq * (s + 1), 400_000 + s * 100_000, s % 2 == 0 ? 0 : creep);
            for (var i = 0; i < 12; i++)
            {
                var tick = i * MidiFixture.Ppq / 2;
                // Since 5 and 12 share no factor, the twelve notes of a seed run through all
                // numbers from 96 to 107. Velocities go from 60 to 115, across the limit for
                // strong notes.
                file.Note(i % 3 == 0 ? boss : creep, tick, 96 + (i * 5 + s) % 12, i % 4 == 0 ? MidiFixture.Ppq : MidiFixture.Tap, 60 + i * 5);
                if (i % 5 == 0) file.Note(boss, tick, 104);
            }
            seeds.Add(file.Bytes());
        }

        // A fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(9);
        var read = 0;
        for (var round = 0; round < 10_000; round++)
        {
            var bytes = MidiFixture.Damage(seeds[round % seeds.Count], random);
            try
            {
                // The song is null here, so this overload must also cope without one.
                MidiLoader.Instance.LoadFile(bytes, null, 0);
                read++;
            }
            catch (MidiChartException)
            {
            }
        }
        // If nearly all files were rejected, or nearly all accepted, the loop would test little;
        // at least 100 must go each way.
        Assert.InRange(read, 100, 9_900); // both paths were taken
    }
}
