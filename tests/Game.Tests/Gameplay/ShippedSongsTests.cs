/*
 * Reads the shipped content package straight from the source tree and checks the real charts,
 * endings and audio rather than test data. Songs come from the CSV table, and each row leads to a
 * MIDI chart, a full track and a preview, whose paths are relative to the package folder. The
 * charts go through the same MidiLoader singleton the game code uses, inside a TestWorld whose
 * error list must stay empty after the songs are read. Ending files are found by listing their
 * folder, so a new one is tested as soon as it is added. The class belongs to the GameStatics
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Runtime.CompilerServices;
using Csv;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers.ContentLoader;
using Tavik.Application.Managers.MapData;

namespace Game.Tests.Gameplay;

/// <summary>The songs the game ships: every chart of the song table and every ending reads into a playable chart, and the audio is there.</summary>
[Collection(GameStatics.Name)]
public sealed class ShippedSongsTests
{
    /// <summary>
    /// Initialised once through RepositoryRoot, so the tests need the source tree to exist at the
    /// path it had when they were compiled.
    /// </summary>
    private static readonly string Package = Path.Combine(RepositoryRoot(), "content", "DefaultPackage");

    /// <summary>
    /// The compiler fills in the path of this source file at the call, and three steps up from its
    /// folder (Gameplay, Game.Tests, tests) give the repository root. Moving the file to another
    /// depth breaks the count.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    private static SongItem[] Songs() => SongListConfig.FromCsv(File.ReadAllText(Path.Combine(Package, "Tables", "songs.csv"))).items;

    [Fact]
    public void Every_song_of_the_table_has_a_chart_that_follows_the_rules_and_its_audio()
    {
        using var world = new TestWorld();
        var songs = Songs();
        Assert.Contains(songs, s => s.id == 1 && s.IsTutorial);
        Assert.True(songs.Count(s => s.chapterId is 2 or 3) >= 6);

        foreach (var song in songs)
        {
            var notes = MidiLoader.Instance.LoadFile(File.ReadAllBytes(Path.Combine(Package, song.fileMidi)), song, 0);
            var name = song.name;

            // The song's name is passed as the failure message, because one test loops over the
            // whole table.
            Assert.All(notes, n => Assert.True(n.track is Track.creep or Track.boss, name));
            Assert.Equal(3, notes.Count(n => n.Param == NoteParam.Mood));
            Assert.Single(notes, n => n.Param == NoteParam.BossAppear);
            Assert.Single(notes, n => n.Param == NoteParam.BossWarringAppear);
            Assert.Contains(notes, n => n.Param == NoteParam.RotateShort);
            Assert.Contains(notes, n => n.LongNote);
            Assert.Contains(notes, n => n.Param == NoteParam.Boom);
            Assert.Contains(notes, n => n.UnitNote || n.StrongNote);

            // Every attack signal met exactly one boss note and, the attacks being well apart, got its warning.
            var attacks = notes.Where(n => n.IsAttackNote).ToList();
            // Assert.All passes on an empty list, so the checks below would prove nothing without
            // this one.
            Assert.NotEmpty(attacks);
            Assert.All(attacks, a => Assert.Equal(2, a.preAttackNotes!.Count));
            Assert.Equal(attacks.Count, notes.Count(n => n.Param == NoteParam.BossStartAttack));
            var appear = notes.Single(n => n.Param == NoteParam.BossAppear).TimeAppear;
            // Valid boss notes must come strictly later than the boss itself.
            Assert.All(notes.Where(n => n.track == Track.boss && n.IsValidNote2), n => Assert.True(n.TimeAppear > appear, name));

            // At most about six chart notes in any second.
            var times = notes.Where(n => n.NoteType == NoteType.Note).Select(n => n.TimeAppear).ToList();
            // A sliding window: j advances past notes a full second or more older than note i, so
            // i - j + 1 notes remain. With times 0, 0.2, 0.4, 0.6, 0.8 and 1.0, the last note
            // drops the first and counts 5. The times must be in ascending order.
            for (int i = 0, j = 0; i < times.Count; i++)
            {
                while (times[i] - times[j] >= 1f) j++;
                Assert.True(i - j + 1 <= 6, $"{name}: {i - j + 1} notes in the second before {times[i]}");
            }

            var length = notes[^1].TimeAppear;
            Assert.InRange(length, 55f, 120f);
            // A strong boss note is allowed only when target flag 3 is set, and a strong creep
            // note only when flag 1 is. A set flag without such notes still passes.
            Assert.True(song.haveTargets[3] == 1 || !notes.Any(n => n.track == Track.boss && n.StrongNote), name);
            Assert.True(song.haveTargets[1] == 1 || !notes.Any(n => n.track == Track.creep && n.StrongNote), name);

            Assert.True(IsMp3(Path.Combine(Package, song.fileMp3)), song.fileMp3);
            Assert.True(IsMp3(Path.Combine(Package, song.filePreview)), song.filePreview);

            // The overload that takes only a SongItem opens fileMidi itself, so it gets the full
            // path here. Its chart must end with the LevelCompleted note.
            var chart = MidiLoader.Instance.LoadFile(new SongItem { name = name, fileMidi = Path.Combine(Package, song.fileMidi) });
            Assert.Equal(NoteParam.LevelCompleted, chart[^1].Param);
        }
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Every_ending_reads_into_attacks_without_stars_and_has_its_audio()
    {
        using var world = new TestWorld();
        var endings = Directory.GetFiles(Path.Combine(Package, "Endings"), "*.mid").Order(StringComparer.Ordinal).ToList();
        Assert.Contains(endings, e => Path.GetFileName(e) == "ending_tutorial.mid");
        Assert.True(endings.Count >= 2);
        foreach (var ending in endings)
        {
            // The 120_000 acts as a start offset in milliseconds: notes must land at 119 s or
            // later, which leaves one second of slack before the 120 s mark.
            var notes = MidiLoader.Instance.LoadFile(File.ReadAllBytes(ending), null, 120_000);
            Assert.All(notes, n => Assert.True(n.TimeAppear >= 119f, ending));
            Assert.DoesNotContain(notes, n => n.Param is NoteParam.Mood or NoteParam.BossAppear);
            Assert.Contains(notes, n => n.IsAttackNote);
            Assert.True(IsMp3(Path.ChangeExtension(ending, ".mp3")), ending);
        }
    }

    [Fact]
    public void The_shipped_audio_stays_under_twenty_megabytes()
    {
        var bytes = Directory.GetFiles(Package, "*.mp3", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // Both bounds are inclusive. The lower bound of 1 makes the test fail when no audio is
        // found, instead of passing with a sum of zero.
        Assert.InRange(bytes, 1, 20L * 1024 * 1024);
    }

    /// <summary>An MPEG audio frame header (or an ID3 tag) at the start.</summary>
    private static bool IsMp3(string path)
    {
        if (!File.Exists(path)) return false;
        var head = new byte[3];
        // ReadExactly throws on a file shorter than three bytes, so a truncated file fails the
        // test with an exception and not with false.
        using (var stream = File.OpenRead(path)) stream.ReadExactly(head);
        // A frame header starts with eleven set bits: all of the first byte and the top three of
        // the second. For example 0xFB & 0xE0 gives 0xE0 and passes.
        return (head[0] == 0xFF && (head[1] & 0xE0) == 0xE0) || (head[0] == 'I' && head[1] == 'D' && head[2] == '3');
    }
}
