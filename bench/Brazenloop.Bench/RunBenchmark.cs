using System.Diagnostics;
using System.Globalization;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Tavik;
using Tavik.Application.Managers;

namespace Brazenloop.Bench;

/// <summary>
/// A whole default song simulated headless with autoplay, as <c>--headless --play 2 --autoplay</c> runs it, with the
/// window's per-frame work that needs no window attached: the render list is collected every frame (as the window's
/// renderer does before drawing) and the input comes through the desktop mapping from an idle fake mouse and keyboard.
/// The game boots from its splash with the shipped content and plays the song once to warm up. Then: the bytes
/// allocated per frame in the menu state; the song played <see cref="Repeats"/> times, each timed frame by frame from
/// its first frame in the game state to its result; and one more run counting the bytes allocated per frame over every
/// thread of the process. Only when that count is not 0 is a further run made to find where (phase probes and the
/// runtime's allocation samples, whose listener allocates on its own thread and so is kept out of the counted run).
/// </summary>
public static class RunBenchmark
{
    public const int SongId = 2;
    public const double SpeedGoal = 500;
    public const float FrameSeconds = 1f / 60f;
    public const int Repeats = 9;
    public const int WarmUpRuns = 3;

    /// <summary>Frames cut from each end of a run before the steady figures are taken.</summary>
    private const int SettleFrames = 5 * 60;

    private const int MaxRunFrames = 60 * 300;
    private const int MenuFrames = 600;

    /// <summary>The phases of a frame, as the probes below split it.</summary>
    private static readonly string[] Phases =
    {
        "input and pre-update systems",
        "fixed updates, updates and resumed awaits",
        "post-update systems",
        "late updates",
        "post-late-update systems (triggers, animation)",
        "render collection and end of frame (awaits, systems, destroys)",
    };

