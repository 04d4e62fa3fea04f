/*
 * Measures what frames cost in a live window by running the game in child processes and gathering
 * their figures. Measure starts the program again with ChildSwitch; RunChild, in that process,
 * boots the game and prints one tagged line of key=value pairs, which Measure parses and sums up
 * with Spread. Inside the child, Probe steps through stages at the end of frames: menu, warm-up
 * run, settling, measured run, quit. SteppedClock lets the warm-up run outpace real time and is
 * switched back before the measured one. The keys printed and the keys parsed must stay the same.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Quarn.Application.Controllers;
using Tavik.Application.Managers;

namespace Brazenloop.Bench;

/// <summary>
/// The window's cost per frame during a run: the game boots in a 540 × 960 window as the app starts it, plays song 2
/// with autoplay, and once the run has settled <see cref="MeasuredFrames"/> frames are measured without a frame-rate
/// cap: the time from one frame to the next (the whole frame: game, drawing, the driver's rasterising and the buffer
/// swap), the game thread's processor time, the process's processor time (every thread, the software rasterizer's
/// included), the render stage (collecting the render list and submitting it) and the bytes allocated over every
/// thread. Each repeat is a process of its own (a window per process); needs a display (xvfb-run).
/// </summary>
public static partial class WindowBenchmark
{
    public const string ChildSwitch = "--window-run";
    public const int Repeats = 3;
    /// <summary>
    /// Frames skipped at the start of both the warm-up and the measured run; the number given to
    /// host.Run is also derived from it.
    /// </summary>
    public const int SettleFrames = 180;
    public const int MeasuredFrames = 6000;
    public const int MenuSettleFrames = 120;
    public const int MenuFrames = 300;
    private const string ResultTag = "WINDOW-RESULT";

    public static IEnumerable<string> Measure()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return new[] { "Window benchmark skipped: no display (run it under xvfb-run)." };
        var results = new List<Dictionary<string, double>>();
        string renderer = "?";
        for (var r = 0; r < Repeats; r++)
        {
            var info = new ProcessStartInfo(Environment.ProcessPath!, ChildSwitch) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var child = Process.Start(info)!;
            // Standard error is drained in the background while standard output is read to its
            // end; reading them in turn could leave the child blocked on a full pipe.
            var errors = child.StandardError.ReadToEndAsync();
            var output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ResultTag, StringComparison.Ordinal));
            if (child.ExitCode != 0 || line is null)
                return new[] { $"Window benchmark failed (exit code {child.ExitCode}): {output.Trim()} {errors.Result.Trim()}" };
            var values = new Dictionary<string, double>();
            foreach (var part in line[ResultTag.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                // The renderer's name is text, so it is kept apart from the numbers. The child
                // escapes it because a space in it would break the splitting. The last repeat's
                // name is the one reported.
                if (part[..eq] == "renderer") renderer = Uri.UnescapeDataString(part[(eq + 1)..]);
                else values[part[..eq]] = double.Parse(part[(eq + 1)..], CultureInfo.InvariantCulture);
            }
            results.Add(values);
        }
        // Sums up one key over the repeats, so the printed median is a median of per-process
        // figures: 2.1, 2.0 and 2.4 ms give 2.1 (min 2.0, max 2.4). A key the child did not print
        // throws.
        Spread S(string key) => Spread.Of(results.Select(v => v[key]).ToList());
        var cores = Environment.ProcessorCount;
        return new[]
        {
            string.Format(CultureInfo.InvariantCulture,
                "Window at 540x960 during a run of song {0} (renderer \"{1}\", multisampling {2}, {3} processors usable), {4} frames uncapped per repeat, medians per frame:",
                RunBenchmark.SongId, renderer, S("msaa").Median > 0 ? "on" : "off", cores, MeasuredFrames),
            string.Format(CultureInfo.InvariantCulture, "  frame time {0} ms, that is {1} fps; frames slower than 1/60 s: {2} % (goal: 60 fps held)",
                S("frameMs").Format("0.00"), S("fps").Format("0"), S("slowPercent").Format("0.0")),
            string.Format(CultureInfo.InvariantCulture, "  game thread's processor time {0} ms; render stage (collect and submit) {1} ms (goal at most 3 ms)", S("mainCpuMs").Format("0.00"), S("renderMs").Format("0.00")),
            string.Format(CultureInfo.InvariantCulture, "  whole process's processor time {0} ms (every thread, the rasterizer's included)", S("processCpuMs").Format("0.00")),
            string.Format(CultureInfo.InvariantCulture, "  bytes allocated per frame over every thread {0} in the measured run, {1} in the menu state ({2} frames) (goal 0); {3} in the same frames of the process's first run",
                S("bytes").Format("0.0"), S("menuBytes").Format("0.0"), MenuFrames, S("warmUpBytes").Format("0.0")),
        };
    }

    /// <summary>One repeat: the window, the run, one result line on the standard output.</summary>
    public static int RunChild(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("brazenloop-window-bench-");
        var console = new RunBenchmark.QuietConsoleSink();
        try
        {
            EngineConsole.Reset(console);
            var runtime = new Runtime(new RuntimeOptions
            {
                Preferences = new MemoryPreferenceStore(),
                DeviceId = "bench",
                DataPath = data.FullName,
                Seed = 1,
            });
            PlatformBackends.Of(runtime).Reachability = new LocalReachability { Connected = true };
            Tavik.GameScenes.Install();
            var clock = new SteppedClock();
            var probe = new Probe(runtime, clock);
            var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 540, Height = 960, Clock = clock });
            host.Run(SettleFrames * 100);
            probe.Dispose();
            // A run that ended early still counts from 3000 frames up; below that the child exits
            // with 1, and Measure reports its output and ends the benchmark.
            if (probe.Measured < MeasuredFrames / 2)
            {
                Console.WriteLine($"Only {probe.Measured} frames were measured (state {RunBenchmark.State()}); errors: {string.Join(" | ", console.Errors)}");
                return 1;
            }
            // Placeholders go by index, not position: menuBytes is argument 9 and slowPercent
            // argument 10. Times are medians, but bytes are an average so that rare allocations
            // show: 6000 bytes in a single one of 6000 frames gives 1.0, where a median would give
            // 0. The fps figure comes from the median frame time, 2 ms giving 500.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} frameMs={1:0.000} fps={2:0.0} mainCpuMs={3:0.000} processCpuMs={4:0.000} renderMs={5:0.000} bytes={6:0.0} menuBytes={9:0.0} warmUpBytes={11:0.0} slowPercent={10:0.00} msaa={7} renderer={8}",
                ResultTag, probe.Median(probe.FrameMs), 1000.0 / probe.Median(probe.FrameMs), probe.Median(probe.MainCpuMs),
                probe.Median(probe.ProcessCpuMs), probe.Median(probe.RenderMs), probe.Bytes.Take(probe.Measured).Average(),
                host.Multisampled ? 1 : 0, Uri.EscapeDataString(host.Renderer ?? "unknown"), probe.MenuBytes / (double)MenuFrames,
                100.0 * probe.FrameMs.Take(probe.Measured).Count(ms => ms > 1000.0 / 60.0) / probe.Measured,
                probe.WarmUpBytes / (double)Math.Max(1, probe.WarmUpFrames)));
            return 0;
        }
        finally
        {
            try { data.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Drives the game into the run and measures each frame from runtime systems at the frame's edges.</summary>
    private sealed class Probe : IDisposable
    {
        private readonly Runtime _runtime;
        private readonly List<IDisposable> _systems = new();
        /// <summary>
        /// The arrays are allocated before the run, so they add nothing to the bytes counted; only
        /// the first Measured entries hold figures.
        /// </summary>
        public readonly double[] FrameMs = new double[MeasuredFrames];
        public readonly double[] MainCpuMs = new double[MeasuredFrames];
        public readonly double[] ProcessCpuMs = new double[MeasuredFrames];
        public readonly double[] RenderMs = new double[MeasuredFrames];
        public readonly long[] Bytes = new long[MeasuredFrames];
        public int Measured;
        private readonly SteppedClock _clock;
        private int _stage, _settled, _menuFrames, _finished, _warmFrames;
        public long MenuBytes;
        /// <summary>The bytes the warm-up run's frames allocated (as many frames as are measured, from the same point).</summary>
        public long WarmUpBytes;
        public int WarmUpFrames => _warmFrames;
        private long _lastTick, _renderStart, _lastBytes;
        private double _lastMain, _lastProcess;

        public Probe(Runtime runtime, SteppedClock clock)
        {
            _runtime = runtime;
            _clock = clock;
            // Stamps the start of the render stage at the far end of PostLateUpdate; EndOfFrame
            // stamps its end before doing anything else, so RenderMs covers what runs between the
            // two.
            _systems.Add(runtime.AddSystem(FramePhase.PostLateUpdate, int.MaxValue, () => _renderStart = Stopwatch.GetTimestamp()));
            _systems.Add(runtime.AddSystem(FramePhase.EndOfFrame, int.MinValue, EndOfFrame));
        }

        private void EndOfFrame()
        {
            var renderEnd = Stopwatch.GetTimestamp();
            switch (_stage)
            {
                case 0 when RunBenchmark.Booted():
                    // The menu state first: its frames' bytes over every thread, after a moment to settle.
                    if (++_menuFrames <= MenuSettleFrames) break;
                    var menuBytes = GC.GetTotalAllocatedBytes(precise: true);
                    // Menu frame 121 only sets the baseline; frames 122 to 421 add their
                    // differences, which makes exactly 300.
                    if (_menuFrames > MenuSettleFrames + 1) MenuBytes += menuBytes - _lastBytes;
                    _lastBytes = menuBytes;
                    if (_menuFrames < MenuSettleFrames + 1 + MenuFrames) break;
                    AutoPlayManager.forced = true;
                    // The warm-up run plays on the stepped clock, as fast as the window draws.
                    _clock.Stepped = true;
                    RequestSong();
                    _stage = 1;
                    break;
                case 1 when GlobalStateMachine.IsGameState():
                    // Written again in every game-state frame, so a cap set elsewhere during the
                    // run does not last.
                    _runtime.TargetFrameRate = 0;
                    // Frame 180 sets the baseline and up to 6000 later frames are summed, the same
                    // counts as in the measured run, so the two byte figures can be compared.
                    if (++_settled == SettleFrames) _lastBytes = GC.GetTotalAllocatedBytes(precise: true);
                    else if (_settled > SettleFrames && _warmFrames < MeasuredFrames)
                    {
                        var now = GC.GetTotalAllocatedBytes(precise: true);
                        WarmUpBytes += now - _lastBytes;
                        _lastBytes = now;
                        _warmFrames++;
                    }
                    break;
                case 1 when GlobalStateMachine.IsFinishState():
                    if (++_finished < 60) break;
                    // The measured run plays in real time, and the settle count starts over for
                    // it.
                    _clock.Stepped = false;
                    _settled = 0;
                    RequestSong();
                    _stage = 2;
                    break;
                case 2 when GlobalStateMachine.IsGameState():
                    _runtime.TargetFrameRate = 0;
                    if (++_settled < SettleFrames) break;
                    _stage = 3;
                    // Sets the baselines only; the first figures are recorded one frame later.
                    Mark(renderEnd);
                    break;
                case 3:
                    _runtime.TargetFrameRate = 0;
                    var tick = Stopwatch.GetTimestamp();
                    var main = ThreadCpuNow();
                    var process = ProcessCpuNow();
                    var bytes = GC.GetTotalAllocatedBytes(precise: true);
                    FrameMs[Measured] = Stopwatch.GetElapsedTime(_lastTick, tick).TotalMilliseconds;
                    MainCpuMs[Measured] = main - _lastMain;
                    ProcessCpuMs[Measured] = process - _lastProcess;
                    RenderMs[Measured] = Stopwatch.GetElapsedTime(_renderStart, renderEnd).TotalMilliseconds;
                    Bytes[Measured] = bytes - _lastBytes;
                    Measured++;
                    // Mark reads the processor clocks and the byte count afresh, so the recording
                    // done since the readings above is left out of those figures. The frame time
                    // does include it, because the same tick ends one frame and begins the next.
                    Mark(tick);
                    // Stops at full arrays or the end of the song, whichever comes first. Stage 4
                    // has no case, so nothing is written past the arrays while the runtime quits.
                    if (Measured == MeasuredFrames || GlobalStateMachine.IsFinishState())
                    {
                        _stage = 4;
                        _runtime.RequestQuit();
                    }
                    break;
            }
        }

        /// <summary>
        /// Both runs start here, so they play the same song, which is selected before the loading
        /// request is raised. The song list must hold the id, or this throws.
        /// </summary>
        private static void RequestSong()
        {
            var song = SongsManager.songItems.Find(s => s.id == RunBenchmark.SongId) ?? throw new InvalidOperationException("No song 2.");
            SongsManager.SelectItem(song);
            Tavik.Application.Events.LoadingShowRequest.Call(() => { });
        }

        private void Mark(long tick)
        {
            _lastTick = tick;
            _lastMain = ThreadCpuNow();
            _lastProcess = ProcessCpuNow();
            _lastBytes = GC.GetTotalAllocatedBytes(precise: true);
        }

        public double Median(double[] values)
        {
            // Leaves out the unused tail, whose zeros would pull the median down. An even count
            // takes the upper middle: 1, 2, 3, 4 gives 3, unlike Spread, which averages the two.
            var sorted = values.Take(Measured).ToArray();
            Array.Sort(sorted);
            return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
        }

        public void Dispose()
        {
            foreach (var s in _systems) s.Dispose();
        }
    }

    /// <summary>
    /// The window's clock: the real one, or while <see cref="Stepped"/> one that moves 1/60 s each frame (the warm-up
    /// run then plays as fast as the window draws); it never goes back when switched.
    /// </summary>
    private sealed class SteppedClock : IRealClock
    {
        private readonly Stopwatch _watch = Stopwatch.StartNew();
        private double _offset, _stepped;
        private bool _isStepped;

        public bool Stepped
        {
            get => _isStepped;
            set
            {
                if (value == _isStepped) return;
                // Seconds still reads the real clock here, as _isStepped changes last. On the way
                // back the offset takes up the lead: stepped time 30 s with the watch at 14 s
                // gives an offset of 16, and Seconds goes on from 30.
                if (value) _stepped = Seconds;
                else _offset = _stepped - _watch.Elapsed.TotalSeconds;
                _isStepped = value;
            }
        }

        /// <summary>
        /// Reading has an effect while stepped: each read adds 1/60 s, so the step per frame holds
        /// only with one read per frame.
        /// </summary>
        public double Seconds => _isStepped ? _stepped += 1.0 / 60.0 : _watch.Elapsed.TotalSeconds + _offset;
    }

    private const int ClockProcessCpu = 2;
    private const int ClockThreadCpu = 3;

    /// <summary>
    /// Matches the C struct timespec of 64-bit Linux, two 64-bit fields; their order and width must
    /// stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// Gives milliseconds: 2 s and 500,000,000 ns make 2500. A failed call gives NaN, which carries
    /// into the differences taken from it.
    /// </summary>
    private static double Clock(int clock) => ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
    /// <summary>
    /// Counts the calling thread only, so it stands for the game thread because the probe calls it
    /// from a runtime system.
    /// </summary>
    private static double ThreadCpuNow() => Clock(ClockThreadCpu);
    private static double ProcessCpuNow() => Clock(ClockProcessCpu);
}
