using Engine;
using Quarn.Application.Controllers;
using Tavik.Application.Managers;
using GameEvents = Tavik.Application.Events;

namespace Game.Tests.Run;

/// <summary>
/// The game booted headless as the benchmark boots it (the render list collected every frame, the input through the
/// desktop mapping from an idle mouse and keyboard) allocates nothing on its thread per frame: in the menu once it has
/// settled, and in a run of the default song after one warm-up run of it, from 300 frames after the level starts to 300
/// frames before its finish, its scores moved by a few points so that the score label shows values it has never shown,
/// and its frame times uneven as a window's and unlike the warm-up's, so that counting texts (the boss's hit points)
/// pass values they have never shown. The analytics go to the app's own sink (JSON lines appended to a file): the frame that sends the song's
/// 15-second event, counts it and saves the counters' record allocates nothing either.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class FrameAllocationTests
{
    private const int SongId = 2;
    private const float Dt = 1f / 60f;
    private const int Settle = 5 * 60;

    /// <summary>Added to the measured run's score at its start.</summary>
    private const float ScoreOffset = 7f;

    /// <summary>Menu frames before the count: the first swing of a scrolling title and other first uses happen there.</summary>
    private const int MenuSettle = 600;

    /// <summary>Where the phases of a frame end, as the engine's systems at their edges see the thread's counter.</summary>
    private static readonly string[] Phases =
    {
        "input and pre-update systems", "fixed updates, updates and awaits", "post-update systems (tweens)",
        "late updates", "post-late-update systems (triggers, animation, UI)", "render collection and end of frame",
    };

    private sealed class Probe
    {
        public readonly long[] Marks = new long[Phases.Length + 1];

        public Probe(Runtime runtime)
        {
            runtime.AddSystem(FramePhase.PreUpdate, int.MaxValue, () => Mark(1));
            runtime.AddSystem(FramePhase.PostUpdate, int.MinValue, () => Mark(2));
            runtime.AddSystem(FramePhase.PostUpdate, int.MaxValue, () => Mark(3));
            runtime.AddSystem(FramePhase.PostLateUpdate, int.MinValue, () => Mark(4));
            runtime.AddSystem(FramePhase.PostLateUpdate, int.MaxValue, () => Mark(5));
        }

        private void Mark(int i) => Marks[i] = GC.GetAllocatedBytesForCurrentThread();

        /// <summary>One frame; the bytes it allocated on this thread, and the bytes of each phase into <paramref name="phases"/>.</summary>
        public long Step(TestWorld world, FileSink sink, long[] phases, out bool sentEvent, float dt = Dt)
        {
            world.Runtime.Background.WaitForWorkers();
            var events = sink.Events;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Array.Fill(Marks, before);
            world.Runtime.Step(dt);
            var after = GC.GetAllocatedBytesForCurrentThread();
            Marks[^1] = after;
            sentEvent = sink.Events != events;
            var previous = before;
            for (var p = 0; p < phases.Length; p++)
            {
                var mark = Math.Max(previous, Marks[p + 1]);
                phases[p] = mark - previous;
                previous = mark;
            }
            return after - before;
        }
    }

    /// <summary>The app's sink, into a file of its own, counting the events it is given.</summary>
    private sealed class FileSink(string path) : IAnalyticsSink
    {
        public readonly JsonLinesAnalyticsSink Inner = new(path);
        public int Events;

        public void Write(AnalyticsRecord record) => Inner.Write(record);

        public void Write(string kind, AnalyticsEventBuffer buffer)
        {
            if (kind == "event") Events++;
            Inner.Write(kind, buffer);
        }
    }

    private sealed class IdleDesktop : IDesktopDevices
    {
        public System.Numerics.Vector2 MousePosition => System.Numerics.Vector2.Zero;
        public bool MouseButtonHeld => false;
        public bool IsKeyHeld(Key key) => false;
        public IEnumerable<Key> HeldKeys => Array.Empty<Key>();
        public void AddHeldKeys(HashSet<Key> into) { }
    }

    private static void Play(TestWorld world)
    {
        var song = SongsManager.songItems.Find(s => s.id == SongId);
        Assert.NotNull(song);
        SongsManager.SelectItem(song!);
        GameEvents.LoadingShowRequest.Call(() => { });
        Assert.True(world.FramesUntil(GlobalStateMachine.IsGameState, 600), "the run did not start");
    }

    /// <summary>The frames that allocated, with their phases, for a failure's message (the first 20).</summary>
    private static string Describe(List<(int Frame, long Bytes, long[] Phases)> hits) =>
        string.Join("\n", hits.Take(20).Select(h => $"frame {h.Frame}: {h.Bytes} B (" +
            string.Join(", ", h.Phases.Select((b, p) => (b, p)).Where(x => x.b > 0).Select(x => $"{Phases[x.p]} {x.b} B")) + ")"));

    /// <summary>The measured run's frame times: as a window's, uneven (between about 1/90 and 1/50 s), and unlike the warm-up run's.</summary>
    private static readonly float[] WindowFrameTimes = { 0.0116f, 0.0191f, 0.0142f, 0.0173f, 0.0121f, 0.0159f, 0.0108f, 0.0185f, 0.0131f };

    private static float Jittered(int frame) => WindowFrameTimes[frame % WindowFrameTimes.Length];

    [Fact]
    public void Steady_play_and_the_menu_allocate_nothing_per_frame()
    {
        using var world = new TestWorld();
        var folder = Directory.CreateTempSubdirectory("brazenloop-frame-allocation-");
        try
        {
            Measure(world, Path.Combine(folder.FullName, JsonLinesAnalyticsSink.FileName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static void Measure(TestWorld world, string analyticsFile)
    {
        var sink = new FileSink(analyticsFile);
        world.Backends.UseLocal(sink, TestWorld.InstanceId);
        var frame = new RenderFrame();
        world.Runtime.Renderer = rt => frame.Refill(rt);
        world.Runtime.InputSource = new DesktopPointerMapper(new IdleDesktop());
        ManagerWiring.Boot(world);
        var probe = new Probe(world.Runtime);
        var phases = new long[Phases.Length];

        world.Frames(MenuSettle);
        var menu = new List<(int, long, long[])>();
        for (var f = 0; f < 300; f++)
        {
            var bytes = probe.Step(world, sink, phases, out _);
            if (bytes > 0) menu.Add((f, bytes, (long[])phases.Clone()));
        }

        AutoPlayManager.forced = true;
        Play(world);
        Assert.True(world.FramesUntil(GlobalStateMachine.IsFinishState, 60 * 150), "the warm-up run did not finish");
        world.Frames(60);

        Play(world);
        // The measured run's scores are the warm-up's plus a little: the score label shows values it has not shown before.
        CounterManager.values.score.current += ScoreOffset;
        var run = new List<(int Frame, long Bytes, long[] Phases, bool Event)>();
        var frames = 0;
        var sentInSteadyPlay = 0;
        while (!GlobalStateMachine.IsFinishState() && frames < 60 * 150)
        {
            var bytes = probe.Step(world, sink, phases, out var sentEvent, Jittered(frames));
            if (sentEvent && frames >= Settle) sentInSteadyPlay++;
            if (bytes > 0) run.Add((frames, bytes, (long[])phases.Clone(), sentEvent));
            frames++;
        }
        Assert.True(GlobalStateMachine.IsFinishState(), "the measured run did not finish");
        var steady = run.Where(h => h.Frame >= Settle && h.Frame < frames - Settle).ToList();
        var events = steady.Where(h => h.Event).Select(h => h.Frame).ToList();

        Assert.True(menu.Count == 0, $"{menu.Count} of 300 menu frames allocate:\n" + Describe(menu));
        Assert.True(steady.Count == 0, $"{steady.Count} of {frames - 2 * Settle} frames of steady play allocate:\n" +
            Describe(steady.Select(h => (h.Frame, h.Bytes, h.Phases)).ToList()) +
            (events.Count > 0 ? "\n(frames that sent an analytics event: " + string.Join(", ", events) + ")" : ""));
        Assert.True(sentInSteadyPlay > 0, "no analytics event was sent in steady play");
        var lines = File.ReadAllLines(analyticsFile);
        Assert.Equal(2, lines.Count(l => l.Contains("\"name\":\"me_start\"", StringComparison.Ordinal)));
    }
}