    public static IEnumerable<string> Measure()
    {
        var data = Directory.CreateTempSubdirectory("brazenloop-bench-");
        try
        {
            return MeasureIn(data.FullName);
        }
        finally
        {
            try
            {
                data.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The render frame the booted game refills every frame.</summary>
    internal static RenderFrame? Frame;

    /// <summary>The time spent in the render collection so far, in stopwatch ticks.</summary>
    private static long RenderTicks;

    /// <summary>Boots the game headless with the window's frame work that needs no window: the render collection and the desktop input.</summary>
    internal static Runtime Boot(string dataPath, QuietConsoleSink console)
    {
        EngineConsole.Reset(console);
        var runtime = new Runtime(new RuntimeOptions
        {
            Preferences = new MemoryPreferenceStore(),
            DeviceId = "bench",
            DataPath = dataPath,
            Seed = 1,
        });
        PlatformBackends.Of(runtime).Reachability = new LocalReachability { Connected = true };
        GameScenes.Install();
        var frame = Frame = new RenderFrame();
        runtime.Renderer = rt =>
        {
            var start = Stopwatch.GetTimestamp();
            frame.Refill(rt);
            RenderTicks += Stopwatch.GetTimestamp() - start;
        };
        runtime.InputSource = new DesktopPointerMapper(new IdleDesktop());
        if (!Frames(runtime, Booted, 6000, sleep: true)) throw new InvalidOperationException("The game did not boot: " + State());
        return runtime;
    }

    private static List<string> MeasureIn(string dataPath)
    {
        var console = new QuietConsoleSink();
        var runtime = Boot(dataPath, console);
        var lines = new List<string>();

        // The menu state: the road, the guns and the song's first notes in view, the menu's UI over them.
        Frames(runtime, () => false, 120);
        var menu = new long[MenuFrames];
        for (var f = 0; f < MenuFrames; f++)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            runtime.Step(FrameSeconds);
            menu[f] = GC.GetTotalAllocatedBytes(precise: true) - before;
        }

        AutoPlayManager.forced = true;
        // The warm-up runs: everything the run touches is loaded, jitted and pooled, and the code of the song's rarer
        // events (hits, spawns, the boss's attacks: a few dozen calls a song) has been called often enough for the
        // runtime to compile it fully, so the timed runs measure the game's steady speed.
        for (var w = 0; w < WarmUpRuns; w++)
        {
            Play(runtime);
            if (!Frames(runtime, GlobalStateMachine.IsFinishState, MaxRunFrames)) throw new InvalidOperationException("A warm-up run did not finish: " + State());
            Frames(runtime, () => false, 60);
        }

        var speeds = new List<double>();
        var frames = 0;
        var walksBefore = Frame!.Walks;
        var framesTotal = 0;
        var renderShares = new List<double>();
        var renderMicros = new List<double>();
        for (var r = 0; r < Repeats; r++)
        {
            Play(runtime);
            // Each timed run starts from a collected heap: the song's load leaves garbage that a collection running
            // during the run would charge to it.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            var ticks = 0L;
            var renderBefore = RenderTicks;
            frames = 0;
            while (!GlobalStateMachine.IsFinishState() && frames < MaxRunFrames)
            {
                var start = Stopwatch.GetTimestamp();
                runtime.Step(FrameSeconds);
                ticks += Stopwatch.GetTimestamp() - start;
                frames++;
            }
            if (!GlobalStateMachine.IsFinishState()) throw new InvalidOperationException("A measured run did not finish: " + State());
            framesTotal += frames;
            renderShares.Add((RenderTicks - renderBefore) / (double)ticks);
            renderMicros.Add((RenderTicks - renderBefore) * 1e6 / Stopwatch.Frequency / frames);
            speeds.Add(frames * (double)FrameSeconds / (ticks / (double)Stopwatch.Frequency));
            Frames(runtime, () => false, 60);
        }
        var song = SongsManager.currentItem;
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "Run of song {0} ({1}) headless with autoplay and the render collection: {2:N0} frames = {3:0.0} s of play, {4} x faster than real time (goal at least {5:0} x).",
            SongId, song?.name, frames, frames * FrameSeconds, Spread.Of(speeds).Format("0"), SpeedGoal));
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "  the render collection: {2} us per frame, {3} of the frame's time; it walked the scene trees again in {0:N0} of {1:N0} frames (otherwise it reused its list of the components it gathers)",
            Frame.Walks - walksBefore, framesTotal, Spread.Of(renderMicros).Format("0.0"), Spread.Of(renderShares.Select(s => s * 100).ToList()).Format("0") + " %"));

        // The counted run: every thread's allocations, frame by frame.
        Play(runtime);
        var total = new long[MaxRunFrames];
        var main = new long[MaxRunFrames];
        frames = 0;
        while (!GlobalStateMachine.IsFinishState() && frames < MaxRunFrames)
        {
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var beforeMain = GC.GetAllocatedBytesForCurrentThread();
            runtime.Step(FrameSeconds);
            main[frames] = GC.GetAllocatedBytesForCurrentThread() - beforeMain;
            total[frames] = GC.GetTotalAllocatedBytes(precise: true) - before;
            frames++;
        }
        if (!GlobalStateMachine.IsFinishState()) throw new InvalidOperationException("The counted run did not finish: " + State());
        var steadyFrom = System.Math.Min(SettleFrames, frames);
        var steadyTo = System.Math.Max(steadyFrom, frames - SettleFrames);
        var steady = total[steadyFrom..steadyTo];
        var steadyMain = main[steadyFrom..steadyTo];
        var steadyMean = steady.Length == 0 ? 0 : steady.Average();
        var menuSteady = menu[60..];
        lines.Add(string.Format(CultureInfo.InvariantCulture,
            "Managed bytes allocated per frame over every thread, render collection and desktop input included: in steady play (frames {0}-{1} of a run) {2:0.0} on average, {3} of {4} frames allocate, at most {5:N0}, game thread {6:0.0}; in the menu state {7:0.0} on average, {8} of {9} frames allocate (goal 0).",
            steadyFrom, steadyTo, steadyMean, steady.Count(b => b > 0), steady.Length, steady.Length == 0 ? 0 : steady.Max(),
            steadyMain.Length == 0 ? 0 : steadyMain.Average(), menuSteady.Average(), menuSteady.Count(b => b > 0), menuSteady.Length));

        if (steadyMean > 0 || menuSteady.Any(b => b > 0)) lines.AddRange(Attribute(runtime));
        if (console.ErrorCount > 0)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0} error lines were logged, first: {1}", console.ErrorCount, string.Join(" | ", console.Errors)));
        return lines;
    }

    /// <summary>One more run, split by the frame's phases (game thread) with the runtime's allocation samples by type.</summary>
    private static List<string> Attribute(Runtime runtime)
    {
        Frames(runtime, () => false, 60);
        Play(runtime);
        var lines = new List<string>();
        var probes = new PhaseProbes(runtime);
        var phaseBytes = new long[MaxRunFrames, Phases.Length];
        var frames = 0;
        var sampler = new AllocationSampler();
        while (!GlobalStateMachine.IsFinishState() && frames < MaxRunFrames)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            probes.Begin(before);
            runtime.Step(FrameSeconds);
            probes.End(GC.GetAllocatedBytesForCurrentThread());
            for (var p = 0; p < Phases.Length; p++) phaseBytes[frames, p] = probes.Bytes[p];
            if (frames == SettleFrames) sampler.Start();
            frames++;
        }
        var sampled = sampler.Stop();
        probes.Dispose();
        var steadyFrom = System.Math.Min(SettleFrames, frames);
        var steadyTo = System.Math.Max(steadyFrom, frames - SettleFrames);
        for (var p = 0; p < Phases.Length; p++)
        {
            long sum = 0;
            for (var f = steadyFrom; f < steadyTo; f++) sum += phaseBytes[f, p];
            if (sum > 0)
                lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0}: {1:0.0} bytes per frame (game thread)", Phases[p], sum / (double)System.Math.Max(1, steadyTo - steadyFrom)));
        }
        foreach (var (type, count) in sampled.Take(8))
            lines.Add(string.Format(CultureInfo.InvariantCulture, "  sampled allocation (every ~100 KB, any thread): {0} x {1}", count, type));
        return lines;
    }

    /// <summary>Start-up is over and the game has entered its first state, as the app's <c>--play</c> waits for.</summary>
    internal static bool Booted() =>
        Quarn.Managers.Director.isDirectorLoaded && GlobalStateMachine.IsApplicationLoaded &&
        (GlobalStateMachine.IsMenuState() || GlobalStateMachine.IsTutorialState() || GlobalStateMachine.IsFinishState());

    /// <summary>Selects the song and requests its loading as a Play button does; runs until the level is in <c>Game</c>.</summary>
    internal static void Play(Runtime runtime)
    {
        var song = SongsManager.songItems.Find(s => s.id == SongId) ?? throw new InvalidOperationException($"There is no song {SongId}.");
        SongsManager.SelectItem(song);
        Tavik.Application.Events.LoadingShowRequest.Call(() => { });
        if (!Frames(runtime, GlobalStateMachine.IsGameState, 6000, sleep: true)) throw new InvalidOperationException("The run did not start: " + State());
    }

    internal static string State() => BaseGlobalStateMachine.GetInstanceCurrentState()?.GetName() ?? "no state";

    /// <summary>Steps frames until <paramref name="done"/>; with <paramref name="sleep"/> it leaves background loads a moment each frame.</summary>
    internal static bool Frames(Runtime runtime, Func<bool> done, int limit, bool sleep = false)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return true;
            if (sleep) Thread.Sleep(1);
            runtime.Step(FrameSeconds);
        }
        return done();
    }

    /// <summary>Engine systems at the edges of the frame's phases that read the thread's allocation counter.</summary>
    private sealed class PhaseProbes : IDisposable
    {
        private readonly List<IDisposable> _systems = new();
        private readonly long[] _marks = new long[Phases.Length + 1];
        public readonly long[] Bytes = new long[Phases.Length];

        public PhaseProbes(Runtime runtime)
        {
            // Each mark closes the phase before it: after the pre-update systems, after the updates and awaits (the
            // first post-update system), after the post-update systems, after the late updates (the first
            // post-late-update system), after the post-late-update systems; the end of the frame closes the last.
            _systems.Add(runtime.AddSystem(FramePhase.PreUpdate, int.MaxValue, () => Mark(1)));
            _systems.Add(runtime.AddSystem(FramePhase.PostUpdate, int.MinValue, () => Mark(2)));
            _systems.Add(runtime.AddSystem(FramePhase.PostUpdate, int.MaxValue, () => Mark(3)));
            _systems.Add(runtime.AddSystem(FramePhase.PostLateUpdate, int.MinValue, () => Mark(4)));
            _systems.Add(runtime.AddSystem(FramePhase.PostLateUpdate, int.MaxValue, () => Mark(5)));
        }

        private void Mark(int index) => _marks[index] = GC.GetAllocatedBytesForCurrentThread();

        public void Begin(long now)
        {
            _marks[0] = now;
            for (var i = 1; i < _marks.Length; i++) _marks[i] = -1;
        }

        public void End(long now)
        {
            _marks[^1] = now;
            var previous = _marks[0];
            for (var p = 0; p < Bytes.Length; p++)
            {
                var mark = _marks[p + 1] < 0 ? previous : _marks[p + 1];
                Bytes[p] = mark - previous;
                previous = mark;
            }
        }

        public void Dispose()
        {
            foreach (var system in _systems) system.Dispose();
        }
    }

    /// <summary>A console that prints nothing but keeps the first errors: printing would cost the run time it does not cost a player.</summary>
    internal sealed class QuietConsoleSink : IConsoleSink
    {
        public readonly List<string> Errors = new();
        public int ErrorCount;

        public void Write(ConsoleEntry entry)
        {
            if (entry.Channel < ConsoleChannel.Error) return;
            ErrorCount++;
            if (Errors.Count < 5) Errors.Add(entry.Message + (entry.Exception is null ? "" : " " + entry.Exception.Message));
        }
    }
}

/// <summary>A desktop mouse and keyboard nobody touches: the desktop input mapping runs every frame, as in the window.</summary>
internal sealed class IdleDesktop : IDesktopDevices
{
    public System.Numerics.Vector2 MousePosition => System.Numerics.Vector2.Zero;
    public bool MouseButtonHeld => false;
    public bool IsKeyHeld(Key key) => false;
    public IEnumerable<Key> HeldKeys => Array.Empty<Key>();
    public void AddHeldKeys(HashSet<Key> into) { }
}
