using System.CommandLine;
using System.Runtime.CompilerServices;
using Engine;
using Tavik;

namespace Brazenloop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions(bool Headless, int? Frames, string? Screenshot, string DataDir, int Seed,
    bool Offline = false, string? CountryLookup = null);

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run the frame loop without a window (fixed 1/60 s frames, nothing drawn)." };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the game screen to FILE after the last frame (window only).", HelpName = "FILE" };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Keep preferences and the device id in DIR (default: {DataFolder.Default()}).", HelpName = "DIR" };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers with N.", HelpName = "N" };
        var offline = new Option<bool>("--offline") { Description = "Report the internet as unreachable." };
        var countryLookup = new Option<string?>("--country-lookup") { Description = "Ask URL for the country of this machine's public address (default: no lookup).", HelpName = "URL" };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 1) r.AddError("--frames must be at least 1.");
        });
        screenshot.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--screenshot needs a file name.");
        });
        countryLookup.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string?>();
            if (value is not null && !(Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                r.AddError("--country-lookup needs an http or https address.");
        });
        dataDir.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--data-dir needs a folder.");
        });

        var root = new RootCommand("Brazenloop, a music shooter. Without options it opens the game window.")
        {
            headless, frames, screenshot, dataDir, seed, offline, countryLookup,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }
        root.SetAction(result =>
        {
            if (result.GetValue(headless) && result.GetValue(screenshot) is not null)
            {
                Console.Error.WriteLine("error: --screenshot needs the window; it cannot be combined with --headless.");
                return ExitUsage;
            }
            var options = new LaunchOptions(
                result.GetValue(headless),
                result.GetValue(frames),
                result.GetValue(screenshot),
                Path.GetFullPath(result.GetValue(dataDir) ?? DataFolder.Default()),
                result.GetValue(seed) ?? Random.Shared.Next(),
                result.GetValue(offline),
                result.GetValue(countryLookup));
            return Launch(options);
        });
        return parsed.Invoke();
    }

    private static int Launch(LaunchOptions options)
    {
        Runtime runtime;
        try
        {
            runtime = CreateRuntime(options);
            ConfigurePlatform(runtime, options);
            GameScenes.Install();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folder {options.DataDir} cannot be used: {e.Message}");
            return ExitFailure;
        }

        try
        {
            if (options.Headless)
            {
                var ran = new HeadlessHost(runtime).Run(options.Frames);
                Console.WriteLine($"Ran {ran} frames headless.");
            }
            else
            {
                var ran = WindowLauncher.Run(runtime, options);
                if (options.Screenshot is not null) Console.WriteLine($"Screenshot written to {Path.GetFullPath(options.Screenshot)} after {ran} frames.");
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return ExitFailure;
        }
        finally
        {
            SavePreferences(runtime);
        }
        return ExitOk;
    }

    internal static Runtime CreateRuntime(LaunchOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        EngineConsole.Reset(new StdConsoleSink());
        var preferences = new FilePreferenceStore(Path.Combine(options.DataDir, "preferences.json"));
        return new Runtime(new RuntimeOptions
        {
            Preferences = preferences,
            DeviceId = DataFolder.LoadOrCreateDeviceId(options.DataDir),
            DataPath = options.DataDir,
            Seed = options.Seed,
        });
    }

    /// <summary>The local platform services as the options ask: reachability and the country lookup's address.</summary>
    internal static void ConfigurePlatform(Runtime runtime, LaunchOptions options)
    {
        PlatformBackends.Of(runtime).Reachability = new LocalReachability { Connected = !options.Offline };
        IpCheck.ServiceAddress = options.CountryLookup ?? string.Empty;
    }

    private static void SavePreferences(Runtime runtime)
    {
        try
        {
            runtime.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("Preferences could not be saved: " + e.Message);
        }
    }
}

/// <summary>
/// The only place the app touches the window backend. Kept apart (and never inlined) so that a headless run does not
/// load the backend's code, let alone its native library.
/// </summary>
internal static class WindowLauncher
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(Runtime runtime, LaunchOptions options)
    {
        var host = new Engine.Raylib.RaylibHost(runtime, new Engine.Raylib.RaylibHostOptions { ScreenshotPath = options.Screenshot });
        return host.Run(options.Frames);
    }
}
