using System.Diagnostics;
using System.Globalization;
using Engine;
using Quarn;
using Quarn.Application.Controllers;
using Tavik;
using Tavik.Application.Managers;

namespace Brazenloop.Bench;

/// <summary>
/// A whole default song simulated headless with autoplay, as <c>--headless --play 2 --autoplay</c> runs it: the game
/// boots from its splash with the shipped content, plays the song once to its finish to warm up, then plays it again
/// while every frame is timed and its managed allocations (on the game's thread) counted. Gives the simulation speed
/// as times faster than real time (frames of 1/60 s over the wall-clock time they took) and the bytes allocated per
/// frame in steady play: the frames from 5 s after the level starts to 5 s before the finish.
/// </summary>
public static class RunBenchmark
{
    public const int SongId = 2;
    public const double SpeedGoal = 500;
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Frames cut from each end of the measured run before the steady figures are taken.</summary>
    private const int SettleFrames = 5 * 60;

    private const int MaxRunFrames = 60 * 300;

    /// <summary>The phases of a frame, as the probes below split it.</summary>
    private static readonly string[] Phases =
    {
        "input and pre-update systems",
        "fixed updates, updates and resumed awaits",
        "post-update systems",
        "late updates",
        "post-late-update systems (triggers, animation)",
        "end of frame (awaits, systems, destroys)",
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

    private static List<string> MeasureIn(string dataPath)
    {
        var console = new QuietConsoleSink();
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

        if (!Frames(runtime, Booted, 6000, sleep: true)) throw new InvalidOperationException("The game did not boot: " + State());
        AutoPlayManager.forced = true;

        // The warm-up run: everything the run touches is loaded, jitted and pooled once.
        Play(runtime);
        if (!Frames(runtime, GlobalStateMachine.IsFinishState, MaxRunFrames)) throw new InvalidOperationException("The warm-up run did not finish: " + State());
        Frames(runtime, () => false, 60);

        // The measured run.
        Play(runtime);
        var probes = new PhaseProbes(runtime);
        var frameBytes = new long[MaxRunFrames];
        var frameTicks = new long[MaxRunFrames];
        var phaseBytes = new long[MaxRunFrames, Phases.Length];
        var frames = 0;
        var sampler = new AllocationSampler();
        while (!GlobalStateMachine.IsFinishState() && frames < MaxRunFrames)
        {
            var start = Stopwatch.GetTimestamp();
            var before = GC.GetAllocatedBytesForCurrentThread();
            probes.Begin(before);
            runtime.Step(FrameSeconds);
            var after = GC.GetAllocatedBytesForCurrentThread();
            frameTicks[frames] = Stopwatch.GetTimestamp() - start;
            frameBytes[frames] = after - before;
            probes.End(after);
            for (var p = 0; p < Phases.Length; p++) phaseBytes[frames, p] = probes.Bytes[p];
            if (frames == SettleFrames) sampler.Start();
            frames++;
        }
        var sampled = sampler.Stop();
        probes.Dispose();
        if (!GlobalStateMachine.IsFinishState()) throw new InvalidOperationException("The measured run did not finish: " + State());

        var song = SongsManager.currentItem;
        var seconds = frames * (double)FrameSeconds;
        var wall = frameTicks.Take(frames).Sum() / (double)Stopwatch.Frequency;
        var speed = seconds / wall;
        var steadyFrom = System.Math.Min(SettleFrames, frames);
        var steadyTo = System.Math.Max(steadyFrom, frames - SettleFrames);
        var steady = frameBytes[steadyFrom..steadyTo];
        var steadyMean = steady.Length == 0 ? 0 : steady.Average();
        var allocating = steady.Count(b => b > 0);

        var lines = new List<string>
        {
            string.Format(CultureInfo.InvariantCulture,
                "Run of song {0} ({1}) headless with autoplay: {2:N0} frames = {3:0.0} s of play in {4:0.000} s: {5:0} x faster than real time (goal at least {6:0} x).",
                SongId, song?.name, frames, seconds, wall, speed, SpeedGoal),
            string.Format(CultureInfo.InvariantCulture,
                "Managed bytes allocated per frame in steady play (frames {0}-{1} of the run, after a warm-up run): {2:0.0} on average, {3} of {4} frames allocate, at most {5:N0} (goal 0).",
                steadyFrom, steadyTo, steadyMean, allocating, steady.Length, steady.Length == 0 ? 0 : steady.Max()),
        };
        if (steadyMean > 0)
        {
            for (var p = 0; p < Phases.Length; p++)
            {
                long sum = 0;
                for (var f = steadyFrom; f < steadyTo; f++) sum += phaseBytes[f, p];
                if (sum > 0)
                    lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0}: {1:0.0} bytes per frame", Phases[p], sum / (double)steady.Length));
            }
            foreach (var (type, count) in sampled.Take(8))
                lines.Add(string.Format(CultureInfo.InvariantCulture, "  sampled allocation (every ~100 KB): {0} x {1}", count, type));
        }
        if (console.ErrorCount > 0)
            lines.Add(string.Format(CultureInfo.InvariantCulture, "  {0} error lines were logged, first: {1}", console.ErrorCount, string.Join(" | ", console.Errors)));
        return lines;
    }

    /// <summary>Start-up is over and the game has entered its first state, as the app's <c>--play</c> waits for.</summary>
    private static bool Booted() =>
        Quarn.Managers.Director.isDirectorLoaded && GlobalStateMachine.IsApplicationLoaded &&
        (GlobalStateMachine.IsMenuState() || GlobalStateMachine.IsTutorialState() || GlobalStateMachine.IsFinishState());

    /// <summary>Selects the song and requests its loading as a Play button does; runs until the level is in <c>Game</c>.</summary>
    private static void Play(Runtime runtime)
    {
        var song = SongsManager.songItems.Find(s => s.id == SongId) ?? throw new InvalidOperationException($"There is no song {SongId}.");
        SongsManager.SelectItem(song);
        Tavik.Application.Events.LoadingShowRequest.Call(() => { });
        if (!Frames(runtime, GlobalStateMachine.IsGameState, 6000, sleep: true)) throw new InvalidOperationException("The run did not start: " + State());
    }

    private static string State() => BaseGlobalStateMachine.GetInstanceCurrentState()?.GetName() ?? "no state";

    /// <summary>Steps frames until <paramref name="done"/>; with <paramref name="sleep"/> it leaves background loads a moment each frame.</summary>
    private static bool Frames(Runtime runtime, Func<bool> done, int limit, bool sleep = false)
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
    private sealed class QuietConsoleSink : IConsoleSink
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
