/*
 * Starts brazenloop.dll from the test output folder through dotnet, waits up to three minutes, and
 * returns the exit code with the full text of both streams.
 */
using System.Diagnostics;

namespace App.Tests;

/// <summary>The game run as a separate process on a data folder of its own, with a fixed seed.</summary>
internal static class AppProcess
{
    public static async Task<(int Code, string Output, string Error)> RunAsync(string data, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "brazenloop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(app);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add("7");
        using var process = Process.Start(start)!;
        // Both reads begin before the wait: a child that fills a redirected pipe nobody drains
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the child, so it is killed with its descendants;
            // Assert.Fail then throws, and no result is returned.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end: " + string.Join(' ', args));
        }
        return (process.ExitCode, await output, await error);
    }
}
