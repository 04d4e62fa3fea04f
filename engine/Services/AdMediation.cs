using System.Globalization;

namespace Engine;

/// <summary>The ad formats the mediation service serves.</summary>
public enum AdFormat
{
    Interstitial = 0,
    RewardedVideo = 1,
    Banner = 2,
}

/// <summary>What a mediation callback says about the ad it concerns: the serving network, the ad unit and the instance.</summary>
public sealed record AdInfo(string AdNetwork, string AdUnit, string InstanceName);

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>
/// One impression the mediation service reports after an ad opened. <see cref="Revenue"/> is absent when the network
/// did not tell it.
/// </summary>
public sealed record AdImpression(
    double? Revenue,
    string AdNetwork,
    string AdUnit,
    string InstanceName,
    string AuctionId,
    string Country,
    string Placement,
    string Precision,
    string EncryptedCPM);

/// <summary>
/// The ad mediation service: started with an application key and ad units; loads, answers whether an ad is ready and
/// shows interstitials and rewarded videos; hears the application's pause. It reports back through its events, always
/// in a later frame than the call that caused them and always on the main thread.
/// </summary>
public interface IAdMediation : IAdMediationService
{
    /// <summary>Starts the service for the given ad units; <see cref="InitializationCompleted"/> follows.</summary>
    void Init(string appKey, params AdFormat[] adUnits);

    /// <summary>The service's adapters write their own debugging lines.</summary>
    void SetAdaptersDebug(bool enabled);

    /// <summary>The service follows the network state by itself (reloads when the connection comes back).</summary>
    void ShouldTrackNetworkState(bool enabled);

    /// <summary>Rewarded videos load only when asked for (true), or by themselves after each show (false).</summary>
    void SetManualLoadRewardedVideo(bool manual);

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    void LoadRewardedVideo();
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    /// <summary>The application paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    event Action? InitializationCompleted;

    /// <summary>The impression data of an ad that opened; may be null when the service has none.</summary>
    event Action<AdImpression?>? ImpressionDataReady;

    event Action<AdInfo>? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action<AdError, AdInfo>? InterstitialShowFailed;
    event Action<AdInfo>? InterstitialOpened;
    event Action<AdInfo>? InterstitialClosed;
    event Action<AdInfo>? InterstitialClicked;

    event Action<AdInfo>? RewardedVideoReady;
    event Action<AdError>? RewardedVideoLoadFailed;
    event Action<AdInfo>? RewardedVideoOpened;
    event Action<AdInfo>? RewardedVideoClosed;
    event Action<AdError, AdInfo>? RewardedVideoShowFailed;
    event Action<AdInfo>? RewardedVideoRewarded;
    event Action<AdInfo>? RewardedVideoClicked;
}

/// <summary>How the local ad stand-in answers loads and shows.</summary>
public enum AdFillMode
{
    /// <summary>Every load succeeds; every show plays.</summary>
    Fill = 0,

    /// <summary>Nothing ever loads: no callback, no ad (a network without inventory).</summary>
    Empty = 1,

    /// <summary>Every load fails.</summary>
    FailLoad = 2,

    /// <summary>Loads succeed, every show fails.</summary>
    FailShow = 3,
}

/// <summary>
/// What the local stand-in shows while an ad plays: a view over everything with a countdown and a Close button. The
/// stand-in tells it the remaining seconds every frame; the view calls <c>close</c> when its button is pressed.
/// </summary>
public interface IAdWatchView
{
    void Open(AdFormat format, float seconds, Action close);

    void Countdown(float remaining);

    void Close();
}

