/*
 * Plays each song of the default content tables in its own headless process, at most four at a
 * time, and reads score and misses from the printed result line. The scores are then judged with
 * ItemSettings built from the same tables. Problems are collected rather than asserted one by one,
 * so a single run reports all failing songs.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Csv;
using Tavik.Application.Settings;

namespace App.Tests;

/// <summary>Every default song, autoplayed with every note hit, reaches three stars and never passes its maximum.</summary>
public sealed class DefaultSongScoreTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brazenloop-app-scores-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task Every_default_song_autoplayed_reaches_three_stars_and_stays_within_its_maximum()
    {
        var tables = ContentTables.Load(Path.Combine(AppContext.BaseDirectory, "content", "DefaultPackage", ContentTables.Folder));
        var items = new ItemSettings { starRewardConfig = tables.starRewards, songScoreConfig = tables.songScores };
        var songs = tables.songs.items;
        Assert.NotEmpty(songs);

        // Disposed only when the method ends, after Task.WhenAll below has waited for the tasks
        // that still release it.
        using var gate = new SemaphoreSlim(4);
        // Select is lazy; ToArray is what starts the tasks, and the gate then holds back all but
        // four.
        var runs = songs.Select(async song =>
        {
            await gate.WaitAsync();
            try
            {
                var id = song.id.ToString(CultureInfo.InvariantCulture);
                // A subfolder per song keeps runs that overlap from sharing saved data.
                var (code, output, error) = await AppProcess.RunAsync(Path.Combine(_data, id), "--headless", "--play", id, "--autoplay", "--unlock-all");
                return (song, code, output, error);
            }
            finally
            {
                gate.Release();
            }
        }).ToArray();

        var problems = new List<string>();
        // WhenAll returns results in the order of the tasks, so problems are listed in table order
        // whichever run ends first.
        foreach (var (song, code, output, error) in await Task.WhenAll(runs))
        {
            var line = Regex.Match(output, @"Autoplay result: song \d+ finished, score (\d+), stars \d+, hits \d+, misses (\d+)");
            // Without a match the groups are empty and int.Parse would throw, so such a song is
            // reported here and skipped.
            if (code != 0 || !line.Success)
            {
                problems.Add($"song {song.id}: no result (exit code {code}) {error.Trim()}");
                continue;
            }
            var score = int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
            var info = items.GetStarRewardInfo(song)!;
            if (line.Groups[2].Value != "0") problems.Add($"song {song.id}: {line.Groups[2].Value} misses");
            if (items.GetStarNumber(song, score) != 3) problems.Add($"song {song.id}: score {score} is below its 3-star threshold {info.star3}");
            // The line rounds the score: the run's own score is at most half a point more.
            if (score >= info.maxScore) problems.Add($"song {song.id}: score {score} passes its maximum {info.maxScore}");
        }
        Assert.True(problems.Count == 0,
            "Run `dotnet run --project tools/SongForge -- --scores` after changing a chart or the scoring:\n" + string.Join("\n", problems));
    }
}
