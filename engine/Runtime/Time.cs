namespace Engine;

/// <summary>The frame clock of the current runtime.</summary>
public static class Time
{
    private static Runtime R => Runtime.Current;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime => R.DeltaTime;
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => R.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start-up.</summary>
    public static double TimeSinceStart => R.ScaledTime;
    /// <summary>Unscaled seconds since start-up, counted in frames.</summary>
    public static double UnscaledTime => R.UnscaledTime;
    /// <summary>Real seconds since start-up.</summary>
    public static double RealtimeSinceStartup => R.RealtimeSinceStartup;
    public static int FrameCount => R.FrameCount;
    public static float FixedDeltaTime { get => R.FixedDeltaTime; set => R.FixedDeltaTime = value; }
    public static float TimeScale { get => R.TimeScale; set => R.TimeScale = value; }
    /// <summary>The frame rate the host aims for (a hint; the window host honours it).</summary>
    public static int TargetFrameRate { get => R.TargetFrameRate; set => R.TargetFrameRate = value; }
}
