/*
 * Starts the built game with dotnet as a child process and judges it by exit code, standard
 * output, standard error and what it leaves in its data folder. A test passes its arguments to
 * Run, which builds the command with StartInfo, starts it and lets Finish wait and collect both
 * streams. Two tests take those steps themselves, one to start a copied game and one to send a
 * signal while it runs. Runs within one test share the folder _data, so a later run sees what an
 * earlier one stored.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>The game run headless as a separate process, as CI and a player's terminal run it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// name. Nothing creates the folder here: it appears when the game or a test makes it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brazenloop-app-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a case that never made the folder still
        // ends quietly. Other exception types would still surface.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The dll must stay the first argument: dotnet runs it, and the manifest test replaces
    /// ArgumentList[0]. Run("--headless") becomes: dotnet brazenloop.dll --headless --data-dir
    /// &lt;_data&gt; --seed 7. The fixed seed is the same for all runs.
    /// </summary>
    private ProcessStartInfo StartInfo(string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "brazenloop.dll");
        // The streams can be redirected only with UseShellExecute off.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add("7");
        return start;
    }

    private (int Code, string Output, string Error) Run(params string[] args) => Finish(Process.Start(StartInfo(args))!, args);

    /// <summary>
    /// Takes ownership of the process and disposes it on return. Both reads start before the wait,
    /// because a child that fills a pipe nobody empties would block and never exit.
    /// </summary>
    internal static (int Code, string Output, string Error) Finish(Process process, string[] args)
    {
        using var _ = process;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Kills the children too, so that nothing keeps running after the failure. Assert.Fail
            // throws, so the return below is reached only by a process that ended.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end: " + string.Join(' ', args));
        }
        // The reads complete once the child's streams close. The tuple is built before the using
        // disposes the process, while ExitCode can still be read.
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

    [Fact]
    public void An_autoplayed_song_on_a_fresh_data_folder_ends_by_itself_with_its_result_line_and_stores_nothing()
    {
        var (code, output, error) = Run("--headless", "--play", "2", "--autoplay");

        // Passing stderr as the assertion message shows the game's own error when the exit code is
        // wrong.
        Assert.True(code == 0, error);
        Assert.Equal("", error);
        var line = Assert.Single(output.Split('\n'), l => l.StartsWith("Autoplay result: ", StringComparison.Ordinal));
        Assert.Matches(@"^Autoplay result: song 2 finished, score [1-9][0-9]*, stars [0-3], hits [1-9][0-9]*, misses 0, frames [1-9][0-9]*$", line.TrimEnd());
        // Takes the text after the last space, so a line ending in "frames 5230" gives "5230", and
        // the closing message must then report the same number. TrimEnd removes a carriage return
        // left by splitting at '\n'.
        var frames = line.TrimEnd()[(line.LastIndexOf(' ') + 1)..];
        Assert.Contains($"Ran {frames} frames headless.", output);
        Assert.False(File.Exists(Path.Combine(_data, "preferences.json")), "the autoplayed run stored preferences");
    }

    [Fact]
    public void Develop_turns_developer_mode_on_before_boot_and_a_later_start_keeps_it()
    {
        // Looks for a key ending in .states.develop whose object holds "Value": "1". The [^}]*
        // keeps the match inside that one object, so another state's value cannot satisfy it.
        static bool DevelopOn(string preferences) =>
            System.Text.RegularExpressions.Regex.IsMatch(preferences, "\\.states\\.develop\"\\s*:\\s*\\{[^}]*\"Value\"\\s*:\\s*\"1\"");

        // The three runs depend on their order and shared folder: the first proves the mode is off
        // without the flag, the second switches it on, and the third, again without the flag, can
        // only have it from the stored preferences.
        Assert.Equal(0, Run("--headless", "--until", "Tutorial").Code);
        Assert.False(DevelopOn(File.ReadAllText(Path.Combine(_data, "preferences.json"))));
        Assert.Equal(0, Run("--headless", "--develop", "--until", "Tutorial").Code);
        Assert.True(DevelopOn(File.ReadAllText(Path.Combine(_data, "preferences.json"))));
        Assert.Equal(0, Run("--headless", "--until", "Tutorial").Code);
        Assert.True(DevelopOn(File.ReadAllText(Path.Combine(_data, "preferences.json"))));
    }

    [Theory]
    [InlineData("3", "error: --play: song 3 is locked.")]
    [InlineData("999", "error: --play: there is no song with id 999.")]
    public void A_song_that_cannot_be_played_is_refused_on_stderr_with_exit_code_2_and_the_selection_unchanged(string song, string message)
    {
        var (code, _, error) = Run("--headless", "--play", song);

        Assert.Equal(2, code);
        Assert.Contains(message, error); // the game keeps its console off after boot: errors still reach stderr
        // ReadAllText throws if the file is absent, so the refused run must also have written its
        // preferences, only without a selected song.
        var preferences = File.ReadAllText(Path.Combine(_data, "preferences.json"));
        Assert.DoesNotContain("current_song_id", preferences);
    }

    [Fact]
    public void Until_stops_in_the_state_and_fails_when_the_game_never_gets_there()
    {
        // --frames caps the run: reaching the state within the cap exits with 0, running out of
        // frames exits with 1 and names both the state and the cap.
        var reached = Run("--headless", "--until", "Tutorial", "--frames", "3000");
        Assert.Equal(0, reached.Code);
        Assert.Matches(@"Reached Tutorial after [0-9]+ frames\.", reached.Output);

        var missed = Run("--headless", "--until", "Game", "--frames", "200");
        Assert.Equal(1, missed.Code);
        Assert.Contains("error: the game did not reach the state Game within 200 frames.", missed.Error);
    }

    [Fact]
    public void A_second_instance_on_a_data_folder_in_use_says_so_and_exits_1()
    {
        // The test process itself holds the lock, standing in for the first instance. The same
        // command succeeds after the using block, which shows that the refusal came from the lock
        // and that disposing it frees the folder.
        using (Engine.DataFolder.Lock(_data))
        {
            var (code, _, error) = Run("--headless", "--frames", "5");
            Assert.Equal(1, code);
            Assert.Contains("error: The data folder " + _data + " is in use by another instance of the game.", error);
        }
        Assert.Equal(0, Run("--headless", "--frames", "5").Code);
    }

    [Fact]
    public void Saves_that_fail_are_reported_once_on_stderr_and_the_game_still_boots()
    {
        // A directory under the file's name makes writing that path fail while the rest of the
        // data folder stays usable.
        Directory.CreateDirectory(Path.Combine(_data, "preferences.json"));

        var (code, output, error) = Run("--headless", "--until", "Tutorial", "--frames", "3000");

        Assert.True(code == 0, error);
        Assert.Matches(@"Reached Tutorial after [0-9]+ frames\.", output);
        // Single fails on a second matching line, so a message repeated at each failed save would
        // break the test.
        Assert.Single(error.Split('\n'), l => l.Contains("saved", StringComparison.Ordinal));
        Assert.Contains("The progress cannot be saved to " + Path.Combine(_data, "preferences.json"), error);
    }

    [Fact]
    public void A_garbled_manifest_ends_a_headless_run_with_its_message_and_exit_code_1()
    {
        // Works on a copy of the game, since damaging the manifest in the shared output folder
        // would break other tests. The copy lies inside _data, so Dispose removes it as well.
        var content = Path.Combine(_data, "app");
        Directory.CreateDirectory(content);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(content, "content"));
        // The array and the object are never closed, so this is not valid JSON.
        File.WriteAllText(Path.Combine(content, "content", "DefaultPackage", "manifest.json"), "{ \"assets\": [");
        var start = StartInfo(new[] { "--headless" });
        // Points the command at the copied dll, which has the damaged content beside it; the other
        // arguments stay as StartInfo set them.
        start.ArgumentList[0] = Path.Combine(content, "brazenloop.dll");

        var (code, _, error) = Finish(Process.Start(start)!, new[] { "--headless" });

        Assert.Equal(1, code);
        Assert.Contains("error: The game cannot start: the file DefaultPackage/manifest.json is missing or cannot be read", error);
    }

    /// <summary>
    /// Recreates the folder tree before copying, because File.Copy does not create missing
    /// directories. A file's path relative to the source is appended to the target, so
    /// DefaultPackage/manifest.json keeps its place. An existing target file makes the copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Sends a signal the game can handle, which Process.Kill cannot do: on Unix that sends
    /// SIGKILL. Returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public async Task A_termination_signal_quits_as_closing_the_window_does(int signal)
    {
        // On other systems the case passes without starting anything, as libc's kill is not
        // available there.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var args = new[] { "--headless", "--play", "2" };
        using var process = Process.Start(StartInfo(args))!;
        // Finish is not used because the signal must arrive while the game runs, so the reads that
        // keep the pipes from filling are started here.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            // The boot has begun (the app listens for the signals from before it): its first analytics line is written.
            var log = Path.Combine(_data, "analytics.jsonl");
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log), TimeSpan.FromMinutes(1)), "the game did not boot");
            Assert.Equal(0, kill(process.Id, signal));
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not quit");
        }
        finally
        {
            // Reached with a live process only when an assertion above failed; without it the game
            // would outlive the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        Assert.True(process.ExitCode == 0, await error);
        Assert.Matches(@"Ran [0-9]+ frames headless\.", await output);
        Assert.True(File.Exists(Path.Combine(_data, "preferences.json")), "the preferences were not saved");
    }
}
