using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Csv;
using Tavik.Application.Data;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Application.Managers.ContentLoader;

namespace Game.Tests.Gameplay;

/// <summary>
/// The playable chart of every shipped song and ending, and of a fixture that mixes every rule, written out field by
/// field and compared, as a digest, with the chart the loader built when these digests were taken: a faster loader
/// must build exactly the same notes, links and numbers.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class ChartDigestTests
{
    private static readonly string Package = Path.Combine(RepositoryRoot(), "content", "DefaultPackage");

    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    /// <summary>The SHA-256 of each chart's text (see <see cref="Describe"/>).</summary>
    private static readonly Dictionary<string, string> Expected = new()
    {
        { "ending ending_01", "2B590EE27C5E84171250BF1D419C2F3B072D20BC868BDFFFFF13AAD612144114" },
        { "ending ending_02", "3E7AA08E63361060C4B3A22CA98DCEA9B09976A02DCBE45EB949AE26A0D07716" },
        { "ending ending_03", "9E73213C301478B3D6AD82200EC167B1B27DD77BB5665ABE53537776E3F78B8E" },
        { "ending ending_tutorial", "67649ECC97B28464BECEDCBCC0594CB6CCCCDFC198AFAFFEBB27BD5F196BF062" },
        { "fixture", "A94B92C8289447282F95054C38039E4276884AA8A8FD68FFD4555D39CB5EF1B6" },
        { "song 1", "CB63F9EC7D7A53A8DAAB7A49C8A9B72AD88239A41B2CBB2EBC8661A341C567D5" },
        { "song 10", "08E8329B4FDE793AB80D4FF42B10B240C5A894B44A685B37FF68E82D7D31B0D0" },
        { "song 11", "FB321E5C69E345DA6BD38AEE68C9D103ECF02078456E2D7CA1E781E4C065DE40" },
        { "song 12", "8B78B0A0FFB4AB5693211B21CCEF00E744BF2BD358158B2927549B8BA0D84049" },
        { "song 13", "698E938362DD4E7AE87DE7E0B3AD332E9EB9004A9A657D5DF0BA62E0FBDDDAD8" },
        { "song 2", "B331D4109EEC60518F3422B3C60DD4CA833EE4583450136718A733A174A610CB" },
        { "song 3", "258A1E95D5CC3132FF4C556F2DB188776E4540BF673AF50BD6313AFCD75E418F" },
        { "song 4", "A10AE949F835ECA9DC514D79E50541F7D87E03BE103C06F1600B7A7F20F46623" },
        { "song 5", "60BD7A8D15992B1211DEF7D4D36D440B521DD8658346B0E1D397739E07B7903B" },
        { "song 6", "B63A93758811BB7B9D8022FD2DB15B0BA90D0D3BAFB9B7BC3256AF9B3BCB1513" },
        { "song 7", "AC44A3F154D95AEF7A2A72C4937B78B30D18E5A5C7024AA42C9A2E4289FF602C" },
        { "song 8", "68329954D9EE01ECE266B272F44C108A20D1DE808859F421EEB693C5B0C6CC27" },
        { "song 9", "3EC49A3235EC929AECDA3B81692B219E2A37CCF3A7263A3AC6A107303907B383" },
    };

    [Fact]
    public void Every_shipped_chart_loads_into_the_same_notes_as_before()
    {
        using var world = new TestWorld();
        var actual = new SortedDictionary<string, string>(StringComparer.Ordinal);

        foreach (var song in SongListConfig.FromCsv(File.ReadAllText(Path.Combine(Package, "Tables", "songs.csv"))).items)
        {
            song.fileMidi = Path.Combine(Package, song.fileMidi);
            song.ending = 0; // the endings are compared on their own below
            var chart = ContentManager.LoadFile(song)!;
            actual["song " + song.id.ToString(CultureInfo.InvariantCulture)] = Digest(Describe(chart, song));
        }

        foreach (var ending in Directory.GetFiles(Path.Combine(Package, "Endings"), "*.mid").Order(StringComparer.Ordinal))
        {
            var song = new SongItem { name = "Ending", speeds = new[] { 9f, 11f, 13f } };
            var chart = ContentManager.Convert(song, MidiLoader.Instance.LoadFile(File.ReadAllBytes(ending), null, 120_000));
            actual["ending " + Path.GetFileNameWithoutExtension(ending)] = Digest(Describe(chart, song));
        }

        {
            var song = new SongItem { name = "Fixture", speeds = new[] { 10f, 12f, 14f }, offsetMidiAndroid = 35 };
            var chart = ContentManager.Convert(song, MidiLoader.Instance.LoadFile(MixedFixture(), song, song.offsetMidiAndroid));
            actual["fixture"] = Digest(Describe(chart, song));
        }

        var table = string.Join("\n", actual.Select(kv => $"        {{ \"{kv.Key}\", \"{kv.Value}\" }},"));
        Assert.True(Expected.Count == actual.Count && actual.All(kv => Expected.TryGetValue(kv.Key, out var d) && d == kv.Value),
            "The charts differ from the expected ones; what they are now:\n" + table);
    }

    /// <summary>
    /// Three chart tracks (two of them "boss") and an unnamed one, tempo changes on the conductor and on a chart track,
    /// notes of one time on several tracks, a note at 0 s, notes ended by velocity 0 and one never ended, every label
    /// the loader knows, and attacks close together, far apart and with two boss notes at the signal.
    /// </summary>
    private static byte[] MixedFixture()
    {
        var file = new MidiFixture();
        var creep = file.Track("creep");
        var boss = file.Track("boss");
        var other = file.Track("drums");
        var boss2 = file.Track("boss");
        file.Tempo(MidiFixture.Ppq * 8, 420_000).Tempo(MidiFixture.Ppq * 40, 610_000, boss).Tempo(MidiFixture.Ppq * 40, 480_000);
        int[] labels = { 102, 101, 100, 99, 98, 97, 96, 95, 60, 105, 107 };
        for (var i = 0; i < 160; i++)
        {
            var tick = (long)i * MidiFixture.Ppq / 3;
            var label = labels[(i * 7) % labels.Length];
            var length = i % 5 == 0 ? MidiFixture.Ppq : MidiFixture.Tap + i % 3;
            var velocity = 80 + (i * 13) % 48;
            file.Note(creep, tick, label, length, velocity);
            if (i % 4 == 0) file.Note(other, tick, 98);
            if (i == 12) file.Note(boss, tick, 103);
            if (i > 15 && i % 3 == 0) file.Note(boss, tick, labels[i % 7], length, velocity);
            if (i > 15 && i % 9 == 0) file.Note(boss, tick, 104);
            if (i > 15 && i % 11 == 0) file.Note(boss2, tick, 97).Note(boss2, tick, 104);
            if (i % 17 == 0) file.NoteEndedByZeroVelocity(boss2, tick, 96, MidiFixture.Ppq);
        }
        file.Note(creep, 0, 98);
        return file.Bytes();
    }

    /// <summary>Every field of every note (times as their bits, links as places in the chart), and what the song keeps.</summary>
    private static string Describe(List<Note> chart, SongItem song)
    {
        var index = new Dictionary<Note, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < chart.Count; i++) index.TryAdd(chart[i], i);
        string At(Note? n) => n is null ? "-" : index.TryGetValue(n, out var i) ? i.ToString(CultureInfo.InvariantCulture) : "?";
        string All(List<Note>? list) => list is null ? "null" : "[" + string.Join(",", list.Select(At)) + "]";
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture);

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"notes {chart.Count} midi {song.totalMidiNote} speeds {string.Join(",", song.speeds.Select(Bits))}\n");
        foreach (var n in chart)
        {
            text.Append(CultureInfo.InvariantCulture,
                $"{n.NoteID} {Bits(n.TimeAppear)} {n.Param} {n.NoteType} {n.Block} {n.Label ?? "null"} {Bits(n.Duration)} {Bits(n.TimeDiff)} ");
            text.Append(CultureInfo.InvariantCulture,
                $"{n.colorIndex} {n.track} {n.attackType} {Bits(n.Speed)} {At(n.PreNote)} {At(n.nextNote)} {All(n.linkNotes)} {All(n.preAttackNotes)} ");
            text.Append(CultureInfo.InvariantCulture,
                $"{n.sameNote} {n.IsEnding} {n.IsLastAttack} {n.IsFistAttack} {Bits(n.EndingTime)} {n.IsCrossed} {n.IsCollided} {n.IsMissed}\n");
        }
        return text.ToString();
    }

    private static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
