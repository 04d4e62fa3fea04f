using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Tavik;

namespace Brazenloop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions(bool Headless, int? Frames, string? Screenshot, string DataDir, int Seed,
    bool Offline = false, string? CountryLookup = null, int? PlaySong = null, bool AutoPlay = false, string? UntilState = null,
    TimeSpan? ClockOffset = null, AdLaunchOptions? Ads = null, bool UnlockAll = false, bool Develop = false);

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run the frame loop without a window (fixed 1/60 s frames, nothing drawn)." };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames.", HelpName = "N", CustomParser = r => WholeNumber(r, "--frames", 1) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the game screen to FILE after the last frame (window only).", HelpName = "FILE" };
        var dataDir = new Option<string?>("--data-dir") { Description = $"Keep preferences and the device id in DIR (default: {DataFolder.Default()}).", HelpName = "DIR" };
        var seed = new Option<int?>("--seed") { Description = "Seed the game's random numbers with N.", HelpName = "N", CustomParser = r => WholeNumber(r, "--seed", int.MinValue) };
        var offline = new Option<bool>("--offline") { Description = "Report the internet as unreachable." };
        var countryLookup = new Option<string?>("--country-lookup") { Description = "Ask URL for the country of this machine's public address (default: no lookup).", HelpName = "URL" };
        var play = new Option<int?>("--play") { Description = "Once the game has booted, select the song with id SONG_ID and load it.", HelpName = "SONG_ID", CustomParser = r => WholeNumber(r, "--play", 1) };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play the run by itself (this run only)." };
        var develop = new Option<bool>("--develop") { Description = "Turn developer mode on before the game boots (stored, as the hidden gesture does)." };
        var unlockAll = new Option<bool>("--unlock-all") { Description = "With --autoplay: every song counts as unlocked (this run only)." };
        var clock = new Option<string?>("--clock") { Description = "Set the local clock to a date-time (2026-12-31T23:59:30) or move it by an offset (+1d, -90m, +2h30m).", HelpName = "WHEN" };
        var until = new Option<string?>("--until") { Description = "Headless: stop once the game flow is in STATE (for example Menu); an error if it never gets there.", HelpName = "STATE" };
        until.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string?>();
            if (value is not null && !FlowStates.Names.Contains(value))
                r.AddError($"--until needs a state of the game flow ({string.Join(", ", FlowStates.Names)}), not '{value}'.");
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
        clock.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } value && !ClockOption.TryParse(value, DateTime.Now, out _))
                r.AddError("--clock needs a local date-time (2026-12-31T23:59:30, 2026-12-31 23:59, 2026-12-31) or an offset (+1d, -90m, +2h30m, +45s).");
        });
        dataDir.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--data-dir needs a folder.");
        });

        var root = new RootCommand("Brazenloop, a music shooter. Without options it opens the game window.")
        {
            headless, frames, screenshot, dataDir, seed, offline, countryLookup, play, autoplay, until, clock, unlockAll, develop,
        };
        foreach (var option in AdOptions.All) root.Options.Add(option);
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
            if (result.GetValue(unlockAll) && !result.GetValue(autoplay))
            {
                // Only an autoplayed run is sure to store nothing, so the unlocks cannot outlive it.
                Console.Error.WriteLine("error: --unlock-all needs --autoplay.");
                return ExitUsage;
            }
            if (result.GetValue(headless) && result.GetValue(autoplay) && result.GetValue(play) is null &&
                result.GetValue(frames) is null && result.GetValue(until) is null)
            {
                // Nothing would end the run: autoplay plays a song it is given.
                Console.Error.WriteLine("error: --headless --autoplay needs --play SONG_ID (or --frames N or --until STATE to end the run).");
                return ExitUsage;
            }
            if (!result.GetValue(headless) && result.GetValue(until) is not null)
            {
                Console.Error.WriteLine("error: --until needs --headless.");
                return ExitUsage;
            }
            if (result.GetValue(screenshot) is { } shot && CannotWrite(shot) is { } problem)
            {
                Console.Error.WriteLine($"error: --screenshot cannot write {Path.GetFullPath(shot)}: {problem}");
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
                result.GetValue(autoplay),
                result.GetValue(until),
                result.GetValue(clock) is { } when && ClockOption.TryParse(when, DateTime.Now, out var offset) ? offset : null,
                AdOptions.Read(result),
                result.GetValue(unlockAll),
                result.GetValue(develop));
            return Launch(options);
        });
        return parsed.Invoke();
    }

    /// <summary>
    /// An option's whole number (invariant digits, an optional minus sign) from <paramref name="minimum"/> to
    /// <see cref="int.MaxValue"/>; anything else is a command-line error that names the option and the value.
    /// </summary>
    private static int? WholeNumber(ArgumentResult result, string option, int minimum)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= minimum) return value;
        var range = minimum == int.MinValue
            ? "a whole number"
            : string.Format(CultureInfo.InvariantCulture, "a whole number from {0} to {1}", minimum, int.MaxValue);
        result.AddError($"{option} needs {range}, not '{text}'.");
        return null;
    }

    /// <summary>Why <paramref name="path"/> cannot be written, or null when it can (checked before the run, nothing is left behind).</summary>
    internal static string? CannotWrite(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static int Launch(LaunchOptions options)
    {
        Runtime runtime;
        PlayRequest? play;
        IDisposable folderLock;
        try
        {
            folderLock = DataFolder.Lock(options.DataDir);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return ExitFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folder {options.DataDir} cannot be used: {e.Message}");
            return ExitFailure;
        }
        using var _ = folderLock;
        try
        {
            runtime = CreateRuntime(options);
            ConfigurePlatform(runtime, options);
            GameScenes.Install();
            Tavik.Application.Data.DevelopRequest.onStart = options.Develop;
            play = PlayRequest.Install(runtime, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: the data folder {options.DataDir} cannot be used: {e.Message}");
            return ExitFailure;
        }

        using var signals = QuitSignals.Install(runtime);
        try
        {
            if (options.Headless)
            {
                // Autoplayed without a frame limit, the run stops by itself at its result.
                var untilResult = play is { AutoPlay: true } && options.Frames is null && options.UntilState is null;
                var reached = false;
                var host = new HeadlessHost(runtime)
                {
                    // Nobody can press the button of a stop message headless: the run ends there (exit code 1).
                    StopWhen = () => play?.Failed == true || untilResult && play!.ResultReached || StopFault.Of(runtime).Message is not null ||
                                     options.UntilState is { } state && (reached = FlowStates.IsIn(state)),
                };
                var ran = host.Run(options.Frames);
                if (play?.Result is { } result && play.ResultReached) Console.WriteLine(result.Line(play.ResultFrame));
                Console.WriteLine($"Ran {ran} frames headless.");
                if (options.UntilState is { } wanted && play?.Failed != true)
                {
                    if (!reached)
                    {
                        Console.Error.WriteLine($"error: the game did not reach the state {wanted} within {ran} frames.");
                        return ExitFailure;
                    }
                    Console.WriteLine($"Reached {wanted} after {ran} frames.");
                }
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
        if (play?.Failed == true)
        {
            return ExitUsage;
        }
        // The game stopped behind a message naming a file it cannot run without.
        return StopFault.Of(runtime).Message is null ? ExitOk : ExitFailure;
    }

    internal static Runtime CreateRuntime(LaunchOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        var console = new StdConsoleSink();
        EngineConsole.Reset(console);
        // Errors and exceptions reach the terminal also while the game keeps its console off.
        EngineConsole.FaultSink = console;
        IPreferenceStore preferences = new FilePreferenceStore(Path.Combine(options.DataDir, "preferences.json"));
        // An autoplayed run reads the player's progress but stores nothing.
        if (options.AutoPlay) preferences = new UnsavedPreferences(preferences);
        return new Runtime(new RuntimeOptions
        {
            Preferences = preferences,
            DeviceId = DataFolder.LoadOrCreateDeviceId(options.DataDir, preferences.Keys),
            DataPath = options.DataDir,
            CachePath = DataFolder.DefaultCache(),
            Seed = options.Seed,
            LocalClock = options.ClockOffset is { } offset ? new OffsetLocalClock(offset) : null,
        });
    }

    /// <summary>The local platform services as the options ask: reachability and the country lookup's address.</summary>
    internal static void ConfigurePlatform(Runtime runtime, LaunchOptions options)
    {
        PlatformBackends.Of(runtime).Reachability = new LocalReachability { Connected = !options.Offline, NetworkReachable = !options.Offline };
        AdOptions.Configure(runtime, options.Ads ?? new AdLaunchOptions());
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
            // Said once per run: a save that failed before has been reported already.
            PreferenceSaveFailures.Of(runtime).Report(e, runtime.Preferences);
        }
    }
}

/// <summary>
/// The options <c>--play</c> and <c>--autoplay</c>: once the game has booted into its first state, autoplay is
/// switched on for this run, the open popups are closed, and the song is selected and its loading requested, as a
/// song row's Play button does.
/// While no loading panel answers the request, the song is loaded here through the music manager and the game
/// enters the prepare state. Both thumbs down (or autoplay) then start the run. A song id that does not exist, or a
/// song the player has not unlocked, is refused: an error on stderr, the selection left as it was, and the game
/// quits with the command-line error code.
/// </summary>
internal sealed class PlayRequest
{
    private readonly Runtime _runtime;

    private PlayRequest(Runtime runtime, bool autoPlay)
    {
        _runtime = runtime;
        AutoPlay = autoPlay;
    }

    public bool AutoPlay { get; }

    /// <summary>The song could not be played (the game quits).</summary>
    public bool Failed { get; private set; }

    /// <summary>What the run scored; listening from the moment the song was asked for.</summary>
    public RunResult? Result { get; private set; }

    /// <summary>The run has reached its result (<see cref="RunResult.Reached"/>); <see cref="ResultFrame"/> is when.</summary>
    public bool ResultReached { get; private set; }

    public int ResultFrame { get; private set; }

    public static PlayRequest? Install(Runtime runtime, LaunchOptions options)
    {
        if (!options.AutoPlay && options.PlaySong is null) return null;
        var request = new PlayRequest(runtime, options.AutoPlay);
        IDisposable? boot = null;
        boot = runtime.AddSystem(FramePhase.EndOfFrame, 0, () =>
        {
            if (!Booted()) return;
            boot?.Dispose();
            // Not before: the managers take their places in the start-up's order.
            if (options.AutoPlay) Tavik.Application.Managers.AutoPlayManager.forced = true;
            // The developer switch that unlocks every song, for this run (an autoplayed run stores nothing).
            if (options.UnlockAll) Tavik.Application.Managers.SettingsManager.parameter.UnlockAll = true;
            if (options.PlaySong is { } id) request.Play(id);
        });
        return request;
    }

    /// <summary>Start-up is over and the game has entered its first state (the menu or the tutorial).</summary>
    private static bool Booted() =>
        Quarn.Managers.Director.isDirectorLoaded && Quarn.Application.Controllers.GlobalStateMachine.IsApplicationLoaded &&
        (Quarn.Application.Controllers.GlobalStateMachine.IsMenuState() || Quarn.Application.Controllers.GlobalStateMachine.IsTutorialState());

    private void Play(int id)
    {
        var song = Tavik.Application.Managers.SongsManager.songItems.Find(s => s.id == id);
        if (song is null || !song.IsUnlocked())
        {
            Refuse(song is null ? $"--play: there is no song with id {id}." : $"--play: song {id} is locked.");
            return;
        }
        Tavik.Application.Managers.SongsManager.SelectItem(song);
        // A player closes the open popups (the first menu's greeting) before a Play button can be reached.
        Quarn.BaseUIStateMachine.GetInstance()?.CloseAllPopups();
        Result = RunResult.Listen();
        IDisposable? watch = null;
        watch = _runtime.AddSystem(FramePhase.EndOfFrame, 1, () =>
        {
            if (Result?.Reached() != true) return;
            watch?.Dispose();
            ResultReached = true;
            ResultFrame = _runtime.FrameCount;
        });
        var request = Tavik.Application.Events.LoadingShowRequest;
        if (request.subscribers.Count > 0)
        {
            request.Call(() => { });
            return;
        }
        LoadDirectly();
    }

    private void Refuse(string message)
    {
        Failed = true;
        EngineConsole.LogError(message);
        _runtime.RequestQuit();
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

/// <summary>The states of the game flow, by name (<c>--until</c>).</summary>
internal static class FlowStates
{
    public static readonly IReadOnlyList<string> Names = typeof(Quarn.Application.Controllers.GlobalStateMachine)
        .GetNestedTypes()
        .Where(t => t.IsSealed && typeof(Quarn.GlobalState).IsAssignableFrom(t))
        .OrderBy(t => t.MetadataToken)
        .Select(t => t.Name)
        .ToList();

    /// <summary>The flow is in the state named <paramref name="name"/> (never before start-up has made the flow).</summary>
    public static bool IsIn(string name) =>
        string.Equals(Quarn.BaseGlobalStateMachine.instance?.GetCurrentState()?.GetName(), name, StringComparison.Ordinal);
}

/// <summary>
/// SIGINT and SIGTERM quit as closing the window does: the game is asked to quit at its next frame, the quit hooks
/// run and the preferences are saved. A second signal ends the process at once.
/// </summary>
internal static class QuitSignals
{
    public static IDisposable Install(Runtime runtime)
    {
        var asked = 0;
        void Handle(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref asked, 1) != 0) return; // the second one: the default, the process ends
            context.Cancel = true;
            runtime.Post(runtime.RequestQuit);
        }
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}

/// <summary>A preference store that reads and changes its values in memory and never writes them (an autoplayed run).</summary>
internal sealed class UnsavedPreferences(IPreferenceStore inner) : IPreferenceStore
{
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => inner.GetBool(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public void SetString(string key, ReadOnlySpan<char> value) => inner.SetString(key, value);
    public void SetBool(string key, bool value) => inner.SetBool(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public IReadOnlyCollection<string> Keys => inner.Keys;

    /// <summary>Does nothing: this run stores nothing.</summary>
    public void Save() { }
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
