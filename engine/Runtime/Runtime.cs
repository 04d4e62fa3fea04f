using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>The points of a frame at which engine systems (tweens, animation, triggers, audio) can run.</summary>
public enum FramePhase
{
    /// <summary>After input is read, before fixed steps and updates.</summary>
    PreUpdate,
    /// <summary>After the behaviours' updates and the resumed awaits, before late updates.</summary>
    PostUpdate,
    /// <summary>After late updates, before drawing.</summary>
    PostLateUpdate,
    /// <summary>After the end-of-frame awaits, before deferred destroys.</summary>
    EndOfFrame,
}

/// <summary>What a runtime is built from. Everything has a headless default.</summary>
public sealed class RuntimeOptions
{
    public IPreferenceStore? Preferences { get; init; }
    public string? DeviceId { get; init; }
    public string? DataPath { get; init; }
    /// <summary>The folder for files the game may lose (imported copies); default: "cache" in the data folder.</summary>
    public string? CachePath { get; init; }
    public int Seed { get; init; } = 1;
    public IClipboard? Clipboard { get; init; }
    public ILocalClock? LocalClock { get; init; }
    public DeviceInfo? Device { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// One running game: its scenes, behaviours, clock, services and frame loop. <see cref="Step"/> runs one frame:
/// <list type="number">
/// <item>time advances (scaled by <see cref="TimeScale"/>), the frame count grows;</item>
/// <item>input is read (pointers and keys for this frame);</item>
/// <item><see cref="FramePhase.PreUpdate"/> systems;</item>
/// <item>fixed steps, as many as the scaled time owes;</item>
/// <item>Start of behaviours enabled since the last update, then Update of every enabled behaviour;</item>
/// <item>resumed awaits: background work finished since an earlier frame (<see cref="Background"/>), delays that have run out, next-frame and wait-until awaits, then work posted to the main thread;</item>
/// <item><see cref="FramePhase.PostUpdate"/> systems, then LateUpdate, then <see cref="FramePhase.PostLateUpdate"/> systems;</item>
/// <item>drawing (through <see cref="Renderer"/>, when a window is there);</item>
/// <item>end-of-frame awaits, <see cref="FramePhase.EndOfFrame"/> systems, a pending scene load;</item>
/// <item>deferred and timed destroys.</item>
/// </list>
/// Only one runtime is current; creating one makes it current and installs its main-thread context on the calling thread.
/// </summary>
public sealed partial class Runtime
{
    private static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime has been created.");
    public static bool HasCurrent => _current is not null;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Preferences = options.Preferences ?? new MemoryPreferenceStore();
        DeviceId = options.DeviceId ?? "headless-device";
        DataPath = options.DataPath ?? Path.Combine(Path.GetTempPath(), DataFolder.ApplicationFolderName + "-headless");
        CachePath = options.CachePath ?? Path.Combine(DataPath, "cache");
        Random = new SeededRandom(options.Seed);
        Clipboard = options.Clipboard ?? new MemoryClipboard();
        LocalClock = options.LocalClock ?? new SystemLocalClock();
        Device = options.Device ?? new DeviceInfo();
        Screen = new ScreenState(options.ScreenWidth, options.ScreenHeight);
        Input = new InputState();
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        Background = new BackgroundWork(this);
        PersistentScene = new Scene("DontDestroyOnLoad", -1, this) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1, this) { IsLoaded = true };
        _current?.Shutdown();
        _current = this;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    /// <summary>
    /// Ends this runtime without running hooks: every object of its scenes and templates counts as destroyed, so
    /// references kept in statics across runtimes (tests) read as missing.
    /// </summary>
    public void Shutdown()
    {
        foreach (var obj in AllSceneObjects().ToList()) MarkDestroyed(obj);
        foreach (var template in Resources.AllTemplates()) foreach (var o in Hierarchy.PreOrder(template)) MarkDestroyed(o);
        if (_current == this) _current = null;

        static void MarkDestroyed(SceneObject o)
        {
            foreach (var c in o.ComponentList) c.IsDestroyed = true;
            o.ActiveInHierarchy = false;
            o.IsDestroyed = true;
        }
    }

    // ---- services ----
    public IPreferenceStore Preferences { get; set; }
    public string DeviceId { get; }
    public string DataPath { get; }
    public string CachePath { get; }
    public IRandomSource Random { get; }
    public IClipboard Clipboard { get; set; }
    public ILocalClock LocalClock { get; set; }
    public DeviceInfo Device { get; }
    public ScreenState Screen { get; }
    public InputState Input { get; }
    public MainThreadContext Context { get; }

    /// <summary>The work this runtime runs off the main thread; its tasks complete inside frames.</summary>
    public BackgroundWork Background { get; }

    /// <summary>Draws a frame; set by a window host, left empty headless.</summary>
    public Action<Runtime>? Renderer { get; set; }

    /// <summary>Read at the input step of each frame; set by the host.</summary>
    public IInputSource? InputSource { get; set; }

    // ---- time ----
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double ScaledTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup => UnscaledTime;
    public int FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int TargetFrameRate { get; set; } = 60;
    private float _timeScale = 1f;
    private double _fixedAccumulator;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>The phase the frame loop is in; <see cref="FrameStage.Idle"/> between frames.</summary>
    public FrameStage Stage { get; private set; } = FrameStage.Idle;

    /// <summary>Set when the game asks to quit; the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public event Action? Quitting;

    // ---- per-runtime engine services (tween manager, trigger world, audio ...) ----
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The runtime's single instance of <typeparamref name="T"/>, made by <paramref name="factory"/> on first use.</summary>
    public T GetService<T>(Func<Runtime, T> factory) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var created = factory(this);
        _services[typeof(T)] = created;
        return created;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- systems ----
    private readonly List<(FramePhase Phase, int Order, int Seq, Action Tick)> _systems = new();
    private int _systemSeq;

    /// <summary>Adds an engine system that runs at <paramref name="phase"/> each frame; lower order first.</summary>
    public IDisposable AddSystem(FramePhase phase, int order, Action tick)
    {
        var entry = (phase, order, _systemSeq++, tick);
        _systems.Add(entry);
        _systems.Sort((a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        _systemsChanged = true;
        return new Unsubscriber(() => { _systems.Remove(entry); _systemsChanged = true; });
    }

    private sealed class Unsubscriber(Action action) : IDisposable
    {
        private Action? _action = action;
        public void Dispose() { _action?.Invoke(); _action = null; }
    }

    private (FramePhase Phase, int Order, int Seq, Action Tick)[] _systemSnapshot = Array.Empty<(FramePhase, int, int, Action)>();
    private bool _systemsChanged;

    private void RunSystems(FramePhase phase)
    {
        if (_systems.Count == 0) return;
        if (_systemsChanged)
        {
            _systemSnapshot = _systems.ToArray();
            _systemsChanged = false;
        }
        foreach (var s in _systemSnapshot)
        {
            if (s.Phase != phase) continue;
            try { s.Tick(); }
            catch (Exception e) { EngineConsole.LogException(e); }
        }
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Step(float realDeltaSeconds)
    {
        if (Stage != FrameStage.Idle) throw new InvalidOperationException("Step cannot be called from inside a frame.");
        if (realDeltaSeconds < 0 || float.IsNaN(realDeltaSeconds)) throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds));
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        Context.ThreadId = Environment.CurrentManagedThreadId;
        _current = this;
        try
        {
            FrameCount++;
            UnscaledDeltaTime = realDeltaSeconds;
            DeltaTime = realDeltaSeconds * _timeScale;
            UnscaledTime += realDeltaSeconds;
            ScaledTime += DeltaTime;

            Stage = FrameStage.Input;
            Input.BeginFrame();
            InputSource?.Poll(Input, Screen, realDeltaSeconds);

            Stage = FrameStage.PreUpdate;
            RunSystems(FramePhase.PreUpdate);

            Stage = FrameStage.FixedUpdate;
            _fixedAccumulator += DeltaTime;
            var fixedSteps = 0;
            while (FixedDeltaTime > 0 && _fixedAccumulator >= FixedDeltaTime && fixedSteps < 10)
            {
                _fixedAccumulator -= FixedDeltaTime;
                fixedSteps++;
                _fixedUpdaters.RunFrameHook();
            }
            if (fixedSteps == 10) _fixedAccumulator = 0;

            Stage = FrameStage.Update;
            RunPendingStarts();
            _updaters.RunFrameHook();
            _enabled.Compact();

            Stage = FrameStage.ResumeAwaits;
            Background.Deliver();
            ResumeAwaits();
            Context.Drain();

            Stage = FrameStage.PostUpdate;
            RunSystems(FramePhase.PostUpdate);

            Stage = FrameStage.LateUpdate;
            _lateUpdaters.RunFrameHook();
            RunSystems(FramePhase.PostLateUpdate);

            Stage = FrameStage.Render;
            if (Renderer is not null)
            {
                try { Renderer(this); }
                catch (Exception e) { EngineConsole.LogException(e); }
            }

            Stage = FrameStage.EndOfFrame;
            ResumeEndOfFrame();
            Context.Drain();
            RunSystems(FramePhase.EndOfFrame);
            ApplyPendingSceneLoad();

            Stage = FrameStage.Cleanup;
            RunDestroys();
        }
        finally
        {
            Stage = FrameStage.Idle;
            SynchronizationContext.SetSynchronizationContext(previous ?? Context);
        }
    }

    // ---- lifecycle from the host ----

    /// <summary>The window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus) => ForEachAwake(b => b.InvokeApplicationFocus(hasFocus));

    /// <summary>The application was paused (minimised) or resumed.</summary>
    public void SetPaused(bool paused) => ForEachAwake(b => b.InvokeApplicationPause(paused));

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every behaviour the application quits. Call once, before the process ends.</summary>
    public void NotifyQuit()
    {
        ForEachAwake(b => b.InvokeApplicationQuit());
        try { Quitting?.Invoke(); }
        catch (Exception e) { EngineConsole.LogException(e); }
    }

    /// <summary>Runs <paramref name="action"/> inside the main-thread context (for starting routines from outside a frame).</summary>
    public void Post(Action action) => Context.Post(_ => action(), null);

    internal static void Log(Exception e) => EngineConsole.LogException(e);
}

/// <summary>Where the frame loop stands.</summary>
public enum FrameStage
{
    Idle, Input, PreUpdate, FixedUpdate, Update, ResumeAwaits, PostUpdate, LateUpdate, Render, EndOfFrame, Cleanup,
}
