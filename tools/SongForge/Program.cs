/*
 * Composes, charts and renders each selected song and writes its MIDI chart, MP3 and, for table
 * songs, a preview clip into the package. Options are parsed first; --scores then hands everything
 * to Scores.Run, while the normal path reads the song table and runs Make for the rows and then
 * for the ending sections. SongPlan carries the inputs from both lists into Make, which takes it
 * through Composer, Charter, Output and Synth in that order. Temporary WAV files share one work
 * folder, removed at the end even when a song fails.
 */
using System.Globalization;
using SongForge;

// SongForge: composes, renders and charts the default songs named by the song table, and the ending sections.
//
//   dotnet run --project tools/SongForge [-- --seed N] [--only ID] [--package DIR]
//   dotnet run --project tools/SongForge -- --scores [--only ID] [--package DIR]
//
// Same seed, same files. Needs lame on the PATH. --scores makes no music: it plays the songs in the game and writes
// their measured star thresholds and maximum (Tables/song_scores.csv).

var seed = 20251226UL;
// Null selects everything; otherwise it must equal a table id or an ending name exactly as text,
// so a differently padded number does not match.
string? only = null;
string? package = null;
var scores = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seed": seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--only": only = args[++i]; break;
        case "--package": package = args[++i]; break;
        case "--scores": scores = true; break;
        case "--help":
        case "-h":
            Console.WriteLine("SongForge [--seed N] [--only ID|ending_01|...] [--package content/DefaultPackage]");
            Console.WriteLine("SongForge --scores [--only ID] [--package content/DefaultPackage]");
            return 0;
        default:
            Console.Error.WriteLine("Unknown option " + args[i]);
            return 2;
    }
}

package ??= Path.Combine(RepositoryRoot(), "content", "DefaultPackage");
// Score mode needs the repository even when --package is given, because Scores.Run builds the game
// from that root.
if (scores) return Scores.Run(RepositoryRoot(), Path.GetFullPath(package), only);
var table = Path.Combine(package, "Tables", "songs.csv");
// EncodeMp3 deletes its WAV only after lame succeeds, so a failed encode leaves one here for the
// finally block to remove.
var work = Directory.CreateTempSubdirectory("songforge-").FullName;
try
{
    var rows = SongTable.Read(table);
    long audioBytes = 0;
    foreach (var row in rows)
    {
        if (only is not null && only != row.Id) continue;
        // The tempo takes a round trip through the whole microseconds the MIDI file stores, so
        // audio and chart cannot drift apart: 138 bpm becomes 434783 µs and comes back as about
        // 137.9999. The seed mixes in the id and not the loop position, so --only does not change
        // a song's seed.
        var plan = new SongPlan(row.Name, 60_000_000.0 / Output.Tempo(row.Tempo), row.Style, row.Level, row.TargetSeconds, seed * 1_000_003UL + ulong.Parse(row.Id, CultureInfo.InvariantCulture));
        audioBytes += Make(plan, row.Targets, Path.Combine(package, row.FileMidi), Path.Combine(package, row.FileMp3), Path.Combine(package, row.FilePreview), work);
    }
    foreach (var ending in Endings.All)
    {
        if (only is not null && only != ending.Name) continue;
        // The salt stands where a song's id would, so a song with id 901 to 904 would share an
        // ending's seed.
        var plan = new SongPlan(ending.Name, 60_000_000.0 / Output.Tempo(ending.Bpm), ending.Style, ending.Level, 20, seed * 1_000_003UL + ending.Salt, Ending: true);
        audioBytes += Make(plan, Targets.All, Path.Combine(package, Endings.Folder, ending.Name + ".mid"), Path.Combine(package, Endings.Folder, ending.Name + ".mp3"), null, work);
    }
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "audio written: {0:F2} MB", audioBytes / 1048576.0));
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Returns the size of the MP3 files only; the MIDI file is not counted.
static long Make(SongPlan plan, Targets targets, string midiPath, string mp3Path, string? previewPath, string work)
{
    var song = Composer.Compose(plan);
    // The XOR gives the charter a different random sequence from the synthesizer, which XORs the
    // same plan seed with another constant.
    var chart = Charter.Build(song, plan.Difficulty, targets, plan.Ending, new Rng(plan.Seed ^ 0xC4A27UL));
    var peak = Charter.PeakPerSecond(song, chart);
    // Six notes pass and seven stop the whole run. The check comes before WriteChart, so a
    // rejected chart leaves this song's existing files untouched.
    if (peak > 6) throw new InvalidOperationException($"{plan.Name}: {peak} chart notes within one second.");
    Output.WriteChart(midiPath, song, chart);

    var audio = Synth.Render(song, plan.Seed);
    Output.EncodeMp3(audio, mp3Path, 96, work);
    long bytes = new FileInfo(mp3Path).Length;
    if (previewPath is not null)
    {
        // First throws when a song has no chorus; endings pass no preview path and never get here.
        var chorus = song.Sections.First(s => s.Kind == SectionKind.Chorus);
        // The clip starts half a second early, so its 0.3 s fade in is over before the chorus
        // begins, unless the start was held at 0.
        var from = Math.Max(0, song.Seconds((long)chorus.StartBar * Song.Bar) - 0.5);
        Output.EncodeMp3(Output.Clip(audio, from, 15), previewPath, 64, work);
        bytes += new FileInfo(previewPath).Length;
    }

    var playable = chart.Count(c => Label.Lanes.Contains(c.Number));
    // A hold is a lane note of at least half a quarter note; strong notes are counted over the
    // whole chart, not just the lanes.
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0,-18} {1,6:F1} s {2,4} bars {3,5:F1} bpm  chart {4,4} notes ({5} playable, {6} holds, {7} strong, {8} attacks, {11} bombs)  peak {9}/s  {10:F0} KB",
        plan.Name, song.Seconds(song.EndTick), song.Bars, plan.Bpm, chart.Count, playable,
        chart.Count(c => Label.Lanes.Contains(c.Number) && c.Length >= Song.Ppq / 2),
        chart.Count(c => c.Velocity > 101), chart.Count(c => c.Number == Label.Attack), peak, bytes / 1024.0, chart.Count(c => c.Number == Label.Boom)));
    return bytes;
}

