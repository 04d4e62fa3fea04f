/*
 * Checks where EngineConsole sends errors and exceptions when its normal sink does not take them.
 * The constructor installs one capture sink for normal output and another as the fault sink, and
 * the tests compare what each received. The console is static, so Dispose resets it for whatever
 * runs next.
 */
using Engine;

namespace Engine.Tests.Services;

public sealed class ConsoleTests : IDisposable
{
    private readonly CaptureConsoleSink _sink = new();
    private readonly CaptureConsoleSink _faults = new();

    public ConsoleTests()
    {
        EngineConsole.Reset(_sink);
        EngineConsole.FaultSink = _faults;
    }

    public void Dispose() => EngineConsole.Reset();

    [Theory]
    [InlineData(false, ConsoleChannel.Normal)]  // switched off
    [InlineData(true, ConsoleChannel.Exception)] // filtered
    public void Errors_and_exceptions_the_console_keeps_back_still_reach_the_fault_sink_once(bool enabled, ConsoleChannel filter)
    {
        EngineConsole.Enabled = enabled;
        EngineConsole.Filter = filter;

        EngineConsole.Log("hello");
        EngineConsole.LogWarning("careful");
        EngineConsole.LogError("the save failed");
        EngineConsole.LogException(new IOException("disk full"));

        // Switched off, both faults go to the fault sink. Filtered to Exception, "disk full"
        // passes to the normal sink and just "the save failed" is diverted. The plain log and the
        // warning reach neither sink.
        Assert.Equal(new[] { "the save failed" }.Concat(enabled ? [] : new[] { "disk full" }), _faults.Entries.Select(e => e.Message));
        Assert.Equal(enabled ? new[] { "disk full" } : [], _sink.Entries.Select(e => e.Message));
    }

    [Fact]
    public void With_the_console_on_an_error_is_written_once_and_Reset_drops_the_fault_sink()
    {
        EngineConsole.LogError("once");
        Assert.Single(_sink.Entries);
        Assert.Empty(_faults.Entries);

        // Reset takes the normal sink again but clears FaultSink, so a caller that wants one must
        // set it after each Reset.
        EngineConsole.Reset(_sink);
        EngineConsole.Enabled = false;
        EngineConsole.LogError("lost");
        Assert.Null(EngineConsole.FaultSink);
    }
}