/// <summary>
/// The local ad mediation service. Loads take <see cref="LoadLatency"/> seconds of unscaled time and answer as
/// <see cref="Mode"/> says; a show plays for <see cref="WatchSeconds"/> of unscaled time, with the optional
/// <see cref="View"/> on screen. A rewarded video watched to its end reports Rewarded, then Closed; closed early only
/// Closed. Every callback is delivered by the frame loop in a later frame than the call that caused it, every call
/// and callback is recorded as kind "ads", and each open is followed by one fixed sample impression.
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    public const string Kind = "ads";
    public const string NetworkName = "local";

    /// <summary>The fixed sample impression reported after each open (the ad unit and instance follow the ad).</summary>
    public const double SampleRevenue = 0.0125;

    private readonly Runtime _runtime;
    private readonly IAnalyticsSink _sink;
    private readonly List<Pending> _pending = new();
    private IDisposable? _system;

    private bool _interstitialLoading, _interstitialReady;
    private bool _rewardedLoading, _rewardedReady;
    private bool _manualRewarded = true;

    private Show? _show;

    public LocalAdMediation(Runtime runtime, IAnalyticsSink sink)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
    }

    public AdFillMode Mode { get; set; } = AdFillMode.Fill;

    /// <summary>Unscaled seconds a load takes.</summary>
    public float LoadLatency { get; set; } = 0.5f;

    /// <summary>Unscaled seconds an ad plays (the `--ad-watch` option).</summary>
    public float WatchSeconds { get; set; } = 5f;

    /// <summary>Whether the device is online; a load asked for offline fails (no network, no ad).</summary>
    public Func<bool> IsOnline { get; set; } = () => true;

    /// <summary>What is drawn while an ad plays; none headless.</summary>
    public IAdWatchView? View { get; set; }

    public bool IsStarted { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The format being shown, or none.</summary>
    public AdFormat? Showing => _show?.Format;

    /// <summary>Unscaled seconds left of the show in progress (0 without one).</summary>
    public float WatchRemaining => _show is { } s ? MathF.Max(0f, s.Remaining) : 0f;

    public event Action? InitializationCompleted;
    public event Action<AdImpression?>? ImpressionDataReady;
    public event Action<AdInfo>? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action<AdError, AdInfo>? InterstitialShowFailed;
    public event Action<AdInfo>? InterstitialOpened;
    public event Action<AdInfo>? InterstitialClosed;
    public event Action<AdInfo>? InterstitialClicked;
    public event Action<AdInfo>? RewardedVideoReady;
    public event Action<AdError>? RewardedVideoLoadFailed;
    public event Action<AdInfo>? RewardedVideoOpened;
    public event Action<AdInfo>? RewardedVideoClosed;
    public event Action<AdError, AdInfo>? RewardedVideoShowFailed;
    public event Action<AdInfo>? RewardedVideoRewarded;
    public event Action<AdInfo>? RewardedVideoClicked;

    public static AdInfo InfoOf(AdFormat format) => new(NetworkName, UnitName(format), NetworkName + "_" + UnitName(format));

    private static string UnitName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.RewardedVideo => "rewarded_video",
        _ => "banner",
    };

    // ---- calls ----

    public void SetUserId(string userId) => Record("user_id", ("id", userId ?? string.Empty));

    public void Init(string appKey, params AdFormat[] adUnits)
    {
        var units = string.Join(",", (adUnits ?? Array.Empty<AdFormat>()).Select(UnitName));
        Record("init", ("app_key", appKey ?? string.Empty), ("ad_units", units));
        var first = !IsStarted;
        IsStarted = true;
        if (first) Later(0f, "initialization_completed", () => InitializationCompleted?.Invoke());
    }

    public void SetAdaptersDebug(bool enabled) => Record("adapters_debug", ("enabled", enabled ? "true" : "false"));

    public void ShouldTrackNetworkState(bool enabled) => Record("track_network_state", ("enabled", enabled ? "true" : "false"));

    public void SetManualLoadRewardedVideo(bool manual)
    {
        _manualRewarded = manual;
        Record("manual_load_rewarded_video", ("enabled", manual ? "true" : "false"));
    }

    public void LoadInterstitial()
    {
        Record("load_interstitial", ("mode", ModeName));
        if (_interstitialLoading || Mode == AdFillMode.Empty) return;
        _interstitialLoading = true;
        var fails = Mode == AdFillMode.FailLoad || !IsOnline();
        Later(LoadLatency, fails ? "interstitial_load_failed" : "interstitial_ready", () =>
        {
            _interstitialLoading = false;
            if (fails)
            {
                InterstitialLoadFailed?.Invoke(LoadFailure);
                return;
            }
            _interstitialReady = true;
            InterstitialReady?.Invoke(InfoOf(AdFormat.Interstitial));
        });
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial() => StartShow(AdFormat.Interstitial);

    public void LoadRewardedVideo()
    {
        Record("load_rewarded_video", ("mode", ModeName));
        if (_rewardedLoading || Mode == AdFillMode.Empty) return;
        _rewardedLoading = true;
        var fails = Mode == AdFillMode.FailLoad || !IsOnline();
        Later(LoadLatency, fails ? "rewarded_video_load_failed" : "rewarded_video_ready", () =>
        {
            _rewardedLoading = false;
            if (fails)
            {
                RewardedVideoLoadFailed?.Invoke(LoadFailure);
                return;
            }
            _rewardedReady = true;
            RewardedVideoReady?.Invoke(InfoOf(AdFormat.RewardedVideo));
        });
    }

    public bool IsRewardedVideoAvailable() => _rewardedReady;

    public void ShowRewardedVideo() => StartShow(AdFormat.RewardedVideo);

    public void OnApplicationPause(bool paused)
    {
        IsPaused = paused;
        Record("application_pause", ("paused", paused ? "true" : "false"));
    }

    // ---- the simulated watch ----

    /// <summary>Closes the show in progress as its Close button does: a rewarded video closed early earns nothing.</summary>
    public bool CloseShow()
    {
        if (_show is not { } show || show.Ended) return false;
        End(show, watched: show.Remaining <= 0f);
        return true;
    }

    /// <summary>A click on the ad being shown (tests); false without one.</summary>
    public bool ClickShow()
    {
        if (_show is not { Started: true, Ended: false } show) return false;
        var info = InfoOf(show.Format);
        Later(0f, show.Format == AdFormat.RewardedVideo ? "rewarded_video_clicked" : "interstitial_clicked", () =>
        {
            if (show.Format == AdFormat.RewardedVideo) RewardedVideoClicked?.Invoke(info);
            else InterstitialClicked?.Invoke(info);
        });
        return true;
    }

    /// <summary>Plays the show in progress to its end at once (tests).</summary>
    public bool CompleteShow()
    {
        if (_show is not { } show || show.Ended) return false;
        End(show, watched: true);
        return true;
    }

    private void StartShow(AdFormat format)
    {
        var rewarded = format == AdFormat.RewardedVideo;
        Record(rewarded ? "show_rewarded_video" : "show_interstitial", ("mode", ModeName));
        var info = InfoOf(format);
        var ready = rewarded ? _rewardedReady : _interstitialReady;
        if (!ready || Mode == AdFillMode.FailShow || _show is not null)
        {
            var error = !ready ? new AdError(509, "No ads to show") : _show is not null ? new AdError(510, "An ad is already showing") : new AdError(520, "Show failed");
            if (rewarded && ready && _show is null) _rewardedReady = false;
            if (!rewarded && ready && _show is null) _interstitialReady = false;
            Later(0f, rewarded ? "rewarded_video_show_failed" : "interstitial_show_failed", () =>
            {
                if (rewarded) RewardedVideoShowFailed?.Invoke(error, info);
                else InterstitialShowFailed?.Invoke(error, info);
            });
            return;
        }
        if (rewarded) _rewardedReady = false;
        else _interstitialReady = false;
        var show = new Show(format, WatchSeconds);
        _show = show;
        Later(0f, rewarded ? "rewarded_video_opened" : "interstitial_opened", () =>
        {
            show.Started = true;
            View?.Open(format, show.Remaining, () => CloseShow());
            if (rewarded) RewardedVideoOpened?.Invoke(info);
            else InterstitialOpened?.Invoke(info);
            var impression = SampleImpression(format);
            Record("impression_data", ("ad_network", impression.AdNetwork), ("ad_unit", impression.AdUnit),
                ("revenue", impression.Revenue!.Value.ToString("R", CultureInfo.InvariantCulture)));
            ImpressionDataReady?.Invoke(impression);
        });
        EnsureSystem();
    }

    /// <summary>The fixed impression the stand-in reports after each open.</summary>
    public static AdImpression SampleImpression(AdFormat format)
    {
        var info = InfoOf(format);
        return new AdImpression(SampleRevenue, info.AdNetwork, info.AdUnit, info.InstanceName, "local-auction-0001",
            "US", "DefaultPlacement", "BID", "local-cpm");
    }

    private void End(Show show, bool watched)
    {
        show.Ended = true;
        var rewarded = show.Format == AdFormat.RewardedVideo;
        var info = InfoOf(show.Format);
        View?.Close();
        Record(rewarded ? "rewarded_video_ended" : "interstitial_ended", ("watched", watched ? "true" : "false"));
        if (rewarded && watched)
            Later(0f, "rewarded_video_rewarded", () => RewardedVideoRewarded?.Invoke(info));
        Later(0f, rewarded ? "rewarded_video_closed" : "interstitial_closed", () =>
        {
            if (ReferenceEquals(_show, show)) _show = null;
            if (rewarded) RewardedVideoClosed?.Invoke(info);
            else InterstitialClosed?.Invoke(info);
            if (rewarded && !_manualRewarded) LoadRewardedVideo();
        });
    }

    private static readonly AdError LoadFailure = new(1158, "No fill");

    private string ModeName => Mode switch
    {
        AdFillMode.Empty => "empty",
        AdFillMode.FailLoad => "fail-load",
        AdFillMode.FailShow => "fail-show",
        _ => "fill",
    };

    /// <summary>Reads a fill mode as the command line writes it ("fill", "empty", "fail-load", "fail-show").</summary>
    public static bool TryParseMode(string? text, out AdFillMode mode)
    {
        switch (text)
        {
            case "fill": mode = AdFillMode.Fill; return true;
            case "empty": mode = AdFillMode.Empty; return true;
            case "fail-load": mode = AdFillMode.FailLoad; return true;
            case "fail-show": mode = AdFillMode.FailShow; return true;
            default: mode = AdFillMode.Fill; return false;
        }
    }

    // ---- delivery ----

    private sealed class Show
    {
        public Show(AdFormat format, float seconds)
        {
            Format = format;
            Remaining = seconds;
        }

        public readonly AdFormat Format;
        public float Remaining;
        public bool Started;
        public bool Ended;
    }

    private readonly record struct Pending(int AfterFrame, double Due, string Name, Action Deliver);

    private void Later(float seconds, string name, Action deliver)
    {
        _pending.Add(new Pending(_runtime.FrameCount, _runtime.UnscaledTime + seconds, name, deliver));
        EnsureSystem();
    }

    private void EnsureSystem() => _system ??= _runtime.AddSystem(FramePhase.PreUpdate, 100, Tick);

    /// <summary>Once a frame: the watch counts down in unscaled time; then the callbacks that are due, in order.</summary>
    private void Tick()
    {
        if (_show is { Started: true, Ended: false } show)
        {
            show.Remaining -= _runtime.UnscaledDeltaTime;
            View?.Countdown(MathF.Max(0f, show.Remaining));
            if (show.Remaining <= 0f) End(show, watched: true);
        }
        if (_pending.Count == 0) return;
        var frame = _runtime.FrameCount;
        var now = _runtime.UnscaledTime;
        // Callbacks made by a delivery go to a later frame: only those queued before this tick are looked at.
        var count = _pending.Count;
        var index = 0;
        while (index < count)
        {
            var p = _pending[index];
            if (p.AfterFrame >= frame || p.Due > now + 1e-9)
            {
                index++;
                continue;
            }
            _pending.RemoveAt(index);
            count--;
            Record("callback", ("callback", p.Name));
            try
            {
                p.Deliver();
            }
            catch (Exception failure)
            {
                EngineConsole.LogException(failure);
            }
        }
    }

    private void Record(string name, params (string Key, string Value)[] parameters)
    {
        var list = new AnalyticsParameter[parameters.Length];
        for (var i = 0; i < parameters.Length; i++) list[i] = new AnalyticsParameter(parameters[i].Key, parameters[i].Value);
        _sink.Write(new AnalyticsRecord(Kind, name, list));
    }
}

/// <summary>An ad revenue report for the attribution service.</summary>
public sealed record AdRevenueReport(string MonetizationNetwork, string MediationNetwork, double Revenue, string Currency,
    IReadOnlyList<KeyValuePair<string, string>> Parameters);

public sealed partial class PlatformBackends
{
    private IAdMediation? _ads;

    /// <summary>The ad mediation service: the local stand-in (records to analytics.jsonl as kind "ads") unless replaced.</summary>
    public IAdMediation Ads
    {
        get => _ads ??= new LocalAdMediation(_runtime, Local.Sink) { IsOnline = () => Reachability.IsConnected };
        set => _ads = value;
    }
}

/// <summary>Facts about the engine the game runs in.</summary>
public static class EngineInfo
{
    /// <summary>Whether the game runs inside an editor; never here (the game always runs as a built player).</summary>
    public static bool IsEditor => false;
}
