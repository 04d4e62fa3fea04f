using Engine;
using Quarn;
using Tavik;
using Tavik.Application.Data;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Platform;
using Quarn.Application.Controllers;
using Tests.Shared;

namespace Game.Tests;

/// <summary>The tests that touch process-wide statics run in this collection, one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}

/// <summary>
/// A fresh engine runtime with an in-memory store and a capturing console, both event holders bound, and the game's
/// statics put back to a new run's state, so that no test depends on the ones before it.
/// </summary>
internal sealed partial class TestWorld : IDisposable
{
    public readonly Runtime Runtime;
    public readonly MemoryPreferenceStore Store = new();
    public readonly CaptureConsoleSink Console = new();

    /// <summary>The analytics instance id the world's local services answer.</summary>
    public const string InstanceId = "instance-1";

    /// <summary>What the local analytics, attribution, consent and mediation services recorded.</summary>
    public readonly RecordingAnalyticsSink Analytics;
    public readonly PlatformBackends Backends;
    public readonly LocalAnalyticsService LocalServices;

    public TestWorld(bool develop = false, string deviceId = "device-1", int seed = 1, string? dataPath = null)
    {
        EngineConsole.Reset(Console);
        // The runs of these tests load the same songs again and again: decode each one once.
        Engine.Audio.AudioDecoder.ShareMp3Decodes = true;
        Runtime = new Runtime(new RuntimeOptions { Preferences = Store, DeviceId = deviceId, Seed = seed, DataPath = dataPath });
        // Every class marked [StaticState] in the framework and the game is found and reset: the event holders first,
        // then the static initialisers of the others (some read settings), then their resets.
        StaticStates.ResetAll(Assemblies);
        Develop.SetState(develop ? Develop.State.Enabled : Develop.State.Disabled);
        ResetNotes();
        Analytics = new RecordingAnalyticsSink();
        Backends = PlatformBackends.Of(Runtime);
        LocalServices = Backends.UseLocal(Analytics, InstanceId);
        Backends.RemoteConfig = new LocalRemoteConfig(Path.Combine(Path.GetTempPath(), "brazenloop-tests-no-remote-config"));
        EngineConsole.Enabled = true;
        Console.Clear();
    }

    /// <summary>The framework's and the game's assemblies, whose marked classes every world resets.</summary>
    public static readonly System.Reflection.Assembly[] Assemblies =
    {
        typeof(Quarn.Events).Assembly,
        typeof(Tavik.Application.Events).Assembly,
    };

    // An area whose tests need more than a fresh process's statics adds it in its own part of this class
    // (tests/Game.Tests/<Area>/TestWorld.<Area>.cs).
    partial void ResetNotes();

    /// <summary>
    /// Each frame first waits for the work running off the main thread, as the headless host does, so a frame
    /// number reaches the same moment on any machine. Off for a test that holds such work back on purpose.
    /// </summary>
    public bool WaitForBackgroundWork = true;

    /// <summary>One frame of 1/60 s.</summary>
    public void Step()
    {
        if (WaitForBackgroundWork) Runtime.Background.WaitForWorkers();
        Runtime.Step(1f / 60f);
    }

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (false after <paramref name="limit"/> frames).</summary>
    public bool FramesUntil(Func<bool> done, int limit = 600)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>The stored key of <paramref name="key"/> on this world's device.</summary>
    public string Stored(string key) => Runtime.DeviceId + "." + key;

    public IReadOnlyList<ConsoleEntry> Entries => Console.Entries;

    public IEnumerable<string> Errors =>
        Console.Entries.Where(e => e.Channel is ConsoleChannel.Error or ConsoleChannel.Exception).Select(e => e.Exception?.Message ?? e.Message);

    public void Dispose()
    {
        Develop.SetState(Develop.State.Disabled);
        EngineConsole.Enabled = true;
        EngineConsole.Reset();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
