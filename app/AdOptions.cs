using System.CommandLine;
using System.Globalization;
using Engine;
using Quarn.Packages;
using Tavik.Application.UI;

namespace Brazenloop;

/// <summary>What the command line asked of the local ad service.</summary>
internal sealed record AdLaunchOptions(AdFillMode Mode = AdFillMode.Fill, float WatchSeconds = AdLaunchOptions.DefaultWatchSeconds, bool Test = false)
{
    public const float DefaultWatchSeconds = 5f;
}

/// <summary>
/// The options <c>--ads MODE</c> (how the local ad service fills), <c>--ad-watch SECONDS</c> (how long a simulated ad
/// plays) and <c>--ad-test</c> (once booted, a rewarded video is asked for as the developer panel's test button does),
/// and the local ad service they configure.
/// </summary>
internal static class AdOptions
{
    public static readonly Option<string?> Mode = new("--ads")
    {
        Description = "How the local ad service answers: fill (default), empty, fail-load or fail-show.",
        HelpName = "MODE",
    };

    public static readonly Option<float?> Watch = new("--ad-watch")
    {
        Description = "Seconds a simulated ad plays before it ends (default 5).",
        HelpName = "SECONDS",
    };

    public static readonly Option<bool> Test = new("--ad-test")
    {
        Description = "Once the game has booted, ask for a rewarded video as the developer test button does.",
    };

    static AdOptions()
    {
        Mode.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<string?>();
            if (value is not null && !LocalAdMediation.TryParseMode(value, out _))
                r.AddError("--ads must be one of fill, empty, fail-load, fail-show.");
        });
        Watch.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<float?>() is { } seconds && !(seconds > 0f && seconds <= 3600f))
                r.AddError("--ad-watch must be a number of seconds above 0 (at most 3600).");
        });
    }

    public static IEnumerable<Option> All => new Option[] { Mode, Watch, Test };

    public static AdLaunchOptions Read(ParseResult result)
    {
        LocalAdMediation.TryParseMode(result.GetValue(Mode) ?? "fill", out var mode);
        return new AdLaunchOptions(mode, result.GetValue(Watch) ?? AdLaunchOptions.DefaultWatchSeconds, result.GetValue(Test));
    }

    /// <summary>The local ad service of the run: fill mode, watch time, the reachability it loads through, and the overlay.</summary>
    public static void Configure(Runtime runtime, AdLaunchOptions options)
    {
        var backends = PlatformBackends.Of(runtime);
        backends.Ads = new LocalAdMediation(runtime, backends.Local.Sink)
        {
            Mode = options.Mode,
            WatchSeconds = options.WatchSeconds,
            IsOnline = () => backends.Reachability.IsConnected,
            View = new AdWatchOverlay(),
        };
        if (options.Test) InstallTest(runtime);
    }

    /// <summary>Once booted, a video is loaded when none is; when it is there (or 10 s after booting) it is asked for; its answer is printed.</summary>
    private static void InstallTest(Runtime runtime)
    {
        IDisposable? system = null;
        double? bootedAt = null;
        system = runtime.AddSystem(FramePhase.EndOfFrame, 1, () =>
        {
            if (!Quarn.Managers.Director.isDirectorLoaded || !Quarn.Application.Controllers.GlobalStateMachine.IsApplicationLoaded) return;
            if (bootedAt is null)
            {
                bootedAt = runtime.UnscaledTime;
                // In the tutorial nothing is loaded at start-up: load the video the test asks for.
                if (!Incentivized.IsAvailable()) Incentivized.Fetch();
            }
            if (!Incentivized.IsAvailable() && runtime.UnscaledTime - bootedAt < 10.0) return;
            system?.Dispose();
            Incentivized.Show((rewarded, status) =>
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "--ad-test: rewarded={0} status={1}", rewarded ? "true" : "false", status)), null);
        });
    }
}
