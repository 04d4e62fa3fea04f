namespace Engine.Audio;

/// <summary>
/// The audio of one runtime (a per-runtime service): its sources, its output device and its configuration.
/// <para>
/// It ticks once per frame in the <see cref="FramePhase.PreUpdate"/> phase (order <see cref="SystemOrder"/>): right
/// after time has advanced and input has been read, before fixed steps and updates. So every update of a frame
/// reads music clocks that already include that frame's time, consistent with <see cref="Engine.Time.DeltaTime"/>.
/// In the tick: a pending "output device changed" notice is raised, a change of the time scale reaches the device,
/// every enabled source advances (in the order the sources were enabled), then the device refills its buffers.
/// </para>
/// <para>
/// The clock uses the scaled delta: the runner, the tweens and the delays all run on scaled time, and the music must
/// stay with them (a time scale of 0 freezes the song with the notes). The game does not pause by the time scale:
/// its song player keeps running at volume 0 while paused and is restarted from a remembered position.
/// </para>
/// With no device (headless, tests, a machine without sound) the <see cref="SilentAudioDevice"/> is used and the
/// clock is purely logical. A window backend installs its device with <see cref="UseDevice"/>.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The order of the audio tick among the <see cref="FramePhase.PreUpdate"/> systems.</summary>
    public const int SystemOrder = 0;

    /// <summary>A device report further than this from the clock is taken at once rather than eased toward.</summary>
    public const double SnapSeconds = 0.25;

    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = new();
    private IAudioDevice _device = new SilentAudioDevice();
    private IAudioDevice _installed;
    private bool _deviceOpen;
    private int _deviceChangedFlag;
    private float _timeScale = 1f;

    private AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        _timeScale = runtime.TimeScale;
        _installed = _device;
        _deviceOpen = true; // the silent device is always open
        runtime.AddSystem(FramePhase.PreUpdate, SystemOrder, Tick);
        runtime.Quitting += CloseDevice;
    }

    /// <summary>The audio system of <paramref name="runtime"/>, made on first use.</summary>
    public static AudioSystem Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static r => new AudioSystem(r));
    }

    /// <summary>The audio system of <see cref="Engine.Runtime.Current"/>.</summary>
    public static AudioSystem Current => Of(Runtime.Current);

    public Runtime Runtime => _runtime;

    /// <summary>
    /// The device in use: the silent one until a backend installs another, or while the installed one finds no
    /// output (a later <see cref="AudioSettings.Reset"/> tries it again).
    /// </summary>
    public IAudioDevice Device => _device;

    /// <summary>Whether sound reaches a real output.</summary>
    public bool HasOutput => _deviceOpen && _device is not SilentAudioDevice;

    public AudioConfiguration Configuration { get; private set; } = new();

    /// <summary>Enabled sources (for tests and diagnostics).</summary>
    public int SourceCount => _sources.Count;

    /// <summary>The time scale the device rates were last set for.</summary>
    internal float TimeScale => _timeScale;

    /// <summary>See <see cref="AudioSettings.OnAudioConfigurationChanged"/>.</summary>
    public event Action<bool>? ConfigurationChanged;

    /// <summary>The error allowed between the clock and the device before it is pulled in harder: two frames.</summary>
    public static double AllowedErrorSeconds(double frameSeconds) => Math.Max(2 * frameSeconds, 2.0 / 60.0);

    /// <summary>
    /// Makes <paramref name="device"/> the output and opens it with the configuration in force. When it finds no
    /// output the engine logs one line and plays silently. Sources that are playing go on from their clocks.
    /// </summary>
    public bool UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        CloseDevice();
        _installed = device;
        return OpenDevice();
    }

    internal bool Reset(AudioConfiguration configuration)
    {
        if (configuration.SampleRate <= 0 || configuration.DspBufferSize <= 0 || configuration.NumRealVoices < 0 ||
            configuration.NumVirtualVoices < 0 || !Enum.IsDefined(configuration.SpeakerMode))
        {
            EngineConsole.LogWarning($"Audio: the configuration {configuration} is not valid; nothing changed.");
            return false;
        }
        Configuration = configuration;
        CloseDevice();
        var opened = OpenDevice();
        RaiseChanged(false);
        return opened;
    }

    /// <summary>Opens the installed device (again); the silent one stands in when it finds no output.</summary>
    private bool OpenDevice()
    {
        _device.OutputDeviceChanged -= OnOutputDeviceChanged;
        _device = _installed;
        _device.OutputDeviceChanged += OnOutputDeviceChanged;
        bool opened;
        try { opened = _device.Open(Configuration); }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            opened = false;
        }
        _deviceOpen = opened;
        if (!opened)
        {
            EngineConsole.Log($"Audio: '{_device.Name}' found no sound output; audio plays silently.");
            _device.OutputDeviceChanged -= OnOutputDeviceChanged;
            _device = new SilentAudioDevice();
            _deviceOpen = true;
        }
        foreach (var source in _sources.ToArray())
        {
            source.ForgetStreams();
            source.SyncDevice();
        }
        return opened;
    }

    private void CloseDevice()
    {
        foreach (var source in _sources) source.ForgetStreams();
        if (!_deviceOpen) return;
        Call(d => d.Close());
        _deviceOpen = false;
    }

    private void OnOutputDeviceChanged() => Interlocked.Exchange(ref _deviceChangedFlag, 1);

    private void RaiseChanged(bool deviceWasChanged)
    {
        var handlers = ConfigurationChanged;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<bool>)handler)(deviceWasChanged); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    // The sources as the frame began (a tick may add or remove sources); reused so a frame allocates nothing.
    private AudioSource[] _snapshot = Array.Empty<AudioSource>();

    private int TakeSnapshot()
    {
        var count = _sources.Count;
        if (_snapshot.Length < count) _snapshot = new AudioSource[Math.Max(count, _snapshot.Length * 2)];
        _sources.CopyTo(_snapshot);
        return count;
    }

    private void Tick()
    {
        if (Interlocked.Exchange(ref _deviceChangedFlag, 0) != 0) RaiseChanged(true);

        if (_runtime.TimeScale != _timeScale)
        {
            _timeScale = _runtime.TimeScale;
            var count = TakeSnapshot();
            for (var i = 0; i < count; i++) _snapshot[i].ApplyRate();
            Array.Clear(_snapshot, 0, count);
        }

        var dt = (double)_runtime.DeltaTime;
        var realDt = (double)_runtime.UnscaledDeltaTime;
        var sources = TakeSnapshot();
        for (var i = 0; i < sources; i++)
        {
            var source = _snapshot[i];
            if (!source.IsActiveAndEnabled) continue;
            try { source.Tick(dt, realDt); }
            catch (Exception e) { EngineConsole.LogException(e, source); }
        }
        Array.Clear(_snapshot, 0, sources);

        if (_device is not SilentAudioDevice) Call(d => d.Update());
    }

    // ---- device calls, guarded: a failing backend is logged and the clock goes on ----

    internal void Call(Action<IAudioDevice> call)
    {
        if (!_deviceOpen) return;
        try { call(_device); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    /// <summary>As <see cref="Call(Action{IAudioDevice})"/>, with the call's arguments passed as <paramref name="state"/> (no closure).</summary>
    internal void Call<TState>(TState state, Action<IAudioDevice, TState> call)
    {
        if (!_deviceOpen) return;
        try { call(_device, state); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    internal int CreateStream(AudioClip clip)
    {
        if (!_deviceOpen || _device is SilentAudioDevice || clip.LoadState != AudioDataLoadState.Loaded) return 0;
        try { return Math.Max(0, _device.CreateStream(clip)); }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            return 0;
        }
    }

    internal double GetPosition(int stream)
    {
        if (!_deviceOpen) return double.NaN;
        try { return _device.GetPosition(stream); }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
            return double.NaN;
        }
    }
}
