namespace Engine;

/// <summary>
/// Errors the player must hear of whatever the console's switch and filter say (a save that fails, a file the game
/// cannot run without): written straight to the console's sink (stderr in the app).
/// </summary>
public static class FaultReport
{
    public static void Error(string message) =>
        EngineConsole.Sink.Write(new ConsoleEntry(ConsoleChannel.Error, message, null, null));
}

/// <summary>
/// The fault that stopped one runtime's game: a file it cannot run without is missing or unreadable. The game shows
/// the message behind one button that quits; the app then ends with the failure exit code.
/// </summary>
public sealed class StopFault
{
    private StopFault() { }

    public static StopFault Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService(static _ => new StopFault());
    }

    /// <summary>The first fault's message, or none while the game runs normally.</summary>
    public string? Message { get; private set; }

    /// <summary>Records the fault (the first one counts) and reports it; true when it is the first.</summary>
    public bool Stop(string message)
    {
        ArgumentException.ThrowIfNullOrEmpty(message);
        if (Message is not null) return false;
        Message = message;
        FaultReport.Error(message);
        return true;
    }
}
