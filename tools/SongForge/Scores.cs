using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace SongForge;

/// <summary>
/// The score step: plays every song of the table (or one) in the game itself, headless and autoplayed with every song
/// unlocked, and writes what that all-perfect run scores into the per-song score table (Tables/song_scores.csv): the
/// song's maximum is the run's score, its star thresholds the same shares of it as its difficulty's row of
/// star_rewards.csv gives. Rows of songs not played this time are kept, so the step can be re-run for new songs alone.
/// </summary>
internal static class Scores
{
    public const string FileName = "song_scores.csv";
    private const string Header = "song_id,star1,star2,star3,max_score";

    /// <summary>The seed the game runs with; the score does not depend on it, but a fixed one keeps runs alike.</summary>
    private const int GameSeed = 7;

    private static readonly Regex ResultLine = new(@"^Autoplay result: song (\d+) finished, score (\d+), stars \d+, hits (\d+), misses (\d+), frames (\d+)",
        RegexOptions.CultureInvariant | RegexOptions.Multiline);

    public static int Run(string root, string package, string? only)
    {
        var songs = SongTable.Read(Path.Combine(package, "Tables", "songs.csv"))
            .Where(r => only is null || r.Id == only).ToList();
        if (songs.Count == 0)
        {
            Console.Error.WriteLine("No song with id " + only + " in the song table.");
            return 2;
        }
        var shares = ReadShares(Path.Combine(package, "Tables", "star_rewards.csv"));
        var work = Directory.CreateTempSubdirectory("songforge-scores-").FullName;
        try
        {
            var app = BuildGame(root, package, work);
            var measured = new Dictionary<int, int>();
            var failures = new List<string>();
            var gate = new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount / 2));
            var runs = songs.Select(async song =>
            {
                await gate.WaitAsync();
                try
                {
                    var (score, problem) = await Play(app, song.Id, Path.Combine(work, "data-" + song.Id));
                    lock (measured)
                    {
                        if (problem is not null) failures.Add($"song {song.Id}: {problem}");
                        else measured[int.Parse(song.Id, CultureInfo.InvariantCulture)] = score;
                    }
                }
                finally
                {
                    gate.Release();
                }
            }).ToArray();
            Task.WaitAll(runs);
            if (failures.Count > 0)
            {
                foreach (var f in failures) Console.Error.WriteLine(f);
                return 1;
            }

            var path = Path.Combine(package, "Tables", FileName);
            var rows = ReadRows(path);
            foreach (var song in songs)
            {
                var id = int.Parse(song.Id, CultureInfo.InvariantCulture);
                var level = SongTable.Levels[song.Level];
                if (!shares.TryGetValue(level, out var share)) throw new InvalidDataException($"star_rewards.csv has no row for {level}.");
                // The result line rounds the score; one more is never below the run's own score.
                var max = measured[id] + 1;
                rows[id] = (Threshold(max, share.Star1, share.Max), Threshold(max, share.Star2, share.Max), Threshold(max, share.Star3, share.Max), max);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "song {0,2} {1,-12} all-perfect {2,7}  stars at {3} / {4} / {5}",
                    id, level, measured[id], rows[id].Star1, rows[id].Star2, rows[id].Star3));
            }
            WriteRows(path, rows);
            Console.WriteLine("written: " + path);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The share <paramref name="star"/> / <paramref name="max"/> of <paramref name="songMax"/>, rounded down.</summary>
    private static int Threshold(int songMax, int star, int max) => (int)((long)songMax * star / max);

    /// <summary>Builds the game into <paramref name="work"/> and gives it <paramref name="package"/> as its default package.</summary>
    private static string BuildGame(string root, string package, string work)
    {
        var output = Path.Combine(work, "app");
        var build = Start("dotnet", "build", Path.Combine(root, "app", "app.csproj"), "-c", "Release", "-o", output, "--nologo", "-v", "q");
        var log = build.StandardOutput.ReadToEnd() + build.StandardError.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("The game did not build:\n" + log);
        var content = Path.Combine(output, "content", "DefaultPackage");
        if (Directory.Exists(content)) Directory.Delete(content, recursive: true);
        CopyFolder(package, content);
        return Path.Combine(output, "brazenloop.dll");
    }

    /// <summary>One autoplayed run of the song on a fresh data folder: its score, or why there is none.</summary>
    private static async Task<(int Score, string? Problem)> Play(string app, string id, string data)
    {
        using var process = Start("dotnet", app, "--headless", "--play", id, "--autoplay", "--unlock-all", "--data-dir", data,
            "--seed", GameSeed.ToString(CultureInfo.InvariantCulture));
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        var text = await output;
        var match = ResultLine.Match(text);
        if (process.ExitCode != 0 || !match.Success)
            return (0, $"no result (exit code {process.ExitCode}): {(await error).Trim()}");
        if (match.Groups[1].Value != id) return (0, "the run played song " + match.Groups[1].Value);
        if (match.Groups[4].Value != "0") return (0, match.Groups[4].Value + " misses: not an all-perfect run");
        return (int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture), null);
    }

    private static Process Start(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("Cannot start " + file);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }

    /// <summary>The difficulty rows of star_rewards.csv: star1, star2, star3 and max_score by difficulty name.</summary>
    private static Dictionary<string, (int Star1, int Star2, int Star3, int Max)> ReadShares(string path)
    {
        var lines = File.ReadAllLines(path).Where(l => l.Trim().Length > 0).ToList();
        var header = lines[0].Split(',');
        int Column(string name) => Array.IndexOf(header, name) is var i and >= 0 ? i : throw new InvalidDataException($"{path}: no column \"{name}\".");
        var result = new Dictionary<string, (int, int, int, int)>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            int Number(string name) => int.Parse(cells[Column(name)].Trim(), CultureInfo.InvariantCulture);
            result[cells[Column("song_difficulty")].Trim()] = (Number("star1"), Number("star2"), Number("star3"), Number("max_score"));
        }
        return result;
    }

    private static SortedDictionary<int, (int Star1, int Star2, int Star3, int Max)> ReadRows(string path)
    {
        var rows = new SortedDictionary<int, (int, int, int, int)>();
        if (!File.Exists(path)) return rows;
        foreach (var line in File.ReadAllLines(path).Skip(1).Where(l => l.Trim().Length > 0))
        {
            var n = line.Split(',').Select(c => int.Parse(c.Trim(), CultureInfo.InvariantCulture)).ToArray();
            rows[n[0]] = (n[1], n[2], n[3], n[4]);
        }
        return rows;
    }

    private static void WriteRows(string path, SortedDictionary<int, (int Star1, int Star2, int Star3, int Max)> rows)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var (id, r) in rows)
            text.Append(string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4}\n", id, r.Star1, r.Star2, r.Star3, r.Max));
        File.WriteAllText(path, text.ToString());
    }
}
