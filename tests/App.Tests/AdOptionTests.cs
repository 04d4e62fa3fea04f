/*
 * Checks the ad options along two paths: wrong values go to Program.Main inside the test process
 * with stderr captured, while valid runs start brazenloop.dll as a child process. A child run gets
 * the instance's _data folder, and the test then reads analytics.jsonl from it, so Run must come
 * before Records. xUnit builds a new instance for each test case, so the cases never share a
 * folder, and Dispose deletes it afterwards.
 */
using System.Diagnostics;
using System.Text.Json;
using Brazenloop;

namespace App.Tests;

/// <summary>The ad options and what a headless run leaves in analytics.jsonl.</summary>
public sealed class AdOptionTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brazenloop-ad-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The wrong-option cases start no child run, so the folder may not exist; the
        // DirectoryNotFoundException this raises is an IOException and is swallowed too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("--ads full", "error: --ads must be one of fill, empty, fail-load, fail-show.")]
    [InlineData("--ad-watch 0", "error: --ad-watch must be a number of seconds above 0 (at most 3600).")]
    [InlineData("--ad-watch -2", "error: --ad-watch must be a number of seconds above 0 (at most 3600).")]
    public void A_wrong_ad_option_is_a_clear_error_with_exit_code_2(string args, string message)
    {
        var previous = Console.Error;
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block restores the old writer
        // even when Main throws; otherwise later tests would write into this buffer.
        Console.SetError(error);
        int code;
        try
        {
            code = Program.Main(args.Split(' '));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(message, error.ToString());
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brazenloop.dll"));
        foreach (var a in args.Concat(new[] { "--data-dir", _data, "--seed", "7" })) start.ArgumentList.Add(a);
        return HeadlessRunTests.Finish(Process.Start(start)!, args);
    }

    /// <summary>
    /// Each line is a JSON document of its own. Clone detaches the element from its JsonDocument,
    /// so a record does not depend on the document's lifetime.
    /// </summary>
    private List<JsonElement> Records() =>
        File.ReadAllLines(Path.Combine(_data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// The last value tells whether a show_rewarded_video record must exist: fail-show expects one
    /// although its reward is false.
    /// </summary>
    [Theory]
    [InlineData("fill", "--ad-test: rewarded=true status=1", true)]
    [InlineData("fail-show", "--ad-test: rewarded=false status=4", true)]
    [InlineData("empty", "--ad-test: rewarded=false status=2", false)] // no video: the facade answers, the service is not asked
    public void The_developer_ad_test_answers_as_the_fill_mode_says(string mode, string line, bool shown)
    {
        var (code, output, error) = Run("--headless", "--frames", "1500", "--ads", mode, "--ad-watch", "1", "--ad-test");

        Assert.True(code == 0, error);
        Assert.Contains(line, output);
        Assert.Equal(shown, Records().Any(r => r.GetProperty("kind").GetString() == "ads" && r.GetProperty("name").GetString() == "show_rewarded_video"));
    }

    [Fact]
    public void An_autoplayed_run_records_its_song_events_with_their_parameters()
    {
        var (code, _, error) = Run("--headless", "--play", "2", "--autoplay");
        Assert.True(code == 0, error);

        // Events with other prefixes are dropped, so they may fall between these without breaking
        // the exact order asserted next.
        var songs = Records().Where(r => r.GetProperty("kind").GetString() == "event")
            .Where(r => r.GetProperty("name").GetString() is { } n && (n.StartsWith("song_", StringComparison.Ordinal) || n.StartsWith("me_", StringComparison.Ordinal))).ToList();
        Assert.Equal(new[] { "song_ap", "song_start", "song_unlock", "me_start", "song_complete", "song_ending_complete", "song_end", "me_result", "song_result" },
            songs.Select(r => r.GetProperty("name").GetString()));
        // The order check above has already proved that the last record is song_result. Its
        // numbers are stored as JSON strings, hence GetString followed by an invariant parse.
        var result = songs[^1].GetProperty("params");
        Assert.True(int.Parse(result.GetProperty("coin_earned").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal("100", result.GetProperty("boss_progress").GetString());
        var end = songs.Single(r => r.GetProperty("name").GetString() == "song_end").GetProperty("params");
        Assert.Equal("100", end.GetProperty("boss_progress").GetString());
        Assert.Equal("2", end.GetProperty("chapter").GetString());
        Assert.True(float.Parse(end.GetProperty("song_playtime").GetString()!, System.Globalization.CultureInfo.InvariantCulture) > 15f);
    }
}
