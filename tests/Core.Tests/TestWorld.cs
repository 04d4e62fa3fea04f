using Engine;
using Quarn;
using Quarn.Platform;
using Quarn.Util;
using Tests.Shared;

namespace Core.Tests;

/// <summary>The tests that touch process-wide statics run in this collection, one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoreStatics
{
    public const string Name = "Core statics";
}

/// <summary>
/// A fresh engine runtime with an in-memory store and a capturing console, and the framework's statics put back to a
/// known state, so that no test depends on the ones before it.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    public readonly Runtime Runtime;
    public readonly MemoryPreferenceStore Store = new();
    public readonly CaptureConsoleSink Console = new();

    public TestWorld(bool develop = false, string deviceId = "device-1", ILocalClock? clock = null, int seed = 1)
    {
        EngineConsole.Reset(Console);
        Runtime = new Runtime(new RuntimeOptions { Preferences = Store, DeviceId = deviceId, LocalClock = clock, Seed = seed });
        // Every class marked [StaticState] is found and reset; the event holders go first.
        StaticStates.ResetAll(typeof(Events).Assembly);
        Develop.SetState(develop ? Develop.State.Enabled : Develop.State.Disabled);
        Console.Clear();
    }

    public IReadOnlyList<ConsoleEntry> Entries => Console.Entries;

    public IEnumerable<Exception> Exceptions =>
        Console.Entries.Where(e => e.Channel == ConsoleChannel.Exception).Select(e => e.Exception!);

    public void Dispose()
    {
        Develop.SetState(Develop.State.Disabled);
        AssertV3.ResetForTests();
        EngineConsole.Reset();
        SynchronizationContext.SetSynchronizationContext(null);
    }
}
