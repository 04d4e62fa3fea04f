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

    /// <summary>Runs <paramref name="frames"/> frames (null: until quit is requested); returns the frames run.</summary>
    public int Run(int? frames)
    {
        var count = 0;
        while ((frames is null || count < frames) && !_runtime.QuitRequested)
        {
            _runtime.Step(FrameSeconds);
            count++;
        }
        _runtime.NotifyQuit();
        return count;
    }
}
