namespace Engine;

/// <summary>Runs the frame loop with no window: a fixed frame time, no drawing, no native library.</summary>
public sealed class HeadlessHost
{
    private readonly Runtime _runtime;

    public HeadlessHost(Runtime runtime, float frameSeconds = 1f / 60f)
    {
        _runtime = runtime;
        FrameSeconds = frameSeconds;
    }

    public float FrameSeconds { get; }

    /// <summary>How long a frame may wait for background work before the run fails, naming the work.</summary>
    public TimeSpan BackgroundTimeout { get; init; } = BackgroundWork.DefaultTimeout;

    /// <summary>Asked before each frame: true stops the run (as a quit request does, but without one).</summary>
    public Func<bool>? StopWhen { get; init; }

    /// <summary>
    /// Runs <paramref name="frames"/> frames (null: until quit is requested or <see cref="StopWhen"/> holds); returns
    /// the frames run. The quit hooks run at the end, also when a frame fails.
    /// </summary>
    public int Run(int? frames)
    {
        var count = 0;
        try
        {
            while ((frames is null || count < frames) && !_runtime.QuitRequested && StopWhen?.Invoke() != true)
            {
                Step();
                count++;
            }
        }
        finally
        {
            _runtime.NotifyQuit();
        }
        return count;
    }

    /// <summary>
    /// One frame of <see cref="FrameSeconds"/>, after the work running off the main thread has finished, so that it
    /// completes in the frame after the one that started it, on any machine. Work still running after
    /// <see cref="BackgroundTimeout"/> throws a <see cref="TimeoutException"/> naming it.
    /// </summary>
    public void Step()
    {
        _runtime.Background.WaitForWorkers(BackgroundTimeout);
        _runtime.Step(FrameSeconds);
    }
}
