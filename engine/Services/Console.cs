namespace Engine;

/// <summary>The channels of the engine console.</summary>
public enum ConsoleChannel
{
    Normal = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One line handed to the console.</summary>
public sealed record ConsoleEntry(ConsoleChannel Channel, string Message, object? Context, Exception? Exception);

/// <summary>Where console lines go. A sink only writes; filtering is done by <see cref="EngineConsole"/>.</summary>
public interface IConsoleSink
{
    void Write(ConsoleEntry entry);
}

/// <summary>Writes normal lines to stdout and warnings, errors and exceptions to stderr.</summary>
public sealed class StdConsoleSink : IConsoleSink
{
    private readonly TextWriter _out;
    private readonly TextWriter _err;

    public StdConsoleSink() : this(System.Console.Out, System.Console.Error) { }

    public StdConsoleSink(TextWriter output, TextWriter error)
    {
        _out = output;
        _err = error;
    }

    public void Write(ConsoleEntry entry)
    {
        switch (entry.Channel)
        {
            case ConsoleChannel.Normal:
                _out.WriteLine(entry.Message);
                break;
            case ConsoleChannel.Warning:
                _err.WriteLine("warning: " + entry.Message);
                break;
            case ConsoleChannel.Error:
                _err.WriteLine("error: " + entry.Message);
                break;
            default:
                _err.WriteLine("exception: " + (entry.Exception?.ToString() ?? entry.Message));
                break;
        }
    }
}

/// <summary>Keeps every line in memory; for tests.</summary>
public sealed class CaptureConsoleSink : IConsoleSink
{
    private readonly List<ConsoleEntry> _entries = new();
    public IReadOnlyList<ConsoleEntry> Entries => _entries;
    public IEnumerable<string> Messages(ConsoleChannel channel) =>
        _entries.Where(e => e.Channel == channel).Select(e => e.Message);
    public void Write(ConsoleEntry entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();
}

/// <summary>
/// The engine console: four channels, a global on/off switch and a level filter.
/// Lines whose channel is below <see cref="Filter"/> are dropped, as is everything while <see cref="Enabled"/> is false.
/// </summary>
public static class EngineConsole
{
    private static IConsoleSink _sink = new StdConsoleSink();

    public static IConsoleSink Sink
    {
        get => _sink;
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// Also told of every error and exception that the switch or the filter keeps from <see cref="Sink"/> (the app's
    /// stderr), so failures are never silent; none by default.
    /// </summary>
    public static IConsoleSink? FaultSink { get; set; }

    /// <summary>The lowest channel that is written.</summary>
    public static ConsoleChannel Filter { get; set; } = ConsoleChannel.Normal;

    public static void Log(string message, object? context = null) => Write(ConsoleChannel.Normal, message, context, null);
    public static void LogWarning(string message, object? context = null) => Write(ConsoleChannel.Warning, message, context, null);
    public static void LogError(string message, object? context = null) => Write(ConsoleChannel.Error, message, context, null);
    public static void LogException(Exception exception, object? context = null) =>
        Write(ConsoleChannel.Exception, exception.Message, context, exception);

    private static void Write(ConsoleChannel channel, string message, object? context, Exception? exception)
    {
        if (Enabled && channel >= Filter) _sink.Write(new ConsoleEntry(channel, message, context, exception));
        else if (channel >= ConsoleChannel.Error) FaultSink?.Write(new ConsoleEntry(channel, message, context, exception));
    }

    /// <summary>Back to the defaults: enabled, no filter, the given sink (stdout/stderr when none), no fault sink.</summary>
    public static void Reset(IConsoleSink? sink = null)
    {
        _sink = sink ?? new StdConsoleSink();
        FaultSink = null;
        Enabled = true;
        Filter = ConsoleChannel.Normal;
    }
}
