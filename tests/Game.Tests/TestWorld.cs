using System.Runtime.CompilerServices;
using Engine;
using Quarn;
using Tavik;
using Tavik.Application.Data;
using Tavik.Application.Data.Counter;
using Tavik.Application.Data.Items;
using Tavik.Application.Managers;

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
internal sealed class TestWorld : IDisposable
{
    public readonly Runtime Runtime;
    public readonly MemoryPreferenceStore Store = new();
    public readonly CaptureConsoleSink Console = new();

    public TestWorld(bool develop = false, string deviceId = "device-1", int seed = 1)
    {
        EngineConsole.Reset(Console);
        Runtime = new Runtime(new RuntimeOptions { Preferences = Store, DeviceId = deviceId, Seed = seed });
        // The flag holder subscribes once, at its first use; run that first so the subscription below is the only one.
        RuntimeHelpers.RunClassConstructor(typeof(AbTutorial).TypeHandle);
        Quarn.Events.Initialize();
        Tavik.Application.Events.Initialize();
        Develop.SetState(develop ? Develop.State.Enabled : Develop.State.Disabled);
        SettingsManager.ResetForTests();
        Values.ResetForTests();
        WeaponData.ResetForTests();
        CounterManager.values = null!;
        LevelsManager.isTutorial = false;
        SongsManager.currentItem = null;
        FileUtil.ResetForTests();
        AbTutorial.Reset();
        AbTutorial.Subscribe();
        EngineConsole.Enabled = true;
        Console.Clear();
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
