using System.CommandLine;
using System.Runtime.CompilerServices;
using Engine;
using Tavik;

namespace Brazenloop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions(bool Headless, int? Frames, string? Screenshot, string DataDir, int Seed,
    bool Offline = false, string? CountryLookup = null, int? PlaySong = null, bool AutoPlay = false);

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
        var play = new Option<int?>("--play") { Description = "Once the game has booted, select the song with id SONG_ID and load it.", HelpName = "SONG_ID" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play the run by itself (this run only)." };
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
            headless, frames, screenshot, dataDir, seed, offline, countryLookup, play, autoplay,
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
                result.GetValue(countryLookup),
                result.GetValue(play),
                result.GetValue(autoplay));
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
            PlayRequest.Install(runtime, options);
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
/// The options <c>--play</c> and <c>--autoplay</c>: once the game has booted into its first state, autoplay is
/// switched on for this run, the open popups are closed, and the song is selected and its loading requested, as a
/// song row's Play button does.
/// While no loading panel answers the request, the song is loaded here through the music manager and the game
/// enters the prepare state. Both thumbs down (or autoplay) then start the run.
/// </summary>
internal static class PlayRequest
{
    public static void Install(Runtime runtime, LaunchOptions options)
    {
        if (!options.AutoPlay && options.PlaySong is null) return;
        IDisposable? system = null;
        system = runtime.AddSystem(FramePhase.EndOfFrame, 0, () =>
        {
            if (!Booted()) return;
            system?.Dispose();
            // Not before: the managers take their places in the start-up's order.
            if (options.AutoPlay) Tavik.Application.Managers.AutoPlayManager.forced = true;
            if (options.PlaySong is { } id) Play(id);
        });
    }

    /// <summary>Start-up is over and the game has entered its first state (the menu or the tutorial).</summary>
    private static bool Booted() =>
        Quarn.Managers.Director.isDirectorLoaded && Quarn.Application.Controllers.GlobalStateMachine.IsApplicationLoaded &&
        (Quarn.Application.Controllers.GlobalStateMachine.IsMenuState() || Quarn.Application.Controllers.GlobalStateMachine.IsTutorialState());

    private static void Play(int id)
    {
        var song = Tavik.Application.Managers.SongsManager.songItems.Find(s => s.id == id);
        if (song is null)
        {
            EngineConsole.LogError($"--play: there is no song with id {id}.");
            return;
        }
        Tavik.Application.Managers.SongsManager.SelectItem(song);
        // A player closes the open popups (the first menu's greeting) before a Play button can be reached.
        Quarn.BaseUIStateMachine.GetInstance()?.CloseAllPopups();
        var request = Tavik.Application.Events.LoadingShowRequest;
        if (request.subscribers.Count > 0)
        {
            request.Call(() => { });
            return;
        }
        LoadDirectly();
    }

    private static void LoadDirectly()
    {
        Quarn.Events.RequestReset();
        Tavik.Application.Events.LockControlRequest.Call();
        Quarn.BaseGlobalStateMachine.GetInstance()?.OverrideState<Quarn.Application.Controllers.GlobalStateMachine.Loading>();
        Tavik.Application.Managers.MusicManager.LoadMusic((ok, message) =>
        {
            Tavik.Application.Events.UnlockControlRequest.Call();
            if (ok) Quarn.BaseGlobalStateMachine.ChangeInstanceState<Quarn.Application.Controllers.GlobalStateMachine.Prepare>();
            else Quarn.BaseGlobalStateMachine.ChangeInstanceState<Quarn.Application.Controllers.GlobalStateMachine.Menu>();
        });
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
