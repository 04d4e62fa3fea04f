using System.Runtime.CompilerServices;
using Engine;
using Quarn;
using Tavik;
using Tavik.Application.Data;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;
using Tavik.Platform;
using Quarn.Application.Controllers;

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
        Runtime = new Runtime(new RuntimeOptions { Preferences = Store, DeviceId = deviceId, Seed = seed, DataPath = dataPath });
        // The flag holder subscribes once, at its first use; run that first so the subscription below is the only one.
        RuntimeHelpers.RunClassConstructor(typeof(AbTutorial).TypeHandle);
        Quarn.Events.Initialize();
        Tavik.Application.Events.Initialize();
        Develop.SetState(develop ? Develop.State.Enabled : Develop.State.Disabled);
        // First: their first use runs their static initialisers, which read the settings that are reset next.
        LevelsManager.ResetForTests();
        SongsManager.ResetForTests();
        SettingsManager.ResetForTests();
        LocalizationManager.ResetForTests();
        TutorialManager.ResetForTests();
        ThemeManager.ResetForTests();
        Values.ResetForTests();
        WeaponData.ResetForTests();
        CounterManager.values = null!;
        FileUtil.ResetForTests();
        Tavik.Music.ResetForTests();
        Tavik.Sound.ResetForTests();
        Tavik.Vibration.ResetForTests();
        DownloadMusic.ResetForTests();
        AssetsManager.ResetForTests();
        AbTutorial.Reset();
        AbTutorial.Subscribe();
        ResetStartup();
        ResetRun();
        ResetNotes();
        ResetGuns();
        ResetBoss();
        ResetUi();
        ResetLook();
        ResetBench();
        ResetAds();
        Analytics = new RecordingAnalyticsSink();
        Backends = PlatformBackends.Of(Runtime);
        LocalServices = Backends.UseLocal(Analytics, InstanceId);
        Backends.RemoteConfig = new LocalRemoteConfig(Path.Combine(Path.GetTempPath(), "brazenloop-tests-no-remote-config"));
        EngineConsole.Enabled = true;
        Console.Clear();
    }

    // Each area of the game resets its own statics in its own part of this class (tests/Game.Tests/<Area>/TestWorld.<Area>.cs).
    partial void ResetRun();
    partial void ResetNotes();
    partial void ResetGuns();
    partial void ResetBoss();
    partial void ResetUi();
    partial void ResetLook();
    partial void ResetBench();
    partial void ResetAds();

    /// <summary>The start-up's statics: the Director's lists and flags, both machines, the boot's services and flags.</summary>
    private static void ResetStartup()
    {
        Quarn.Managers.Director.isDirectorLoaded = false;
        Quarn.Managers.Director.isDirectorStarted = false;
        Quarn.Managers.Director.PreInitialize = new List<Quarn.Managers.Director.TaskInit>();
        Quarn.Managers.Director.PostInitialize = new List<Quarn.Managers.Director.TaskInit>();
        Quarn.Managers.Director.initializationTable = Quarn.Managers.Director.defaultInitializationTable;
        BaseGlobalStateMachine.instance = null;
        BaseUIStateMachine.instance = null;
        GlobalStateMachine.ResetFlowForTests();
        PlatformServices.ResetForTests();
        IpCheck.ResetForTests();
        Tavik.Dialog.AndroidMessagePopup._popup = null;
        BossManager.bossLive = false;
        LevelsManager.currentLevelCompleted = false;
    }

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.Step(1f / 60f);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (false after <paramref name="limit"/> frames).</summary>
    public bool FramesUntil(Func<bool> done, int limit = 600, int sleepMs = 0)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return true;
            if (sleepMs > 0) Thread.Sleep(sleepMs);
            Runtime.Step(1f / 60f);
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