// Looks for the solution file upwards from the current directory, then from the program's own
// folder, so a build inside the repository also works when started elsewhere.
static string RepositoryRoot()
{
    var folder = new DirectoryInfo(AppContext.BaseDirectory);
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Brazenloop.slnx"))) return d.FullName;
    for (var d = folder; d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Brazenloop.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("Run SongForge inside the repository, or pass --package.");
}

/// <summary>The ending sections: one is picked per run after the song's own chart; the tutorial has its own.</summary>
internal static class Endings
{
    public const string Folder = "Endings";

    /// <summary>
    /// Name is both the file name and the value --only accepts; changing a Salt changes that
    /// ending's seed.
    /// </summary>
    public static readonly (string Name, double Bpm, Style Style, int Level, ulong Salt)[] All =
    {
        ("ending_01", 128, Style.Synthwave, 2, 901),
        ("ending_02", 138, Style.Rock, 3, 902),
        ("ending_03", 150, Style.Metal, 3, 903),
        ("ending_tutorial", 100, Style.Pop, 0, 904),
    };
}

/// <summary>The columns of the song table the tool reads.</summary>
internal sealed record SongRow(string Id, string Name, int Level, double Tempo, Style Style, Targets Targets, string FileMidi, string FileMp3, string FilePreview, double TargetSeconds);

internal static class SongTable
{
    /// <summary>
    /// The order matters: a level is stored as its index here, and Scores turns it back into the
    /// name to find the star_rewards.csv row.
    /// </summary>
    internal static readonly string[] Levels = { "SuperEasy", "Easy", "Normal", "Hard", "Extreme", "SuperExtreme" };

    /// <summary>
    /// Columns are found by header name, so their order is free, but lines are split at plain
    /// commas and no cell may contain one.
    /// </summary>
    public static List<SongRow> Read(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Trim().Length > 0).ToList();
        var header = lines[0].Split(',');
        int Column(string name) => Array.IndexOf(header, name) is var i and >= 0 ? i : throw new InvalidDataException($"{path}: no column \"{name}\".");
        var rows = new List<SongRow>();
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            string Cell(string name) => cells[Column(name)].Trim();
            var level = Array.IndexOf(Levels, Cell("level"));
            // Only the first tag counts: "Rock|Metal" gives Rock, and an unlisted tag falls back
            // to Pop.
            var tag = Cell("catalog").Split('|')[0];
            var style = tag switch
            {
                "Electronic" => Style.Electronic,
                "Synthwave" => Style.Synthwave,
                "Rock" => Style.Rock,
                "Metal" => Style.Metal,
                _ => Style.Pop,
            };
            // Positions 1 to 4 are the flags, so at least five numbers are needed: "0~1~0~1~1"
            // gives true, false, true, true.
            var flags = Cell("have_targets").Split('~').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            var targets = new Targets(flags[1] > 0, flags[2] > 0, flags[3] > 0, flags[4] > 0);
            var id = Cell("id");
            // The id also sets the length: 1 gives 68 s, 2 gives 78 s, 12 gives 118 s.
            var number = int.Parse(id, CultureInfo.InvariantCulture);
            // The tutorial is short; later songs grow a little longer, 60 to 120 seconds in all.
            var seconds = number == 1 ? 68 : 70 + 4 * number;
            // An unknown level has index -1 and becomes 0, SuperEasy.
            rows.Add(new SongRow(id, Cell("name"), Math.Max(0, level), double.Parse(Cell("tempo"), CultureInfo.InvariantCulture), style, targets,
                Cell("file_midi"), Cell("file_mp3"), Cell("file_preview"), seconds));
        }
        return rows;
    }
}
